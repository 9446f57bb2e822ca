using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Tunes the light on its object from three on-screen sliders: intensity, hue and, for a spot light, its angle.</summary>
public class LightControl : Script
{
    private float light_intensity = 0.5f;
    private float light_color = 0.5f;
    private float light_spotangle = 30f;

    protected override void OnFrame()
    {
        if (GetComponent<Light>() is not { } light) return;
        ColorPick();
        light.Intensity = light_intensity;
        if (light.Type == LightType.Spot) light.SpotAngle = light_spotangle;
    }

    private void ColorPick()
    {
        if (GetComponent<Light>() is { } light) light.Color = Hue(light_color);
    }

    /// <summary>A hue ramp over 0..5: red, yellow, green, cyan, blue, magenta.</summary>
    public static Color Hue(float c) => c switch
    {
        <= 1 => new Color(1, c, 0, 1),
        <= 2 => new Color(2 - c, 1, 0, 1),
        <= 3 => new Color(0, 1, c - 2, 1),
        <= 4 => new Color(0, 4 - c, 1, 1),
        _ => new Color(c - 4, 0, 1, 1),
    };

    protected override void OnGui()
    {
        if (GetComponent<Light>() is not { } light) return;
        var gui = World.Gui;
        light_intensity = gui.HorizontalSlider(new Rect(50, 25, 100, 30), light_intensity, 0f, 1f);
        light_color = gui.HorizontalSlider(new Rect(50, 75, 100, 30), light_color, 0f, 5f);
        if (light.Type == LightType.Spot)
            light_spotangle = gui.HorizontalSlider(new Rect(50, 125, 100, 30), light_spotangle, 20f, 50f);
    }
}
