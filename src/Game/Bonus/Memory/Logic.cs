using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>The rules: the first face with three open cards ends the game and pays its value.</summary>
public class Logic : Script
{
    public const string UiRootName = "UI Root";

    // The opened cards in order; the deck makes room for all of its cards, however many faces it has.
    public MemoryCard?[] cards = new MemoryCard?[20];
    public int setsofcards;
    public int nroftries;
    public int cardsOpen;
    public int numMatchedCards;
    public int winScore;
    public MemoryScore memoryScore = new();

    /// <summary>Set once a triple has been found.</summary>
    public bool Finished { get; private set; }

    public void CheckCards(MemoryCard mc)
    {
        if (cardsOpen >= cards.Length)
        {
            // Only a card that the deck did not lay out gets here.
            Log.Error($"Memory: more than {cards.Length} cards opened; the deck has too many faces");
            return;
        }
        cards[cardsOpen] = mc;
        CountCards(mc);
        cardsOpen++;
        Log.Info("Broj karata koje se poklapaju: " + Num.Text(numMatchedCards));
        nroftries++;
        if (numMatchedCards == 3)
        {
            SetWinners(mc);
            winScore = mc.cardValue;
            GameEnd();
        }
    }

    public void CountCards(MemoryCard mc)
    {
        numMatchedCards = 0;
        for (var i = 0; i <= cardsOpen && i < cards.Length; i++)
            if (cards[i] is { } c && c.cardnumber == mc.cardnumber) numMatchedCards++;
    }

    public void SetWinners(MemoryCard mc)
    {
        for (var i = 0; i < cardsOpen; i++)
            if (cards[i] is { } c && c.cardnumber == mc.cardnumber) c.winner = true;
    }

    public void GameEnd()
    {
        Finished = true;
        var click = GameObject.GetComponent<ClickController>();
        if (click is not null) click.Enabled = false;
        var shuffle = GameObject.GetComponent<Shuffle>();
        if (shuffle is null) Log.Error("Memory: no Shuffle on the main camera to show the cards");
        else shuffle.StartRoutine(nameof(Shuffle.ShowAllMemoryCard));
        Log.Info("Game has ended, number of tries: " + Num.Text(nroftries));
        memoryScore.setCoins(winScore);
        InFlight.RecordBonusPrize(Settings, winScore);
        Log.Info("dobili ste: " + Num.Text(winScore));
        var root = World.Find(UiRootName);
        if (root is null) Log.Error($"Memory: no '{UiRootName}' to tell that the game is over");
        else root.BroadcastMessage("GameFinished");
    }

    // Pair-game steps, kept for scenes that call them by name.
    public void CardsMatching()
    {
        for (var i = 0; i < 2; i++) cards[i]?.RemoveCard();
        setsofcards--;
        if (setsofcards == 0) GameEnd();
    }

    public void CardsNotMatching()
    {
        for (var i = 0; i < 2; i++) cards[i]?.Hide();
    }

    public void SetSetsOfCards(int i) => setsofcards = i;
}
