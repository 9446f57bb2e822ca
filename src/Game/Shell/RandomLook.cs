/*
 * Changes the look of one mesh renderer in up to three steps, all run from OnStart and each
 * switched on by its own flag. Each step fetches the renderer anew and does nothing without it.
 * The texture and colour steps write to the material the renderer holds at that moment, so they
 * depend on the material step having run before them.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Gives the rendered object a random material, texture and colour from the scene's lists when it starts.</summary>
public class RandomLook : Script
{
    public bool RandomizeMaterial;
    public bool RandomizeTexture;
    public bool RandomizeColor;
    public Material[] Materials = Array.Empty<Material>();
    public Texture2D[] Textures = Array.Empty<Texture2D>();
    public Color[] Colors = Array.Empty<Color>();

    private MeshRenderer? Renderer
    {
        get
        {
            var r = GetComponent<MeshRenderer>();
            if (r is null) Log.Error($"RandomLook on '{Name}' has no mesh renderer");
            return r;
        }
    }

    protected override IEnumerator? OnStart()
    {
        // Material first, so a drawn texture and colour land on the drawn material.
        if (RandomizeMaterial && Materials.Length > 0) RandomMaterial();
        if (RandomizeTexture && Textures.Length > 0) RandomTexture();
        // Unlike the two lists above, an empty Colors does not cancel the step: the flag passed on
        // is false, and RandomColor mixes a colour from three random channels with alpha 1.
        if (RandomizeColor) RandomColor(Colors.Length > 0);
        return null;
    }

    private void RandomMaterial()
    {
        if (Renderer is { } r && Materials.Length > 0) r.Material = Materials[Random.Range(0, Materials.Length)];
    }

    private void RandomTexture()
    {
        if (Renderer is { Material: { } m } && Textures.Length > 0) m.Texture = Textures[Random.Range(0, Textures.Length)];
    }

    private void RandomColor(bool preset)
    {
        if (Renderer is not { Material: { } m }) return;
        if (preset && Colors.Length > 0)
        {
            m.Color = Colors[Random.Range(0, Colors.Length)];
            return;
        }
        var red = Random.Value;
        var green = Random.Value;
        var blue = Random.Value;
        m.Color = new Color(red, green, blue, 1f);
    }
}
