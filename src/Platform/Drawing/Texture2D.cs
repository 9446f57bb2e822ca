using System.Numerics;

namespace Tamber.Platform;

public enum FilterMode { Bilinear, Point }

/// <summary>
/// A picture held on the CPU: RGBA8, rows from the top. Backends upload it on first use and again
/// whenever <see cref="Version"/> changes, so call <see cref="Apply"/> after changing pixels.
/// </summary>
public sealed class Texture2D
{
    private static int nextId;

    public Texture2D(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height}");
        if (pixels is not null && pixels.Length != width * height * 4)
            throw new ArgumentException($"{width}x{height} texture needs {width * height * 4} bytes, got {pixels.Length}", nameof(pixels));
        Width = width;
        Height = height;
        this.pixels = pixels ?? new byte[width * height * 4];
        Id = Interlocked.Increment(ref nextId);
        PictureRecording.Made(this);
    }

    public int Width { get; }
    public int Height { get; }

    private byte[] pixels;

    /// <summary>RGBA8, row 0 at the top. Gone once a screen has let go of them (see <see cref="ReleasePixelsAfterUpload"/>).</summary>
    public byte[] Pixels => HasPixels ? pixels : throw new InvalidOperationException($"{this}: its pixels were let go of once the screen had its own copy");

    /// <summary>
    /// A finished picture that is never changed again: a screen that keeps its own copy may let go
    /// of the pixels here once it has uploaded them (the window does; headless runs keep them).
    /// </summary>
    public bool ReleasePixelsAfterUpload { get; set; }

    public bool HasPixels { get; private set; } = true;

    /// <summary>Every pixel fully opaque, so the picture is drawn without blending (far cheaper in software rendering).</summary>
    public bool IsOpaque { get; set; }

    /// <summary>
    /// Its clear tiles, mapped where the picture was made (a worker) so that the frame uploading it
    /// need not; null when not mapped, and again once its pixels change.
    /// </summary>
    public ClearTiles? ClearTiles { get; set; }

    /// <summary>Called by a screen after uploading a picture marked <see cref="ReleasePixelsAfterUpload"/>.</summary>
    public void ReleasePixels()
    {
        if (!ReleasePixelsAfterUpload) throw new InvalidOperationException($"{this} is not marked to let go of its pixels");
        HasPixels = false;
        pixels = Array.Empty<byte>();
    }

    /// <summary>Unique per texture for the life of the process (backends key their caches by it).</summary>
    public int Id { get; }

    /// <summary>Bumped by <see cref="Apply"/>; a backend re-uploads when it differs from its copy.</summary>
    public int Version { get; private set; }

    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public string Name { get; set; } = "";

    public void Apply()
    {
        if (!HasPixels) throw new InvalidOperationException($"{this}: a picture whose pixels were let go of cannot change");
        ClearTiles = null;
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        var b = Color32.From(c);
        Pixels[i] = b.R;
        Pixels[i + 1] = b.G;
        Pixels[i + 2] = b.B;
        Pixels[i + 3] = b.A;
    }

    public void Fill(Color c)
    {
        var b = Color32.From(c);
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = b.R;
            Pixels[i + 1] = b.G;
            Pixels[i + 2] = b.B;
            Pixels[i + 3] = b.A;
        }
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) outside {Width}x{Height}");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"Texture2D#{Id} '{Name}' {Width}x{Height}";
}

/// <summary>
/// A part of a texture shown by a <see cref="SpriteRenderer"/>. <see cref="Rect"/> is in texture pixels
/// with the origin top left (like the pixel rows); <see cref="Pivot"/> is normalized with (0, 0) at the
/// sprite's bottom left and (1, 1) top right, as world space has +Y up.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
        Name = texture.Name;
    }

    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public string Name { get; set; }

    /// <summary>
    /// How bright the picture is drawn: 1 as painted; k multiplies its colour, clipped at white (up to
    /// 2 times), so a brighter frame of an animation needs no picture of its own.
    /// </summary>
    public float Brightness { get; init; } = 1f;

    /// <summary>Size in world units at a scale of 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rect: (u0, v0) top left, (u1, v1) bottom right.</summary>
    public Rect Uv => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>The same part of the same texture drawn <paramref name="brightness"/> times as bright.</summary>
    public Sprite Brightened(float brightness, string? name = null) =>
        new(Texture, Rect, Pivot, PixelsPerUnit) { Name = name ?? Name, Brightness = brightness };

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
