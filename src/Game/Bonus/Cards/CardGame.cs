using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Cards;

public enum GameState
{
    Invalid = 0,
    Started = 1,
    PlayerBusted = 2,
    Resolving = 3,
    DealerWins = 4,
    PlayerWins = 5,
    NobodyWins = 6,
}

/// <summary>
/// The red/black double-up: the player guesses the colour (pays double) or the suit (pays four
/// times) of the next card; a miss loses the stake. The stake comes in and the result goes back
/// through <see cref="BetScore.Coins"/>.
/// </summary>
public class CardGame : Script
{
    public CardDeck? Deck;
    private readonly List<Card> dealer = new();
    private readonly List<Card> player = new();
    private GameObject? playerWins;
    private GameObject? dealerWins;
    private GameObject? nobodyWins;
    private GameObject? defOkvir;
    public Card? LastCard;
    private string selectedColor = "";
    private string selectedSymbol = "";
    public GameState State;
    private GameObject?[] buttons = new GameObject?[3];
    public bool Lose;
    private BetScore betScore = new();
    public float Coins;
    private string winsText = "";
    private GameObject? deckPlane;
    public const float FlyTime = 0.5f;
    public const float DealTime = 0.35f;

    public IReadOnlyList<Card> DealerCards => dealer;
    public IReadOnlyList<Card> PlayerCards => player;

    protected override IEnumerator? OnStart()
    {
        State = GameState.Invalid;
        if (Deck is null) Log.Error("CardGame: no deck is set; no card can be dealt");
        else Deck.Initialize();

        playerWins = Child("MessagePlayerWins");
        dealerWins = Child("MessageDealerWins");
        nobodyWins = Child("MessageTie");
        defOkvir = Child("DefOkvir");
        deckPlane = Child("Deck-Plane");
        playerWins?.SetActive(false);
        dealerWins?.SetActive(false);
        nobodyWins?.SetActive(false);

        buttons = new[] { Child("Button1"), Child("Button2"), Child("Button3") };
        Coins = betScore.GetCoins();
        winsText = playerWins?.GetComponent<TextMesh>()?.Text ?? "";
        ShowMessage("Player");
        UpdateText();
        GetComponent<AudioSource>()?.Play();
        return null;
    }

    private GameObject? Child(string name)
    {
        var found = Transform.Find(name)?.GameObject;
        if (found is null) Log.Error("CardGame: the scene has no object '" + name + "' under '" + Name + "'");
        return found;
    }

    protected override void OnFrame()
    {
        // Escape is the back key: it collects, as the collect button does.
        if (Input.BackPressed) OnButton("collect");
    }

    private void UpdateText()
    {
        if (playerWins?.GetComponent<TextMesh>() is { } text) text.Text = winsText + Num.Text(Coins);
    }

    private void ShowMessage(string msg)
    {
        playerWins?.SetActive(msg == "Player");
        dealerWins?.SetActive(msg == "Dealer");
        nobodyWins?.SetActive(msg == "Nobody");
    }

    private void Clear()
    {
        foreach (var c in dealer)
            if (c.IsAttached && !c.GameObject.IsDestroyed) World.DestroyImmediate(c.GameObject);
        foreach (var c in player)
            if (c.IsAttached && !c.GameObject.IsDestroyed) World.Destroy(c.GameObject);
        dealer.Clear();
        player.Clear();
        Deck?.Reset();
    }

    private Vector3 GetDeckPosition() => deckPlane?.Transform.Position ?? Vector3.Zero;

    private Vector3 GetDeckScale() => deckPlane?.Transform.LocalScale ?? Vector3.One;

    private void HitDealer()
    {
        var def = Deck?.Pop();
        if (def is null) return;
        var card = NewCard(def);
        var p = GetDeckPosition();
        var s = GetDeckScale();
        var n = dealer.Count;
        card.Transform.Position = p;
        card.Transform.LocalScale = s;
        // Face down on the deck until its flight turns it, so the dealt card never shows early.
        card.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        dealer.Add(card);
        card.SetFlyTarget(p, new Vector3(s.X * 0.5f * n - 2f, 2f, -0.01f * n), FlyTime);
        LastCard = card;
        AddFrame(card);
    }

    public void HitPlayer()
    {
        var def = Deck?.Pop();
        if (def is null) return;
        var card = NewCard(def);
        var p = GetDeckPosition();
        var n = player.Count;
        card.Transform.Position = p;
        player.Add(card);
        card.SetFlyTarget(p, new Vector3(1.5f * n - 3f, -0.15f * n - 3f, -0.1f * n), FlyTime);
        LastCard = card;
    }

    private Card NewCard(CardDef def)
    {
        var parent = Deck is { IsAttached: true } ? Deck.GameObject : null;
        var go = World.CreateObject("Card", parent);
        go.Layer = deckPlane?.Layer ?? 0;
        var card = go.AddComponent<Card>();
        card.Definition = def;
        card.TryBuild();
        return card;
    }

    private void AddFrame(Card card)
    {
        var frame = World.CreateObject("Okvir", card.GameObject);
        frame.Layer = card.GameObject.Layer;
        frame.Transform.LocalPosition = new Vector3(0, 0, -0.005f);
        frame.Transform.LocalScale = Vector3.One;
        var sr = frame.AddComponent<SpriteRenderer>();
        var source = defOkvir?.GetComponent<SpriteRenderer>();
        sr.Sprite = source?.Sprite;
        sr.Color = source?.Color ?? Color.White;
        sr.Size = source?.Size;
        sr.SortingOrder = source?.SortingOrder ?? 0;
    }

    public static string GetCardColor(Card? c) => c?.Definition?.Symbol is "Heart" or "Diamond" ? "red" : "black";

    public void OnHitMe() => DealForGuess();

    /// <summary>Deals the card the next guess meets; false when no card can be dealt (no deck, or a deck without cards).</summary>
    private bool DealForGuess()
    {
        if (State != GameState.Started)
        {
            ShowMessage("");
            StartFreshDeck();
            State = GameState.Started;
        }
        // A used-up deck would leave only cards already face up: a fresh one is shuffled in instead.
        else if (Deck is { Cards.Count: 0 }) StartFreshDeck();
        var dealt = dealer.Count;
        HitDealer();
        return dealer.Count > dealt;
    }

    private void StartFreshDeck()
    {
        Clear();
        Deck?.Shuffle();
    }

    private IEnumerator OnStop()
    {
        yield return new WaitSeconds(2f);
        Back();
    }

    public void OnButton(string msg)
    {
        Log.Info("OnButton = " + msg);
        // The visit is over once its result is handed back: a guess tapped in that frame (the back
        // key is read first) would be judged, shown and stored after the collect.
        if (World.SceneLoadPending) return;
        if (Lose) msg = "collect";
        switch (msg)
        {
            case "collect": Back(); break;
            case "lose": break;
            case "red": selectedColor = "red"; CheckColor(); break;
            case "black": selectedColor = "black"; CheckColor(); break;
            case "pik": selectedSymbol = "Spade"; CheckSymbol(); break;
            case "herc": selectedSymbol = "Heart"; CheckSymbol(); break;
            case "karon": selectedSymbol = "Diamond"; CheckSymbol(); break;
            case "tref": selectedSymbol = "Club"; CheckSymbol(); break;
        }
    }

    private void CheckColor()
    {
        if (DealForGuess()) Judge(selectedColor == GetCardColor(LastCard), 2f);
        else IgnoreGuess();
    }

    private void CheckSymbol()
    {
        if (DealForGuess()) Judge(LastCard?.Definition is { } def && selectedSymbol == def.Symbol, 4f);
        else IgnoreGuess();
    }

    // Without a new card there is nothing to judge: the stake stays as it is.
    private void IgnoreGuess() => Log.Warning("CardGame: no card can be dealt; the guess is ignored and the stake stays");

    private void Judge(bool right, float factor)
    {
        if (right)
        {
            ShowMessage("Player");
            playerWins?.GetComponent<AudioSource>()?.Play();
            Coins *= factor;
            InFlight.RecordDoubleUpWin(Settings, Coins);
            UpdateText();
            return;
        }
        ShowMessage("Dealer");
        Lose = true;
        GetComponent<AudioSource>()?.Stop();
        Coins = 0;
        InFlight.RecordDoubleUpWin(Settings, Coins);
        UpdateText();
        dealerWins?.GetComponent<AudioSource>()?.Play();
        StartRoutine(OnStop());
    }

    private void Back()
    {
        // A second request in the same visit (a tap while the loss routine waits) must not store twice.
        if (World.SceneLoadPending) return;
        betScore.SetCoins(Coins);
        World.LoadScene(DefaultScenes.MainScene);
    }

    // Leftovers of the blackjack table this scene came from; nothing here calls them.
    public void UpdateButtons() { }

    public void Shuffle() { }

    public static int Value(Card? c)
    {
        if (c?.Definition is not { } def) return 0;
        return def.Pattern switch { 0 => 10, 1 => 11, var p => p };
    }

    public static string? GetCardSymbol(Card? c) => c?.Definition?.Symbol;

    public static int GetScore(IReadOnlyList<Card> cards)
    {
        var total = 0;
        var softAce = false;
        foreach (var c in cards)
        {
            var v = Value(c);
            if (total + v < 22)
            {
                total += v;
                if (v == 11) softAce = true;
            }
            else if (v == 11)
            {
                total += 1;
            }
            else
            {
                total += v;
                if (softAce)
                {
                    total -= 10;
                    softAce = false;
                }
            }
        }
        return total;
    }

    public int GetDealerScore() => GetScore(dealer);

    public int GetPlayerScore() => GetScore(player);
}

/// <summary>A guess button: sends its word to the game of its parent, once its first 0.2 s are over.</summary>
public class GameButton : Script
{
    public string Message = "";
    private float timer;
    private bool isButtonEnabled;

    private float pressedFor;
    private Vector3 restScale;

    protected override IEnumerator? OnStart()
    {
        timer = 0.2f;
        restScale = Transform.LocalScale;
        return null;
    }

    protected override void OnFrame()
    {
        if (timer >= 0)
        {
            timer -= Time.DeltaTime;
            if (timer <= 0) isButtonEnabled = true;
        }
        if (pressedFor > 0)
        {
            pressedFor -= Time.DeltaTime;
            Transform.LocalScale = pressedFor > 0 ? restScale * 0.92f : restScale;
        }
        if (!Input.PointerDown || Input.Consumed) return;
        var cam = ViewCamera();
        if (cam is null) return;
        if (!Physics.Raycast(World, cam.ScreenPointToRay(Input.PointerScreen), out var hit, 1000f) || hit.Collider.GameObject != GameObject) return;
        if (!isButtonEnabled) return;
        Input.Consume();
        pressedFor = 0.12f;
        GetComponent<AudioSource>()?.Play();
        var game = Transform.Parent?.GameObject.GetComponent<CardGame>();
        if (game is null) Log.Error("GameButton '" + Name + "': its parent has no card game");
        else game.OnButton(Message);
    }

    // The camera that draws this button; the front-most one when several do.
    private Camera? ViewCamera()
    {
        Camera? best = null;
        foreach (var cam in World.ActiveComponents<Camera>())
            if (cam.Enabled && cam.SeesLayer(GameObject.Layer) && (best is null || cam.Depth > best.Depth)) best = cam;
        return best;
    }
}

/// <summary>Sorts the camera's transparent objects by distance along its view direction.</summary>
public class DepthSort : Script
{
    protected override void OnCreate()
    {
        if (GetComponent<Camera>() is { } cam) cam.TransparencySortMode = TransparencySortMode.Orthographic;
    }
}
