using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Cards;

/// <summary>What one card shows. Shared by reference between the deck and the card that shows it.</summary>
[Serializable]
public class CardDef
{
    public CardAtlas Atlas;
    public CardStock Stock;
    /// <summary>Id of the corner-text shape (the rank).</summary>
    public string Text;
    /// <summary>Id of the suit shape, and the suit name.</summary>
    public string Symbol;
    /// <summary>Number of pips, 1 to 10; 0 for a court card.</summary>
    public int Pattern;
    /// <summary>Id of the face picture of a court card.</summary>
    public string? Image;
    /// <summary>True: the picture fills the inner rectangle once; false: upper half and the same half turned.</summary>
    public bool FullImage;

    public CardDef(CardAtlas atlas, CardStock stock, string text, string symbol, int pattern)
    {
        Atlas = atlas;
        Stock = stock;
        Text = text;
        Symbol = symbol;
        Pattern = pattern;
    }

    public override string ToString() => Text + " " + Symbol;
}

/// <summary>The blank shared by every card of a deck.</summary>
public class CardStock : Script
{
    private const float MinSize = 0.01f;

    /// <summary>Points inserted between the two ends of each rounded corner; 0 gives square front corners.</summary>
    public int Smooth = 2;
    public string? Back;
    public string? Paper;
    public Vector2 Size;
    public float CornerSize;
    /// <summary>Margin along the left/right (x) and top/bottom (y) edges; also the corner radii.</summary>
    public Vector2 Border;
    public Material? DefaultMaterial;
    public bool TwoSided = true;

    /// <summary>Repairs the stock in place and logs what it cannot repair.</summary>
    public void Validate()
    {
        if (Smooth < 0) Smooth = 0;
        var size = Size;
        if (size.X < MinSize) size.X = MinSize;
        if (size.Y < MinSize) size.Y = MinSize;
        Size = size;
        var limit = 0.25f * MathF.Min(size.X, size.Y);
        if (CornerSize > limit) CornerSize = limit;
        if (CornerSize < MinSize * MathF.Max(size.X, size.Y)) Smooth = 0;
        if (string.IsNullOrEmpty(Paper)) LogError("Paper must be set to a valid shape from your atlas.");
        if (TwoSided && string.IsNullOrEmpty(Back)) LogError("Back must be set to a valid shape from your atlas.");
    }

    private void LogError(string text)
    {
        if (IsAttached) World.Log.Error(text);
    }
}

/// <summary>A rectangle of a texture. Min and Max are texture coordinates with v running up from the bottom.</summary>
[Serializable]
public class CardShape
{
    public string? Id;
    public Texture2D? Image;
    public Vector2 Min = Vector2.Zero;
    public Vector2 Max = Vector2.One;

    /// <summary>Top left.</summary>
    public Vector2 UV0 => new(Min.X, Max.Y);
    /// <summary>Top right.</summary>
    public Vector2 UV1 => new(Max.X, Max.Y);
    /// <summary>Bottom right.</summary>
    public Vector2 UV2 => new(Max.X, Min.Y);
    /// <summary>Bottom left.</summary>
    public Vector2 UV3 => new(Min.X, Min.Y);
}

/// <summary>The shapes the cards are made of, found by id.</summary>
public class CardAtlas : Script
{
    public CardShape[]? ShapeList;

    public CardShape? FindById(string? id)
    {
        if (string.IsNullOrEmpty(id) || ShapeList is null) return null;
        foreach (var shape in ShapeList)
            if (shape is not null && string.Equals(shape.Id, id, StringComparison.Ordinal)) return shape;
        return null;
    }
}

/// <summary>Describes an atlas by its shape ids and source pictures.</summary>
public class AtlasDesc : Script
{
    [Serializable]
    public class Item
    {
        public string? AtlasShape;
        public Texture2D? Image;
        public float BorderPixels;
    }

    public CardAtlas? Atlas;
    public Texture2D? Target;
    public int Padding;
    public Item[]? List;

    /// <summary>The error text, or null when the description is usable.</summary>
    public string? Validate()
    {
        if (Atlas is null) return "Atlas property is not set.";
        if (List is null || List.Length == 0) return "List of shapes is empty.";
        return null;
    }
}

/// <summary>Holds one card definition in a scene.</summary>
public class CardDefinition : Script
{
    public CardDef? Data;
}
