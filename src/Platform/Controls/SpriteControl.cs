namespace Tamber.Platform;

/// <summary>A sprite of an atlas by name, stretched over the control (nine-sliced when it has a border).</summary>
public class SpriteControl : Control
{
    private SpriteAtlas? atlas;
    private string spriteName = "";
    private Color color = Color.White;
    private float fillAmount = 1f;

    /// <summary>The control's atlas, else its manager's default atlas.</summary>
    public SpriteAtlas? Atlas
    {
        get => atlas ?? Manager?.DefaultAtlas;
        set
        {
            if (ReferenceEquals(value, atlas)) return;
            atlas = value;
            Invalidate();
        }
    }

    public string SpriteName
    {
        get => spriteName;
        set
        {
            value ??= "";
            if (value == spriteName) return;
            spriteName = value;
            Invalidate();
        }
    }

    public Color Color
    {
        get => color;
        set => SetAndInvalidate(ref color, value);
    }

    /// <summary>0..1 of the width shown, from the left (plain sprites only).</summary>
    public float FillAmount
    {
        get => fillAmount;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (value == fillAmount) return;
            fillAmount = value;
            Invalidate();
        }
    }

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    public AtlasSprite? Sprite => Atlas?[spriteName];

    /// <summary>Makes the control as big as its sprite's pixels.</summary>
    public void MakePixelPerfect()
    {
        if (Sprite is { } s) Size = s.SizeInPixels;
    }

    protected internal override void OnRebuildRenderData(ControlRenderData data)
    {
        var a = Atlas;
        var s = a?[spriteName];
        if (a is null || s is null) return;
        var rect = new Rect(0, 0, Width, Height);
        if (s.IsSliced) data.AddSlicedSprite(a, s, rect, color);
        else data.AddSprite(a, s, rect, color, FlipX, FlipY, fillAmount);
    }
}
