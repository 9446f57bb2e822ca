using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>Builds the deck (every face three times), shuffles it and lays the cards out face down.</summary>
public class Shuffle : Script
{
    public sealed record Card(int Number, Texture2D? Texture, int CardValue);

    public const int Columns = 4;
    public const float Spacing = 1.2f;
    public const float RevealDelay = 1f;
    public const float RevealStep = 0.3f;
    public static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 0.5f);

    public Template? CardTemplate;
    public Texture2D?[] Cards = Array.Empty<Texture2D?>();
    public int[] Value = Array.Empty<int>();
    private List<Card> cardList = new();
    public List<MemoryCard> AllMemoryCard = new();

    protected override IEnumerator? OnStart()
    {
        if (Cards.Length == 0)
        {
            Log.Error("Memory: the scene has no card faces; the game ends with no win");
            return EndWithoutWin();
        }
        if (Value.Length < Cards.Length)
        {
            Log.Error($"Memory: {Cards.Length} faces but only {Value.Length} values; the deck is not laid out and the game ends with no win");
            return EndWithoutWin();
        }
        for (var i = 0; i < Cards.Length; i++)
            for (var k = 0; k < 3; k++)
                cardList.Add(new Card(i, Cards[i], Value[i]));
        ShuffleCards();
        return AllMemoryCard.Count == 0 ? EndWithoutWin() : null;
    }

    /// <summary>A scene with nothing to play ends with a win of 0 and the way back, so the player is never stuck in it.</summary>
    private IEnumerator EndWithoutWin()
    {
        // One frame, so the result panel and the return button have set themselves up first.
        yield return null;
        var logic = GameObject.GetComponent<MemoryGame>() ?? World.MainCamera()?.GameObject.GetComponent<MemoryGame>();
        if (logic is null)
        {
            Log.Error("Memory: no Logic on the main camera to end the game");
            yield break;
        }
        if (logic.Finished) yield break;
        logic.WinScore = 0;
        logic.GameEnd();
    }

    private void ShuffleCards()
    {
        var n = cardList.Count;
        var logic = World.MainCamera()?.GameObject.GetComponent<MemoryGame>();
        if (logic is null) Log.Error("Memory: no Logic on the main camera");
        else
        {
            logic.SetsOfCards = Cards.Length;
            // Room for every card: a deck of any size ends on a third card of some face before it runs out.
            logic.Cards = new MemoryCard?[n];
        }
        var left = new List<Card>(cardList);
        var shuffled = new List<Card>(n);
        for (var i = 0; i < n; i++)
        {
            var j = Random.Range(0, left.Count);
            shuffled.Add(left[j]);
            left.RemoveAt(j);
        }
        cardList = shuffled;
        SpawnCards();
    }

    /// <summary>Table position of layout slot i in a deck of n cards.</summary>
    public static Vector3 SlotPosition(int i, int n)
    {
        var rows = n / Columns + (n % Columns == 0 ? 0 : 1);
        return new Vector3(Spacing * (i % Columns) - 1.8f, 0, Spacing * (i / Columns) - 0.5f * rows + 0.2f);
    }

    private void SpawnCards()
    {
        if (CardTemplate is null)
        {
            Log.Error("Memory: no card template; the deck is not laid out");
            return;
        }
        var n = cardList.Count;
        for (var i = 0; i < n; i++)
        {
            var card = World.Instantiate(CardTemplate);
            card.Transform.LocalPosition = SlotPosition(i, n);
            var mc = card.GetComponentInChildren<MemoryCard>(true);
            if (mc is null)
            {
                Log.Error("Memory: the card template has no MemoryCard");
                World.DestroyImmediate(card);
                continue;
            }
            var record = cardList[i];
            mc.SetMemorycard(record.Texture, record.Number, record.CardValue);
            AllMemoryCard.Add(mc);
        }
    }

    public IEnumerator ShowAllMemoryCard()
    {
        yield return new WaitSeconds(RevealDelay);
        foreach (var mc in AllMemoryCard)
            if (!mc.Winner && mc.Face is { } face) face.Color = Dimmed;
        foreach (var mc in AllMemoryCard)
        {
            if (mc.Selected) continue;
            mc.Animation?.Play(MemoryCard.ShowClip);
            yield return new WaitSeconds(RevealStep);
        }
    }
}
