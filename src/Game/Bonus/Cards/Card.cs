/*
 * Builds a playing card's mesh from its definition and moves the card through a turning flight.
 * The first OnFrame, or an earlier TryBuild, calls Rebuild, which lays out the paper, has
 * BuildFace add the print, adds the back and hands the combined arrays to the renderer. Geometry
 * is collected in one SubMesh per texture, which GetMesh finds or creates, so the small quad and
 * corner helpers only append to lists. The definition has to be set before that first build,
 * because a later change does not trigger another. SetFlyTarget starts a flight, and OnFrame then
 * sets position and rotation until it ends.
 */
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

    /// <summary>
    /// Set after the first attempt whether or not it worked, so a bad definition logs its error
    /// once and not on each frame.
    /// </summary>
    private bool built;
    private bool flying;
    private float flyTime;
    private float flyDuration;
    private Vector3 flySource;
    private Vector3 flyTarget;

    /// <summary>
    /// Indexed by CardDef.Pattern; bit i switches on the pip at patternPos[i]. Pattern 1 is 128,
    /// bit 7 alone, which is the centre (0.5, 0.5). Pattern 2 is 8194 = 8192 + 2, bits 13 and 1,
    /// the pips at the middle of the bottom and top. Reordering patternPos would scramble these
    /// masks.
    /// </summary>
    private static readonly int[] patternBits = { 0, 128, 8194, 8322, 20485, 20613, 20805, 20821, 21845, 23213, 121389 };

    /// <summary>
    /// Fractions of the inner rectangle, x from the left and y from the top; BuildFace turns them
    /// into card units.
    /// </summary>
    private static readonly Vector2[] patternPos =
    {
        new(0.25f, 0.1f), new(0.5f, 0.1f), new(0.75f, 0.1f),
        new(0.25f, 0.4f), new(0.5f, 0.3f), new(0.75f, 0.4f),
        new(0.25f, 0.5f), new(0.5f, 0.5f), new(0.75f, 0.5f),
        new(0.25f, 0.6f), new(0.5f, 0.7f), new(0.75f, 0.6f),
        new(0.25f, 0.9f), new(0.5f, 0.9f), new(0.75f, 0.9f),
        new(0.5f, 0.25f), new(0.5f, 0.75f),
    };

    /// <summary>
    /// Shared by the cards, so a run of cards built from the same atlas uses one material. Changing
    /// that material's properties therefore changes each card that holds it.
    /// </summary>
    private static Material? lastMat;

    /// <summary>
    /// Half extents, since Square adds and subtracts them: the text quad is 0.35 wide and a pip of
    /// scale 1 is 0.5 wide.
    /// </summary>
    private static readonly Vector2 textSize = new(0.175f, 0.175f);
    private static readonly Vector2 symbolSize = new(0.25f, 0.25f);
    /// <summary>
    /// Lifts the print slightly off the paper toward the front, so the two do not share a plane and
    /// compete for depth.
    /// </summary>
    private const float PrintZ = -0.01f;

    public CardAtlas? Atlas => Definition?.Atlas;
    private CardStock? Stock => Definition?.Stock;

    /// <summary>Whether the mesh has been built (a failed build counts).</summary>
    public bool Built => built;

    /// <summary>Whether the card is on its way to its target.</summary>
    public bool Flying => flying;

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

        /// <summary>
        /// Every sub-mesh's vertices, texture coordinates (turned to run down from the top, as the
        /// engine's do) and colours, in order. Plain loops: the framework's query operators over these
        /// structs compiled for about 25 ms in the double-up's first frame.
        /// </summary>
        public (Vector3[] Vertices, Vector2[] Uv, Color[] Colors) Combined()
        {
            // Sub-meshes are laid end to end, so a vertex ends up at its own index plus the vertex
            // counts of the sub-meshes before it. Rebuild shifts the triangle indices by the same
            // sums, and both must follow the order of MeshList.
            var total = 0;
            foreach (var m in MeshList) total += m.VertexList.Count;
            var vertices = new Vector3[total];
            var uv = new Vector2[total];
            var colors = new Color[total];
            var at = 0;
            foreach (var m in MeshList)
            {
                for (var i = 0; i < m.VertexList.Count; i++, at++)
                {
                    vertices[at] = m.VertexList[i];
                    var tc = m.TexCoords[i];
                    uv[at] = new Vector2(tc.X, 1f - tc.Y);
                    colors[at] = m.Colors[i];
                }
            }
            return (vertices, uv, colors);
        }
    }

    // ----- building blocks -----

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    /// <summary>
    /// Maps 0..1 in both directions onto the shape's rectangle in the atlas; Lerp clamps, so a
    /// rounding error in a corner's sine or cosine cannot reach into a neighbouring shape.
    /// </summary>
    private static Vector2 UV(CardShape shape, float tu, float tv) =>
        new(Lerp(shape.Min.X, shape.Max.X, tu), Lerp(shape.Min.Y, shape.Max.Y, tv));

    private static void VertexUV(SubMesh data, CardShape shape, Vector3 pos, Vector2 uv) => data.AddVertex(pos, uv, Color.White);

    private static void Square(SubMesh data, CardShape shape, Vector3 pos, Vector2 size, Color color)
    {
        // Indices are relative to this sub-mesh, so the vertex count must be read before the four
        // vertices are added. The corners run top left, top right, bottom right, bottom left, and
        // the two triangles share the diagonal from the first to the third.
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
        // A horizontal flip swaps the left and right texture corners, a vertical flip the upper
        // and lower ones. Both together are a half turn, which is how one half-card picture also
        // fills the lower half. The positions stay put, so the winding does not change.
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
        // The fifth vertex is the hub of a three-triangle fan, and v0 to v3 run round it in order.
        // Rebuild puts it on the card's side at mid height, where the two halves of the back
        // picture meet, so the margin has a vertex at the same spot.
        data.AddVertex(v4, new Vector2(shape.Min.X, (shape.Min.Y + shape.Max.Y) / 2), color);
        data.AddTriangle(n + 4, n, n + 1);
        data.AddTriangle(n + 4, n + 1, n + 2);
        data.AddTriangle(n + 4, n + 2, n + 3);
    }

    private void BuildCorner3(SubMesh data, CardShape shape, Vector3 v0, Vector3 v1, Vector3 v2)
    {
        // Fills a quarter disc with v0 at the centre and the arc running from v1 to v2. The order
        // of v1 and v2 sets which way the triangles face, which is why the back passes them
        // swapped. Unequal borders give a quarter ellipse.
        var smooth = Stock!.Smooth;
        var n = data.VertexList.Count;
        VertexUV(data, shape, v0, UV(shape, 0, 0));
        VertexUV(data, shape, v1, UV(shape, 0, 1));
        VertexUV(data, shape, v2, UV(shape, 1, 0));
        for (var k = 1; k <= smooth; k++)
        {
            // Divides the quarter turn into smooth + 1 equal steps and places only the inner
            // points, since v1 and v2 are the ends. With smooth = 2 these lie at 30 and 60
            // degrees.
            var a = 1.5707964f / (smooth + 1) * k;
            var (sin, cos) = (MathF.Sin(a), MathF.Cos(a));
            data.AddVertex(v0 + sin * (v2 - v0) + cos * (v1 - v0), UV(shape, sin, cos), Color.White);
        }
        for (var i = 0; i <= smooth; i++)
        {
            // The arc's end v2 is stored at n + 2, before the inner points, so the first and last
            // triangles need their own indices. With smooth = 2 the outer edges are (n+1, n+3),
            // (n+3, n+4) and (n+4, n+2).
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
        // One sub-mesh per texture and card: shapes from the same atlas land in the same lists and
        // are drawn with one material.
        if (table.TryGetValue(shape.Image, out var found)) return found;
        var baseMat = Stock!.DefaultMaterial!;
        SubMesh sub;
        // Only the texture and the two shader flags are compared. Stocks whose default materials
        // differ in anything else still share the earlier material.
        if (lastMat is not null && lastMat.Texture == shape.Image && SameShader(lastMat, baseMat))
        {
            sub = card.NewSubMesh(lastMat);
        }
        else
        {
            lastMat = new Material(baseMat) { Texture = shape.Image, Name = baseMat.Name + " " + shape.Image.Name };
            sub = card.NewSubMesh(lastMat);
        }
        table[shape.Image] = sub;
        return sub;
    }

    /// <summary>
    /// The pattern also fails when Definition or Stock is null; Rebuild and GetMesh rely on it for
    /// their null-forgiving accesses.
    /// </summary>
    private bool IsValid() => Definition is { Atlas: not null, Stock: { DefaultMaterial: not null } };

    private Mesh SetupMesh()
    {
        // The engine's mesh renderer both holds and draws the mesh.
        var renderer = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        var mesh = new Mesh { Name = "Card" };
        renderer.Mesh = mesh;
        return mesh;
    }

    private void Rebuild()
    {
        if (!IsValid())
        {
            Log.Error("The card definition is not valid.");
            return;
        }
        var def = Definition!;
        var stock = def.Stock;
        var atlas = def.Atlas;
        // Runs before the sizes, borders and smoothness are read below.
        stock.Validate();
        var table = new Dictionary<Texture2D, SubMesh>();
        var card = new CardMesh();

        var paper = atlas.FindById(stock.Paper);
        if (paper is null)
        {
            Log.Error("Paper does not exist in atlas = " + atlas.Name + "::" + stock.Paper);
            return;
        }
        // The paper has to be the first shape asked for: that makes it sub-mesh 0, whose indices
        // are later assigned without a shift.
        var paperMesh = GetMesh(card, table, paper);
        if (paperMesh is null) return;

        var hx = stock.Size.X * 0.5f;
        var hy = stock.Size.Y * 0.5f;
        // A to D are the corners of the inner rectangle, clockwise from the top left; E to L lie
        // on the outer edge beside them, and M and N halfway down the inner sides. A 2.5 by 3.5
        // card with borders of 0.25 has ix = 1 and iy = 1.5, so A is (-1, 1.5) and E is (-1,
        // 1.75).
        var ix = hx - stock.Border.X;
        var iy = hy - stock.Border.Y;
        var pointA = new Vector3(-ix, iy, 0);
        var pointB = new Vector3(ix, iy, 0);
        var pointC = new Vector3(ix, -iy, 0);
        var pointD = new Vector3(-ix, -iy, 0);
        var pointE = new Vector3(-ix, hy, 0);
        var pointF = new Vector3(ix, hy, 0);
        var pointG = new Vector3(hx, iy, 0);
        var pointH = new Vector3(hx, -iy, 0);
        var pointI = new Vector3(ix, -hy, 0);
        var pointJ = new Vector3(-ix, -hy, 0);
        var pointK = new Vector3(-hx, -iy, 0);
        var pointL = new Vector3(-hx, iy, 0);
        var pointM = new Vector3(-ix, 0, 0);
        var pointN = new Vector3(ix, 0, 0);
        var white = Color.White;

        if (stock.Smooth < 1)
        {
            Square4(paperMesh, paper, new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), new Vector3(-hx, -hy, 0), white, false, false);
        }
        else
        {
            // The rounded blank is the inner rectangle, four margin strips and four corner fans.
            // The strips stop at the inner corners, leaving the outer ones to the fans.
            Square4(paperMesh, paper, pointA, pointB, pointC, pointD, white, false, false);
            Square4(paperMesh, paper, pointE, pointF, pointB, pointA, white, false, false);
            Square4(paperMesh, paper, pointB, pointG, pointH, pointC, white, false, false);
            Square4(paperMesh, paper, pointD, pointC, pointI, pointJ, white, false, false);
            Square4(paperMesh, paper, pointL, pointA, pointD, pointK, white, false, false);
            BuildCorner3(paperMesh, paper, pointA, pointL, pointE);
            BuildCorner3(paperMesh, paper, pointB, pointF, pointG);
            BuildCorner3(paperMesh, paper, pointC, pointH, pointI);
            BuildCorner3(paperMesh, paper, pointD, pointJ, pointK);
        }

        BuildFace(card, table, hx, iy, ix, pointA, pointB, pointC, pointD, pointM, pointN);

        // The back's paper margin goes into the back's own sub-mesh, so Paper and Back must come
        // from the same texture for the margin's coordinates to hit the right pixels.
        if (stock.TwoSided && atlas.FindById(stock.Back) is { } back && GetMesh(card, table, back) is { } backMesh)
        {
            // Corners are listed right to left here, so these triangles wind the opposite way to
            // the front and face +z.
            Square4(backMesh, back, pointB, pointA, pointM, pointN, white, false, false);
            // The same picture again, turned by half a turn: the texture corner that sits at B
            // above sits at D here.
            Square4(backMesh, back, pointN, pointM, pointD, pointC, white, true, true);
            Square4(backMesh, paper, pointF, pointE, pointA, pointB, white, false, false);
            Square5(backMesh, paper, pointC, pointH, pointG, pointB, pointN, white, false);
            Square4(backMesh, paper, pointC, pointD, pointJ, pointI, white, false, false);
            Square5(backMesh, paper, pointA, pointL, pointK, pointD, pointM, white, false);
            BuildCorner3(backMesh, paper, pointB, pointG, pointF);
            BuildCorner3(backMesh, paper, pointC, pointI, pointH);
            BuildCorner3(backMesh, paper, pointD, pointK, pointJ);
            BuildCorner3(backMesh, paper, pointA, pointE, pointL);
        }

        var mesh = SetupMesh();
        var (vertices, uv, colors) = card.Combined();
        mesh.Vertices = vertices;
        mesh.Triangles = paperMesh.IndexList.ToArray();
        mesh.Uv = uv;
        mesh.Colors = colors;
        var count = card.MeshList.Count;
        if (count >= 2)
        {
            // Needed only when shapes came from more than one texture. Indices in the later
            // sub-meshes start at 0 again, so each is moved past the vertices before it: after a
            // first sub-mesh of 60 vertices, index 3 becomes 63.
            mesh.SubMeshCount = count;
            var offset = 0;
            for (var i = 1; i < count; i++)
            {
                offset += card.MeshList[i - 1].VertexList.Count;
                var indices = card.MeshList[i].IndexList;
                var shifted = new int[indices.Count];
                for (var k = 0; k < shifted.Length; k++) shifted[k] = indices[k] + offset;
                mesh.SetTriangles(shifted, i);
            }
        }
        // Normals depend on the triangles, so they are computed once the sub-meshes are in place.
        // The materials follow in the order of MeshList, one for each sub-mesh.
        mesh.RecalculateNormals();
        GetComponent<MeshRenderer>()!.Materials = card.Materials.ToArray();
    }

    // ----- face layout -----

    public static Color GetSymbolColor(string? shape) =>
        shape is "Heart" or "Diamond" ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1);

    private void BuildFace(CardMesh card, Dictionary<Texture2D, SubMesh> table, float hx, float iy, float ix,
        Vector3 pointA, Vector3 pointB, Vector3 pointC, Vector3 pointD, Vector3 pointM, Vector3 pointN)
    {
        var def = Definition!;
        var atlas = def.Atlas;
        var stock = def.Stock;
        var white = Color.White;

        var symbol = atlas.FindById(def.Symbol);
        if (symbol is null && !string.IsNullOrEmpty(def.Symbol))
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Symbol shape '{0}' is not defined in atlas.", def.Symbol));

        // A full image wins over a half picture, and either wins over the pips. An image that is
        // not found is not logged; the face then falls through to the pattern.
        CardShape? full = null, picture = null;
        if (def.FullImage) full = atlas.FindById(def.Image);
        else picture = atlas.FindById(def.Image);

        var front = new Vector3(0, 0, PrintZ);
        if (full is not null)
        {
            if (GetMesh(card, table, full) is { } fm) Square4(fm, full, pointA, pointB, pointC, pointD, white, false, false);
        }
        else if (picture is not null)
        {
            if (GetMesh(card, table, picture) is { } pm)
            {
                Square4(pm, picture, pointA + front, pointB + front, pointN + front, pointM + front, white, false, false);
                // Court pictures show only an upper half; the lower half of the card gets the same
                // quad turned by half a turn, so the picture's bottom edge meets itself at mid
                // height.
                Square4(pm, picture, pointM + front, pointN + front, pointC + front, pointD + front, white, true, true);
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
                    // The y fractions count down from the top, hence the swapped ends: 0.1 gives
                    // 0.8 of iy.
                    var p = patternPos[i];
                    Square(sm, symbol, new Vector3(Lerp(-ix, ix, p.X), Lerp(iy, -iy, p.Y), PrintZ), scale * symbolSize, white);
                }
            }
        }

        var c = GetSymbolColor(def.Symbol);
        // Centres the marks near the side edge. With the sizes above, m is max(0.175, 0.125) =
        // 0.175, so a border of 0.25 puts them 0.2125 in from the edge. The second mark takes the
        // opposite position through the card's centre.
        var m = MathF.Max(textSize.X, 0.5f * symbolSize.X);
        var xc = hx - (m + stock.Border.X) / 2;
        var text = atlas.FindById(def.Text);
        if (text is not null)
        {
            if (GetMesh(card, table, text) is { } tm)
            {
                Square(tm, text, new Vector3(-xc, iy, PrintZ), textSize, c);
                Square(tm, text, new Vector3(xc, -iy, PrintZ), textSize, c);
            }
        }
        else if (!string.IsNullOrEmpty(def.Text))
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Text shape '{0}' is not defined in atlas.", def.Text));
        }

        if (symbol is not null && GetMesh(card, table, symbol) is { } cm)
        {
            var small = 0.5f * symbolSize;
            // Stacks the small suit under the rank: down by the text's half height, a gap of a
            // third of the suit's half height, then that half height, 0.175 + 0.042 + 0.125 =
            // 0.342 below iy.
            var ys = iy - textSize.Y - small.Y / 3 - small.Y;
            Square(cm, symbol, new Vector3(-xc, ys, PrintZ), small, c);
            Square(cm, symbol, new Vector3(xc, -ys, PrintZ), small, c);
        }
    }

    // ----- build once and fly -----

    public void TryBuild()
    {
        if (built) return;
        Rebuild();
        built = true;
    }

    public void SetFlyTarget(Vector3 source, Vector3 target, float duration)
    {
        // Only records the flight; the card itself moves on the next OnFrame. A call during a
        // flight restarts the clock with the new path.
        flying = true;
        flyTime = Time.Time;
        flyDuration = duration;
        flySource = source;
        flyTarget = target;
    }

    protected override void OnFrame()
    {
        if (!built)
        {
            Rebuild();
            built = true;
        }
        if (!flying) return;
        var t = Time.Time - flyTime;
        // A duration of zero or less goes straight to the landing branch, so the division below is
        // not reached with zero.
        if (t < flyDuration)
        {
            var u = t / flyDuration;
            var p = Vector3.Lerp(flySource, flyTarget, Math.Clamp(u, 0f, 1f));
            // An arc toward -z that peaks at 2 units halfway. 3.14 falls just short of pi, so the
            // lift is not quite zero at the end; the landing branch sets the exact position.
            var lift = -2f * MathF.Sin(3.14f * u);
            // The card stays turned by 180 degrees for the first quarter of the flight, then turns
            // to its front. At u = 0.625, s is 0.5 and the angle is 0.75 * -180 = -135 degrees; at
            // u = 1 it is 0.
            var s = Math.Clamp(u - 0.25f, 0f, 1f) / 0.75f;
            var angle = (1 - s * s) * -180f;
            Transform.Position = new Vector3(p.X, p.Y, p.Z + lift);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathUtil.Deg2Rad);
        }
        else
        {
            flying = false;
            Transform.Position = flyTarget;
            Transform.Rotation = Quaternion.Identity;
        }
    }
}
