using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Cards;

/// <summary>
/// Turns a card definition into one procedural mesh: the paper blank with rounded corners, the
/// printed face and corner marks, and the back. The card lies in the local x-y plane, front toward -z.
/// </summary>
public class Card : Script
{
    public CardDef? Definition;

    private bool m_built;
    private bool m_flying;
    private float m_flyTime;
    private float m_flyDuration;
    private Vector3 m_flySource;
    private Vector3 m_flyTarget;

    private static readonly int[] patternBits = { 0, 128, 8194, 8322, 20485, 20613, 20805, 20821, 21845, 23213, 121389 };

    private static readonly Vector2[] patternPos =
    {
        new(0.25f, 0.1f), new(0.5f, 0.1f), new(0.75f, 0.1f),
        new(0.25f, 0.4f), new(0.5f, 0.3f), new(0.75f, 0.4f),
        new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f),
        new(0.25f, 0.6f), new(0.5f, 0.7f), new(0.75f, 0.6f),
        new(0.25f, 0.9f), new(0.5f, 0.9f), new(0.75f, 0.9f),
        new(0.5f, 0.25f), new(0.5f, 0.75f),
    };

    private static Material? LastMat;

    private static readonly Vector2 TextSize = new(0.175f, 0.175f);
    private static readonly Vector2 SymbolSize = new(0.25f, 0.25f);
    private const float PrintZ = -0.01f;

    public CardAtlas? Atlas => Definition?.Atlas;
    public CardStock? Stock => Definition?.Stock;

    /// <summary>Whether the mesh has been built (a failed build counts).</summary>
    public bool Built => m_built;

    /// <summary>Whether the card is on its way to its target.</summary>
    public bool Flying => m_flying;

    private sealed class SubMesh
    {
        public readonly List<Vector3> VertexList = new();
        public readonly List<int> IndexList = new();
        public readonly List<Vector2> TexCoords = new();
        public readonly List<Color> Colors = new();

        public void AddVertex(Vector3 v, Vector2 uv, Color color)
        {
            VertexList.Add(v);
            TexCoords.Add(uv);
            Colors.Add(color);
        }

        public void AddTriangle(int a, int b, int c)
        {
            IndexList.Add(a);
            IndexList.Add(b);
            IndexList.Add(c);
        }
    }

    private sealed class CardMesh
    {
        public readonly List<Material> Materials = new();
        public readonly List<SubMesh> MeshList = new();

        public SubMesh NewSubMesh(Material mat)
        {
            var sub = new SubMesh();
            MeshList.Add(sub);
            Materials.Add(mat);
            return sub;
        }

        public List<Vector3> GetCombinedVertices() => MeshList.SelectMany(m => m.VertexList).ToList();
        public List<Vector2> GetCombinedTexCoords() => MeshList.SelectMany(m => m.TexCoords).ToList();
        public List<Color> GetCombinedColors() => MeshList.SelectMany(m => m.Colors).ToList();
    }

    // ----- building blocks -----

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static Vector2 UV(CardShape shape, float tu, float tv) =>
        new(Lerp(shape.Min.X, shape.Max.X, tu), Lerp(shape.Min.Y, shape.Max.Y, tv));

    private static void VertexUV(SubMesh data, CardShape shape, Vector3 pos, Vector2 uv) => data.AddVertex(pos, uv, Color.White);

    private static void Square(SubMesh data, CardShape shape, Vector3 pos, Vector2 size, Color color)
    {
        var n = data.VertexList.Count;
        data.AddVertex(pos + new Vector3(-size.X, size.Y, 0), shape.UV0, color);
        data.AddVertex(pos + new Vector3(size.X, size.Y, 0), shape.UV1, color);
        data.AddVertex(pos + new Vector3(size.X, -size.Y, 0), shape.UV2, color);
        data.AddVertex(pos + new Vector3(-size.X, -size.Y, 0), shape.UV3, color);
        data.AddTriangle(n, n + 1, n + 2);
        data.AddTriangle(n, n + 2, n + 3);
    }

    private static void Square4(SubMesh data, CardShape shape, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, Color color, bool vflip, bool hflip)
    {
        var n = data.VertexList.Count;
        Vector2 t0, t1, t2, t3;
        if (!vflip && !hflip) (t0, t1, t2, t3) = (shape.UV0, shape.UV1, shape.UV2, shape.UV3);
        else if (!vflip) (t0, t1, t2, t3) = (shape.UV1, shape.UV0, shape.UV3, shape.UV2);
        else if (!hflip) (t0, t1, t2, t3) = (shape.UV3, shape.UV2, shape.UV1, shape.UV0);
        else (t0, t1, t2, t3) = (shape.UV2, shape.UV3, shape.UV0, shape.UV1);
        data.AddVertex(v0, t0, color);
        data.AddVertex(v1, t1, color);
        data.AddVertex(v2, t2, color);
        data.AddVertex(v3, t3, color);
        data.AddTriangle(n, n + 1, n + 2);
        data.AddTriangle(n, n + 2, n + 3);
    }

    private static void Square5(SubMesh data, CardShape shape, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3, Vector3 v4, Color color, bool flip)
    {
        var n = data.VertexList.Count;
        if (flip)
        {
            data.AddVertex(v0, shape.UV0, color);
            data.AddVertex(v1, shape.UV1, color);
            data.AddVertex(v2, shape.UV2, color);
            data.AddVertex(v3, shape.UV3, color);
        }
        else
        {
            data.AddVertex(v0, shape.UV3, color);
            data.AddVertex(v1, shape.UV2, color);
            data.AddVertex(v2, shape.UV1, color);
            data.AddVertex(v3, shape.UV0, color);
        }
        data.AddVertex(v4, new Vector2(shape.Min.X, (shape.Min.Y + shape.Max.Y) / 2), color);
        data.AddTriangle(n + 4, n, n + 1);
        data.AddTriangle(n + 4, n + 1, n + 2);
        data.AddTriangle(n + 4, n + 2, n + 3);
    }

    private void BuildCorner3(SubMesh data, CardShape shape, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        var smooth = Stock!.Smooth;
        var n = data.VertexList.Count;
        VertexUV(data, shape, v0, UV(shape, 0, 0));
        VertexUV(data, shape, v1, UV(shape, 0, 1));
        VertexUV(data, shape, v2, UV(shape, 1, 0));
        for (var k = 1; k <= smooth; k++)
        {
            var a = 1.5707964f / (smooth + 1) * k;
            var (sin, cos) = (MathF.Sin(a), MathF.Cos(a));
            data.AddVertex(v0 + sin * (v2 - v0) + cos * (v1 - v0), UV(shape, sin, cos), Color.White);
        }
        for (var i = 0; i <= smooth; i++)
        {
            var p = i == 0 ? n + 1 : n + i + 2;
            var q = i < smooth ? n + i + 3 : n + 2;
            data.AddTriangle(n, p, q);
        }
    }

    // ----- sub-meshes and materials -----

    private static bool SameShader(Material a, Material b) => a.Unlit == b.Unlit && a.DoubleSided == b.DoubleSided;

    private SubMesh? GetMesh(CardMesh card, Dictionary<Texture2D, SubMesh> table, CardShape? shape)
    {
        if (shape is null) return null;
        if (shape.Image is null)
        {
            // Shapes are grouped by texture; one without a texture cannot be drawn.
            Log.Error("Shape '" + shape.Id + "' has no texture.");
            return null;
        }
        if (table.TryGetValue(shape.Image, out var found)) return found;
        var baseMat = Stock!.DefaultMaterial!;
        SubMesh sub;
        if (LastMat is not null && LastMat.Texture == shape.Image && SameShader(LastMat, baseMat))
        {
            sub = card.NewSubMesh(LastMat);
        }
        else
        {
            LastMat = new Material(baseMat) { Texture = shape.Image, Name = baseMat.Name + " " + shape.Image.Name };
            sub = card.NewSubMesh(LastMat);
        }
        table[shape.Image] = sub;
        return sub;
    }

    public bool IsValid() => Definition is { Atlas: not null, Stock: { DefaultMaterial: not null } };

    public Mesh SetupMesh()
    {
        // The engine's mesh renderer both holds and draws the mesh.
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var mesh = new Mesh { Name = "Card" };
        renderer.Mesh = mesh;
        return mesh;
    }

    public void Rebuild()
    {
        if (!IsValid())
        {
            Log.Error("The card definition is not valid.");
            return;
        }
        var def = Definition!;
        var stock = def.Stock;
        var atlas = def.Atlas;
        stock.Validate();
        var table = new Dictionary<Texture2D, SubMesh>();
        var card = new CardMesh();

        var paper = atlas.FindById(stock.Paper);
        if (paper is null)
        {
            Log.Error("Paper does not exist in atlas = " + atlas.Name + "::" + stock.Paper);
            return;
        }
        var paperMesh = GetMesh(card, table, paper);
        if (paperMesh is null) return;

        var hx = stock.Size.X * 0.5f;
        var hy = stock.Size.Y * 0.5f;
        var ix = hx - stock.Border.X;
        var iy = hy - stock.Border.Y;
        var A = new Vector3(-ix, iy, 0);
        var B = new Vector3(ix, iy, 0);
        var C = new Vector3(ix, -iy, 0);
        var D = new Vector3(-ix, -iy, 0);
        var E = new Vector3(-ix, hy, 0);
        var F = new Vector3(ix, hy, 0);
        var G = new Vector3(hx, iy, 0);
        var H = new Vector3(hx, -iy, 0);
        var I = new Vector3(ix, -hy, 0);
        var J = new Vector3(-ix, -hy, 0);
        var K = new Vector3(-hx, -iy, 0);
        var L = new Vector3(-hx, iy, 0);
        var M = new Vector3(-ix, 0, 0);
        var N = new Vector3(ix, 0, 0);
        var white = Color.White;

        if (stock.Smooth < 1)
        {
            Square4(paperMesh, paper, new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), new Vector3(-hx, -hy, 0), white, false, false);
        }
        else
        {
            Square4(paperMesh, paper, A, B, C, D, white, false, false);
            Square4(paperMesh, paper, E, F, B, A, white, false, false);
            Square4(paperMesh, paper, B, G, H, C, white, false, false);
            Square4(paperMesh, paper, D, C, I, J, white, false, false);
            Square4(paperMesh, paper, L, A, D, K, white, false, false);
            BuildCorner3(paperMesh, paper, A, L, E);
            BuildCorner3(paperMesh, paper, B, F, G);
            BuildCorner3(paperMesh, paper, C, H, I);
            BuildCorner3(paperMesh, paper, D, J, K);
        }

        BuildFace(card, table, hx, iy, ix, A, B, C, D, M, N);

        if (stock.TwoSided && atlas.FindById(stock.Back) is { } back && GetMesh(card, table, back) is { } backMesh)
        {
            Square4(backMesh, back, B, A, M, N, white, false, false);
            Square4(backMesh, back, N, M, D, C, white, true, true);
            Square4(backMesh, paper, F, E, A, B, white, false, false);
            Square5(backMesh, paper, C, H, G, B, N, white, false);
            Square4(backMesh, paper, C, D, J, I, white, false, false);
            Square5(backMesh, paper, A, L, K, D, M, white, false);
            BuildCorner3(backMesh, paper, B, G, F);
            BuildCorner3(backMesh, paper, C, I, H);
            BuildCorner3(backMesh, paper, D, K, J);
            BuildCorner3(backMesh, paper, A, E, L);
        }

        var mesh = SetupMesh();
        mesh.Vertices = card.GetCombinedVertices().ToArray();
        mesh.Triangles = paperMesh.IndexList.ToArray();
        // Card texture coordinates run up from the bottom; the engine's run down from the top.
        mesh.Uv = card.GetCombinedTexCoords().Select(uv => new Vector2(uv.X, 1f - uv.Y)).ToArray();
        mesh.Colors = card.GetCombinedColors().ToArray();
        var count = card.MeshList.Count;
        if (count >= 2)
        {
            mesh.SubMeshCount = count;
            var offset = 0;
            for (var i = 1; i < count; i++)
            {
                offset += card.MeshList[i - 1].VertexList.Count;
                var shift = offset;
                mesh.SetTriangles(card.MeshList[i].IndexList.Select(x => x + shift).ToArray(), i);
            }
        }
        mesh.RecalculateNormals();
        GetComponent<MeshRenderer>()!.Materials = card.Materials.ToArray();
    }

    // ----- face layout -----

    public static Color GetSymbolColor(string? shape) =>
        shape is "Heart" or "Diamond" ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1);

    private void BuildFace(CardMesh card, Dictionary<Texture2D, SubMesh> table, float hx, float iy, float ix,
        Vector3 A, Vector3 B, Vector3 C, Vector3 D, Vector3 M, Vector3 N)
    {
        var def = Definition!;
        var atlas = def.Atlas;
        var stock = def.Stock;
        var white = Color.White;

        var symbol = atlas.FindById(def.Symbol);
        if (symbol is null && !string.IsNullOrEmpty(def.Symbol))
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Symbol shape '{0}' is not defined in atlas.", def.Symbol));

        CardShape? full = null, picture = null;
        if (def.FullImage) full = atlas.FindById(def.Image);
        else picture = atlas.FindById(def.Image);

        var front = new Vector3(0, 0, PrintZ);
        if (full is not null)
        {
            if (GetMesh(card, table, full) is { } fm) Square4(fm, full, A, B, C, D, white, false, false);
        }
        else if (picture is not null)
        {
            if (GetMesh(card, table, picture) is { } pm)
            {
                Square4(pm, picture, A + front, B + front, N + front, M + front, white, false, false);
                Square4(pm, picture, M + front, N + front, C + front, D + front, white, true, true);
            }
        }
        else if (def.Pattern != 0 && symbol is not null)
        {
            if (def.Pattern < 1 || def.Pattern >= patternBits.Length)
            {
                Log.Error("Pattern value '" + def.Pattern.ToString(System.Globalization.CultureInfo.InvariantCulture) + "' is not valid.");
            }
            else if (GetMesh(card, table, symbol) is { } sm)
            {
                var scale = def.Pattern == 1 ? 2.5f : 1f;
                var bits = patternBits[def.Pattern];
                for (var i = 0; i < patternPos.Length; i++)
                {
                    if ((bits & (1 << i)) == 0) continue;
                    var p = patternPos[i];
                    Square(sm, symbol, new Vector3(Lerp(-ix, ix, p.X), Lerp(iy, -iy, p.Y), PrintZ), scale * SymbolSize, white);
                }
            }
        }

        var c = GetSymbolColor(def.Symbol);
        var m = MathF.Max(TextSize.X, 0.5f * SymbolSize.X);
        var xc = hx - (m + stock.Border.X) / 2;
        var text = atlas.FindById(def.Text);
        if (text is not null)
        {
            if (GetMesh(card, table, text) is { } tm)
            {
                Square(tm, text, new Vector3(-xc, iy, PrintZ), TextSize, c);
                Square(tm, text, new Vector3(xc, -iy, PrintZ), TextSize, c);
            }
        }
        else if (!string.IsNullOrEmpty(def.Text))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Text shape '{0}' is not defined in atlas.", def.Text));
        }

        if (symbol is not null && GetMesh(card, table, symbol) is { } cm)
        {
            var small = 0.5f * SymbolSize;
            var ys = iy - TextSize.Y - small.Y / 3 - small.Y;
            Square(cm, symbol, new Vector3(-xc, ys, PrintZ), small, c);
            Square(cm, symbol, new Vector3(xc, -ys, PrintZ), small, c);
        }
    }

    // ----- build once and fly -----

    public void TryBuild()
    {
        if (m_built) return;
        Rebuild();
        m_built = true;
    }

    public void SetFlyTarget(Vector3 source, Vector3 target, float duration)
    {
        m_flying = true;
        m_flyTime = Time.Time;
        m_flyDuration = duration;
        m_flySource = source;
        m_flyTarget = target;
    }

    protected override void OnFrame()
    {
        if (!m_built)
        {
            Rebuild();
            m_built = true;
        }
        if (!m_flying) return;
        var t = Time.Time - m_flyTime;
        if (t < m_flyDuration)
        {
            var u = t / m_flyDuration;
            var p = Vector3.Lerp(m_flySource, m_flyTarget, Math.Clamp(u, 0f, 1f));
            var lift = -2f * MathF.Sin(3.14f * u);
            var s = Math.Clamp(u - 0.25f, 0f, 1f) / 0.75f;
            var angle = (1 - s * s) * -180f;
            Transform.Position = new Vector3(p.X, p.Y, p.Z + lift);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        }
        else
        {
            m_flying = false;
            Transform.Position = m_flyTarget;
            Transform.Rotation = Quaternion.Identity;
        }
    }
}
