using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// A retained widget of a canvas panel: a rectangle on the panel's virtual canvas (origin top left).
/// The <see cref="CanvasPanel"/> above it draws it, in the order of the objects and their components.
/// </summary>
public abstract class CanvasWidget : Component
{
    public Rect Rect;

    internal abstract void Draw(Gui gui);
}

/// <summary>A picture or a plain colour, filled from the left by <see cref="FillAmount"/>.</summary>
public sealed class CanvasImage : CanvasWidget
{
    private GuiStyle? sliced;

    public Texture2D? Texture;
    public Color Color = Color.White;
    public float FillAmount = 1f;

    /// <summary>Corners of the texture kept unstretched (nine slices), in texture pixels.</summary>
    public RectOffset Border;

    internal override void Draw(Gui gui)
    {
        var t = Texture ?? CanvasArt.White;
        var fill = Math.Clamp(FillAmount, 0f, 1f);
        if (fill <= 0) return;
        var saved = gui.Color;
        gui.Color = saved * Color;
        var r = new Rect(Rect.X, Rect.Y, Rect.Width * fill, Rect.Height);
        if (Border.Horizontal > 0 || Border.Vertical > 0)
        {
            sliced ??= new GuiStyle("canvas.image");
            sliced.Normal.Background = t;
            sliced.Border = Border;
            gui.Box(r, "", sliced);
        }
        else
        {
            gui.DrawTexture(r, t, ScaleMode.StretchToFill);
        }
        gui.Color = saved;
    }
}

/// <summary>Text with rich-text colour tags, in one colour by default.</summary>
public sealed class CanvasText : CanvasWidget
{
    private readonly GuiStyle style = new("canvas.text") { WordWrap = true, Alignment = TextAnchor.UpperLeft };

    public string Text = "";
    public Color Color = Color.White;
    public int FontSize = 16;
    public bool Bold;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    internal override void Draw(Gui gui)
    {
        style.Normal.TextColor = Color;
        style.FontSize = FontSize;
        style.Bold = Bold;
        style.Alignment = Alignment;
        gui.Label(Rect, Text, style);
    }
}

/// <summary>A button that, when pressed and released on it, calls <see cref="Method"/> by name on <see cref="Receiver"/>.</summary>
public sealed class CanvasButton : CanvasWidget
{
    private GuiStyle? style;

    public string Label = "";
    public GameObject? Receiver;
    public string Method = "";
    public Color Color = new(0.2f, 0.55f, 0.3f);
    public int FontSize = 18;

    internal override void Draw(Gui gui)
    {
        style ??= CanvasArt.ButtonStyle(Color, FontSize);
        if (!gui.Button(Rect, Label, style)) return;
        if (Receiver is null || Method.Length == 0)
        {
            World.Log.Error($"Canvas button '{Name}' has nothing to call");
            return;
        }
        Receiver.SendMessage(Method);
    }
}

/// <summary>
/// Draws the canvas widgets of its object's active subtree on a virtual canvas scaled to the screen.
/// A modal panel is drawn over everything else and takes the pointer before the game's controls: every
/// press on the screen lands on the panel while it shows.
/// </summary>
public class CanvasPanel : Script
{
    public const int ModalDepth = int.MinValue + 32;

    private readonly List<CanvasWidget> widgets = new();
    private Action<Gui>? overlay;
    private GuiStyle? blocker;

    private float canvasWidth = Screen.Width;
    private float canvasHeight = Screen.Height;
    public bool Modal = true;
    public int Depth;

    protected override void OnActivated()
    {
        if (!Modal || overlay is not null) return;
        overlay = gui => Guarded(gui);
        World.OverlayGui += overlay;
    }

    protected override void OnDeactivated() => Unhook();

    protected override void OnDestroyed() => Unhook();

    private void Unhook()
    {
        if (overlay is null) return;
        World.OverlayGui -= overlay;
        overlay = null;
    }

    protected override void OnGui()
    {
        if (!Modal) Draw(World.Gui);
    }

    private void Guarded(Gui gui)
    {
        try
        {
            if (IsActiveAndEnabled) Draw(gui);
        }
        catch (Exception e)
        {
            Log.Error($"Canvas panel '{Name}' failed to draw: {e.GetType().Name}: {e.Message}");
        }
    }

    private void Draw(Gui gui)
    {
        var saved = (gui.Matrix, gui.Depth, gui.Color);
        gui.ScaleToCanvas(canvasWidth, canvasHeight);
        gui.Depth = Modal ? ModalDepth : Depth;
        gui.Color = Color.White;
        try
        {
            widgets.Clear();
            foreach (var go in GameObject.SelfAndDescendants(includeInactive: false))
                widgets.AddRange(go.GetComponents<CanvasWidget>().Where(w => w.Enabled));
            foreach (var w in widgets) w.Draw(gui);
            // Last, so the panel's own buttons take a press first and the game's controls never do.
            if (Modal) gui.Button(new Rect(0, 0, canvasWidth, canvasHeight), "", blocker ??= new GuiStyle("canvas.blocker") { Normal = { TextColor = Color.Clear } });
        }
        finally
        {
            (gui.Matrix, gui.Depth, gui.Color) = saved;
        }
    }
}

/// <summary>Pictures of the canvas widgets, painted by code once.</summary>
internal static class CanvasArt
{
    private static readonly Lazy<Texture2D> white = new(() =>
    {
        var t = new Texture2D(2, 2) { Name = "canvas.white" };
        t.Fill(Color.White);
        t.Apply();
        return t;
    });

    public static Texture2D White => white.Value;

    public static GuiStyle ButtonStyle(Color color, int fontSize)
    {
        var border = RectOffset.All(10);
        return new GuiStyle("canvas.button")
        {
            Normal = { Background = Rounded(color, 1f), TextColor = Color.White },
            Hover = { Background = Rounded(color, 1.15f), TextColor = Color.White },
            Active = { Background = Rounded(color, 0.8f), TextColor = new Color(0.9f, 0.9f, 0.9f) },
            Border = border,
            FontSize = fontSize,
            Bold = true,
            Alignment = TextAnchor.MiddleCenter,
        };
    }

    /// <summary>A rounded, lit-from-above panel for nine-slicing.</summary>
    public static Texture2D Rounded(Color color, float light, int size = 32, int radius = 10)
    {
        var t = new Texture2D(size, size) { Name = "canvas.rounded" };
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var dx = Math.Max(0, Math.Max(radius - x - 0.5f, x + 0.5f - (size - radius)));
            var dy = Math.Max(0, Math.Max(radius - y - 0.5f, y + 0.5f - (size - radius)));
            var d = MathF.Sqrt(dx * dx + dy * dy);
            var a = Math.Clamp(radius - d, 0f, 1f);
            var shade = 1.25f - 0.5f * y / (size - 1);
            var c = new Color(color.R * light * shade, color.G * light * shade, color.B * light * shade, color.A * a);
            if (d > radius - 2f) c = Color.Lerp(c, new Color(1, 1, 1, c.A), 0.25f);
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }
}
