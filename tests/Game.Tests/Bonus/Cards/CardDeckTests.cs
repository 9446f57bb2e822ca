/*
 * Checks how a deck turns its item list into a pile of cards and deals from it. Initialize fills
 * Items, Reset lays them out in Cards, Shuffle reorders that pile and Pop takes from its end. The
 * pile is empty until Reset runs, so the tests call it before they deal.
 */
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

public sealed class CardDeckTests
{
    /// <summary>
    /// A given random source needs a world of its own, while the atlas and stock still come from
    /// the fixture. Both are assigned before Initialize builds the items.
    /// </summary>
    private static DeckStandard Standard(IRandom? random = null)
    {
        var f = new CardFixture();
        var world = random is null ? f.World : new World(new WorldOptions { Random = random });
        var deck = world.CreateObject("Deck").AddComponent<DeckStandard>();
        deck.Atlas = f.Atlas;
        deck.Stock = f.Stock;
        deck.Initialize();
        return deck;
    }

    [Fact]
    public void A_standard_deck_holds_the_52_cards_in_suit_and_rank_order()
    {
        var deck = Standard();
        Assert.Equal(52, deck.Items.Count);
        Assert.All(deck.Items, i => Assert.Equal(1, i.Count));
        var cards = deck.Items.Select(i => i.Card!).ToArray();
        // Every 13th card, at 0, 13, 26 and 39, opens a new suit.
        Assert.Equal(new[] { "Heart", "Spade", "Diamond", "Club" }, cards.Where((_, i) => i % 13 == 0).Select(c => c.Symbol));
        Assert.Equal(new[] { "A", "2", "3", "4", "5", "6", "7", "8", "9", "10", "J", "Q", "K" }, cards.Take(13).Select(c => c.Text));
        // Number cards carry their rank as the pattern; J, Q and K have 0 and name an image
        // instead.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 0, 0, 0 }, cards.Take(13).Select(c => c.Pattern));
        Assert.Equal(new string?[] { null, "H-Jack", "H-Queen", "H-King" }, cards.Skip(9).Take(4).Select(c => c.Image));
        Assert.Equal("C-King", cards[51].Image);
        Assert.All(cards, c => Assert.False(c.FullImage));
        Assert.True(deck.World.Log.Contains("Atlas = Atlas"));
    }

    [Fact]
    public void Reset_then_pop_deals_from_the_end_until_empty()
    {
        var deck = Standard();
        Assert.Null(deck.Pop());
        deck.Reset();
        Assert.Equal(52, deck.Cards.Count);
        Assert.Equal("K Club", deck.Pop()!.ToString());
        Assert.Equal("Q Club", deck.Pop()!.ToString());
        // Two cards are already gone, so 50 more empty the pile of 52.
        for (var i = 0; i < 50; i++) Assert.NotNull(deck.Pop());
        Assert.Null(deck.Pop());
    }

    [Fact]
    public void Shuffle_draws_from_the_whole_deck_at_every_step()
    {
        var random = new ScriptedRandom();
        var deck = Standard(random);
        deck.Shuffle(); // empty: nothing drawn, nothing changes
        Assert.Empty(random.IntCalls);
        deck.Reset();
        var before = deck.Cards.ToArray();
        // The queue is 51, 1, 2 and so on up to 51. Step 0 swaps the first and last cards, and
        // each later step draws its own index and changes nothing, so just the two ends trade
        // places.
        random.QueueInts(Enumerable.Range(0, 52).Select(i => i == 0 ? 51 : i).ToArray());
        deck.Shuffle();
        Assert.All(random.IntCalls, c => Assert.Equal((0, 52), c));
        Assert.Equal(52, random.IntCalls.Count);
        Assert.Same(before[51], deck.Cards[0]);
        Assert.Same(before[0], deck.Cards[51]);
        Assert.Equal(before.Skip(1).Take(50), deck.Cards.Skip(1).Take(50));
    }

    private sealed class TwoOfAKind : CardDeck
    {
        public CardDef? A, B;

        /// <summary>
        /// Reads A and B when called, so they must be set first. The first item sets no Count and
        /// still gives one card.
        /// </summary>
        public override void Initialize() =>
            ItemList = new[] { new DeckItem { Card = A }, new DeckItem { Count = 2, Card = B } };
    }

    [Fact]
    public void An_item_with_a_count_of_two_gives_two_copies_in_a_row()
    {
        var f = new CardFixture();
        var deck = f.World.CreateObject("Deck").AddComponent<TwoOfAKind>();
        deck.A = f.Def("A", "Heart", 1);
        deck.B = f.Def("7", "Club", 7);
        deck.Initialize();
        deck.Reset();
        Assert.Equal(new[] { deck.A, deck.B, deck.B }, deck.Cards);
        // These two pops take both copies of B from the end and leave A alone.
        deck.Pop();
        deck.Pop();
        deck.Shuffle(); // one card left: stays
        Assert.Same(deck.A, deck.Pop());
    }
}
