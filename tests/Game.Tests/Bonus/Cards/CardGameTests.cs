/*
 * Plays the double-up card game through its scene: a stake goes in, guesses multiply or lose it,
 * and the result goes back to the slot scene in BetScore.Coins. CardsRun sets up the world with a
 * scripted random source, so the deck order is known and each guess can be planned as a hit or a
 * miss. Most tests first let 20 frames pass, because the game ignores taps in its first 0.2
 * seconds. A few call CardGame's static helpers on cards from CardFixture instead.
 */
using System.Numerics;
using Tamber.Game.Bonus.Cards;
using Tamber.Platform;

namespace Tamber.Game.Tests.Bonus.Cards;

using Tamber.Game.Tests.Player;

/// <summary>
/// BetScore.Coins is static and these tests read it after the scene change, so they must not run
/// alongside other classes that use it.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class CardGameTests
{
    // The scripted deck deals K, Q, J ... of clubs first.

    [Theory]
    [InlineData(new[] { "black" }, 2000f)]
    [InlineData(new[] { "black", "tref" }, 8000f)]
    [InlineData(new[] { "tref", "tref", "black" }, 32000f)]
    public void Right_guesses_multiply_the_stake_and_collect_takes_it_home(string[] words, float result)
    {
        var run = new CardsRun(1000);
        Step(run, 20);
        foreach (var w in words) run.Guess(w);
        Assert.Equal(result, run.Game.Coins);
        Assert.Equal("YOUR WIN: " + Num.Text(result), run.Message("MessagePlayerWins").GetComponent<TextMesh>()!.Text);
        Assert.True(run.Message("MessagePlayerWins").ActiveSelf);
        // A win does not end the visit: the scene stays until the player collects or misses.
        Assert.Equal(CardsScene.Name, run.World.ActiveSceneName);
        run.Tap("collect");
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(result, BetScore.Coins);
    }

    /// <summary>
    /// The first card is the king of clubs, so the red colour and each of these suits miss.
    /// </summary>
    [Theory]
    [InlineData("red")]
    [InlineData("herc")]
    [InlineData("karon")]
    [InlineData("pik")]
    public void A_miss_loses_the_stake_and_returns_after_two_seconds(string word)
    {
        var run = new CardsRun(1000);
        Step(run, 20);
        run.Tap(word);
        Assert.True(run.Game.Lose);
        Assert.Equal(0f, run.Game.Coins);
        Assert.True(run.Message("MessageDealerWins").ActiveSelf);
        Assert.False(run.Message("MessagePlayerWins").ActiveSelf);
        Assert.Equal("YOUR WIN: 0", run.Message("MessagePlayerWins").GetComponent<TextMesh>()!.Text);
        Assert.False(run.Game.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(run.Message("MessageDealerWins").GetComponent<AudioSource>()!.IsPlaying);
        // 125 frames here and 2 below make 127, one short of two seconds at 64 frames a second;
        // the tap before them accounts for the rest. Changing how many frames a tap takes shifts
        // this boundary.
        run.Step(64 * 2 - 3);
        Assert.Equal(CardsScene.Name, run.World.ActiveSceneName);
        run.Step(2);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(0f, BetScore.Coins);
    }

    [Theory]
    [InlineData("black")]
    [InlineData("collect")]
    [InlineData("tref")]
    public void After_a_miss_any_button_returns_at_once_with_nothing(string word)
    {
        var run = new CardsRun(1000);
        Step(run, 20);
        // The first guess wins, so the zero at the end shows that the miss takes the doubled
        // amount too, not just the stake.
        run.Guess("black");
        run.Tap("red"); // the queen of clubs is black
        Assert.Equal(2, run.Game.DealerCards.Count);
        // The same words that would guess or collect during play now only leave the table, without
        // waiting for the two seconds.
        run.Tap(word);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(0f, BetScore.Coins);
    }

    [Theory]
    [InlineData("black")]
    [InlineData("red")]
    [InlineData("tref")]
    [InlineData("herc")]
    public void A_guess_while_no_card_can_be_dealt_is_ignored_and_the_stake_stays(string word)
    {
        // With no deck there is nothing to judge the guess against, so it must count neither as a
        // win nor as a miss.
        var run = new CardsRun(1000, alter: w => w.Find("CardGame")!.GetComponent<CardGame>()!.Deck = null);
        Step(run, 20);
        run.Guess(word);
        Assert.Equal(1000f, run.Game.Coins);
        Assert.False(run.Game.Lose);
        Assert.Empty(run.Game.DealerCards);
        Assert.False(run.Message("MessageDealerWins").ActiveSelf);
        Assert.Equal(CardsScene.Name, run.World.ActiveSceneName);
        Assert.True(run.World.Log.Contains("guess is ignored", LogLevel.Warning));
    }

    [Fact]
    public void When_the_deck_runs_out_a_fresh_deck_is_shuffled_in_and_the_table_cleared()
    {
        // The stake is 1 because 52 doublings follow: 2^52 is a power of two, which a float holds
        // exactly.
        var run = new CardsRun(1);
        Step(run, 20);
        // As built and dealt from its end: clubs, diamonds, spades, hearts, thirteen each.
        foreach (var colour in new[] { "black", "red", "black", "red" })
            for (var i = 0; i < 13; i++) run.Guess(colour);
        Assert.False(run.Game.Lose);
        Assert.Equal(52, run.Game.DealerCards.Count);
        Assert.Empty(run.Game.Deck!.Cards);

        // The fresh deck, again left as built, starts with the king of clubs: not the ace of hearts face up last.
        run.Random.QueueInts(Enumerable.Range(0, 52).ToArray());
        // This is the 53rd guess. Red misses on the king of clubs, and the single card left on the
        // table shows that the old row was cleared before the deal.
        run.Guess("red");
        Assert.True(run.Game.Lose);
        Assert.Single(run.Game.DealerCards);
        Assert.Equal("Club", run.Game.LastCard!.Definition!.Symbol);
        Assert.Equal(51, run.Game.Deck.Cards.Count);
    }

    /// <summary>
    /// No card is dealt on entry, so a player can leave with the full stake before risking it.
    /// </summary>
    [Fact]
    public void Collect_first_returns_the_untouched_stake_and_deals_nothing()
    {
        var run = new CardsRun(1250);
        Assert.Equal("YOUR WIN: 1250", run.Message("MessagePlayerWins").GetComponent<TextMesh>()!.Text);
        Assert.True(run.Message("MessagePlayerWins").ActiveSelf);
        Assert.False(run.Message("MessageDealerWins").ActiveSelf);
        Assert.False(run.Message("MessageTie").ActiveSelf);
        Assert.True(run.World.FindObjectOfType<CardGame>()!.GetComponent<AudioSource>()!.IsPlaying);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(TransparencySortMode.Orthographic, run.World.Find("Main Camera")!.GetComponent<Camera>()!.TransparencySortMode);
        Step(run, 20);
        Assert.Empty(run.Game.DealerCards);
        Assert.Equal(GameState.Invalid, run.Game.State);
        run.Tap("collect");
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(1250f, BetScore.Coins);
    }

    [Fact]
    public void Escape_collects_as_the_button_does()
    {
        var run = new CardsRun(300);
        Step(run, 20);
        run.Guess("black");
        run.Step(1, new InputFrame { BackPressed = true });
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(600f, BetScore.Coins);
    }

    /// <summary>
    /// Collecting must win over a tap in the same frame. With 600 at stake and the queen of clubs
    /// next, a judged tap would leave 0 for red, 1200 for black or 2400 for tref, so each case
    /// would show up as a wrong amount.
    /// </summary>
    [Theory]
    [InlineData("red")] // the queen of clubs is black: a miss
    [InlineData("black")]
    [InlineData("tref")]
    public void A_guess_tapped_in_the_frame_of_the_back_key_is_not_judged_after_the_collect(string word)
    {
        var run = new CardsRun(300, realSlots: true);
        var user = run.User!;
        user.IsDoubleWinScene = true;
        // Records the stake as the amount in flight, as the starting point for the check below
        // that a win raises the stored 300 to 600.
        InFlight.RecordDoubleUp(run.World.Settings, 300);
        var balance = user.Coins;
        Step(run, 20);
        run.Guess("black");
        var (_, _, x, y) = CardsScene.ButtonLayout.First(b => b.Word == word);
        run.Step(1, new InputFrame { BackPressed = true, Pointer = new Vector2(x, y), PointerPressed = true, PointerHeld = true });
        // Killed now, the next start would settle what is stored: it must be what was collected.
        Assert.Equal(600f, BetScore.Coins);
        Assert.Equal(600.0, InFlight.Amount(run.World.Settings, InFlight.DoubleUpWinKey, run.World.Log));
        // These frames let the slot scene take the money into the balance, after which nothing may
        // stay recorded, or it would be paid a second time.
        run.Step(2);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(balance + 600f, user.Coins);
        Assert.False(InFlight.Any(run.World.Settings));
    }

    /// <summary>
    /// Taps of both kinds are tried, since an early collect would end the visit just as an early
    /// guess would start it.
    /// </summary>
    [Fact]
    public void Taps_in_the_first_fifth_of_a_second_are_ignored()
    {
        var run = new CardsRun(1000);
        run.Tap("black");
        run.Tap("collect");
        run.Tap("black");
        run.Tap("collect");
        run.Tap("black");
        Assert.Empty(run.Game.DealerCards);
        Assert.Equal(CardsScene.Name, run.World.ActiveSceneName);
        run.Step(3); // 0.2 s after the first frame
        run.Tap("black");
        Assert.Single(run.Game.DealerCards);
    }

    [Fact]
    public void Each_guess_deals_one_card_that_flies_to_its_place_in_the_row()
    {
        var run = new CardsRun(1000);
        Step(run, 20);
        Assert.Empty(run.Game.DealerCards);
        run.Guess("black");
        run.Guess("black");
        var cards = run.Game.DealerCards;
        Assert.Equal(2, cards.Count);
        Assert.Equal(new[] { "K Club", "Q Club" }, cards.Select(c => c.Definition!.ToString()));
        var s = CardsScene.DeckScale;
        Assert.Equal(new Vector3(-2f, 2f, 0f), cards[0].Transform.Position);
        // Card i lands at x = i x half the card's scaled unit - 2 and z = -0.01 i. The step
        // towards the viewer keeps a later card in front of the one it overlaps.
        Assert.Equal(new Vector3(s.X * 0.5f - 2f, 2f, -0.01f), cards[1].Transform.Position);
        Assert.Equal(s, cards[1].Transform.LocalScale);
        Assert.All(cards, c => Assert.False(c.Flying));
        Assert.Same(cards[1], run.Game.LastCard);
        // Every dealt card carries the frame, a little in front of its paper.
        var frame = cards[1].Transform.Find("Okvir")!;
        Assert.Equal(new Vector3(0, 0, -0.005f), frame.LocalPosition);
        Assert.NotNull(frame.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(52 - 2, run.Game.Deck!.Cards.Count);
        // The shuffle draws one number per card, so a second shuffle would show as 104 calls.
        Assert.Equal(52, run.Random.IntCalls.Count); // one shuffle for the visit
    }

    [Theory]
    [InlineData("Heart", "red")]
    [InlineData("Diamond", "red")]
    [InlineData("Spade", "black")]
    [InlineData("Club", "black")]
    public void Hearts_and_diamonds_are_red(string suit, string colour)
    {
        var f = new CardFixture();
        var card = f.Build(f.Def("A", suit, 1));
        Assert.Equal(colour, CardGame.GetCardColor(card));
    }

    [Fact]
    public void Unknown_words_are_ignored_and_logged_as_taps()
    {
        // The words go straight to OnButton, which must log them even when they match no action.
        var run = new CardsRun(1000);
        run.Game.OnButton("hit");
        run.Game.OnButton("lose");
        Assert.Empty(run.Game.DealerCards);
        Assert.True(run.World.Log.Contains("OnButton = hit"));
        Assert.Equal(CardsScene.Name, run.World.ActiveSceneName);
    }

    [Fact]
    public void The_slot_machine_takes_the_result_back_into_the_balance()
    {
        var run = new CardsRun(1000, realSlots: true);
        Assert.Equal(CardsScene.Name, run.World.ActiveSceneName);
        var user = run.User!;
        // Set by hand before the return; the slot scene clears it once the result has been added
        // to the balance.
        user.IsDoubleWinScene = true;
        var balance = user.Coins;
        Step(run, 20);
        run.Guess("black");
        run.Tap("collect");
        run.Step(2);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(2000f, BetScore.Coins);
        Assert.Equal(balance + 2000f, user.Coins);
        Assert.False(user.IsDoubleWinScene);
    }

    [Fact]
    public void Nothing_is_drawn_off_screen_not_even_the_player_record_the_machine_parked()
    {
        var run = new CardsRun(1000, realSlots: true);
        // Guards the test itself: without the parked record there would be nothing off screen to
        // catch.
        Assert.NotNull(run.User); // parked far above the table, on the default layer
        Step(run, 20);
        run.Guess("red");
        var list = new FrameRenderer().Build(run.World);
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        var vertices = list.Vertices;
        // Makes sure that the loop has at least one text to check and cannot pass on an empty
        // list.
        Assert.Contains(list.Commands.ToArray(), c => c.Kind == DrawCommandKind.Text);
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Text)
            {
                // A text far off the screen would still have its font atlas made in the window.
                Assert.True(screen.Contains(c.Position), $"text '{c.Text}' drawn at {c.Position}");
            }
            else if (c.Kind == DrawCommandKind.Triangles)
            {
                // Starting from the extremes lets the first vertex set both corners of the
                // bounding box.
                Vector2 min = new(float.MaxValue), max = new(float.MinValue);
                foreach (var v in vertices.Slice(c.VertexStart, c.VertexCount))
                {
                    min = Vector2.Min(min, v.Position);
                    max = Vector2.Max(max, v.Position);
                }
                // Overlap is enough for triangles, so a shape may cross the screen's edge, while a
                // text must have its position inside.
                Assert.True(screen.Overlaps(Rect.MinMax(min.X, min.Y, max.X, max.Y)), $"'{c.Texture?.Name}' drawn off the screen at {min}");
            }
        }
    }

    [Fact]
    public void Missing_scene_objects_are_reported_and_the_game_goes_on()
    {
        // The objects are removed before the game looks them up, so the errors are already logged
        // when the constructor returns.
        var run = new CardsRun(1000, alter: w =>
        {
            w.DestroyImmediate(w.Find("Deck-Plane")!);
            w.DestroyImmediate(w.Find("MessageTie")!);
        });
        Assert.True(run.World.Log.Contains("no object 'Deck-Plane'", LogLevel.Error));
        Assert.True(run.World.Log.Contains("no object 'MessageTie'", LogLevel.Error));
        Step(run, 20);
        run.Guess("black");
        Assert.Equal(2000f, run.Game.Coins);
        // Without the deck object the card still ends on its usual place in the row.
        Assert.Equal(new Vector3(-2f, 2f, 0f), run.Game.DealerCards[0].Transform.Position);
    }

    /// <summary>
    /// Pattern 0 counts as ten and an ace as eleven while the total allows it. Ace, 5 and 0 would
    /// make 26, so the ace drops to one and gives 16; adding a 9 gives 25, with nothing left to
    /// lower.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 0 }, 21)]
    [InlineData(new[] { 1, 1 }, 12)]
    [InlineData(new[] { 0, 0, 1 }, 21)]
    [InlineData(new[] { 1, 5, 0 }, 16)]
    [InlineData(new[] { 1, 5, 0, 9 }, 25)]
    [InlineData(new int[0], 0)]
    public void The_blackjack_total_counts_an_ace_as_one_when_eleven_would_bust(int[] patterns, int total)
    {
        var f = new CardFixture();
        // The cards are never built: the score reads only their definitions, and a missing card is
        // worth 0.
        var cards = patterns.Select(p =>
        {
            var c = f.World.CreateObject("Card").AddComponent<Card>();
            c.Definition = f.Def("", "Club", p);
            return c;
        }).ToList();
        Assert.Equal(total, CardGame.GetScore(cards));
        Assert.Equal(0, CardGame.Value(null));
    }

    private static void Step(CardsRun run, int frames) => run.Step(frames);
}
