/*
 * Describes how GUI controls look and paints the built-in look in code. A skin holds styles and a
 * style holds four states; BackgroundFor and TextColorFor turn a control state into a concrete
 * texture or colour, falling back when that state leaves it unset. CreateDefault builds fresh
 * styles around the textures of DefaultSkinTextures.Instance, which are painted once, on first
 * use. Cloning a skin copies its styles and states but not the textures, so skins share pixels and
 * a change to a texture would show in all of them.
 */
using System.Numerics;

namespace Tamber.Platform;

/// <summary>Space around or inside a rectangle, in GUI units.</summary>
public struct RectOffset
{
    public float Left;
    public float Right;
    public float Top;
    public float Bottom;

    public RectOffset(float left, float right, float top, float bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public static RectOffset All(float v) => new(v, v, v, v);

    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    /// <summary>
    /// Shrinks a rectangle inwards, for example from an outer box to its padded content. With
    /// offsets 6, 6, 3, 3 a 100 by 30 rectangle at (0, 0) becomes 88 by 24 at (6, 3).
    /// </summary>
    public readonly Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);
    /// <summary>
    /// The inverse of Remove: applying both with the same offsets gives back the starting
    /// rectangle, apart from float rounding.
    /// </summary>
    public readonly Rect Add(Rect r) => new(r.X - Left, r.Y - Top, r.Width + Horizontal, r.Height + Vertical);
}

public enum TextClipping { Overflow, Clip }

public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }

/// <summary>The look of a control in one state. A state without a background uses the normal one; without a text colour, too.</summary>
public sealed class GuiStyleState
{
    public Texture2D? Background { get; set; }
    public Color? TextColor { get; set; }

    /// <summary>
    /// The new state can be given another background or colour without affecting this one, but both
    /// refer to the same texture until then.
    /// </summary>
    public GuiStyleState Clone() => new() { Background = Background, TextColor = TextColor };
}

/// <summary>
/// How a control is drawn: a background per state (nine-sliced by <see cref="Border"/>), text colour
/// per state, font size (0 = the skin's), bold, alignment, padding, word wrap and clipping. A fixed
/// width or height (above 0) replaces the rectangle's own.
/// </summary>
public sealed class GuiStyle
{
    public GuiStyle(string name = "")
    {
        Name = name;
    }

    /// <summary>
    /// Copies the settings one by one and clones the four states, because sharing a state object
    /// would let an edit to the copy restyle the source. A property added to this class must be
    /// added here too, or GuiSkin.Clone will silently drop it.
    /// </summary>
    public GuiStyle(GuiStyle other)
    {
        Name = other.Name;
        Normal = other.Normal.Clone();
        Hover = other.Hover.Clone();
        Active = other.Active.Clone();
        Focused = other.Focused.Clone();
        Border = other.Border;
        Padding = other.Padding;
        FontSize = other.FontSize;
        Bold = other.Bold;
        Alignment = other.Alignment;
        WordWrap = other.WordWrap;
        RichText = other.RichText;
        Clipping = other.Clipping;
        FixedWidth = other.FixedWidth;
        FixedHeight = other.FixedHeight;
        ContentOffset = other.ContentOffset;
    }

    public string Name { get; set; }
    /// <summary>
    /// Starts with a white text colour, which survives an initializer such as Normal = { Background
    /// = ... }, since that form sets members on this existing object instead of replacing it. The
    /// default skin's slider styles get their white text this way.
    /// </summary>
    public GuiStyleState Normal { get; set; } = new() { TextColor = Color.White };
    public GuiStyleState Hover { get; set; } = new();
    public GuiStyleState Active { get; set; } = new();
    public GuiStyleState Focused { get; set; } = new();

    /// <summary>Edges of the background texture (in its pixels) kept unscaled, so corners stay round.</summary>
    public RectOffset Border { get; set; }
    public RectOffset Padding { get; set; }
    public int FontSize { get; set; }
    public bool Bold { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; }
    public bool RichText { get; set; } = true;
    public TextClipping Clipping { get; set; } = TextClipping.Overflow;
    public float FixedWidth { get; set; }
    public float FixedHeight { get; set; }
    public Vector2 ContentOffset { get; set; }

    /// <summary>The rectangle with the style's fixed width and height applied.</summary>
    public Rect Fix(Rect r) => new(r.X, r.Y, FixedWidth > 0 ? FixedWidth : r.Width, FixedHeight > 0 ? FixedHeight : r.Height);

    /// <summary>
    /// Gives the state exactly as stored, with its unset values still null; the two methods below
    /// add the fallbacks.
    /// </summary>
    internal GuiStyleState State(GuiControlState s) => s switch
    {
        GuiControlState.Hover => Hover,
        GuiControlState.Active => Active,
        GuiControlState.Focused => Focused,
        _ => Normal,
    };

    /// <summary>
    /// An active control without its own background tries the hover one before the normal one, so a
    /// style with only Normal and Hover keeps its hover look while pressed. Hover and Focused go
    /// straight to Normal. The result is null when nothing in the chain is set, as with the default
    /// label.
    /// </summary>
    internal Texture2D? BackgroundFor(GuiControlState s) => State(s).Background ?? (s == GuiControlState.Active ? Hover.Background : null) ?? Normal.Background;

    /// <summary>
    /// Unlike the background, an active state's missing text colour skips Hover. In the default
    /// skin a hovered text field sets only a background, so its text keeps the normal 0.9 grey.
    /// White is the last resort if Normal's colour was cleared.
    /// </summary>
    internal Color TextColorFor(GuiControlState s) => State(s).TextColor ?? Normal.TextColor ?? Color.White;

    public override string ToString() => $"GuiStyle '{Name}'";
}

internal enum GuiControlState { Normal, Hover, Active, Focused }

/// <summary>A set of styles for the GUI: the built-in controls' styles plus custom ones found by name.</summary>
public sealed class GuiSkin
{
    public string Name { get; set; } = "";

    /// <summary>Font size of styles whose own size is 0.</summary>
    public int FontSize { get; set; } = 14;

    public GuiStyle Box { get; set; } = new("box");
    public GuiStyle Button { get; set; } = new("button");
    public GuiStyle Label { get; set; } = new("label");
    public GuiStyle TextField { get; set; } = new("textfield");
    public GuiStyle HorizontalSlider { get; set; } = new("horizontalslider");
    public GuiStyle HorizontalSliderThumb { get; set; } = new("horizontalsliderthumb");
    public GuiStyle Window { get; set; } = new("window");
    /// <summary>
    /// Order matters when names repeat, because FindStyle returns the first match.
    /// </summary>
    public List<GuiStyle> CustomStyles { get; } = new();

    /// <summary>A built-in style by its name or a custom style by its <see cref="GuiStyle.Name"/>, ignoring case.</summary>
    public GuiStyle? FindStyle(string name)
    {
        // Built-in names are tested first, so a custom style called "button" can't be reached
        // through this method. The match is on these fixed words and not on the style's Name, so
        // renaming the Button style doesn't change how it is found. Invariant lowering keeps the
        // result independent of the system language.
        switch (name.ToLowerInvariant())
        {
            case "box": return Box;
            case "button": return Button;
            case "label": return Label;
            case "textfield": return TextField;
            case "horizontalslider": return HorizontalSlider;
            case "horizontalsliderthumb": return HorizontalSliderThumb;
            case "window": return Window;
        }
        // Reached only when no built-in name matched; an unknown name ends in null, which callers
        // must handle.
        foreach (var s in CustomStyles)
            if (string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)) return s;
        return null;
    }

    /// <summary>A deep copy, so a scene can change styles without touching the skin it came from.</summary>
    public GuiSkin Clone()
    {
        // Each built-in style goes through the copy constructor. A new built-in style needs a line
        // here as well as a case in FindStyle, or the clone would carry a blank default in its
        // place.
        var c = new GuiSkin
        {
            Name = Name,
            FontSize = FontSize,
            Box = new GuiStyle(Box),
            Button = new GuiStyle(Button),
            Label = new GuiStyle(Label),
            TextField = new GuiStyle(TextField),
            HorizontalSlider = new GuiStyle(HorizontalSlider),
            HorizontalSliderThumb = new GuiStyle(HorizontalSliderThumb),
            Window = new GuiStyle(Window),
        };
        // The list has no setter, so the copies are added to the clone's own empty list, in the
        // same order so that lookups by name give the same winner.
        foreach (var s in CustomStyles) c.CustomStyles.Add(new GuiStyle(s));
        return c;
    }

    /// <summary>The built-in look: rounded, nine-sliced panels drawn by code.</summary>
    public static GuiSkin CreateDefault()
    {
        // Each call returns new style objects, so a caller may edit its skin freely, while these
        // textures are common to all of the skins built here.
        var t = DefaultSkinTextures.Instance;
        var border = RectOffset.All(DefaultSkinTextures.Border);
        return new GuiSkin
        {
            Name = "default",
            Box = new GuiStyle("box")
            {
                Normal = { Background = t.Box, TextColor = new Color(0.9f, 0.9f, 0.9f) },
                Border = border,
                Padding = RectOffset.All(4),
                Alignment = TextAnchor.UpperCenter,
                WordWrap = true,
            },
            Button = new GuiStyle("button")
            {
                Normal = { Background = t.Button, TextColor = new Color(0.92f, 0.92f, 0.92f) },
                Hover = { Background = t.ButtonHover, TextColor = Color.White },
                Active = { Background = t.ButtonActive, TextColor = new Color(0.85f, 0.85f, 0.85f) },
                Border = border,
                Padding = new RectOffset(6, 6, 3, 3),
                Alignment = TextAnchor.MiddleCenter,
                Clipping = TextClipping.Clip,
            },
            Label = new GuiStyle("label")
            {
                Normal = { TextColor = new Color(0.9f, 0.9f, 0.9f) },
                Padding = new RectOffset(2, 2, 2, 2),
                WordWrap = true,
            },
            TextField = new GuiStyle("textfield")
            {
                Normal = { Background = t.Field, TextColor = new Color(0.9f, 0.9f, 0.9f) },
                Hover = { Background = t.Field },
                Focused = { Background = t.FieldFocused, TextColor = Color.White },
                Border = border,
                Padding = new RectOffset(5, 5, 3, 3),
                Alignment = TextAnchor.MiddleLeft,
                Clipping = TextClipping.Clip,
                RichText = false,
            },
            HorizontalSlider = new GuiStyle("horizontalslider")
            {
                Normal = { Background = t.Track },
                Border = border,
                FixedHeight = 8,
            },
            HorizontalSliderThumb = new GuiStyle("horizontalsliderthumb")
            {
                Normal = { Background = t.Thumb },
                Hover = { Background = t.ThumbHover },
                Active = { Background = t.ThumbActive },
                Border = border,
                FixedWidth = 14,
                FixedHeight = 18,
            },
            Window = new GuiStyle("window")
            {
                Normal = { Background = t.Window, TextColor = Color.White },
                Border = border,
                Padding = new RectOffset(8, 8, 22, 8),
                Alignment = TextAnchor.UpperCenter,
                Bold = true,
            },
        };
    }
}

/// <summary>Pictures of the default skin; made once, never changed, shared by every world.</summary>
internal sealed class DefaultSkinTextures
{
    /// <summary>
    /// Size and Border divide each texture into 8 + 8 + 8 pixels, leaving a middle band to stretch.
    /// Border must stay at least as large as Radius, so the curved corners fall wholly in the
    /// unscaled part, and below half of Size, so a middle remains.
    /// </summary>
    public const int Size = 24;
    public const int Border = 8;
    private const float Radius = 6f;

    /// <summary>
    /// Lazy runs the factory once even if several threads ask at the same time, and delays the
    /// painting until a default skin is first created.
    /// </summary>
    private static readonly Lazy<DefaultSkinTextures> shared = new(() => new DefaultSkinTextures());

    public static DefaultSkinTextures Instance => shared.Value;

    /// <summary>
    /// The colours in this and the following fields are the gradient's top, its bottom and then the
    /// outline, whose alpha sets how strongly it tints the rim.
    /// </summary>
    public readonly Texture2D Box = Panel("gui.box", new Color(0.1f, 0.11f, 0.13f, 0.88f), new Color(0.14f, 0.15f, 0.18f, 0.88f), new Color(1f, 1f, 1f, 0.22f));
    public readonly Texture2D Window = Panel("gui.window", new Color(0.16f, 0.17f, 0.21f, 0.95f), new Color(0.1f, 0.11f, 0.13f, 0.95f), new Color(1f, 1f, 1f, 0.3f));
    public readonly Texture2D Button = Panel("gui.button", new Color(0.45f, 0.46f, 0.52f), new Color(0.28f, 0.29f, 0.34f), new Color(0.08f, 0.08f, 0.1f));
    public readonly Texture2D ButtonHover = Panel("gui.button.hover", new Color(0.55f, 0.56f, 0.63f), new Color(0.34f, 0.35f, 0.41f), new Color(0.75f, 0.78f, 0.9f));
    public readonly Texture2D ButtonActive = Panel("gui.button.active", new Color(0.2f, 0.21f, 0.25f), new Color(0.3f, 0.31f, 0.36f), new Color(0.05f, 0.05f, 0.06f));
    public readonly Texture2D Field = Panel("gui.field", new Color(0.05f, 0.05f, 0.06f, 0.92f), new Color(0.09f, 0.09f, 0.11f, 0.92f), new Color(0.5f, 0.52f, 0.58f));
    public readonly Texture2D FieldFocused = Panel("gui.field.focused", new Color(0.05f, 0.05f, 0.06f, 0.95f), new Color(0.09f, 0.09f, 0.11f, 0.95f), new Color(0.45f, 0.7f, 1f));
    public readonly Texture2D Track = Panel("gui.track", new Color(0.08f, 0.08f, 0.1f, 0.9f), new Color(0.16f, 0.16f, 0.19f, 0.9f), new Color(0.45f, 0.46f, 0.5f));
    public readonly Texture2D Thumb = Panel("gui.thumb", new Color(0.85f, 0.86f, 0.9f), new Color(0.6f, 0.61f, 0.66f), new Color(0.15f, 0.15f, 0.18f));
    public readonly Texture2D ThumbHover = Panel("gui.thumb.hover", new Color(0.95f, 0.96f, 1f), new Color(0.7f, 0.72f, 0.78f), new Color(0.3f, 0.45f, 0.7f));
    public readonly Texture2D ThumbActive = Panel("gui.thumb.active", new Color(0.65f, 0.66f, 0.7f), new Color(0.8f, 0.81f, 0.86f), new Color(0.15f, 0.15f, 0.18f));

    /// <summary>A rounded rectangle with a vertical gradient and a one-pixel outline, antialiased.</summary>
    private static Texture2D Panel(string name, Color top, Color bottom, Color outline)
    {
        var tex = new Texture2D(Size, Size) { Name = name };
        var half = Size * 0.5f;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Signed distance from the pixel centre to the rounded rectangle's edge (negative inside).
            var qx = MathF.Abs(x + 0.5f - half) - (half - Radius);
            // Both values measure from a core rectangle inset by Radius, here reaching 6 pixels
            // from the centre. Pixel 0 gives 11.5 - 6 = 5.5; a negative value lies within the core
            // on that axis.
            var qy = MathF.Abs(y + 0.5f - half) - (half - Radius);
            var outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            // At the middle of the left side (x 0, y 12) the values 5.5 and -5.5 give d = 5.5 - 6
            // = -0.5, just inside. At the corner pixel (0, 0) both are 5.5, so the length is about
            // 7.78 and d about 1.78, outside the curve. The Min term counts only within the core,
            // where it keeps d falling towards the centre.
            var d = outside + MathF.Min(MathF.Max(qx, qy), 0) - Radius;
            // Fades over one pixel across the edge: d = -0.5 is fully covered, 0 is half covered
            // and 0.5 or more is empty.
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            if (coverage <= 0)
            {
                tex.SetPixel(x, y, Color.Clear);
                continue;
            }
            var fill = Color.Lerp(top, bottom, (y + 0.5f) / Size);
            // Full at d = -0.5 and gone at d = -1.5, so along a straight side just the outermost
            // pixel takes the outline and the next one in is plain fill.
            var edge = Math.Clamp(d + 1.5f, 0f, 1f);
            // The outline's alpha serves as blend strength, not as the rim's opacity. For the box,
            // a fill alpha of 0.88 against an outline alpha of 0.22 keeps 0.88 and moves the
            // colour 22% towards white; without the Max, a faint outline would make the rim more
            // transparent than the panel.
            var c = Color.Lerp(fill, new Color(outline.R, outline.G, outline.B, Math.Max(fill.A, outline.A)), edge * outline.A);
            // Coverage scales alpha alone, leaving the colour undimmed, so the rounded corners
            // fade out without a dark fringe from the colour itself.
            tex.SetPixel(x, y, c.WithAlpha(c.A * coverage));
        }
        tex.Apply();
        return tex;
    }
}
