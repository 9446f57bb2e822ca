using System.Numerics;

namespace Tamber.Platform;

/// <summary>A named picture inside an atlas texture; a border (pixels) makes it nine-sliced.</summary>
public sealed class AtlasSprite
{
    public AtlasSprite(string name, Rect region, RectOffset border = default)
    {
        Name = name;
        Region = region;
        Border = border;
    }

    public string Name { get; }

    /// <summary>Pixels of the atlas texture, origin top left.</summary>
    public Rect Region { get; }
    public RectOffset Border { get; }
    public Vector2 SizeInPixels => Region.Size;
    public bool IsSliced => Border.Horizontal > 0 || Border.Vertical > 0;
}

/// <summary>One texture holding many sprites by name. <see cref="Pack"/> lays generated pictures out in rows.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, AtlasSprite> sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(Texture2D texture, IEnumerable<AtlasSprite> items)
    {
        Texture = texture;
        foreach (var s in items) sprites[s.Name] = s;
    }

    public Texture2D Texture { get; }
    public string Name => Texture.Name;
    public IReadOnlyCollection<AtlasSprite> Sprites => sprites.Values;

    /// <summary>The sprite of that name, or null (a missing or empty name included).</summary>
    public AtlasSprite? this[string? name] => name is not null && sprites.TryGetValue(name, out var s) ? s : null;

    public Rect UvOf(AtlasSprite s) =>
        new(s.Region.X / Texture.Width, s.Region.Y / Texture.Height, s.Region.Width / Texture.Width, s.Region.Height / Texture.Height);

    /// <summary>Packs pictures into one texture (rows, tallest first, 2 px apart so filtering does not bleed).</summary>
    public static SpriteAtlas Pack(string name, IReadOnlyList<(string Name, ImageCanvas Image, RectOffset Border)> items, int maxWidth = 2048)
    {
        const int Gap = 2;
        var order = Enumerable.Range(0, items.Count).OrderByDescending(i => items[i].Image.Height).ToArray();
        var places = new (int X, int Y)[items.Count];
        int x = Gap, y = Gap, rowHeight = 0, width = 0;
        foreach (var i in order)
        {
            var img = items[i].Image;
            if (x + img.Width + Gap > maxWidth && x > Gap)
            {
                x = Gap;
                y += rowHeight + Gap;
                rowHeight = 0;
            }
            places[i] = (x, y);
            x += img.Width + Gap;
            width = Math.Max(width, x);
            rowHeight = Math.Max(rowHeight, img.Height);
        }
        var height = y + rowHeight + Gap;
        var sheet = new ImageCanvas(Math.Max(1, width), Math.Max(1, height));
        var list = new List<AtlasSprite>(items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            var (itemName, img, border) = items[i];
            sheet.Blit(img, places[i].X, places[i].Y);
            list.Add(new AtlasSprite(itemName, new Rect(places[i].X, places[i].Y, img.Width, img.Height), border));
        }
        return new SpriteAtlas(sheet.ToTexture(name), list);
    }
}
