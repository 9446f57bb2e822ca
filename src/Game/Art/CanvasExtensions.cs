using Path = Tamber.Platform.VectorPath;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>Short names for the canvas calls the art uses most.</summary>
internal static class CanvasExtensions
{
    public static void Fill(this ImageCanvas c, Path path, Paint paint, FillRule rule = FillRule.NonZero) => c.FillPath(path, paint, rule);

    public static void Stroke(this ImageCanvas c, Path path, float width, Paint paint) => c.StrokePath(path, width, paint);

    /// <summary>Centred text at (x, y) with an optional outline under it.</summary>
    public static void Text(this ImageCanvas c, string text, float x, float y, float px, Paint fill, Color? outline, float outlineWidth, bool bold) =>
        c.DrawText(text, x, y, px, fill, bold, TextAlign.Center, outline is null ? 0 : outlineWidth, outline is { } o ? Paint.Solid(o) : null);

    public static void Blit(this ImageCanvas c, Texture2D texture, float x, float y, float w, float h) =>
        c.Blit(ImageCanvas.FromTexture(texture), x, y, w, h);
}
