using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>The rules: the first face with three open cards ends the game and pays its value.</summary>
public class MemoryGame : Script
{
    public const string UiRootName = "UI Root";

    /// <summary>Seconds between the last card turned up and the return, when the scene offers no way back.</summary>
    public const float ReturnDelay = 2f;

    // The opened cards in order; the deck makes room for all of its cards, however many faces it has.
    public MemoryCard?[] Cards = new MemoryCard?[20];
    public int SetsOfCards;
    public int Tries;
    public int CardsOpen;
    public int NumMatchedCards;
    public int WinScore;
    private MemoryScore memoryScore = new();

    /// <summary>Set once a triple has been found.</summary>
    public bool Finished { get; private set; }

    public void CheckCards(MemoryCard mc)
    {
        if (CardsOpen >= Cards.Length)
        {
            // Only a card that the deck did not lay out gets here.
            Log.Error($"Memory: more than {Cards.Length} cards opened; the deck has too many faces");
            return;
        }
        Cards[CardsOpen] = mc;
        CountCards(mc);
        CardsOpen++;
        Log.Info("Broj karata koje se poklapaju: " + Num.Text(NumMatchedCards));
        Tries++;
        if (NumMatchedCards == 3)
        {
            SetWinners(mc);
            WinScore = mc.CardValue;
            GameEnd();
        }
    }

    private void CountCards(MemoryCard mc)
    {
        NumMatchedCards = 0;
        for (var i = 0; i <= CardsOpen && i < Cards.Length; i++)
            if (Cards[i] is { } c && c.CardNumber == mc.CardNumber) NumMatchedCards++;
    }

    private void SetWinners(MemoryCard mc)
    {
        for (var i = 0; i < CardsOpen; i++)
            if (Cards[i] is { } c && c.CardNumber == mc.CardNumber) c.Winner = true;
    }

    public void GameEnd()
    {
        Finished = true;
        var click = GameObject.GetComponent<ClickController>();
        if (click is not null) click.Enabled = false;
        var shuffle = GameObject.GetComponent<Shuffle>();
        Routine? reveal = null;
        if (shuffle is null) Log.Error("Memory: no Shuffle on the main camera to show the cards");
        else reveal = shuffle.StartRoutine(nameof(Shuffle.ShowAllMemoryCard));
        Log.Info("Game has ended, number of tries: " + Num.Text(Tries));
        memoryScore.SetCoins(WinScore);
        InFlight.RecordBonusPrize(Settings, WinScore);
        Log.Info("dobili ste: " + Num.Text(WinScore));
        var root = World.Find(UiRootName);
        if (root is null)
        {
            Log.Error($"Memory: no '{UiRootName}' to tell that the game is over; back to the slot machine once the cards are shown");
            StartRoutine(ReturnWithoutButton(reveal));
            return;
        }
        root.BroadcastMessage(nameof(HideWhenFinished.GameFinished));
        if (root.GetComponentInChildren<LoadLevelButton>() is null)
        {
            Log.Error($"Memory: no return button under '{UiRootName}'; back to the slot machine once the cards are shown");
            StartRoutine(ReturnWithoutButton(reveal));
        }
    }

    /// <summary>The scene has no return button to show: the player would be kept here, so the game goes back itself, the win kept.</summary>
    private IEnumerator ReturnWithoutButton(Routine? reveal)
    {
        if (reveal is not null) yield return reveal;
        yield return new WaitSeconds(ReturnDelay);
        World.LoadScene(DefaultScenes.MainScene);
    }

    // Pair-game steps, kept for scenes that call them by name.
    public void CardsMatching()
    {
        for (var i = 0; i < 2; i++) Cards[i]?.RemoveCard();
        SetsOfCards--;
        if (SetsOfCards == 0) GameEnd();
    }

    public void CardsNotMatching()
    {
        for (var i = 0; i < 2; i++) Cards[i]?.Hide();
    }

    public void SetSetsOfCards(int i) => SetsOfCards = i;
}
