/*
 * Plays the memory bonus headlessly and checks the dealing, the layout, the end of a game, its
 * payout and the way back to the slot machine. Each test builds a MemoryRun, which queues the
 * random draws for a chosen deck, loads the scene and steps one frame. The test then opens cards,
 * advances time in frames of 1/64 s and reads the state that results. An alter callback can remove
 * or trim parts of the scene before its first frame. The win is kept in the static
 * MemoryScore.Coins, which outlives the scene, so MemoryRun zeroes it before loading.
 */
using System.Numerics;
using Tamber.Game.Bonus.Memory;
using Tamber.Game.Tests.Player;
using Tamber.Platform;
using Xunit;

namespace Tamber.Game.Tests.Bonus.Memory;

/// <summary>
/// MemoryScore.Coins and the notification scheduler that MemoryRun installs are static. xUnit does
/// not run tests of one collection in parallel, so the shared name keeps its other members from
/// changing them in mid-game.
/// </summary>
[Collection(ClassWideState.Name)]
public sealed class MemoryGameTests
{
    // Faces 0..3 are worth 100, 250, 500 and 1000.
    private static readonly int[] mixed = { 3, 1, 0, 2, 1, 3, 2, 0, 0, 2, 1, 3 };

    /// <summary>
    /// Face i is worth 10 × (i + 1), so the amount paid tells which face won: 50 means face 4.
    /// Names repeat through the modulo, which lets count exceed the number of faces the game has.
    /// </summary>
    private static MemoryArt.Face[] Faces(int count) =>
        Enumerable.Range(0, count).Select(i => new MemoryArt.Face(MemoryArt.Faces[i % MemoryArt.Faces.Length].Name, 10 * (i + 1))).ToArray();

    [Fact]
    public void Every_face_lies_three_times_face_down_in_the_shuffled_order()
    {
        var run = new MemoryRun(mixed);

        Assert.Equal(mixed, run.Cards.Select(c => c.CardNumber));
        Assert.Equal(mixed.Select(f => MemoryArt.Faces[f].Value), run.Cards.Select(c => c.CardValue));
        // Going through run.Shuffle.Cards ties number, value and texture to the same face index,
        // so a shuffle that moved one without the others would fail here.
        Assert.Equal(mixed.Select(f => run.Shuffle.Cards[f]), run.Cards.Select(c => c.Face!.Texture));
        Assert.Equal(4, run.Logic.SetsOfCards);
        Assert.All(run.Cards, c => Assert.False(MemoryRun.FaceUp(c) || c.Selected));
        // One uniform draw from what is left for every card: a uniform permutation.
        Assert.Equal(Enumerable.Range(1, 12).Reverse().Select(n => (0, n)), run.Random.IntCalls);
    }

    /// <summary>
    /// Columns are 1.2 apart starting at -1.8, so x = -1.8 + 1.2 × (i % 4). Card 26 is in column 2
    /// and lies at 0.6; card 8 starts a new row at -1.8.
    /// </summary>
    [Theory]
    [InlineData(0, 12, -1.8f, -1.3f)]
    [InlineData(3, 12, 1.8f, -1.3f)]
    [InlineData(5, 12, -0.6f, -0.1f)]
    [InlineData(11, 12, 1.8f, 1.1f)]
    // A deck that is not a multiple of 4 fills its last row from the left.
    [InlineData(8, 9, -1.8f, 1.1f)]
    [InlineData(26, 27, 0.6f, 3.9f)]
    public void Cards_lie_in_four_columns_with_rows_from_the_front(int i, int n, float x, float z)
    {
        var p = Shuffle.SlotPosition(i, n);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(0, p.Y);
        Assert.Equal(z, p.Z, 4);
    }

    [Fact]
    public void A_short_deck_is_laid_out_at_its_slots_and_every_card_can_be_tapped()
    {
        // Three faces make nine cards, which leaves card 8 alone in the third row. Tapping it goes
        // through the camera projection, so the test also shows that a card in an unfilled row can
        // be hit.
        var run = new MemoryRun(faces: Faces(3));
        Assert.Equal(Enumerable.Range(0, 9).Select(i => Shuffle.SlotPosition(i, 9)), run.Cards.Select(c => c.Transform.Position));
        run.TapCard(8);
        Assert.True(run.Cards[8].Selected);
        Assert.Equal(1, run.Logic.CardsOpen);
    }

    /// <summary>
    /// The opened faces are turned into layout indices below, so a row says only which faces come
    /// up and in which order, not where they lie.
    /// </summary>
    [Theory]
    // Three of a face in a row.
    [InlineData(new[] { 2, 2, 2 }, 2)]
    // Every face twice, then the third card of one: the latest possible end, 2F + 1.
    [InlineData(new[] { 0, 1, 2, 3, 3, 2, 1, 0, 1 }, 1)]
    [InlineData(new[] { 3, 0, 3, 1, 3 }, 3)]
    public void The_first_face_opened_three_times_ends_the_game_and_pays_its_value(int[] opened, int winningFace)
    {
        var run = new MemoryRun(mixed);
        var taken = new HashSet<int>();
        foreach (var face in opened)
        {
            // Checked before each tap, so a game that ends one card too early fails here and not
            // only in the final count.
            Assert.False(run.Logic.Finished);
            // taken.Add has a purpose inside the predicate: it runs only for cards of the wanted
            // face and returns false for one already used, which sends First on to the next copy.
            // In the shuffled deck { 2, 2, 2 } becomes the indices 3, 6 and 9.
            var index = Enumerable.Range(0, mixed.Length).First(i => mixed[i] == face && taken.Add(i));
            run.TapCard(index);
        }

        var win = MemoryArt.Faces[winningFace].Value;
        Assert.True(run.Logic.Finished);
        Assert.Equal(opened.Length, run.Logic.CardsOpen);
        Assert.Equal(win, run.Logic.WinScore);
        Assert.Equal(win, MemoryScore.Coins);
        // Comparing the two filtered sequences checks both directions: the three cards of the
        // winning face are marked, and no opened card of another face is.
        Assert.Equal(run.Cards.Where(c => c.CardNumber == winningFace), run.Cards.Where(c => c.Winner));
        Assert.False(run.Clicks.Enabled);
        Assert.True(run.World.Log.Contains("Game has ended, number of tries: " + opened.Length));
        Assert.True(run.World.Log.Contains("dobili ste: " + win));

        // Taps are off now.
        run.TapCard(Enumerable.Range(0, mixed.Length).First(i => !taken.Contains(i)));
        Assert.Equal(opened.Length, run.Logic.CardsOpen);
    }

    /// <summary>
    /// Two cards of each of nine faces can be open without a win, 18 in all, so the next card must
    /// complete a set: 2 × 9 + 1 = 19.
    /// </summary>
    [Fact]
    public void Nine_faces_end_at_the_latest_on_the_nineteenth_card()
    {
        var run = new MemoryRun(faces: Faces(9));
        // Built order, no shuffle: face f lies at 3f, 3f + 1 and 3f + 2.
        for (var f = 0; f < 9; f++)
        {
            run.TapCard(3 * f);
            run.TapCard(3 * f + 1);
        }
        Assert.False(run.Logic.Finished);
        // Index 14 is the third copy of face 4, which is worth 10 × 5 = 50.
        run.TapCard(3 * 4 + 2);
        Assert.True(run.Logic.Finished);
        Assert.Equal(19, run.Logic.CardsOpen);
        Assert.Equal(50, MemoryScore.Coins);
    }

    [Fact]
    public void A_tap_on_an_open_card_or_beside_the_cards_does_nothing()
    {
        var run = new MemoryRun(mixed);
        run.TapCard(0);
        // The second tap hits the card that is already open. The counters below must stay at 1, or
        // a player could complete a set with a single card.
        run.TapCard(0);
        run.TapAt(new Vector2(10, 10));
        Assert.Equal(1, run.Logic.CardsOpen);
        Assert.Equal(1, run.Logic.Tries);
        Assert.Equal(1, run.Logic.NumMatchedCards);
        Assert.True(run.Cards[0].GetComponent<AudioSource>()!.IsPlaying);
        // Half a second is 32 frames, enough for the turn to finish, since FaceUp is true only
        // once the card body is almost fully turned over.
        run.StepSeconds(0.5f);
        Assert.True(MemoryRun.FaceUp(run.Cards[0]));
        Assert.False(MemoryRun.FaceUp(run.Cards[1]));
    }

    [Fact]
    public void At_the_end_the_others_are_dimmed_and_turned_up_one_by_one_and_the_result_shows()
    {
        var run = new MemoryRun(mixed);
        // Index 2 holds face 0, which gives the test an opened card that does not win, beside the
        // eight that stay closed.
        foreach (var i in new[] { 0, 2, 5, 11 }) run.TapCard(i); // faces 3, 0, 3, 3
        Assert.True(run.Logic.Finished);
        Assert.Equal(" you win 1000 coins", run.Description);
        Assert.True(run.Info.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(run.ButtonControl.IsVisible);

        // The two waits stand on either side of the 1 s mark: 0.95 s rounds to 61 frames, and the
        // 6 frames after it reach 67, about 1.05 s. Dimming must begin between them, while the
        // panel is already opaque.
        run.StepSeconds(0.95f);
        Assert.All(run.Cards, c => Assert.Equal(Color.White, c.Face!.Color));
        Assert.Equal(1f, run.PanelOpacity);
        run.StepSeconds(0.1f);
        // The opened card of another face is dimmed like the closed ones; the winners keep their colour.
        Assert.All(run.Cards, c => Assert.Equal(c.Winner ? Color.White : Shuffle.Dimmed, c.Face!.Color));
        // One more closed card starts to turn every 0.3 s, in layout order.
        int Turning() => run.Cards.Count(c => !c.Selected && (MemoryRun.FaceUp(c) || c.GetComponent<ClipAnimation>()!.IsPlaying));
        Assert.Equal(1, Turning());
        Assert.True(run.Cards[1].GetComponent<ClipAnimation>()!.IsPlaying);
        run.StepSeconds(0.3f);
        Assert.Equal(2, Turning());
        // Card 2 was opened by the player, so the reveal passes over it and goes from card 1 to
        // card 3.
        Assert.True(run.Cards[3].GetComponent<ClipAnimation>()!.IsPlaying);
        run.StepSeconds(0.3f * 8 + 0.5f);
        Assert.All(run.Cards, c => Assert.True(MemoryRun.FaceUp(c)));
    }

    [Fact]
    public void The_result_panel_is_clear_until_the_game_ends()
    {
        var run = new MemoryRun(mixed);
        run.StepSeconds(1);
        Assert.Equal(0f, run.PanelOpacity);
        Assert.False(run.ButtonControl.IsVisible);
        // The button cannot be pressed while it is hidden.
        run.TapButton();
        run.Step();
        Assert.Equal(MemoryScene.Name, run.World.ActiveSceneName);
    }

    [Fact]
    public void The_return_button_and_escape_after_the_end_load_the_slot_scene()
    {
        foreach (var byKey in new[] { false, true })
        {
            // Only three draws are queued, which puts the three cards of face 1 at indices 0 to 2.
            // Opening those ends the game at once with 250, whatever order the rest has.
            var run = new MemoryRun(new[] { 1, 1, 1 });
            // Escape before the end must not leave the scene. The extra frame gives a wrongly
            // requested load time to show.
            run.Step(1, new InputFrame { BackPressed = true });
            run.Step();
            Assert.Equal(MemoryScene.Name, run.World.ActiveSceneName);
            for (var i = 0; i < 3; i++) run.TapCard(i);
            if (byKey) run.Step(1, new InputFrame { BackPressed = true });
            else run.TapButton();
            run.Step();
            Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
            Assert.Equal(250, MemoryScore.Coins);
        }
    }

    /// <summary>
    /// A non-empty LevelName is used first, then the name of the selected control. With neither,
    /// the click leaves the memory scene active.
    /// </summary>
    [Theory]
    [InlineData("PlumFizz", null, "PlumFizz")]
    [InlineData("", "PlumFizz", "PlumFizz")]
    [InlineData("", null, MemoryScene.Name)]
    public void The_return_button_loads_its_level_else_its_control_else_nothing(string level, string? control, string expected)
    {
        var run = new MemoryRun(new[] { 1, 1, 1 }, alter: w =>
        {
            var b = w.FindObjectOfType<LoadLevelButton>()!;
            b.LevelName = level;
            b.SelectedControl = control is null ? null : w.CreateObject(control).AddComponent<LabelControl>();
        });
        for (var i = 0; i < 3; i++) run.TapCard(i);
        // The handler is called directly, so the result depends on the choice of name alone and
        // not on hitting the button.
        run.Button.OnClick();
        run.Step();
        Assert.Equal(expected, run.World.ActiveSceneName);
    }

    [Fact]
    public void A_missing_ui_root_is_logged_and_the_win_is_still_kept()
    {
        var run = new MemoryRun(new[] { 0, 0, 0 }, alter: w => w.DestroyImmediate(w.Find(MemoryGame.UiRootName)!));
        for (var i = 0; i < 3; i++) run.TapCard(i);
        Assert.True(run.World.Log.Contains("'UI Root'", LogLevel.Error));
        Assert.Equal(100, MemoryScore.Coins);
        // Nine closed cards need 1 s plus 9 × 0.3 s, and the extra 0.5 s lets the last one finish
        // turning. That is 4.2 s, still before the automatic return at about 5.7 s, so the cards
        // exist to be read.
        run.StepSeconds(1 + 9 * 0.3f + 0.5f);
        Assert.All(run.Cards, c => Assert.True(MemoryRun.FaceUp(c)));
    }

    [Theory]
    [InlineData(MemoryGame.UiRootName, "'UI Root'")]
    [InlineData("LoadLevelButton", "return button")]
    public void Without_the_way_back_the_scene_returns_on_its_own_once_the_cards_are_shown(string missing, string error)
    {
        var run = new MemoryRun(new[] { 0, 0, 0 }, alter: w => w.DestroyImmediate(w.Find(missing)!));
        for (var i = 0; i < 3; i++) run.TapCard(i);
        Assert.True(run.World.Log.Contains(error, LogLevel.Error));
        // The other nine cards turn up (1 s, then 0.3 s each), and 2 s later the slot machine comes back.
        run.StepSeconds(1 + 9 * 0.3f + 1.9f);
        Assert.Equal(MemoryScene.Name, run.World.ActiveSceneName);
        // The return is due at 1 + 2.7 + 2 = 5.7 s. The check above is made at about 5.6 s and the
        // one below at about 5.8 s, so a return that is too early or too late fails.
        run.StepSeconds(0.2f);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
        Assert.Equal(100, MemoryScore.Coins);
    }

    [Fact]
    public void Twelve_faces_fit_the_table_of_open_cards_and_end_on_the_twenty_fifth_card()
    {
        var run = new MemoryRun(faces: Faces(12));
        Assert.Equal(36, run.Logic.Cards.Length);
        // Built order, no shuffle: face f lies at 3f, 3f + 1 and 3f + 2.
        for (var f = 0; f < 12; f++)
        {
            // Show opens a card without a tap, so the test does not depend on all 36 cards being
            // reachable on the screen.
            run.Cards[3 * f].Show();
            run.Cards[3 * f + 1].Show();
        }
        Assert.False(run.Logic.Finished);
        // With two cards of each of 12 faces open, the 25th must complete a set. This one belongs
        // to face 11, worth 10 × 12 = 120.
        run.Cards[3 * 11 + 2].Show();
        Assert.True(run.Logic.Finished);
        Assert.Equal(25, run.Logic.CardsOpen);
        Assert.Equal(120, MemoryScore.Coins);
        Assert.DoesNotContain(run.World.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The first row leaves no faces at all, the second four faces but a value for only one of
    /// them. Neither may deal a card, and both must still offer the way out.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "no card faces")]
    [InlineData(4, 1, "only 1 values")]
    public void A_deck_that_cannot_be_laid_out_is_logged_and_ends_at_once_with_no_win_and_the_way_back(int faces, int values, string error)
    {
        var run = new MemoryRun(alter: w =>
        {
            var shuffle = w.FindObjectOfType<Shuffle>()!;
            shuffle.Cards = shuffle.Cards.Take(faces).ToArray();
            shuffle.Value = shuffle.Value.Take(values).ToArray();
        });
        // MemoryRun has already set the coins to 0, so without this other amount the check below
        // would pass even if ending the game never wrote a result.
        MemoryScore.Coins = 777;
        run.Step();
        Assert.Empty(run.Cards);
        Assert.True(run.World.Log.Contains(error, LogLevel.Error));
        Assert.True(run.Logic.Finished);
        Assert.Equal(0f, MemoryScore.Coins);
        Assert.Equal(" you win 0 coins", run.Description);
        Assert.True(run.ButtonControl.IsVisible);
        run.StepSeconds(1);
        Assert.Equal(1f, run.PanelOpacity);
        run.TapButton();
        run.Step();
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
    }
}

public sealed class AllCardsOpenControlTests
{
    /// <summary>
    /// Sits on the parent and not on the control's own object, so Heard is set only if the signal
    /// travels up. Keeping the argument lets the test check which control was passed.
    /// </summary>
    private sealed class Listener : Script
    {
        public Control? Heard;
        public void OnAllCardsOpen(Control control) => Heard = control;
    }

    [Fact]
    public void All_cards_open_is_signalled_up_the_hierarchy_with_the_control_itself()
    {
        var world = new World(new WorldOptions { Settings = new MemorySettingsStore(), RethrowScriptErrors = true });
        var parent = world.CreateObject("Panel");
        var listener = parent.AddComponent<Listener>();
        var dfc = world.CreateObject("Cards", parent).AddComponent<AllCardsOpenControl>();
        dfc.OnAllCardsOpen(dfc);
        Assert.Same(dfc, listener.Heard);
    }
}
