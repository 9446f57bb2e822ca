using System.Numerics;

namespace Tamber.Platform;

/// <summary>
/// Triangles in local space, split into sub-meshes (one material each). Front faces wind clockwise as
/// seen from the camera; back faces are culled unless the material is double sided.
/// </summary>
public sealed class Mesh
{
    private readonly List<int[]> subMeshes = new() { Array.Empty<int>() };

    public string Name { get; set; } = "";
    public Vector3[] Vertices { get; set; } = Array.Empty<Vector3>();

    /// <summary>Texture coordinates, (0, 0) at the texture's top left; empty means all (0, 0).</summary>
    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();

    /// <summary>Per-vertex colours multiplied with the material; empty means white.</summary>
    public Color[] Colors { get; set; } = Array.Empty<Color>();

    /// <summary>Per-vertex normals for lighting; empty means each triangle's own face normal.</summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public int SubMeshCount
    {
        get => subMeshes.Count;
        set
        {
            value = Math.Max(1, value);
            while (subMeshes.Count > value) subMeshes.RemoveAt(subMeshes.Count - 1);
            while (subMeshes.Count < value) subMeshes.Add(Array.Empty<int>());
        }
    }

    /// <summary>All triangles of sub-mesh 0; setting makes it the only sub-mesh.</summary>
    public int[] Triangles
    {
        get => subMeshes[0];
        set
        {
            SubMeshCount = 1;
            SetTriangles(value, 0);
        }
    }

    public int[] GetTriangles(int subMesh) => subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"triangle list of {triangles.Length} indices is not a multiple of 3");
        if (subMesh >= subMeshes.Count) SubMeshCount = subMesh + 1;
        subMeshes[subMesh] = triangles;
    }

    public void Clear()
    {
        Vertices = Array.Empty<Vector3>();
        Uv = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>();
        Normals = Array.Empty<Vector3>();
        subMeshes.Clear();
        subMeshes.Add(Array.Empty<int>());
    }

    /// <summary>Smooth normals: the area-weighted face normals around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[Vertices.Length];
        foreach (var tris in subMeshes)
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                var n = FaceNormal(Vertices[tris[i]], Vertices[tris[i + 1]], Vertices[tris[i + 2]], normalize: false);
                normals[tris[i]] += n;
                normals[tris[i + 1]] += n;
                normals[tris[i + 2]] += n;
            }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i] == Vector3.Zero ? -Vector3.UnitZ : Vector3.Normalize(normals[i]);
        Normals = normals;
    }

    public Bounds Bounds
    {
        get
        {
            if (Vertices.Length == 0) return default;
            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            return Bounds.FromMinMax(min, max);
        }
    }

    /// <summary>Outward normal of a clockwise-front triangle (left-handed: +Z away from the viewer).</summary>
    internal static Vector3 FaceNormal(Vector3 a, Vector3 b, Vector3 c, bool normalize = true)
    {
        // Seen from -Z (the default camera), a clockwise triangle gives (b - a) x (c - a) pointing at the viewer.
        var n = Vector3.Cross(b - a, c - a);
        return normalize && n != Vector3.Zero ? Vector3.Normalize(n) : n;
    }
}

/// <summary>How a mesh's surface looks: a texture and a colour, lit by the scene's directional light unless unlit.</summary>
public sealed class Material
{
    public Material() { }

    public Material(Material other)
    {
        Name = other.Name;
        Texture = other.Texture;
        Color = other.Color;
        Unlit = other.Unlit;
        DoubleSided = other.DoubleSided;
        TextureScale = other.TextureScale;
        TextureOffset = other.TextureOffset;
    }

    public string Name { get; set; } = "";
    public Texture2D? Texture { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool Unlit { get; set; }
    public bool DoubleSided { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; } = Vector2.Zero;
}

/// <summary>Draws a mesh with one material per sub-mesh (the last material serves any extra sub-meshes).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }
    public Material[] Materials { get; set; } = Array.Empty<Material>();

    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => Materials = value is null ? Array.Empty<Material>() : new[] { value };
    }
}

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. Lit materials use the first enabled directional light: colour × (ambient + intensity × max(0, n·l)).
/// Point and spot lights are kept for scripts that animate them but do not shade meshes.
/// </summary>
public sealed class Light : Component
{
    public LightType Type { get; set; } = LightType.Directional;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 30f;

    /// <summary>Light that reaches faces turned away from the light.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.35f);
}
