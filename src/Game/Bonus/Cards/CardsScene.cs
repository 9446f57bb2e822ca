using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Cards;

/// <summary>
/// Builds the double-up scene "Blackjack": the table seen by a background camera, the cards seen by a
/// perspective camera, and the messages and guess buttons seen by an overlay camera on the 800 x 480
/// design at 40 pixels per unit.
/// </summary>
public static class CardsScene
{
    public const string Name = "Blackjack";
    // A layer of the cards' own: the player record parked off-screen by the machine stays on the
    // default layer, and no camera here draws any of it.
    public const int CardLayer = 11;
    public const int TableLayer = 9;
    public const int UiLayer = 10;

    /// <summary>Card size in the card's own units; the deck plane's scale sizes it on the table.</summary>
    private static readonly Vector2 cardSize = new(2.5f, 3.5f);
    public static readonly Vector3 DeckScale = new(0.65f, 0.65f, 0.5f);
    private static readonly Vector3 deckPosition = new(-4.3f, 2f, 0f);

    /// <summary>Where each word's button sits, in design pixels (origin top left).</summary>
    public static readonly (string Object, string Word, float X, float Y)[] ButtonLayout =
    {
        ("Button1", "red", 90, 398),
        ("Button2", "black", 230, 398),
        ("Button3", "collect", 710, 398),
        ("ButtonSpade", "pik", 348, 398),
        ("ButtonHeart", "herc", 424, 398),
        ("ButtonDiamond", "karon", 500, 398),
        ("ButtonClub", "tref", 576, 398),
    };

    public static void Register(World world)
    {
        world.Scenes.Register(Name, Build, () =>
        {
            _ = CardArt.Shared;
            _ = CardSounds.Shared;
        }, () =>
        {
            CardArt.Release();
            CardSounds.Release();
        });
    }

    /// <summary>A design point (pixels, origin top left) on the overlay plane.</summary>
    private static Vector3 Ui(float x, float y, float z = 0) =>
        new((x - Screen.Width / 2f) / CardArt.UiPixelsPerUnit, (Screen.Height / 2f - y) / CardArt.UiPixelsPerUnit, z);

    public static void Build(World world)
    {
        var art = CardArt.Shared;
        var sounds = CardSounds.Shared;

        var tableCam = world.CreateObject("Table Camera");
        tableCam.Transform.Position = new Vector3(0, 0, -10);
        var tc = tableCam.AddComponent<Camera>();
        tc.Orthographic = true;
        tc.OrthographicSize = Screen.Height / 2f / CardArt.UiPixelsPerUnit;
        tc.Depth = -1;
        tc.BackgroundColor = CardArt.Plum;
        // The table picture is opaque and covers the whole design, so a clear under it would only
        // cost the rasterizer a full-screen fill.
        tc.ClearFlags = CameraClearFlags.Nothing;
        tc.CullingMask = 1 << TableLayer;
        var table = world.CreateObject("Table");
        table.Layer = TableLayer;
        table.AddComponent<SpriteRenderer>().Sprite = art.Background;

        var camObject = world.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        camObject.Transform.Position = new Vector3(0, 2.29f, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 35.6f;
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.CullingMask = 1 << CardLayer;
        camObject.AddComponent<DepthSort>();

        var uiCam = world.CreateObject("UI Camera");
        uiCam.Transform.Position = new Vector3(0, 0, -10);
        var uc = uiCam.AddComponent<Camera>();
        uc.Orthographic = true;
        uc.OrthographicSize = Screen.Height / 2f / CardArt.UiPixelsPerUnit;
        uc.Depth = 1;
        uc.ClearFlags = CameraClearFlags.Nothing;
        uc.CullingMask = 1 << UiLayer;

        // The deck, its blank and its atlas.
        var deckObject = world.CreateObject("Deck");
        var atlas = deckObject.AddComponent<CardAtlas>();
        atlas.ShapeList = art.MakeShapes();
        var desc = deckObject.AddComponent<AtlasDesc>();
        desc.Atlas = atlas;
        desc.Target = art.Atlas;
        desc.Padding = 1;
        desc.List = atlas.ShapeList.Select(s => new AtlasDesc.Item { AtlasShape = s.Id, Image = s.Image }).ToArray();
        var stock = deckObject.AddComponent<CardStock>();
        stock.Size = cardSize;
        stock.Border = new Vector2(0.2f, 0.2f);
        stock.CornerSize = 0.2f;
        stock.Smooth = 3;
        stock.Paper = "Paper";
        stock.Back = "Back";
        stock.DefaultMaterial = new Material { Name = "card", Unlit = true };
        var deck = deckObject.AddComponent<DeckStandard>();
        deck.Atlas = atlas;
        deck.Stock = stock;

        var gameObject = world.CreateObject("CardGame");
        var game = gameObject.AddComponent<CardGame>();
        game.Deck = deck;
        var music = gameObject.AddComponent<AudioSource>();
        music.Clip = sounds.Music;
        music.Loop = true;
        music.Volume = 0.6f;

        var win = Message(world, gameObject, "MessagePlayerWins", art.WinBanner, "YOUR WIN: ", CardArt.Gold);
        win.AddComponent<AudioSource>().Clip = sounds.Win;
        var lose = Message(world, gameObject, "MessageDealerWins", art.LoseBanner, "NO LUCK - YOU LOSE", Color.FromHex("#FF8A8A"));
        lose.AddComponent<AudioSource>().Clip = sounds.Lose;
        Message(world, gameObject, "MessageTie", art.WinBanner, "PUSH", CardArt.Caption);

        var frame = world.CreateObject("DefOkvir", gameObject);
        frame.Layer = CardLayer;
        var frameSprite = frame.AddComponent<SpriteRenderer>();
        frameSprite.Sprite = art.CardFrame;
        frameSprite.Size = cardSize;
        // Only a holder of the frame picture; every dealt card gets a copy.
        frameSprite.Enabled = false;

        var plane = world.CreateObject("Deck-Plane", gameObject);
        plane.Layer = CardLayer;
        plane.Transform.Position = deckPosition;
        plane.Transform.LocalScale = DeckScale;
        var shadow = world.CreateObject("Deck Shadow", plane);
        shadow.Layer = CardLayer;
        shadow.Transform.LocalPosition = new Vector3(0.12f, -0.15f, 0.4f);
        shadow.AddComponent<SpriteRenderer>().Sprite = art.DeckShadow;
        // A few face-down blanks make the deck look like a stack.
        var blank = new CardDef(atlas, stock, "", "", 0);
        for (var k = 4; k >= 1; k--)
        {
            var layer = world.CreateObject("Deck Card", plane);
            layer.Layer = CardLayer;
            layer.Transform.LocalPosition = new Vector3(0.03f * k, 0.03f * k, 0.06f * k);
            layer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var c = layer.AddComponent<Card>();
            c.Definition = blank;
            c.TryBuild();
        }

        foreach (var (name, word, x, y) in ButtonLayout)
        {
            var sprite = word switch
            {
                "red" => art.RedButton,
                "black" => art.BlackButton,
                "collect" => art.CollectButton,
                "pik" => art.SuitButtons["Spade"],
                "herc" => art.SuitButtons["Heart"],
                "karon" => art.SuitButtons["Diamond"],
                _ => art.SuitButtons["Club"],
            };
            var button = world.CreateObject(name, gameObject);
            button.Layer = UiLayer;
            button.Transform.Position = Ui(x, y);
            button.AddComponent<SpriteRenderer>().Sprite = sprite;
            var box = button.AddComponent<BoxCollider>();
            box.Size = new Vector3(sprite.Size.X, sprite.Size.Y, 0.2f);
            button.AddComponent<GameButton>().Message = word;
            button.AddComponent<AudioSource>().Clip = sounds.Click;
        }
    }

    private static GameObject Message(World world, GameObject parent, string name, Sprite banner, string text, Color color)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = UiLayer;
        go.Transform.Position = Ui(400, 122);
        var mesh = go.AddComponent<TextMesh>();
        mesh.Text = text;
        mesh.CharacterSize = 0.7f;
        mesh.Bold = true;
        mesh.Anchor = TextAnchor.MiddleCenter;
        mesh.Alignment = TextAlignment.Center;
        mesh.Color = color;
        mesh.SortingOrder = 2;
        var back = world.CreateObject(name + " Banner", go);
        back.Layer = UiLayer;
        back.Transform.LocalPosition = new Vector3(0, 0, 0.1f);
        back.AddComponent<SpriteRenderer>().Sprite = banner;
        go.AddComponent<MessagePulse>();
        return go;
    }
}

/// <summary>A message pops in: it starts a little large and settles, so a new result catches the eye.</summary>
public sealed class MessagePulse : Script
{
    private const float Length = 0.3f;
    private float age = Length;

    protected override void OnActivated() => age = 0;

    private string? shown;

    protected override void OnFrame()
    {
        // A new amount on a message already shown pops as well.
        var text = GetComponent<TextMesh>()?.Text;
        if (shown is not null && text != shown) age = 0;
        shown = text;
        if (age >= Length) return;
        age += Time.DeltaTime;
        var t = Math.Clamp(age / Length, 0f, 1f);
        Transform.LocalScale = Vector3.One * (1f + 0.25f * (1f - t) * (1f - t));
    }
}
