using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Gives the rendered object a random material, texture and colour from the scene's lists when it starts.</summary>
public class RandomLook : Script
{
    public bool randommaterial;
    public bool randomtexture;
    public bool randomcolor;
    public Material[] materials = Array.Empty<Material>();
    public Texture2D[] textures = Array.Empty<Texture2D>();
    public Color[] colors = Array.Empty<Color>();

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
        if (randommaterial && materials.Length > 0) RandomMaterial();
        if (randomtexture && textures.Length > 0) RandomTexture();
        if (randomcolor) RandomColor(colors.Length > 0);
        return null;
    }

    public void RandomMaterial()
    {
        if (Renderer is { } r && materials.Length > 0) r.Material = materials[Random.Range(0, materials.Length)];
    }

    public void RandomTexture()
    {
        if (Renderer is { Material: { } m } && textures.Length > 0) m.Texture = textures[Random.Range(0, textures.Length)];
    }

    public void RandomColor(bool preset)
    {
        if (Renderer is not { Material: { } m }) return;
        if (preset && colors.Length > 0)
        {
            m.Color = colors[Random.Range(0, colors.Length)];
            return;
        }
        var red = Random.Value;
        var green = Random.Value;
        var blue = Random.Value;
        m.Color = new Color(red, green, blue, 1f);
    }
}
