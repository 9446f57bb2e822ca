/*
 * Checks the components that describe how cards look: the stock's self-repair, the atlas lookup by
 * id, the corner coordinates of a shape and the atlas description's own check. Tests that need a
 * component build a fresh World and attach it to a new object, so nothing carries over between
 * cases. Validate on the stock repairs numbers in place and reports missing ids only through the
 * world's log, so the tests read the fields and the log after the call. Validate on the atlas
 * description returns its complaint as text instead, with null for success.
 */
using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

public sealed class CardStockTests
{
    /// <summary>
    /// The rows fit a corner limit of a quarter of the shorter side (4 by 2 gives 0.5) and a
    /// rounding threshold of a hundredth of the longer side (4 gives 0.04). A corner below the
    /// threshold keeps its size but loses its smoothing.
    /// </summary>
    [Theory]
    // size, corner, smooth in -> size, corner, smooth out
    [InlineData(0f, 0f, 0.001f, 2, 0.01f, 0.01f, 0.001f, 2)] // repaired to the minimum; 0.001 is above the 0.0001 threshold
    [InlineData(0f, 0f, 0.00005f, 2, 0.01f, 0.01f, 0.00005f, 0)] // below the threshold: square corners
    [InlineData(4f, 2f, 1f, 2, 4f, 2f, 0.5f, 2)] // corner cut to the limit; threshold 0.04
    [InlineData(2.5f, 3.5f, 0f, 3, 2.5f, 3.5f, 0f, 0)] // no corner size: no rounding
    [InlineData(0.01f, 0.01f, 0.0025f, 1, 0.01f, 0.01f, 0.0025f, 1)] // exact minimum and exact limit stay
    [InlineData(2f, 2f, 0.2f, -3, 2f, 2f, 0.2f, 0)] // negative smoothing
    public void Validate_repairs_the_stock(float w, float h, float corner, int smooth, float ew, float eh, float eCorner, int eSmooth)
    {
        var world = new World();
        var stock = world.CreateObject("Stock").AddComponent<CardStock>();
        stock.Size = new Vector2(w, h);
        stock.CornerSize = corner;
        stock.Smooth = smooth;
        stock.Paper = "Paper";
        stock.Back = "Back";
        stock.Validate();
        Assert.Equal(new Vector2(ew, eh), stock.Size);
        Assert.Equal(eCorner, stock.CornerSize, 6);
        Assert.Equal(eSmooth, stock.Smooth);
        Assert.DoesNotContain(world.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Null and empty both count as missing, and each missing id logs its own error. The back is
    /// needed only on a two-sided card, so the last row logs nothing.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, 2)]
    [InlineData("", "Back", true, 1)]
    [InlineData("Paper", "", true, 1)]
    [InlineData("Paper", "", false, 0)]
    public void Validate_logs_missing_ids(string? paper, string? back, bool twoSided, int errors)
    {
        var world = new World();
        var stock = world.CreateObject("Stock").AddComponent<CardStock>();
        stock.Size = Vector2.One;
        stock.Paper = paper;
        stock.Back = back;
        stock.TwoSided = twoSided;
        stock.Validate();
        Assert.Equal(errors, world.Log.Entries.Count(e => e.Level == LogLevel.Error));
        if (string.IsNullOrEmpty(paper)) Assert.True(world.Log.Contains("Paper must be set to a valid shape from your atlas.", LogLevel.Error));
        if (twoSided && string.IsNullOrEmpty(back)) Assert.True(world.Log.Contains("Back must be set to a valid shape from your atlas.", LogLevel.Error));
    }

    [Fact]
    public void FindById_is_exact_and_takes_the_first_match()
    {
        var world = new World();
        var atlas = world.CreateObject("Atlas").AddComponent<CardAtlas>();
        var tex = new Texture2D(1, 1);
        // An entry with an empty id stands first, so a search for "" would find it if empty ids
        // were not refused.
        var empty = new CardShape { Id = "", Image = tex };
        var first = new CardShape { Id = "Heart", Image = tex };
        var second = new CardShape { Id = "Heart", Image = tex };
        atlas.ShapeList = new[] { empty, first, second };
        Assert.Same(first, atlas.FindById("Heart"));
        Assert.Null(atlas.FindById("heart"));
        Assert.Null(atlas.FindById(""));
        Assert.Null(atlas.FindById(null));
        Assert.Null(atlas.FindById("Club"));
        atlas.ShapeList = null;
        Assert.Null(atlas.FindById("Heart"));
    }

    [Fact]
    public void Shape_corners_and_atlas_description()
    {
        var shape = new CardShape { Min = new Vector2(0.1f, 0.2f), Max = new Vector2(0.3f, 0.4f) };
        // The corners run from (min x, max y) to (max x, max y), then (max x, min y) and (min x,
        // min y). A changed order would turn or mirror the picture on the card.
        Assert.Equal(new[] { new Vector2(0.1f, 0.4f), new Vector2(0.3f, 0.4f), new Vector2(0.3f, 0.2f), new Vector2(0.1f, 0.2f) },
            new[] { shape.UV0, shape.UV1, shape.UV2, shape.UV3 });

        var world = new World();
        var desc = world.CreateObject("Desc").AddComponent<AtlasDesc>();
        // The atlas is checked before the list: both are unset here, and only the atlas is named.
        Assert.Equal("Atlas property is not set.", desc.Validate());
        desc.Atlas = desc.GameObject.AddComponent<CardAtlas>();
        Assert.Equal("List of shapes is empty.", desc.Validate());
        desc.List = new[] { new AtlasDesc.Item { AtlasShape = "Paper" } };
        Assert.Null(desc.Validate());
    }
}
