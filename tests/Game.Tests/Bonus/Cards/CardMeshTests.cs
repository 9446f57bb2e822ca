/*
 * Checks the geometry and materials of built cards: vertex and triangle counts, corner rounding,
 * facing, texture coordinates and the split into sub-meshes. Each test varies the fixture's
 * smoothness, sides or textures and inspects the mesh and renderer that Build leaves on the card.
 * Faulty definitions are covered too, as they decide whether a card gets a renderer at all.
 */
using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

using Tamber.Game.Tests.Player;

// The builder keeps the last material it made class-wide.
[Collection(ClassWideState.Name)]
public sealed class CardMeshTests
{
    /// <summary>
    /// A rounded front is 5 quads plus 4 fans of smooth + 3 vertices and smooth + 1 triangles. For
    /// smooth 2 that is 20 + 4 x 5 = 40 vertices and 10 + 4 x 3 = 22 triangles. Smooth 0 leaves one
    /// plain quad. The back adds 38 vertices and 18 triangles, or 46 and 26 when smooth is 2.
    /// </summary>
    [Theory]
    // smooth, two-sided -> vertices, triangles
    [InlineData(2, false, 40, 22)]
    [InlineData(2, true, 86, 48)]
    [InlineData(0, false, 4, 2)]
    [InlineData(0, true, 42, 20)]
    [InlineData(3, false, 44, 26)]
    public void Blank_outline_counts(int smooth, bool twoSided, int vertices, int triangles)
    {
        var f = new CardFixture(smooth, twoSided);
        var mesh = CardFixture.MeshOf(f.Build(f.Def()));
        Assert.Equal(vertices, mesh.Vertices.Length);
        Assert.Equal(triangles, CardFixture.Triangles(mesh));
        Assert.Equal(1, mesh.SubMeshCount);
        Assert.Single(f.Build(f.Def()).GetComponent<MeshRenderer>()!.Materials);
        Assert.Equal(mesh.Vertices.Length, mesh.Uv.Length);
        Assert.Equal(mesh.Vertices.Length, mesh.Colors.Length);
    }

    [Fact]
    public void Corner_fan_with_three_points_follows_the_quarter_ellipse()
    {
        var f = new CardFixture(smooth: 3, twoSided: false);
        var mesh = CardFixture.MeshOf(f.Build(f.Def()));
        // The first fan (top left) comes after the five quads: vertices 20..25, triangles 10..13.
        var tris = mesh.Triangles.Skip(30).Take(12).ToArray();
        // Vertex 20 is the hub, 21 and 22 are the two ends of the arc and 23 to 25 the points
        // between, so the fan runs from 21 through those points and closes on 22.
        Assert.Equal(new[] { 20, 21, 23, 20, 23, 24, 20, 24, 25, 20, 25, 22 }, tris);
        var a = new Vector3(-1.05f, 1.55f, 0);
        var l = new Vector3(-1.25f, 1.55f, 0);
        var e = new Vector3(-1.05f, 1.75f, 0);
        for (var k = 1; k <= 3; k++)
        {
            // Three points cut the quarter turn into four steps of 22.5 degrees, counted from the
            // left end. Point 2 is at 45 degrees, about (-1.191, 1.691).
            var ang = MathF.PI / 8 * k;
            var expected = a + MathF.Sin(ang) * (e - a) + MathF.Cos(ang) * (l - a);
            Assert.True(Vector3.Distance(expected, mesh.Vertices[22 + k]) < 1e-5f, $"arc point {k}");
        }
    }

    [Fact]
    public void Front_faces_minus_z_and_back_faces_plus_z()
    {
        var f = new CardFixture(smooth: 0, twoSided: true);
        var mesh = CardFixture.MeshOf(f.Build(f.Def()));
        var tris = mesh.Triangles;
        // The argument is an offset into the index list, not a triangle number. With smooth 0 the
        // front takes two triangles, so the back starts at offset 6.
        Vector3 Normal(int t) => Vector3.Cross(mesh.Vertices[tris[t + 1]] - mesh.Vertices[tris[t]], mesh.Vertices[tris[t + 2]] - mesh.Vertices[tris[t]]);
        // Clockwise seen from -z: the cross product points to -z in the left-handed frame.
        Assert.True(Normal(0).Z < 0);
        Assert.True(Normal(6).Z > 0); // first back quad
    }

    [Fact]
    public void Textures_make_sub_meshes_in_paper_face_text_symbol_back_order()
    {
        var f = new CardFixture(smooth: 2, twoSided: true, backOnOwnTexture: true, separate: true);
        var card = f.Build(f.Def("7", "Spade", 7));
        var mesh = CardFixture.MeshOf(card);
        var mats = card.GetComponent<MeshRenderer>()!.Materials;
        Assert.Equal(4, mesh.SubMeshCount);
        Assert.Equal(new[] { f.Main, f.Suits, f.Ranks, f.Other }, mats.Select(m => m.Texture));
        // Each sub-mesh's triangles point into its own vertex range.
        var ranges = Enumerable.Range(0, 4).Select(i => (mesh.GetTriangles(i).Min(), mesh.GetTriangles(i).Max())).ToArray();
        // The ranges must follow each other without overlap; CardFixture.Quads depends on this
        // when it walks from the lowest index to the highest.
        for (var i = 1; i < 4; i++) Assert.True(ranges[i].Item1 > ranges[i - 1].Item2);
        // Seven pips and two corner symbols; two texts; the back with its margins.
        Assert.Equal(9 * 2, mesh.GetTriangles(1).Length / 3);
        Assert.Equal(2 * 2, mesh.GetTriangles(2).Length / 3);
        // 18 triangles are the back without rounding, and each of the four corners adds two at
        // smooth 2.
        Assert.Equal(18 + 4 * 2, mesh.GetTriangles(3).Length / 3);
    }

    [Fact]
    public void A_later_card_on_the_same_texture_reuses_the_last_material()
    {
        var f = new CardFixture();
        var first = f.Build(f.Def("A", "Heart", 1)).GetComponent<MeshRenderer>()!.Materials;
        var second = f.Build(f.Def("K", "Club", 0, "H-King")).GetComponent<MeshRenderer>()!.Materials;
        Assert.Single(first);
        // Compared by reference: cards on one texture must share the material object, not merely
        // have equal ones.
        Assert.Same(first[0], second[0]);
        Assert.Same(f.Main, first[0].Texture);
        Assert.True(first[0].Unlit);

        // A new fixture has new texture objects, so the kept material no longer matches even
        // though the texture carries the same name.
        var g = new CardFixture(backOnOwnTexture: true);
        var mats = g.Build(g.Def()).GetComponent<MeshRenderer>()!.Materials;
        Assert.Equal(2, mats.Length);
        Assert.NotSame(first[0], mats[0]);
    }

    [Theory]
    [InlineData("no definition", "The card definition is not valid.")]
    [InlineData("no material", "The card definition is not valid.")]
    [InlineData("unknown paper", "Paper does not exist in atlas = Atlas::Blank")]
    public void A_build_that_cannot_start_logs_and_adds_nothing(string fault, string message)
    {
        var f = new CardFixture();
        // The stock is changed after the definition has been made, so the build has to read its
        // values when it runs.
        CardDef? def = f.Def();
        if (fault == "no definition") def = null;
        if (fault == "no material") f.Stock.DefaultMaterial = null;
        if (fault == "unknown paper") f.Stock.Paper = "Blank";
        var card = f.Build(def);
        Assert.True(f.World.Log.Contains(message, LogLevel.Error));
        Assert.Null(card.GetComponent<MeshRenderer>());
        // Built is set even though the build failed, which keeps later frames from trying again
        // and repeating the error.
        Assert.True(card.Built);
    }

    [Fact]
    public void An_unknown_back_gives_a_card_without_a_back_and_no_message()
    {
        var f = new CardFixture(smooth: 2, twoSided: true);
        f.Stock.Back = "Nothing";
        var mesh = CardFixture.MeshOf(f.Build(f.Def()));
        // 40 vertices are the front alone: unlike an unknown paper, an unknown back does not stop
        // the build.
        Assert.Equal(40, mesh.Vertices.Length);
        Assert.DoesNotContain(f.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Texture_coordinates_turn_to_the_engine_s_top_down_rows()
    {
        var f = new CardFixture(smooth: 0, twoSided: false);
        var mesh = CardFixture.MeshOf(f.Build(f.Def()));
        // The top-left corner takes the shape's top left: v = Max.y = 1, which is row 0 of the texture.
        Assert.Equal(new Vector2(0.25f, 0f), mesh.Uv[0]);
        // The opposite corner is the shape's bottom right: x = 0.75, and v = 0.5 turns into 1 -
        // 0.5 = 0.5. Only the top-left check above can therefore reveal a missing flip.
        Assert.Equal(new Vector2(0.75f, 0.5f), mesh.Uv[2]);
    }
}
