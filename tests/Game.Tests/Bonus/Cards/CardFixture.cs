/*
 * Builds the atlas, stock and cards that the card tests share, and turns finished meshes back into
 * figures a test can compare. The constructor sets up the world, Def describes a card on that
 * stock, and Build makes it; MeshOf, Triangles and Quads then read the result. The constructor's
 * flags decide which shapes share a texture, and so how many sub-meshes a card gets.
 */
using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

/// <summary>A small atlas on 8 x 8 textures, a stock and cards built from it, in a bare world.</summary>
internal sealed class CardFixture
{
    /// <param name="separate">Suits, ranks and pictures each on a texture of their own (else all on the paper's).</param>
    public CardFixture(int smooth = 2, bool twoSided = true, bool backOnOwnTexture = false, bool separate = false)
    {
        World = new World(new WorldOptions { RethrowScriptErrors = true });
        Main = new Texture2D(8, 8) { Name = "main" };
        Other = new Texture2D(8, 8) { Name = "other" };
        // Shapes on one texture end up in one sub-mesh, so sharing Main gives a single sub-mesh
        // and separate textures let a test look at one kind of mark.
        Suits = separate ? new Texture2D(8, 8) { Name = "suits" } : Main;
        Ranks = separate ? new Texture2D(8, 8) { Name = "ranks" } : Main;
        Pictures = separate ? new Texture2D(8, 8) { Name = "pictures" } : Main;
        var holder = World.CreateObject("Atlas");
        Atlas = holder.AddComponent<CardAtlas>();
        Atlas.ShapeList = new[]
        {
            Shape("Paper", Main), Shape("Back", backOnOwnTexture ? Other : Main),
            Shape("Heart", Suits), Shape("Spade", Suits), Shape("Diamond", Suits), Shape("Club", Suits),
            Shape("A", Ranks), Shape("7", Ranks), Shape("10", Ranks), Shape("K", Ranks), Shape("H-King", Pictures),
        };
        Stock = holder.AddComponent<CardStock>();
        // Half the size less the border gives the inner half extents the tests rely on: 1.25 - 0.2
        // = 1.05 and 1.75 - 0.2 = 1.55.
        Stock.Size = new Vector2(2.5f, 3.5f);
        Stock.Border = new Vector2(0.2f, 0.2f);
        Stock.CornerSize = 0.2f;
        Stock.Smooth = smooth;
        Stock.Paper = "Paper";
        Stock.Back = "Back";
        Stock.TwoSided = twoSided;
        Stock.DefaultMaterial = new Material { Unlit = true };
    }

    public World World { get; }
    public Texture2D Main { get; }
    public Texture2D Other { get; }
    public Texture2D Suits { get; }
    public Texture2D Ranks { get; }
    public Texture2D Pictures { get; }
    public CardAtlas Atlas { get; }
    public CardStock Stock { get; }

    /// <summary>
    /// Each shape covers the same region, so tests tell shapes apart by texture and not by
    /// coordinates. Max.Y = 1 is the top edge, as v counts upwards here.
    /// </summary>
    public static CardShape Shape(string id, Texture2D image) => new() { Id = id, Image = image, Min = new Vector2(0.25f, 0.5f), Max = new Vector2(0.75f, 1f) };

    public CardDef Def(string text = "", string symbol = "", int pattern = 0, string? image = null, bool full = false) =>
        new(Atlas, Stock, text, symbol, pattern) { Image = image, FullImage = full };

    /// <summary>
    /// The definition has to be set before TryBuild, because a card tries to build only once.
    /// Building here directly gives the mesh without stepping the world.
    /// </summary>
    public Card Build(CardDef? def)
    {
        var card = World.CreateObject("Card").AddComponent<Card>();
        card.Definition = def;
        card.TryBuild();
        return card;
    }

    /// <summary>
    /// Only for a card whose build succeeded: a failed one has no renderer, and this would throw.
    /// </summary>
    public static Mesh MeshOf(Card card) => card.GetComponent<MeshRenderer>()!.Mesh!;

    public static int Triangles(Mesh mesh) => Enumerable.Range(0, mesh.SubMeshCount).Sum(i => mesh.GetTriangles(i).Length / 3);

    /// <summary>Centres and half-extents of the quads of a sub-mesh, in vertex order (each quad is 4 vertices).</summary>
    public static List<(Vector3 Centre, Vector2 Half, Color Color)> Quads(Mesh mesh, int subMesh)
    {
        // Relies on the vertices of a sub-mesh lying in one unbroken range. It also expects
        // nothing but quads, so it does not suit the paper, whose rounded corners are fans.
        var first = mesh.GetTriangles(subMesh).Min();
        var last = mesh.GetTriangles(subMesh).Max();
        var list = new List<(Vector3, Vector2, Color)>();
        for (var i = first; i + 3 <= last; i += 4)
        {
            var v = mesh.Vertices;
            var centre = (v[i] + v[i + 1] + v[i + 2] + v[i + 3]) / 4;
            // Vertices run top left, top right, bottom right, bottom left, so 0 to 1 spans the
            // width and 0 to 3 the height.
            list.Add((centre, new Vector2(MathF.Abs(v[i + 1].X - v[i].X) / 2, MathF.Abs(v[i].Y - v[i + 3].Y) / 2), mesh.Colors[i]));
        }
        return list;
    }
}
