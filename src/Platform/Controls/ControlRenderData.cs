using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// What a control draws, in its own pixels (origin top left). Kept between frames and rebuilt only
/// when the control is invalidated; the manager maps it onto the screen every GUI pass.
/// </summary>
public sealed class ControlRenderData
{
    internal struct Quad
    {
        public Texture2D? Texture;
        public Vector2 Tl, Tr, Br, Bl;
        public Rect Uv;
        public Color Color;
    }

    internal struct TextRun
    {
        public string Text;
        public Vector2 Position;
        public float Size;
        public bool Bold;
        public Color Color;
    }

    internal readonly List<Quad> Quads = new();
    internal readonly List<TextRun> Texts = new();

    public int QuadCount => Quads.Count;
    public int TextCount => Texts.Count;

    /// <summary>The texts drawn, for tests and tools.</summary>
    public IEnumerable<string> TextLines => Texts.Select(t => t.Text);

    public void Clear()
    {
        Quads.Clear();
        Texts.Clear();
    }

    public void AddQuad(Texture2D? texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Rect uv, Color color)
    {
        if (color.A <= 0) return;
        Quads.Add(new Quad { Texture = texture, Tl = tl, Tr = tr, Br = br, Bl = bl, Uv = uv, Color = color });
    }

    public void AddRect(Texture2D? texture, Rect r, Rect uv, Color color) =>
        AddQuad(texture, new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.XMax, r.YMax), new Vector2(r.X, r.YMax), uv, color);

    /// <summary>A sprite stretched over the rectangle; <paramref name="fill"/> &lt; 1 shows its left part only.</summary>
    public void AddSprite(SpriteAtlas atlas, AtlasSprite sprite, Rect r, Color color, bool flipX = false, bool flipY = false, float fill = 1f)
    {
        var uv = atlas.UvOf(sprite);
        fill = Math.Clamp(fill, 0f, 1f);
        if (fill < 1f)
        {
            r = new Rect(r.X, r.Y, r.Width * fill, r.Height);
            uv = new Rect(uv.X, uv.Y, uv.Width * fill, uv.Height);
        }
        if (flipX) uv = new Rect(uv.XMax, uv.Y, -uv.Width, uv.Height);
        if (flipY) uv = new Rect(uv.X, uv.YMax, uv.Width, -uv.Height);
        AddRect(atlas.Texture, r, uv, color);
    }

    /// <summary>Nine slices: the corners keep their pixel size, edges and middle stretch.</summary>
    public void AddSlicedSprite(SpriteAtlas atlas, AtlasSprite sprite, Rect r, Color color)
    {
        var b = sprite.Border;
        var kx = b.Horizontal > r.Width ? r.Width / b.Horizontal : 1f;
        var ky = b.Vertical > r.Height ? r.Height / b.Vertical : 1f;
        var uv = atlas.UvOf(sprite);
        var sw = sprite.Region.Width;
        var sh = sprite.Region.Height;
        Span<float> xs = stackalloc float[] { r.X, r.X + b.Left * kx, r.XMax - b.Right * kx, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + b.Top * ky, r.YMax - b.Bottom * ky, r.YMax };
        Span<float> us = stackalloc float[] { uv.X, uv.X + uv.Width * b.Left / sw, uv.XMax - uv.Width * b.Right / sw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.Y, uv.Y + uv.Height * b.Top / sh, uv.YMax - uv.Height * b.Bottom / sh, uv.YMax };
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
            AddRect(atlas.Texture, Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]), Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]), color);
    }

    /// <summary>One line of text with its top left at <paramref name="position"/>, <paramref name="size"/> pixels high.</summary>
    public void AddText(string text, Vector2 position, float size, Color color, bool bold = false)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0 || size <= 0) return;
        Texts.Add(new TextRun { Text = text, Position = position, Size = size, Bold = bold, Color = color });
    }
}
