namespace Tamber.Platform;

/// <summary>
/// A sprite that can be clicked: a press and release inside raises <see cref="Control.Click"/> and
/// the signal "OnClick" to the other scripts of its object. Shows <see cref="PressedSprite"/> while
/// held and <see cref="HoverSprite"/> under the pointer, when they are set. Its text, if any, is
/// drawn centred over the sprite.
/// </summary>
public class ButtonControl : SpriteControl
{
    private string text = "";
    private bool pressed;
    private bool hover;

    public string HoverSprite { get; set; } = "";
    public string PressedSprite { get; set; } = "";

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (value == text) return;
            text = value;
            Invalidate();
        }
    }

    public float FontSize { get; set; } = 20f;
    public Color TextColor { get; set; } = Color.White;
    public bool Bold { get; set; } = true;

    public bool IsPressed => pressed;

    protected internal override void OnMouseEnter(ControlPointerEvent e)
    {
        hover = true;
        Invalidate();
    }

    protected internal override void OnMouseLeave(ControlPointerEvent e)
    {
        hover = false;
        Invalidate();
    }

    protected internal override void OnMouseDown(ControlPointerEvent e)
    {
        pressed = true;
        Invalidate();
        base.OnMouseDown(e);
    }

    protected internal override void OnMouseUp(ControlPointerEvent e)
    {
        pressed = false;
        Invalidate();
        base.OnMouseUp(e);
    }

    protected override void OnVisibilityChanged()
    {
        pressed = false;
        hover = false;
    }

    protected internal override void OnRebuildRenderData(ControlRenderData data)
    {
        var a = Atlas;
        var name = pressed && PressedSprite.Length > 0 ? PressedSprite : hover && HoverSprite.Length > 0 ? HoverSprite : SpriteName;
        if (a?[name] is { } s)
        {
            var rect = new Rect(0, 0, Width, Height);
            if (s.IsSliced) data.AddSlicedSprite(a, s, rect, Color);
            else data.AddSprite(a, s, rect, Color, FlipX, FlipY);
        }
        if (text.Length == 0) return;
        var m = World.Gui.FontMetrics.Measure(text, FontSize, Bold);
        var pos = new System.Numerics.Vector2((Width - m.X) * 0.5f, (Height - FontSize) * 0.5f + (pressed ? 2 : 0));
        data.AddText(text, pos + new System.Numerics.Vector2(1.5f, 1.5f), FontSize, new Color(0, 0, 0, 0.55f), Bold);
        data.AddText(text, pos, FontSize, TextColor, Bold);
    }
}
