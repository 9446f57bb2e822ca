/*
 * Checks what is drawn on the front of a playing card: pips, corner ranks and suits, court
 * pictures, and the errors logged for bad face data. Tests that need a mesh build one through
 * CardFixture and read it back as quads. The fixture is told to give suits, ranks and pictures
 * separate textures, so a sub-mesh index picks out one kind of mark: 0 is the paper, 1 the pips
 * with the corner symbols, 2 the texts. On a court card the picture takes index 1 and the corner
 * symbols move to 3.
 */
using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

using Tamber.Game.Tests.Player;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because building
/// a card touches state that is shared class-wide.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class CardFaceTests
{
    // Stock of the fixture: 2.5 x 3.5 with a border of 0.2, so ix = 1.05 and iy = 1.55.
    private const float Ix = 1.05f, Iy = 1.55f;

    /// <summary>
    /// Compares by distance, since the expected points are computed along another route than the
    /// mesh and can differ in the last float digits.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
    }

    [Theory]
    [InlineData(1, new[] { 7 })]
    [InlineData(2, new[] { 1, 13 })]
    [InlineData(7, new[] { 0, 2, 4, 6, 8, 12, 14 })]
    [InlineData(9, new[] { 0, 2, 3, 5, 7, 9, 11, 12, 14 })]
    [InlineData(10, new[] { 0, 2, 3, 5, 9, 11, 12, 14, 15, 16 })]
    public void Pips_follow_the_pattern_table(int pattern, int[] positions)
    {
        var f = new CardFixture(twoSided: false, separate: true);
        var mesh = CardFixture.MeshOf(f.Build(f.Def("7", "Spade", pattern)));
        var quads = CardFixture.Quads(mesh, 1);
        // The two extra quads are the corner symbols: they use the same suit texture and follow
        // the pips in the same sub-mesh.
        Assert.Equal(positions.Length + 2, quads.Count);
        var pos = new (float X, float Y)[]
        {
            (0.25f, 0.1f), (0.5f, 0.1f), (0.75f, 0.1f), (0.25f, 0.4f), (0.5f, 0.3f), (0.75f, 0.4f), (0.25f, 0.5f), (0.5f, 0.5f), (0.75f, 0.5f),
            (0.25f, 0.6f), (0.5f, 0.7f), (0.75f, 0.6f), (0.25f, 0.9f), (0.5f, 0.9f), (0.75f, 0.9f), (0.5f, 0.25f), (0.5f, 0.75f),
        };
        // A lone pip is drawn 2.5 times as large as the pips of the other patterns.
        var half = pattern == 1 ? 0.625f : 0.25f;
        for (var i = 0; i < positions.Length; i++)
        {
            var (x, y) = pos[positions[i]];
            // Table entries are fractions of the area inside the border, with y counted down from
            // the top. Entry 7, (0.5, 0.5), lands on the card's centre; entry 0, (0.25, 0.1),
            // lands at (-0.525, 1.24).
            Near(new Vector3(-Ix + 2 * Ix * x, Iy - 2 * Iy * y, -0.01f), quads[i].Centre);
            Assert.Equal(half, quads[i].Half.X, 5);
            Assert.Equal(Color.White, quads[i].Color);
        }
    }

    [Fact]
    public void Seven_and_ten_land_where_the_table_says()
    {
        var f = new CardFixture(twoSided: false, separate: true);
        var seven = CardFixture.Quads(CardFixture.MeshOf(f.Build(f.Def("7", "Club", 7))), 1);
        // These points are written out by hand as a check independent of the formula in the test
        // above: seven[2] is entry 4, y = 0.3, so Iy - 0.6 Iy = 0.4 Iy.
        Near(new Vector3(-0.5f * Ix, 0.8f * Iy, -0.01f), seven[0].Centre);
        Near(new Vector3(0, 0.4f * Iy, -0.01f), seven[2].Centre);
        var ten = CardFixture.Quads(CardFixture.MeshOf(f.Build(f.Def("10", "Club", 10))), 1);
        Near(new Vector3(0, 0.5f * Iy, -0.01f), ten[8].Centre);
        Near(new Vector3(0, -0.5f * Iy, -0.01f), ten[9].Centre);
    }

    /// <summary>
    /// The match is case-sensitive, and a suit that is not recognised, null included, falls back to
    /// black.
    /// </summary>
    [Theory]
    [InlineData("Heart", true)]
    [InlineData("Diamond", true)]
    [InlineData("Spade", false)]
    [InlineData("Club", false)]
    [InlineData("heart", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Corner_marks_are_red_only_for_hearts_and_diamonds(string? suit, bool red)
    {
        Assert.Equal(red ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1), Card.GetSymbolColor(suit));
    }

    [Fact]
    public void Corner_marks_sit_in_the_margins_in_the_suit_colour()
    {
        var f = new CardFixture(twoSided: false, separate: true);
        var mesh = CardFixture.MeshOf(f.Build(f.Def("A", "Heart", 1)));
        var texts = CardFixture.Quads(mesh, 2);
        // The mark is centred in the strip between the card's edge and the text's inner side: 1.25
        // - 0.375 / 2 = 1.0625.
        var xc = 1.25f - (0.175f + 0.2f) / 2; // hx - 0.1875
        Near(new Vector3(-xc, Iy, -0.01f), texts[0].Centre);
        Near(new Vector3(xc, -Iy, -0.01f), texts[1].Centre);
        Assert.Equal(0.175f, texts[0].Half.X, 5);
        Assert.All(texts, t => Assert.Equal(new Color(1, 0, 0, 1), t.Color));
        // Pattern 1 puts a single pip first in this sub-mesh; skipping it leaves the two corner
        // symbols.
        var symbols = CardFixture.Quads(mesh, 1).Skip(1).ToArray();
        // Going down from the text's centre: half the text (0.175), a gap of a third of the
        // symbol's half size, then half the symbol (0.125), which gives about 1.208.
        var ys = Iy - 0.175f - 0.125f / 3 - 0.125f;
        Near(new Vector3(-xc, ys, -0.01f), symbols[0].Centre);
        Near(new Vector3(xc, -ys, -0.01f), symbols[1].Centre);
        Assert.Equal(0.125f, symbols[0].Half.X, 5);
        Assert.All(symbols, s => Assert.Equal(new Color(1, 0, 0, 1), s.Color));
    }

    /// <summary>
    /// A full picture is one quad level with the paper at z = 0; otherwise the picture is drawn
    /// twice, once per half, slightly in front of the paper.
    /// </summary>
    [Theory]
    [InlineData(false, -0.01f, 2)]
    [InlineData(true, 0f, 1)]
    public void Court_card_shows_its_picture_and_no_pips(bool full, float z, int quads)
    {
        var f = new CardFixture(twoSided: false, separate: true);
        var mesh = CardFixture.MeshOf(f.Build(f.Def("K", "Heart", 5, "H-King", full)));
        // Sub-meshes: paper, picture, text, symbol.
        Assert.Equal(4, mesh.SubMeshCount);
        var pictures = CardFixture.Quads(mesh, 1);
        Assert.Equal(quads, pictures.Count);
        Assert.All(pictures, p => Assert.Equal(z, p.Centre.Z, 5));
        // The definition also asks for pattern 5, so two quads here show that the picture replaces
        // the pips.
        Assert.Equal(2, CardFixture.Quads(mesh, 3).Count); // only the corner symbols
        if (!full)
        {
            Near(new Vector3(0, Iy / 2, -0.01f), pictures[0].Centre);
            Near(new Vector3(0, -Iy / 2, -0.01f), pictures[1].Centre);
            // The lower half is the same picture turned: its first corner takes the bottom-right texture corner.
            Assert.Equal(mesh.Uv[mesh.GetTriangles(1).Min() + 4], mesh.Uv[mesh.GetTriangles(1).Min() + 2]);
        }
    }

    /// <summary>
    /// Exactly one error is expected per card, even for 'Star', which both the pips and the corner
    /// symbols would need.
    /// </summary>
    [Theory]
    [InlineData(11, "Spade", "Pattern value '11' is not valid.")]
    [InlineData(-1, "Spade", "Pattern value '-1' is not valid.")]
    [InlineData(5, "Star", "Symbol shape 'Star' is not defined in atlas.")]
    public void Bad_face_data_logs_and_the_build_goes_on(int pattern, string suit, string message)
    {
        var f = new CardFixture(twoSided: true, separate: true);
        var card = f.Build(f.Def("7", suit, pattern));
        var log = f.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.Equal(new[] { message }, log);
        var mesh = CardFixture.MeshOf(card);
        // The card still gets its texts and its back.
        Assert.Contains(card.GetComponent<MeshRenderer>()!.Materials, m => m.Texture == f.Ranks);
        // 86 vertices are the two-sided outline, 8 the two texts and 8 more the two corner
        // symbols. An invalid pattern loses only its pips, while an unknown suit loses its corner
        // symbols too.
        Assert.Equal(86, mesh.Vertices.Length - (suit == "Star" ? 8 : 8 + 8));
    }

    /// <summary>
    /// An unknown text is logged once although it is wanted in two corners; an unknown picture
    /// leaves no error, and pattern 0 is valid and draws no pips.
    /// </summary>
    [Fact]
    public void Pattern_zero_and_a_missing_text_or_picture()
    {
        var f = new CardFixture(twoSided: false, separate: true);
        var mesh = CardFixture.MeshOf(f.Build(f.Def("Z", "Club", 0, "C-Nobody")));
        Assert.Equal(new[] { "Text shape 'Z' is not defined in atlas." },
            f.World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text));
        // Paper and the two corner symbols only.
        Assert.Equal(40 + 8, mesh.Vertices.Length);
    }
}
