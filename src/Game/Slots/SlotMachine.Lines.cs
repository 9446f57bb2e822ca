/*
 * Lays the pay lines over the symbols at rest. GenerateLineInfo reads three world positions per
 * reel into LinePositions, fills each line's SlotIndices from its rows, and has LineVisuals or
 * ReverseLineVisuals place a lead-in from the number box and five segments through those points.
 * Copies of the last points and settings let unchanged lines be skipped, and ForgetLineDrawing
 * cancels that for one line. Lines come out hidden, so a caller that wants them seen activates
 * their LineParent afterwards, as SetVisuals does. CreateLine and GenerateNewLine separately build
 * a new line object on request.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tamber.Platform;

namespace Tamber.Game;

// Pay lines: face points from the strips at rest, then each line's lead-in and five segments.
public partial class SlotMachine
{
    // What each line was last drawn from; a spin that leaves the face points where they were
    // (the strips come to rest at the same places) does not lay the lines out again.
    private struct LineDrawing
    {
        public bool Drawn;
        public Color Colour;
        public Vector3 Box;
        public float Width;
    }

    private LineDrawing[] lineDrawings = Array.Empty<LineDrawing>();
    /// <summary>
    /// Must be a copy: LinePositions is overwritten in place, so a shared array would never show a
    /// move.
    /// </summary>
    private Vector3[] drawnFacePoints = Array.Empty<Vector3>();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public virtual void GenerateLineInfo()
    {
        for (var r = 0; r < 5 && r < Reels.Length; r++)
        {
            var strip = Reels[r].SlotOrder;
            // The faces of one strip share a parent, so its matrix is built once per strip.
            Transform? sharedParent = null;
            var parentToWorld = Matrix4x4.Identity;
            for (var j = 0; j < 3; j++)
            {
                // The visible faces are the last three strip entries, row 0 being the very last: a
                // strip of 20 gives 19, 18 and 17.
                var index = strip.Length - 1 - j;
                if (index < 0 || strip[index].Sprite is not { } go) continue;
                var transform = go.Transform;
                var parent = transform.Parent;
                Vector3 position;
                if (parent is null) position = transform.LocalPosition;
                else
                {
                    if (!ReferenceEquals(parent, sharedParent))
                    {
                        sharedParent = parent;
                        parentToWorld = parent.LocalToWorld;
                    }
                    position = Vector3.Transform(transform.LocalPosition, parentToWorld);
                }
                LinePositions[3 * r + j] = position + new Vector3(0, 0, -0.5f);
            }
        }
        // On the first call the copy is empty, so the lengths differ and the points count as
        // moved.
        var pointsMoved = !LinePositions.AsSpan().SequenceEqual(drawnFacePoints);
        if (pointsMoved)
        {
            if (drawnFacePoints.Length != LinePositions.Length) drawnFacePoints = new Vector3[LinePositions.Length];
            LinePositions.CopyTo(drawnFacePoints, 0);
        }
        // Fresh entries have Drawn false, so a changed number of lines makes each one be laid out
        // again.
        if (lineDrawings.Length != PayLines.Lines.Length) lineDrawings = new LineDrawing[PayLines.Lines.Length];
        var width = PayLines.LineWidth;
        for (var i = 0; i < PayLines.Lines.Length; i++)
        {
            var line = PayLines.Lines[i];
            // Every line is evaluated from these indices; a line without a drawing object is still paid.
            var rows = line.LineNumbers;
            if (line.SlotIndices.Length != 5) line.SlotIndices = new int[5];
            // Three points per reel: rows 0, 1, 2, 1, 0 become indices 0, 4, 8, 10, 12.
            for (var r = 0; r < 5; r++) line.SlotIndices[r] = (int)rows[r] + 3 * r;
            if (line.LineParent is not { } parent) continue;
            parent.SetActive(false);
            ref var drawing = ref lineDrawings[i];
            if (!pointsMoved && drawing.Drawn && drawing.Colour == line.ThisColor && drawing.Box == line.LineBoxPosition
                && drawing.Width == width) continue;
            if (parent.GetComponent<LineRenderer>() is { } lr) LineLook.Colour(lr, line.ThisColor);
            // A box at positive X starts its line at reel 4 and runs left; the others start at
            // reel 0 and run right.
            if (line.LineBoxPosition.X > 0) ReverseLineVisuals(i);
            else LineVisuals(i);
            drawing = new LineDrawing { Drawn = true, Colour = line.ThisColor, Box = line.LineBoxPosition, Width = width };
        }
    }

    /// <summary>A line whose points were changed since it was laid out is laid out again on the next spin.</summary>
    private void ForgetLineDrawing(int id)
    {
        if (id >= 0 && id < lineDrawings.Length) lineDrawings[id].Drawn = false;
    }

    private Vector3 FacePoint(LineInfo line, int reel) => LinePositions[line.SlotIndices[reel]];

    private void LineVisuals(int id)
    {
        var line = PayLines.Lines[id];
        var parent = line.LineParent!;
        var width = PayLines.LineWidth;
        var lead = parent.GetComponent<LineRenderer>();
        if (lead is not null)
        {
            LineLook.Points(lead, line.LineBoxPosition + new Vector3(0.5f, 0, -0.5f), FacePoint(line, 0), width);
        }
        var previous = lead;
        for (var k = 0; k < 5; k++)
        {
            var seg = Segment(parent, k);
            if (seg is null) continue;
            // Segments 0 to 3 join neighbouring reels; segment 4 has no next reel and runs 5 units
            // on to the right.
            var end = k < 4 ? FacePoint(line, k + 1) : FacePoint(line, 4) + new Vector3(5, 0, 0);
            LineLook.Points(seg, FacePoint(line, k), end, width);
            // Passes one material along the chain from the lead-in; without a lead-in, the first
            // segment found starts the chain.
            if (previous is not null) LineLook.ShareMaterial(seg, previous);
            previous = seg;
        }
    }

    private void ReverseLineVisuals(int id)
    {
        var line = PayLines.Lines[id];
        var parent = line.LineParent!;
        var width = PayLines.LineWidth;
        var lead = parent.GetComponent<LineRenderer>();
        if (lead is not null)
        {
            // Subtracting 0.5 in z gives the same depth as the added -0.5 in LineVisuals; only the
            // x offset is mirrored.
            LineLook.Points(lead, line.LineBoxPosition - new Vector3(0.5f, 0, 0.5f), FacePoint(line, 4), width);
        }
        var previous = lead;
        for (var k = 4; k >= 0; k--)
        {
            var seg = Segment(parent, k);
            if (seg is null) continue;
            var end = k > 0 ? FacePoint(line, k - 1) : FacePoint(line, 0) - new Vector3(5, 0, 0);
            LineLook.Points(seg, FacePoint(line, k), end, width);
            if (previous is not null) LineLook.ShareMaterial(seg, previous);
            previous = seg;
        }
    }

    /// <summary>
    /// Segments are found by child position, not by name; a missing child or renderer gives null,
    /// and the callers skip it.
    /// </summary>
    private static LineRenderer? Segment(GameObject lineParent, int k) =>
        k < lineParent.Transform.ChildCount ? lineParent.Transform.GetChild(k).GameObject.GetComponent<LineRenderer>() : null;

    /// <summary>
    /// Only raises the flag; GenerateNewLine does the building and lowers it again.
    /// </summary>
    public virtual void CreateLine() => generatingLine = true;

    private void GenerateNewLine()
    {
        if (Lines is null || Lines.IsDestroyed) Lines = World.CreateObject("LineManager");
        var newLine = World.CreateObject("NewLine");
        newLine.Add(new LineRenderer());
        // Attached in order as the first children, so that child k is the segment Segment(parent,
        // k) looks up.
        for (var k = 0; k < 5; k++)
        {
            var seg = World.CreateObject("Segment " + k);
            seg.Add(new LineRenderer());
            seg.Transform.SetParent(newLine.Transform);
        }
        newLine.Transform.SetParent(Lines.Transform);
        newLine.SetActive(false);
        generatingLine = false;
    }
}
