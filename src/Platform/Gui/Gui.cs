/*
 * Runs an immediate-mode GUI in which every call both handles input and appends to DrawList.
 * BeginPass stores the frame's input and resets the drawing state, controls run in between, and
 * EndPass settles press and focus and sorts the list. Interactive controls take an id from a
 * counter, and activeId, focusId and caret carry the press and the keyboard focus from one pass to
 * the next. Drawing goes through ToScreen, which applies the group offset and then the matrix,
 * while clip rectangles are already in screen units. Text is laid out by the shared TextLayout at
 * its size on screen.
 */
using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// The immediate-mode GUI; scripts call it from their GUI pass. Rectangles are in GUI units, which
/// <see cref="Matrix"/> maps to the 800x480 screen (origin top left); each pass starts from the identity
/// matrix, white colours, enabled controls, depth 0 and the default skin.
/// <para>Controls react to the pointer of the frame: the first control (in call order) under a press
/// takes it; a button fires when the press it took is released inside it; a slider follows the pointer
/// while its press is held; a text field takes the keyboard when pressed and gives it up on a press
/// elsewhere. Groups offset and clip both drawing and hits.</para>
/// </summary>
public sealed partial class Gui
{
    private readonly World world;
    /// <summary>
    /// Offset and clip as they were outside each open group, innermost last; EndGroup puts them
    /// back.
    /// </summary>
    private readonly List<(Vector2 Offset, Rect Clip)> groups = new();
    private readonly TextLayout layout = new();
    private GuiSkin? skin;
    private GuiSkin? defaultSkin;
    private InputFrame input;
    private bool inPass;
    private bool warnedOutsidePass;
    /// <summary>
    /// Ids are the call order of buttons, sliders and text fields within a pass. A script must
    /// therefore call them in a steady order while one is pressed or focused; an extra control
    /// earlier in the pass shifts the later ids, and the press or focus passes to a different
    /// control.
    /// </summary>
    private int nextId;
    private int activeId;
    private int focusId;
    /// <summary>
    /// Index into the focused field's string in UTF-16 units, from 0 to its length. One caret
    /// serves every field, since one field at most has the focus.
    /// </summary>
    private int caret;
    private bool pressTaken;
    private Vector2 offset;
    private Rect clip = DrawList.FullScreen;
    private Matrix3x2 matrix = Matrix3x2.Identity;
    private Matrix3x2 inverse = Matrix3x2.Identity;

    internal Gui(World world) => this.world = world;

    /// <summary>GUI units to screen units.</summary>
    public Matrix3x2 Matrix
    {
        get => matrix;
        set
        {
            matrix = value;
            // A matrix that cannot be inverted, such as one with zero scale, leaves the pointer
            // mapped by the identity.
            inverse = Matrix3x2.Invert(value, out var inv) ? inv : Matrix3x2.Identity;
        }
    }

    /// <summary>Tints everything drawn (backgrounds, text and textures).</summary>
    public Color Color { get; set; } = Color.White;
    public Color BackgroundColor { get; set; } = Color.White;
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>Disabled controls are drawn faded and ignore the pointer and keys.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Draw order between scripts: lower depths are drawn over higher ones.</summary>
    public int Depth { get; set; }

    /// <summary>Set when a slider or text field changed its value in this pass.</summary>
    public bool Changed { get; set; }

    public GuiSkin Skin
    {
        get => skin ?? DefaultSkin;
        set => skin = value;
    }

    /// <summary>This world's copy of the built-in skin (changes to it last for the run).</summary>
    public GuiSkin DefaultSkin => defaultSkin ??= GuiSkin.CreateDefault();

    public IFontMetrics FontMetrics { get; set; } = ApproximateFontMetrics.Instance;

    /// <summary>What this pass drew, in screen units; the frame renderer puts it over the world.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>The control holding the pointer's press (0 = none) and the one holding the keyboard.</summary>
    public int HotControl => activeId;
    public int KeyboardControl => focusId;

    /// <summary>The pointer in the current GUI units (matrix and group applied).</summary>
    public Vector2 PointerPosition => Vector2.Transform(input.Pointer, inverse) - offset;

    /// <summary>
    /// Leaves activeId, focusId and caret alone, because a press or a focus outlives the pass it
    /// began in. The draw list of the previous pass is emptied here, so it has to be used before
    /// this call.
    /// </summary>
    internal void BeginPass(InputFrame frame)
    {
        input = frame;
        inPass = true;
        nextId = 0;
        pressTaken = false;
        Changed = false;
        Matrix = Matrix3x2.Identity;
        Color = Color.White;
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        Enabled = true;
        Depth = 0;
        skin = null;
        groups.Clear();
        offset = Vector2.Zero;
        clip = DrawList.FullScreen;
        DrawList.Clear();
    }

    internal void EndPass()
    {
        if (groups.Count > 0)
        {
            world.Log.Error($"GUI pass ended with {groups.Count} group(s) still open; closing them");
            groups.Clear();
            offset = Vector2.Zero;
            clip = DrawList.FullScreen;
        }
        // A press that no control took clears the keyboard focus.
        if (input.PointerPressed && !pressTaken) focusId = 0;
        // Cleared at the end and not on the way in, so that the control holding the press can
        // still see its own id in the pass of the release. The second half drops a press whose
        // release did not arrive as an event.
        if (input.PointerReleased || (!input.PointerHeld && !input.PointerPressed)) activeId = 0;
        DrawList.SortByDepthDescending();
        inPass = false;
    }

    /// <summary>Scales a virtual canvas of the given size to the 800x480 screen.</summary>
    public void ScaleToCanvas(float width, float height) =>
        Matrix = Matrix3x2.CreateScale(Screen.Width / width, Screen.Height / height);

    /// <summary>A style of the current skin by name; a missing one is logged and the label style stands in.</summary>
    public GuiStyle Style(string name)
    {
        var s = Skin.FindStyle(name);
        if (s is not null) return s;
        world.Log.Error($"GUI style '{name}' is not in skin '{Skin.Name}'");
        return Skin.Label;
    }

    /// <summary>The size the style's text needs in GUI units (padding included).</summary>
    public Vector2 CalcSize(GuiStyle style, string text)
    {
        var size = FontSize(style);
        var m = FontMetrics.Measure(text, size, style.Bold);
        return new Vector2(m.X + style.Padding.Horizontal, m.Y + style.Padding.Vertical);
    }

    // ----- groups -----

    public void BeginGroup(Rect rect) => BeginGroup(rect, null, null, null);
    public void BeginGroup(Rect rect, GuiStyle style) => BeginGroup(rect, null, null, style);
    public void BeginGroup(Rect rect, string text, GuiStyle style) => BeginGroup(rect, text, null, style);
    public void BeginGroup(Rect rect, Texture2D image, GuiStyle style) => BeginGroup(rect, null, image, style);

    private void BeginGroup(Rect rect, string? text, Texture2D? image, GuiStyle? style)
    {
        if (!CheckPass()) return;
        if (style is not null)
        {
            rect = style.Fix(rect);
            DrawControl(rect, text, image, style, GuiControlState.Normal);
        }
        groups.Add((offset, clip));
        // The order matters: the background above and these bounds use the parent's offset, so the
        // offset may move only afterwards. A group at (10, 10) inside one at (100, 50) ends with
        // an offset of (110, 60).
        clip = Rect.Intersect(clip, ScreenBounds(rect));
        offset += rect.Position;
    }

    public void EndGroup()
    {
        if (!CheckPass()) return;
        if (groups.Count == 0)
        {
            world.Log.Error("GUI EndGroup without BeginGroup");
            return;
        }
        (offset, clip) = groups[^1];
        groups.RemoveAt(groups.Count - 1);
    }

    // ----- passive controls -----

    public void Box(Rect rect, string text) => Box(rect, text, Skin.Box);
    public void Box(Rect rect, Texture2D image) => Box(rect, image, Skin.Box);

    public void Box(Rect rect, string text, GuiStyle style)
    {
        if (CheckPass()) DrawControl(style.Fix(rect), text, null, style, GuiControlState.Normal);
    }

    public void Box(Rect rect, Texture2D image, GuiStyle style)
    {
        if (CheckPass()) DrawControl(style.Fix(rect), null, image, style, GuiControlState.Normal);
    }

    public void Label(Rect rect, string text) => Label(rect, text, Skin.Label);
    public void Label(Rect rect, Texture2D image) => Label(rect, image, Skin.Label);

    public void Label(Rect rect, string text, GuiStyle style)
    {
        if (CheckPass()) DrawControl(style.Fix(rect), text, null, style, GuiControlState.Normal);
    }

    public void Label(Rect rect, Texture2D image, GuiStyle style)
    {
        if (CheckPass()) DrawControl(style.Fix(rect), null, image, style, GuiControlState.Normal);
    }

    /// <summary>Draws a texture in the rectangle, tinted by <see cref="Color"/>.</summary>
    public void DrawTexture(Rect rect, Texture2D? texture, ScaleMode scaleMode = ScaleMode.StretchToFill, bool alphaBlend = true, float imageAspect = 0)
    {
        if (!CheckPass() || texture is null) return;
        var aspect = imageAspect > 0 ? imageAspect : (float)texture.Width / texture.Height;
        var uv = new Rect(0, 0, 1, 1);
        if (rect.Width > 0 && rect.Height > 0)
        {
            var rectAspect = rect.Width / rect.Height;
            if (scaleMode == ScaleMode.ScaleToFit)
            {
                // Fits the whole image inside and centres it. A square image in a 200x100
                // rectangle has aspect 1 against 2, so it becomes 100 wide and moves 50 to the
                // right.
                if (aspect > rectAspect)
                {
                    var h = rect.Width / aspect;
                    rect = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
                }
                else
                {
                    var w = rect.Height * aspect;
                    rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
                }
            }
            else if (scaleMode == ScaleMode.ScaleAndCrop)
            {
                // Keeps the rectangle and cuts the texture coordinates instead. A square image in
                // a 200x100 rectangle gives f = 0.5, so the middle half of its height is shown,
                // from v 0.25 to 0.75.
                if (aspect > rectAspect)
                {
                    var f = rectAspect / aspect;
                    uv = new Rect((1 - f) * 0.5f, 0, f, 1);
                }
                else
                {
                    var f = aspect / rectAspect;
                    uv = new Rect(0, (1 - f) * 0.5f, 1, f);
                }
            }
        }
        Quad(texture, rect, uv, Color, clip, alphaBlend ? BlendMode.Alpha : BlendMode.Opaque);
    }

    // ----- interactive controls -----

    public bool Button(Rect rect, string text) => Button(rect, text, null, Skin.Button);
    public bool Button(Rect rect, Texture2D image) => Button(rect, null, image, Skin.Button);
    public bool Button(Rect rect, string text, GuiStyle style) => Button(rect, text, null, style);
    public bool Button(Rect rect, Texture2D image, GuiStyle style) => Button(rect, null, image, style);

    private bool Button(Rect rect, string? text, Texture2D? image, GuiStyle style)
    {
        if (!CheckPass()) return false;
        rect = style.Fix(rect);
        // The id is taken even when the control is disabled, so switching Enabled does not
        // renumber the controls after it.
        var id = ++nextId;
        var inside = PointerIn(rect);
        var fired = false;
        if (Enabled)
        {
            // Taking the press before testing the release lets a press and release within one
            // frame still fire the button.
            TakePress(id, inside);
            if (input.PointerReleased && activeId == id) fired = inside;
        }
        // Dragging off a pressed button shows it as normal, and coming back shows it active again.
        // Hover is withheld while another control holds the press.
        var state = activeId == id && inside ? GuiControlState.Active : inside && Enabled && (activeId == 0 || activeId == id) ? GuiControlState.Hover : GuiControlState.Normal;
        DrawControl(rect, text, image, style, state);
        return fired;
    }

    public float HorizontalSlider(Rect rect, float value, float leftValue, float rightValue) =>
        HorizontalSlider(rect, value, leftValue, rightValue, Skin.HorizontalSlider, Skin.HorizontalSliderThumb);

    /// <summary>A slider from <paramref name="leftValue"/> to <paramref name="rightValue"/>; pressing anywhere on it moves the thumb there and drags it.</summary>
    public float HorizontalSlider(Rect rect, float value, float leftValue, float rightValue, GuiStyle slider, GuiStyle thumb)
    {
        if (!CheckPass()) return value;
        var id = ++nextId;
        var inside = PointerIn(rect);
        var thumbWidth = thumb.FixedWidth > 0 ? thumb.FixedWidth : Math.Min(rect.Height, rect.Width * 0.25f);
        // The thumb's left edge moves over this distance. The small floor prevents a division by
        // zero when the thumb is as wide as the slider.
        var travel = Math.Max(1e-3f, rect.Width - thumbWidth);
        var span = rightValue - leftValue;
        if (Enabled)
        {
            TakePress(id, inside);
            if (activeId == id && (input.PointerHeld || input.PointerPressed || input.PointerReleased))
            {
                // Half the thumb is taken off so that the thumb centres on the pointer. With the
                // slider at x 10 and 110 wide, a thumb of 10 and the pointer at 65, t = (65 - 10 -
                // 5) / 100 = 0.5. The clamp lets the pointer run past either end while dragging.
                var t = Math.Clamp((PointerPosition.X - rect.X - thumbWidth * 0.5f) / travel, 0f, 1f);
                var next = leftValue + span * t;
                if (next != value) Changed = true;
                value = next;
            }
        }
        // The left value may be the larger one, so the bounds are ordered before clamping. This
        // also pulls an out-of-range value from the caller into range, without setting Changed.
        var lo = Math.Min(leftValue, rightValue);
        var hi = Math.Max(leftValue, rightValue);
        value = Math.Clamp(value, lo, hi);

        var trackHeight = slider.FixedHeight > 0 ? Math.Min(slider.FixedHeight, rect.Height) : rect.Height;
        var track = new Rect(rect.X, rect.Y + (rect.Height - trackHeight) * 0.5f, rect.Width, trackHeight);
        DrawControl(track, null, null, slider, GuiControlState.Normal);
        var tn = span == 0 ? 0 : (value - leftValue) / span;
        var thumbHeight = thumb.FixedHeight > 0 ? thumb.FixedHeight : rect.Height;
        var thumbRect = new Rect(rect.X + travel * tn, rect.Y + (rect.Height - thumbHeight) * 0.5f, thumbWidth, thumbHeight);
        var state = activeId == id ? GuiControlState.Active : inside && Enabled && activeId == 0 ? GuiControlState.Hover : GuiControlState.Normal;
        DrawControl(thumbRect, null, null, thumb, state);
        return value;
    }

    public string TextField(Rect rect, string text, int maxLength = -1) => TextField(rect, text, maxLength, Skin.TextField);

    /// <summary>One line of editable text. While focused it takes typed characters, Backspace, Delete and the arrow keys.</summary>
    public string TextField(Rect rect, string text, int maxLength, GuiStyle style)
    {
        if (!CheckPass()) return text;
        text ??= "";
        rect = style.Fix(rect);
        var id = ++nextId;
        var inside = PointerIn(rect);
        if (Enabled && input.PointerPressed && !pressTaken && inside)
        {
            TakePress(id, inside);
            // TakePress has already cleared a focus held by another control but keeps this one's.
            // The caret thus jumps to the end when the field gains focus and stays put when a
            // focused field is pressed again.
            if (focusId != id) caret = text.Length;
            focusId = id;
        }
        var focused = focusId == id;
        if (focused && Enabled)
        {
            // The caller owns the string and may pass a shorter one than last time, so the caret
            // is brought back into range before it is used as an index.
            caret = Math.Clamp(caret, 0, text.Length);
            var edited = Edit(text, maxLength);
            // Edit hands back the same instance unless it removed or inserted something, so moving
            // the caret alone does not count as a change.
            if (!ReferenceEquals(edited, text))
            {
                Changed = true;
                text = edited;
            }
        }
        var state = focused ? GuiControlState.Focused : inside && Enabled ? GuiControlState.Hover : GuiControlState.Normal;
        DrawBackground(rect, style, state);
        DrawFieldText(rect, text, style, state, focused);
        return text;
    }

    /// <summary>
    /// Applies the frame's key presses first and its typed text second, whatever order they came
    /// in. It moves the caret field as it goes and returns the new string.
    /// </summary>
    private string Edit(string text, int maxLength)
    {
        // The caret steps over a surrogate pair, and a pair is deleted or inserted whole: half of one is no character.
        var keys = input.KeysPressed;
        if (keys is not null)
            foreach (var k in keys)
            {
                switch (k)
                {
                    case KeyCode.Backspace when caret > 0:
                        var before = CharBefore(text, caret);
                        text = text.Remove(caret - before, before);
                        caret -= before;
                        break;
                    case KeyCode.Delete when caret < text.Length:
                        text = text.Remove(caret, CharAfter(text, caret));
                        break;
                    case KeyCode.Left:
                        caret = Math.Max(0, caret - CharBefore(text, caret));
                        break;
                    case KeyCode.Right:
                        caret = Math.Min(text.Length, caret + CharAfter(text, caret));
                        break;
                }
            }
        var typed = input.TypedText;
        if (!string.IsNullOrEmpty(typed))
            for (var i = 0; i < typed.Length; i++)
            {
                var ch = typed[i];
                // Typed text may carry control characters such as a tab or line break; they are
                // skipped, and Backspace and Delete act through the keys above.
                if (char.IsControl(ch)) continue;
                var length = char.IsHighSurrogate(ch) && i + 1 < typed.Length && char.IsLowSurrogate(typed[i + 1]) ? 2 : 1;
                if (length == 1 && char.IsSurrogate(ch)) continue;
                // The limit counts UTF-16 units, and a negative one means no limit. With a limit
                // of 5 and 4 units present, a surrogate pair would make 6, so typing stops there
                // and the rest of the frame's text is dropped. Text already over the limit is not
                // shortened.
                if (maxLength >= 0 && text.Length + length > maxLength) break;
                text = text.Insert(caret, typed.Substring(i, length));
                caret += length;
                i += length - 1;
            }
        return text;
    }

    /// <summary>
    /// Number of UTF-16 units to step back over: for a letter followed by a surrogate pair it gives
    /// 2 at index 3, 1 at index 1 and 0 at the start. CharAfter mirrors it and gives 0 at the end.
    /// </summary>
    private static int CharBefore(string text, int at) =>
        at >= 2 && char.IsLowSurrogate(text[at - 1]) && char.IsHighSurrogate(text[at - 2]) ? 2 : at > 0 ? 1 : 0;

    private static int CharAfter(string text, int at) =>
        at + 1 < text.Length && char.IsHighSurrogate(text[at]) && char.IsLowSurrogate(text[at + 1]) ? 2 : at < text.Length ? 1 : 0;

    // ----- input -----

    private bool CheckPass()
    {
        // Every public drawing control asks here first. The error is logged once for the life of
        // this object, so a misplaced call does not flood the log each frame.
        if (inPass) return true;
        if (!warnedOutsidePass) world.Log.Error("GUI call outside the GUI pass ignored");
        warnedOutsidePass = true;
        return false;
    }

    /// <summary>
    /// Two spaces are in play: the clip is tested against the raw screen pointer, the rectangle
    /// against the pointer in GUI units. A control scrolled out of its group's clip therefore
    /// cannot be hit.
    /// </summary>
    private bool PointerIn(Rect rect) => clip.Contains(input.Pointer) && rect.Contains(PointerPosition);

    /// <summary>
    /// Gives the press to the first control that asks with the pointer inside, then blocks later
    /// ones through pressTaken. Any other control loses the keyboard focus, so pressing a button
    /// ends text editing.
    /// </summary>
    private void TakePress(int id, bool inside)
    {
        if (!input.PointerPressed || pressTaken || !inside) return;
        activeId = id;
        pressTaken = true;
        if (focusId != id) focusId = 0;
    }

    // ----- drawing -----

    private int FontSize(GuiStyle style) => style.FontSize > 0 ? style.FontSize : Skin.FontSize > 0 ? Skin.FontSize : 14;

    private Color Faded(Color c) => Enabled ? c : c.WithAlpha(c.A * 0.5f);

    /// <summary>
    /// Smallest upright box around the four transformed corners. All four are needed because a
    /// rotated or mirrored matrix can make any of them the extreme; under rotation the box is
    /// larger than the shape itself.
    /// </summary>
    private Rect ScreenBounds(Rect r)
    {
        var a = ToScreen(new Vector2(r.X, r.Y));
        var b = ToScreen(new Vector2(r.XMax, r.Y));
        var c = ToScreen(new Vector2(r.XMax, r.YMax));
        var d = ToScreen(new Vector2(r.X, r.YMax));
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// The offset is in GUI units and so goes in before the matrix: with a scale of 2 and an offset
    /// of (10, 0), the point (5, 5) lands on (30, 10).
    /// </summary>
    private Vector2 ToScreen(Vector2 gui) => Vector2.Transform(gui + offset, matrix);

    private void Quad(Texture2D? texture, Rect r, Rect uv, Color color, Rect clipRect, BlendMode blend = BlendMode.Alpha)
    {
        if (r.Width <= 0 || r.Height <= 0 || color.A <= 0) return;
        DrawList.AddQuad(texture, ToScreen(new Vector2(r.X, r.Y)), ToScreen(new Vector2(r.XMax, r.Y)), ToScreen(new Vector2(r.XMax, r.YMax)),
            ToScreen(new Vector2(r.X, r.YMax)), uv, color, clipRect, Depth, blend);
    }

    private void DrawControl(Rect rect, string? text, Texture2D? image, GuiStyle style, GuiControlState state)
    {
        DrawBackground(rect, style, state);
        var content = style.Padding.Remove(rect);
        content.X += style.ContentOffset.X;
        content.Y += style.ContentOffset.Y;
        var contentColor = Faded(Color * ContentColor);
        // Clips to the whole control, padding included, and still within the group's clip. The
        // background above uses the group's clip alone.
        var textClip = style.Clipping == TextClipping.Clip ? Rect.Intersect(clip, ScreenBounds(rect)) : clip;
        if (image is not null)
        {
            var imageRect = FitImage(content, image, style.Alignment, !string.IsNullOrEmpty(text));
            Quad(image, imageRect, new Rect(0, 0, 1, 1), contentColor, textClip);
            if (!string.IsNullOrEmpty(text))
                content = Rect.MinMax(imageRect.XMax + 2, content.Y, content.XMax, content.YMax);
        }
        if (!string.IsNullOrEmpty(text))
            DrawText(content, text, style, style.Alignment, style.TextColorFor(state) * contentColor, textClip, style.WordWrap, style.RichText);
    }

    private void DrawBackground(Rect rect, GuiStyle style, GuiControlState state)
    {
        var tex = style.BackgroundFor(state);
        if (tex is null || rect.Width <= 0 || rect.Height <= 0) return;
        var color = Faded(Color * BackgroundColor);
        var b = style.Border;
        if (b.Horizontal <= 0 && b.Vertical <= 0)
        {
            Quad(tex, rect, new Rect(0, 0, 1, 1), color, clip);
            return;
        }
        // Nine slices; borders shrink together when the rectangle is smaller than them.
        var kx = b.Horizontal > rect.Width ? rect.Width / b.Horizontal : 1f;
        var ky = b.Vertical > rect.Height ? rect.Height / b.Vertical : 1f;
        // Four cut positions per axis bound three slices. With borders of 10 shrunk by 0.5 in a
        // rectangle 10 wide at x 0, the cuts are 0, 5, 5 and 10; the middle column has no width
        // and Quad skips it.
        Span<float> xs = stackalloc float[] { rect.X, rect.X + b.Left * kx, rect.XMax - b.Right * kx, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + b.Top * ky, rect.YMax - b.Bottom * ky, rect.YMax };
        Span<float> us = stackalloc float[] { 0, b.Left / tex.Width, 1 - b.Right / tex.Width, 1 };
        Span<float> vs = stackalloc float[] { 0, b.Top / tex.Height, 1 - b.Bottom / tex.Height, 1 };
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var r = Rect.MinMax(xs[i], ys[j], xs[i + 1], ys[j + 1]);
            var uv = Rect.MinMax(us[i], vs[j], us[i + 1], vs[j + 1]);
            Quad(tex, r, uv, color, clip);
        }
    }

    private static Rect FitImage(Rect content, Texture2D image, TextAnchor align, bool withText)
    {
        float w = image.Width, h = image.Height;
        // Shrinks an image to fit but does not enlarge it. Padding larger than the control makes
        // the content size negative, and the next line turns that into an empty image.
        var k = Math.Min(1f, Math.Min(content.Width / w, content.Height / h));
        if (k < 0) k = 0;
        w *= k;
        h *= k;
        // Alignment values run in rows of three, so the remainder is the column and the quotient
        // the row. Value 5 gives column 2 and row 1: right edge, middle height. An image with text
        // beside it is pinned to the left.
        var col = withText ? 0 : (int)align % 3;
        var row = (int)align / 3;
        var x = content.X + (content.Width - w) * 0.5f * col;
        var y = content.Y + (content.Height - h) * 0.5f * row;
        return new Rect(x, y, w, h);
    }

    /// <summary>Lays text out in <paramref name="area"/> at the style's size, aligned, shifted left by <paramref name="scrollX"/>.</summary>
    private void DrawText(Rect area, string text, GuiStyle style, TextAnchor alignment, Color color, Rect textClip, bool wrap, bool rich,
        float scrollX = 0)
    {
        // Lengths of the transformed axes, which give the scale even when the matrix rotates. Text
        // is measured at its screen size and the results are divided back into GUI units for
        // alignment.
        var sx = new Vector2(matrix.M11, matrix.M12).Length();
        var sy = new Vector2(matrix.M21, matrix.M22).Length();
        if (sx <= 0 || sy <= 0) return;
        var size = FontSize(style);
        var screenSize = size * sy;
        layout.Build(text, rich, style.Bold, screenSize, FontMetrics, wrap ? area.Width * sx : 0);
        var lineStep = FontMetrics.LineHeight(screenSize) / sy;
        var blockHeight = size + (layout.LineCount - 1) * lineStep;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = area.Y + (area.Height - blockHeight) * 0.5f * row;
        var xAxis = new Vector2(matrix.M11, matrix.M12) / sx;
        var rotation = MathF.Atan2(matrix.M12, matrix.M11) * MathUtil.Rad2Deg;
        foreach (var run in layout.Runs)
        {
            var lineWidth = layout.LineWidths[run.Line] / sx;
            var x = area.X + (area.Width - lineWidth) * 0.5f * col - scrollX;
            // The line's start is in GUI units, but run.X was measured at screen size, so it is
            // added after the transform, along the direction of the rotated x axis.
            var start = ToScreen(new Vector2(x, top + run.Line * lineStep)) + xAxis * run.X;
            // A colour tag replaces the style's colour and tint but keeps their alpha, so tagged
            // text still fades with a disabled control.
            var runColor = run.HasColor ? new Color(run.Color.R, run.Color.G, run.Color.B, run.Color.A) * new Color(1, 1, 1, color.A) : color;
            DrawList.AddText(text, run.Start, run.Length, start, screenSize, rotation, run.Bold, runColor, textClip, Depth);
        }
    }

    private void DrawFieldText(Rect rect, string text, GuiStyle style, GuiControlState state, bool focused)
    {
        var content = style.Padding.Remove(rect);
        var sx = new Vector2(matrix.M11, matrix.M12).Length();
        var sy = new Vector2(matrix.M21, matrix.M22).Length();
        var size = FontSize(style);
        // Keep the caret in view: shift the text left once it passes the right edge.
        var caretX = focused ? FontMetrics.Measure(text.AsSpan(0, Math.Clamp(caret, 0, text.Length)), size * sy, style.Bold).X / Math.Max(sx, 1e-6f) : 0;
        // With the caret at 130 in a field 100 wide the text moves 30 to the left, which puts the
        // caret on the right edge.
        var scroll = Math.Max(0, caretX - content.Width);
        var fieldClip = Rect.Intersect(clip, ScreenBounds(content));
        var color = style.TextColorFor(state) * Faded(Color * ContentColor);
        var alignment = style.Alignment;
        // Scrolling is measured from the left edge, so the alignment falls back to the left column
        // of the same row: value 5 becomes 3.
        if (focused && scroll > 0) alignment = (TextAnchor)((int)alignment / 3 * 3);
        DrawText(content, text, style, alignment, color, fieldClip, false, false, scroll);
        // Blinks by half seconds: the caret shows while the doubled time has an even whole part,
        // from 0 to 0.5 s, and hides from 0.5 to 1 s.
        if (!focused || ((long)(world.Time.RealSinceStart * 2) & 1) == 1) return;
        var row = (int)alignment / 3;
        var caretTop = content.Y + (content.Height - size) * 0.5f * row;
        var col = (int)alignment % 3;
        var textWidth = FontMetrics.Measure(text, size * sy, style.Bold).X / Math.Max(sx, 1e-6f);
        // Repeats the line start that DrawText works out, then adds the caret's distance; a change
        // to the alignment there must be made here too, or the caret drifts from the text.
        var x = content.X + (content.Width - textWidth) * 0.5f * col - scroll + caretX;
        Quad(null, new Rect(x, caretTop, Math.Max(1f, 1.5f / sx), size), new Rect(0, 0, 1, 1), color, fieldClip);
    }
}
