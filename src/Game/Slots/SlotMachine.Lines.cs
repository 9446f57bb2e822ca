using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// Pay lines: face points from the strips at rest, then each line's lead-in and five segments.
public partial class SlotMachine
{
    public virtual void GenerateLineInfo()
    {
        for (var r = 0; r < 5 && r < Reels.Length; r++)
        {
            var strip = Reels[r].SlotOrder;
            for (var j = 0; j < 3; j++)
            {
                var index = strip.Length - 1 - j;
                if (index < 0 || strip[index].Sprite is not { } go) continue;
                LinePositions[3 * r + j] = go.Transform.Position + new Vector3(0, 0, -0.5f);
            }
        }
        for (var i = 0; i < PayLines.Lines.Length; i++)
        {
            var line = PayLines.Lines[i];
            // Every line is evaluated from these indices; a line without a drawing object is still paid.
            var rows = line.LineNumbers;
            line.SlotIndices = new int[5];
            for (var r = 0; r < 5; r++) line.SlotIndices[r] = (int)rows[r] + 3 * r;
            if (line.LineParent is not { } parent) continue;
            parent.SetActive(false);
            if (parent.GetComponent<LineRenderer>() is { } lr) LineLook.Colour(lr, line.ThisColor);
            if (line.LineBoxPosition.X > 0) ReverseLineVisuals(i);
            else LineVisuals(i);
        }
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
            var end = k < 4 ? FacePoint(line, k + 1) : FacePoint(line, 4) + new Vector3(5, 0, 0);
            LineLook.Points(seg, FacePoint(line, k), end, width);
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

    private static LineRenderer? Segment(GameObject lineParent, int k) =>
        k < lineParent.Transform.ChildCount ? lineParent.Transform.GetChild(k).GameObject.GetComponent<LineRenderer>() : null;

    public virtual void CreateLine() => generatingLine = true;

    private void GenerateNewLine()
    {
        if (Lines is null || Lines.IsDestroyed) Lines = World.CreateObject("LineManager");
        var newLine = World.CreateObject("NewLine");
        newLine.Add(new LineRenderer());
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
