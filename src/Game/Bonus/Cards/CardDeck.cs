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

    protected DeckItem[] m_itemList = Array.Empty<DeckItem>();
    protected List<CardDef> m_cards = new();

    /// <summary>The cards still in the deck, the next to deal last.</summary>
    public IReadOnlyList<CardDef> Cards => m_cards;

    public IReadOnlyList<DeckItem> Items => m_itemList;

    public virtual void Initialize() { }

    public void Reset()
    {
        m_cards.Clear();
        foreach (var item in m_itemList)
        {
            if (item?.Card is null) continue;
            for (var i = 0; i < item.Count; i++) m_cards.Add(item.Card);
        }
    }

    public void Shuffle()
    {
        var n = m_cards.Count;
        for (var i = 0; i < n; i++)
        {
            var j = Random.Range(0, n);
            if (j != i) (m_cards[i], m_cards[j]) = (m_cards[j], m_cards[i]);
        }
    }

    public CardDef? Pop()
    {
        if (m_cards.Count == 0) return null;
        var card = m_cards[^1];
        m_cards.RemoveAt(m_cards.Count - 1);
        return card;
    }
}

/// <summary>The 52 cards of a standard deck.</summary>
public class DeckStandard : CardDeck
{
    public CardAtlas? Atlas;
    public CardStock? Stock;

    public static readonly string[] Suits = { "Heart", "Spade", "Diamond", "Club" };
    public static readonly string[] CourtPrefixes = { "H-", "S-", "D-", "C-" };
    public static readonly string[] Ranks = { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" };

    public override void Initialize()
    {
        Log.Info("Atlas = " + (Atlas is not null && Atlas.IsAttached ? Atlas.Name : "null"));
        if (Atlas is null || Stock is null)
        {
            Log.Error("The standard deck needs an atlas and a card stock.");
            m_itemList = Array.Empty<DeckItem>();
            return;
        }
        var items = new List<DeckItem>(52);
        for (var s = 0; s < Suits.Length; s++)
        {
            for (var r = 0; r < Ranks.Length; r++)
            {
                var text = Ranks[r];
                var pattern = r < 10 ? r + 1 : 0;
                var def = new CardDef(Atlas, Stock, text, Suits[s], pattern);
                if (r >= 10) def.Image = CourtPrefixes[s] + (r == 10 ? "Jack" : r == 11 ? "Queen" : "King");
                items.Add(new DeckItem { Count = 1, Card = def });
            }
        }
        m_itemList = items.ToArray();
    }
}
