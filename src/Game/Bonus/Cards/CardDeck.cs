/*
 * Builds, shuffles and deals cards. Initialize fills ItemList, the lasting recipe; Reset expands
 * it into pile, Shuffle reorders pile, and Pop takes cards off its end. In DeckStandard the pile
 * stays empty, and Pop returns null, until Initialize and then Reset have run. CardGame
 * initializes once at start, then resets and shuffles for each fresh deck.
 */
namespace Tamber.Game.Bonus.Cards;

using Tamber.Platform;

/// <summary>A deck that refills from a fixed item list, shuffles, and deals from its end.</summary>
public class CardDeck : Script
{
    [Serializable]
    public class DeckItem
    {
        public int Count = 1;
        public CardDef? Card;
    }

    protected DeckItem[] ItemList = Array.Empty<DeckItem>();
    private List<CardDef> pile = new();

    /// <summary>The cards still in the deck, the next to deal last.</summary>
    public IReadOnlyList<CardDef> Cards => pile;

    public IReadOnlyList<DeckItem> Items => ItemList;

    public virtual void Initialize() { }

    public void Reset()
    {
        pile.Clear();
        foreach (var item in ItemList)
        {
            if (item?.Card is null) continue;
            // A Count of 3 adds the same CardDef object three times, so editing one copy changes
            // all; zero or less adds none.
            for (var i = 0; i < item.Count; i++) pile.Add(item.Card);
        }
    }

    public void Shuffle()
    {
        var n = pile.Count;
        for (var i = 0; i < n; i++)
        {
            var j = Random.Range(0, n);
            if (j != i) (pile[i], pile[j]) = (pile[j], pile[i]);
        }
    }

    public CardDef? Pop()
    {
        if (pile.Count == 0) return null;
        var card = pile[^1];
        pile.RemoveAt(pile.Count - 1);
        return card;
    }
}

/// <summary>The 52 cards of a standard deck.</summary>
public class DeckStandard : CardDeck
{
    public CardAtlas? Atlas;
    public CardStock? Stock;

    /// <summary>
    /// CardGame compares these exact names to judge guesses, and CourtPrefixes must keep the same
    /// order.
    /// </summary>
    public static readonly string[] Suits = { "Heart", "Spade", "Diamond", "Club" };
    public static readonly string[] CourtPrefixes = { "H-", "S-", "D-", "C-" };
    public static readonly string[] Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    public override void Initialize()
    {
        Log.Info("Atlas = " + (Atlas is not null && Atlas.IsAttached ? Atlas.Name : "null"));
        if (Atlas is null || Stock is null)
        {
            Log.Error("The standard deck needs an atlas and a card stock.");
            // With no items, Reset leaves the pile empty and CardGame ignores the guess, keeping
            // the stake.
            ItemList = Array.Empty<DeckItem>();
            return;
        }
        var items = new List<DeckItem>(52);
        for (var s = 0; s < Suits.Length; s++)
        {
            for (var r = 0; r < Ranks.Length; r++)
            {
                var text = Ranks[r];
                // Index 0 (A) gives 1 and index 9 gives 10; J, Q and K give 0, marking court
                // cards.
                var pattern = r < 10 ? r + 1 : 0;
                var def = new CardDef(Atlas, Stock, text, Suits[s], pattern);
                // For example, s = 1 and r = 11 give "S-Queen".
                if (r >= 10) def.Image = CourtPrefixes[s] + (r == 10 ? "Jack" : r == 11 ? "Queen" : "King");
                items.Add(new DeckItem { Count = 1, Card = def });
            }
        }
        ItemList = items.ToArray();
    }
}
