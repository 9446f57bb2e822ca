using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>The few things the pay lines and squares do to a line renderer.</summary>
internal static class LineLook
{
    public static void Colour(LineRenderer lr, Color colour) => lr.SetColors(colour, colour);

    public static void Points(LineRenderer lr, Vector3 a, Vector3 b, float width)
    {
        lr.UseWorldSpace = true;
        lr.PositionCount = 2;
        lr.SetPosition(0, a);
        lr.SetPosition(1, b);
        lr.SetWidth(width, width);
    }

    /// <summary>The segments take the look of the piece before them, so all six share the line's colour.</summary>
    public static void ShareMaterial(LineRenderer target, LineRenderer source) =>
        target.SetColors(source.StartColor, source.EndColor);
}
