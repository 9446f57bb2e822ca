/*
 * Builds the five win squares and trims the shown line to their borders. MakeSquares runs during
 * start-up, once spriteSize has been read from a slot, and has MakeSquareLines attach four edges
 * to each square. CutLine then works on the line at winningLineCount, one reel per call, and takes
 * from CutSize the offset between a symbol's centre and its border.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

// Win squares: one per reel; the shown line is cut at the square's border so it never crosses a framed symbol.
public partial class HelixSlots
{
    public const int LineSortingOrder = 30;

    public virtual void MakeSquares()
    {
        square = new Square[5];
        for (var i = 0; i < 5; i++)
        {
            square[i] = new Square(World);
            square[i].@object.Name = "Square " + i;
            square[i].@object.Layer = slotLayer;
            MakeSquareLines(i);
            square[i].setSize(spriteSize);
        }
    }

    public virtual void MakeSquareLines(int n)
    {
        var sq = square[n];
        sq.lineObject = new Line[4];
        for (var k = 0; k < 4; k++)
        {
            var edge = new Line(World);
            edge.@object.Name = "LineObject " + k;
            edge.@object.Layer = slotLayer;
            edge.@object.Transform.SetParent(sq.@object.Transform);
            sq.lineObject[k] = edge;
            sq.line[k] = edge.@object.GetComponent<LineRenderer>();
        }
    }

    public virtual void HideSquares()
    {
        foreach (var s in square) s?.setActive(false);
    }

    /// <summary>
    /// Shortens the way from center to end so that its larger component becomes a, which puts the
    /// point on the border of a square with half side a. A way of (4, 2) with a = 1 gives (1, 0.5).
    /// Equal points give zero instead of a division by zero.
    /// </summary>
    public virtual Vector3 CutSize(Vector3 center, Vector3 end, float a)
    {
        var d = end - center;
        var m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return m == 0 ? Vector3.Zero : d * (a / m);
    }

    public virtual void CutLine(int r)
    {
        if (winningLineCount < 0 || winningLineCount >= linesInfo.lineInfo.Length) return;
        var info = linesInfo.lineInfo[winningLineCount];
        if (info.lineParent is not { } parent || info.lineNumbers.Length != 5) return;
        var strip = reelInfo[r].slotOrder;
        if (strip.Length == 0) return;
        // Half the symbol's width serves as the half side in both directions.
        var a = strip[^1].size.X / 2;
        Vector3 P(int k) => FacePoint(info, k);
        Vector3 C(Vector3 x, Vector3 y) => CutSize(x, y, a);
        var lead = parent.GetComponent<LineRenderer>();

        if (info.lineBoxPosition.X <= 0)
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
                // An inner reel has two cuts: the incoming segment ends at the border facing the
                // reel before, and the outgoing one starts at the border facing the next.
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
