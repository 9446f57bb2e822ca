/*
 * Frames winning symbols with square outlines and trims the pay line so that it stops at the
 * frame. MakeSquares builds five squares of four edges each into the shared Square array and sizes
 * them from spriteSize, so the start routine sets that first. CutLine works on the line chosen by
 * WinningLineCount, one reel per call, and uses CutSize to pull the segment ends around that
 * reel's symbol back to the border.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// Win squares: one per reel; the shown line is cut at the square's border so it never crosses a framed symbol.
public partial class SlotMachine
{
    public const int LineSortingOrder = 30;

    private void MakeSquares()
    {
        Square = new Square[5];
        for (var i = 0; i < 5; i++)
        {
            Square[i] = new Square(World);
            Square[i].Object.Name = "Square " + i;
            Square[i].Object.Layer = SlotLayer;
            // The edges must exist before SetSize runs, because it writes the corner points into
            // their renderers and skips missing ones.
            MakeSquareLines(i);
            Square[i].SetSize(spriteSize);
        }
    }

    private void MakeSquareLines(int n)
    {
        var sq = Square[n];
        sq.LineObject = new Line[4];
        for (var k = 0; k < 4; k++)
        {
            var edge = new Line(World);
            edge.Object.Name = "LineObject " + k;
            edge.Object.Layer = SlotLayer;
            edge.Object.Transform.SetParent(sq.Object.Transform);
            sq.LineObject[k] = edge;
            sq.Line[k] = edge.Object.GetComponent<LineRenderer>();
        }
    }

    private void HideSquares()
    {
        foreach (var s in Square) s?.SetActive(false);
    }

    /// <summary>
    /// Scales the step from center towards end so that its longer axis, x or y, measures a; that
    /// lands on the border of a square with half side a. With a = 1 and a step of (4, 3), m is 4
    /// and the result is (1, 0.75). Coinciding points give zero instead of a division by zero.
    /// </summary>
    private Vector3 CutSize(Vector3 center, Vector3 end, float a)
    {
        var d = end - center;
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return m == 0 ? Vector3.Zero : d * (a / m);
    }

    private void CutLine(int r)
    {
        if (WinningLineCount < 0 || WinningLineCount >= PayLines.Lines.Length) return;
        var info = PayLines.Lines[WinningLineCount];
        if (info.LineParent is not { } parent || info.SlotIndices.Length != 5) return;
        var strip = Reels[r].SlotOrder;
        if (strip.Length == 0) return;
        ForgetLineDrawing(WinningLineCount);
        var a = strip[^1].Size.X / 2;
        Vector3 P(int k) => FacePoint(info, k);
        Vector3 C(Vector3 x, Vector3 y) => CutSize(x, y, a);
        var lead = parent.GetComponent<LineRenderer>();

        if (info.LineBoxPosition.X <= 0)
        {
            // Drawn from the left: segment k runs from P(k) to P(k + 1).
            if (r == 0)
            {
                lead?.SetPosition(1, P(0) + new Vector3(-a, 0, 0));
                Segment(parent, 0)?.SetPosition(0, P(0) + C(P(0), P(1)));
            }
            else if (r == 4)
            {
                Segment(parent, 3)?.SetPosition(1, P(4) + C(P(4), P(3)));
                Segment(parent, 4)?.SetPosition(0, P(4) + new Vector3(a, 0, 0));
            }
            else
            {
                // On reel 2 this ends segment 1 short of P(2) on the side of P(1) and starts
                // segment 2 on the side of P(3), which leaves the frame open.
                Segment(parent, r - 1)?.SetPosition(1, P(r) + C(P(r), P(r - 1)));
                Segment(parent, r)?.SetPosition(0, P(r) + C(P(r), P(r + 1)));
            }
        }
        else
        {
            // Drawn from the right: the mirror image, segment k runs from P(k) to P(k - 1).
            if (r == 4)
            {
                lead?.SetPosition(1, P(4) + new Vector3(a, 0, 0));
                Segment(parent, 4)?.SetPosition(0, P(4) + C(P(4), P(3)));
            }
            else if (r == 0)
            {
                Segment(parent, 1)?.SetPosition(1, P(0) + C(P(0), P(1)));
                Segment(parent, 0)?.SetPosition(0, P(0) + new Vector3(-a, 0, 0));
            }
            else
            {
                Segment(parent, r + 1)?.SetPosition(1, P(r) + C(P(r), P(r + 1)));
                Segment(parent, r)?.SetPosition(0, P(r) + C(P(r), P(r - 1)));
            }
        }
    }
}
