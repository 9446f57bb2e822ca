using System.Numerics;

namespace Tamber.Platform;

/// <summary>Text in the control's rectangle, aligned, one run per line ('\n' breaks lines). The pointer passes through it.</summary>
public class LabelControl : Control
{
    private string text = "";
    private float fontSize = 18f;
    private Color color = Color.White;
    private Color? shadow;
    private bool bold;
    private TextAnchor alignment = TextAnchor.MiddleCenter;
    private bool shrinkToFit;

    public LabelControl() => IsInteractive = false;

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

    /// <summary>Line height in GUI pixels.</summary>
    public float FontSize
    {
        get => fontSize;
        set => SetAndInvalidate(ref fontSize, value);
    }

    public Color Color
    {
        get => color;
        set => SetAndInvalidate(ref color, value);
    }

    /// <summary>A copy drawn 2 px down-right behind the text; null for none.</summary>
    public Color? Shadow
    {
        get => shadow;
        set
        {
            shadow = value;
            Invalidate();
        }
    }

    public bool Bold
    {
        get => bold;
        set => SetAndInvalidate(ref bold, value);
    }

    /// <summary>Draws the text smaller when its longest line is wider than the control.</summary>
    public bool ShrinkToFit
    {
        get => shrinkToFit;
        set => SetAndInvalidate(ref shrinkToFit, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => SetAndInvalidate(ref alignment, value);
    }

    /// <summary>Measures text; the window's real font metrics when the world has them.</summary>
    protected IFontMetrics Metrics => World.Gui.FontMetrics;

    protected internal override void OnRebuildRenderData(ControlRenderData data)
    {
        if (text.Length == 0) return;
        var lines = text.Split('\n');
        var size = fontSize;
        if (shrinkToFit && Width > 0)
        {
            var widest = lines.Max(l => Metrics.Measure(l, size, bold).X);
            if (widest > Width) size *= Width / widest;
        }
        var step = Metrics.LineHeight(size);
        var block = size + (lines.Length - 1) * step;
        var col = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = (Height - block) * 0.5f * row;
        for (var i = 0; i < lines.Length; i++)
        {
            var w = Metrics.Measure(lines[i], size, bold).X;
            var pos = new Vector2((Width - w) * 0.5f * col, top + i * step);
            if (shadow is { } sh) data.AddText(lines[i], pos + new Vector2(2, 2), size, sh, bold);
            data.AddText(lines[i], pos, size, color, bold);
        }
    }
}
