using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// Die templates ("Prefabs/d6", "Prefabs/d10") and die materials ("Materials/d6/d6-red-dots" for
/// each colour) by resource path. The pictures behind them are drawn once per run.
/// </summary>
public static class DiceResources
{
    /// <summary>Mass of a die; with the throw's impulse of 90 to 160 it leaves at 18 to 32 units a second.</summary>
    public const float DieMass = 5f;

    private static readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal)
    {
        ["Prefabs/d6"] = new Template("d6", go => BuildDie<SixSidedDie>(go, DiceArt.Shared, art => art.Cube)),
        ["Prefabs/d10"] = new Template("d10", go => BuildDie<TenSidedDie>(go, DiceArt.Shared, art => art.D10)),
    };

    public static Template? Template(string path) => templates.TryGetValue(path, out var t) ? t : null;

    /// <summary>"Materials/d6/d6-COLOUR-dots" for the colours of <see cref="DiceArt.Colours"/>; null for anything else.</summary>
    public static Material? Material(string path)
    {
        const string Prefix = "Materials/d6/d6-";
        const string Suffix = "-dots";
        if (!path.StartsWith(Prefix, StringComparison.Ordinal) || !path.EndsWith(Suffix, StringComparison.Ordinal)) return null;
        var colour = path[Prefix.Length..^Suffix.Length];
        var atlas = DiceArt.Shared.FaceAtlas(colour);
        return atlas is null ? null : new Material { Name = path[(path.LastIndexOf('/') + 1)..], Texture = atlas };
    }

    /// <summary>A die on <paramref name="go"/>; without art (the practice throws) the same components come without meshes and pictures.</summary>
    internal static void BuildDie<T>(GameObject go, DiceArt? art, Func<DiceArt, Mesh> mesh) where T : Die, new()
    {
        go.Tag = "Die";
        go.Add(new MeshRenderer { Mesh = art is null ? null : mesh(art), Material = art?.PlainDie, SortingOrder = DiceScene.DiceOrder });
        go.Add(new BoxCollider { Size = Vector3.One });
        go.Add(new Rigidbody { Mass = DieMass, Friction = 0.45f, Restitution = 0.35f, LinearDamping = 0.004f, AngularDamping = 0.01f });
        go.Add(new T());
        var shadow = go.World.CreateObject("shadow", go);
        shadow.Add(new MeshRenderer
        {
            Mesh = art?.ShadowQuad, SortingOrder = DiceScene.ShadowOrder,
            Material = new Material { Name = "die shadow", Texture = art?.Shadow, Unlit = true },
        });
        shadow.AddComponent<DieShadow>();
    }
}
