/*
 * Puts the memory game together: Register hands the scene registry a builder, a step that draws
 * the art and one that releases it. Build makes the camera, which also carries Shuffle, MemoryGame
 * and ClickController, then the table and the UI. In play, a click shows a card, the card reports
 * to MemoryGame, and that broadcasts GameFinished below "UI Root", where the pays and the hint
 * hide and the return button appears. Camera, table picture and controls must agree on 100 pixels
 * a unit and the 800 x 480 layout.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>
/// Builds the memory-cards scene "tripletcards": a card table seen from above by the main camera
/// (100 screen pixels per unit), and a side column of UI controls under "UI Root" with the title,
/// the pays, the result panel and the way back.
/// </summary>
public static class MemoryScene
{
    public const string Name = "tripletcards";
    public const float CameraHeight = 10f;
    /// <summary>
    /// Half the visible height in units: 480 / (2 * 2.4) = 100 pixels a unit, the scale
    /// MemoryArt.DrawBackground has built in.
    /// </summary>
    public const float TableOrthoSize = 2.4f;
    /// <summary>
    /// Looking right of the table's middle moves the cards left: world X 0 falls on pixel 400 - 130
    /// = 270, the middle of the felt, and the side column gets the rest.
    /// </summary>
    public const float TableCameraX = 1.3f;
    public const float FlipSeconds = 0.32f;

    public static void Register(World world)
    {
        world.Scenes.Register(Name, Build, PrepareArt, MemoryArt.Release);
    }

    /// <summary>The scene's pictures, the table for the standard deck with them (drawn in the first frame it held it up).</summary>
    private static void PrepareArt()
    {
        var n = MemoryArt.Faces.Length * 3;
        // The arguments must equal those Build passes, since they form the key under which the
        // picture is kept; otherwise Build would draw another one.
        _ = MemoryArt.Shared.Background(n, TableCameraX, TableCentreZ(n));
    }

    /// <summary>The middle of the table's rows of n cards, where the camera looks.</summary>
    private static float TableCentreZ(int n)
    {
        // The Math.Max calls turn n = 0 into slot 0 of a one-card deck, as DrawBackground does, so
        // an empty deck still has a centre.
        var first = Shuffle.SlotPosition(0, Math.Max(1, n));
        var last = Shuffle.SlotPosition(Math.Max(0, n - 1), Math.Max(1, n));
        return (first.Z + last.Z) / 2f;
    }

    private static void Build(World world) => Build(world, MemoryArt.Faces);

    /// <summary>Builds the scene with the given faces (face number = index).</summary>
    public static void Build(World world, IReadOnlyList<MemoryArt.Face> faces)
    {
        var art = MemoryArt.Shared;
        var n = faces.Count * 3;
        var cz = TableCentreZ(n);

        var cameraObject = world.CreateObject("Main Camera");
        // MemoryCard looks for MemoryGame on the world's main camera, so the rules must sit on
        // that camera's object.
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(TableCameraX, CameraHeight, cz);
        // Looking straight down: screen right is +X, screen up is +Z.
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = TableOrthoSize;
        camera.BackgroundColor = SlotArt.Plum;

        var table = world.CreateObject("Table");
        table.Transform.Position = new Vector3(TableCameraX, -1f, cz);
        // The same quarter turn as the camera's lays the sprite flat and facing it, one unit below
        // the world's zero height.
        table.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var tableSprite = table.AddComponent<SpriteRenderer>();
        // Pixels per unit follow from the camera: at a screen height of 480 this is 100, so the
        // 800 x 480 picture spans 8 by 4.8 units and exactly fills the view's height.
        tableSprite.Sprite = new Sprite(art.Background(n, TableCameraX, cz), null, null, Screen.Height / (2 * TableOrthoSize)) { Name = "memory table" };
        tableSprite.SortingOrder = -100;

        var shuffle = cameraObject.AddComponent<Shuffle>();
        shuffle.CardTemplate = CardTemplate(art);
        // Cards and Value run in parallel: index i in both is the same face, so they must keep the
        // order of faces.
        shuffle.Cards = faces.Select(f => FaceTexture(art, f)).ToArray();
        shuffle.Value = faces.Select(f => f.Value).ToArray();
        // MemoryGame looks up Shuffle and ClickController on its own object when the game ends, to
        // reveal the cards and stop clicks, so the three stay together.
        cameraObject.AddComponent<MemoryGame>();
        cameraObject.AddComponent<ClickController>();

        BuildUi(world, art, faces);
    }

    private static Texture2D? FaceTexture(MemoryArt art, MemoryArt.Face face)
    {
        // Matched by name because the given faces may be fewer or in another order than
        // MemoryArt.Faces. An unknown name gets the first picture, the same fallback as Known uses
        // for the icon.
        var i = Array.FindIndex(MemoryArt.Faces, f => f.Name == face.Name);
        return i >= 0 ? art.FacePictures[i] : art.FacePictures[0];
    }

    /// <summary>
    /// Made at first use and then shared by the cards; it holds no pictures, so it can outlive
    /// MemoryArt.Release.
    /// </summary>
    private static Mesh? cardMesh;

    /// <summary>A flat card: the back faces up (sub-mesh 0), the face down (sub-mesh 1), shown by a half turn about Z.</summary>
    private static Mesh CardMesh => cardMesh ??= MakeCardMesh();

    private static Mesh MakeCardMesh()
    {
        // Back and face lie 0.02 units apart, which keeps the two sides from sharing a plane. The
        // half turn takes (x, y) to (-x, -y), so the face's first corner (W, -Y) ends at (-W, Y),
        // top left, and its picture is not mirrored.
        const float W = MemoryArt.CardWidth / 2, H = MemoryArt.CardHeight / 2, Y = 0.01f;
        var mesh = new Mesh
        {
            Name = "card",
            Vertices = new[]
            {
                // Back, seen from above: top left, top right, bottom right, bottom left.
                new Vector3(-W, Y, H), new Vector3(W, Y, H), new Vector3(W, Y, -H), new Vector3(-W, Y, -H),
                // Face, in the same screen order once the card has turned over.
                new Vector3(W, -Y, H), new Vector3(-W, -Y, H), new Vector3(-W, -Y, -H), new Vector3(W, -Y, -H),
            },
            Uv = new[]
            {
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1),
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1),
            },
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        // The sub-mesh number picks the material: 0 the back, 1 the face, the same index that
        // MemoryCard.Face reads.
        mesh.SetTriangles(new[] { 4, 5, 6, 4, 6, 7 }, 1);
        return mesh;
    }

    /// <summary>
    /// The angle travels in the vector's X component. Path must match the name of the child object
    /// made in CardTemplate, or the clip finds nothing to turn.
    /// </summary>
    private static AnimationClipData FlipClip(string name, float from, float to) => new(name,
        new AnimationTrack(AnimationTrack.Property.LocalEulerZ, (0f, new Vector3(from, 0, 0)), (FlipSeconds, new Vector3(to, 0, 0))) { Path = "Body" },
        // A little lift toward the viewer while it turns.
        new AnimationTrack(AnimationTrack.Property.LocalScale, (0f, Vector3.One), (FlipSeconds / 2, new Vector3(1.12f)), (FlipSeconds, Vector3.One)) { Path = "Body" });

    private static Template CardTemplate(MemoryArt art)
    {
        // The clips are made once, outside the builder below, and shared by the cards; hide runs
        // the same half turn backwards.
        var show = FlipClip(MemoryCard.ShowClip, 0, 180);
        var hide = FlipClip(MemoryCard.HideClip, 180, 0);
        return new Template("MemoryCard", go =>
        {
            var body = go.World.CreateObject("Body", go);
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.Mesh = CardMesh;
            // Each card gets its own materials because SetMemorycard puts a face texture into
            // material 1; with a shared one, all cards would show the face set last.
            renderer.Materials = new[]
            {
                new Material { Name = "back", Texture = art.CardBack, Unlit = true },
                new Material { Name = "face", Unlit = true },
            };
            go.AddComponent<ClipAnimation>().AddClip(show).AddClip(hide);
            var audio = go.AddComponent<AudioSource>();
            audio.Clip = art.FlipSound;
            // The collider sits on the card's root, next to MemoryCard, because ClickController
            // asks the object it hit for that component. The root also stays still while Body
            // turns.
            go.AddComponent<BoxCollider>().Size = new Vector3(MemoryArt.CardWidth, 0.1f, MemoryArt.CardHeight);
            go.AddComponent<MemoryCard>();
        });
    }

    private static T Add<T>(Control parent, string name, float x, float y, float w, float h) where T : Control, new()
    {
        var c = parent.AddControl<T>(name);
        // Callers give design pixels for children too; subtracting the parent's position makes
        // them relative. An icon at (585, 130) under Pays at (570, 125) gets (15, 5). The parent
        // must therefore be in place first.
        c.RelativePosition = new Vector2(x, y) - parent.AbsolutePosition;
        c.Size = new Vector2(w, h);
        return c;
    }

    private static T Add<T>(ControlManager manager, string name, float x, float y, float w, float h) where T : Control, new()
    {
        var c = manager.AddControl<T>(name);
        c.RelativePosition = new Vector2(x, y);
        c.Size = new Vector2(w, h);
        return c;
    }

    private static LabelControl Label(LabelControl c, string text, float px, Color colour, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        c.Text = text;
        c.FontSize = px;
        c.Color = colour;
        c.Bold = true;
        c.Alignment = alignment;
        c.Shadow = Color.Black.WithAlpha(0.45f);
        return c;
    }

    private static SpriteControl Picture(SpriteControl c, string sprite)
    {
        // The name goes first, as the size is then taken from that sprite; this is why callers
        // pass 0 by 0.
        c.SpriteName = sprite;
        c.MakePixelPerfect();
        return c;
    }

    /// <summary>The side column on the UI-controls layer, in the 800 x 480 design's pixels.</summary>
    private static void BuildUi(World world, MemoryArt art, IReadOnlyList<MemoryArt.Face> faces)
    {
        var root = world.CreateObject(MemoryGame.UiRootName);
        var manager = root.AddComponent<ControlManager>();
        // Set before any control is added, since the sprite names used below are keys into this
        // atlas.
        manager.DefaultAtlas = art.Ui;

        Picture(Add<SpriteControl>(manager, "Title", 552, 30, 0, 0), MemoryArt.TitleSprite);

        // No sprite is set: it only groups the pay rows, so one HideWhenFinished on it takes them
        // away together.
        var pays = Add<SpriteControl>(manager, "Pays", 570, 125, 196, 190);
        // The result panel takes their place.
        pays.GameObject.AddComponent<HideWhenFinished>();
        // Rows are 44 pixels apart for up to four faces and closer beyond that, 22 for eight, so
        // the list keeps within 176 pixels.
        var rowStep = Math.Min(44f, 176f / Math.Max(1, faces.Count));
        for (var i = 0; i < faces.Count; i++)
        {
            var y = 150 + i * rowStep;
            Picture(Add<SpriteControl>(pays, "Icon " + faces[i].Name, 585, y - 20, 0, 0), MemoryArt.IconSprite(Known(faces[i]).Name));
            Label(Add<LabelControl>(pays, "Pay " + faces[i].Name, 632, y - 12, 40, 24), "x3", 18, MemoryArt.Caption, TextAnchor.MiddleLeft);
            Label(Add<LabelControl>(pays, "Value " + faces[i].Name, 672, y - 14, 80, 28), Num.Text(faces[i].Value), 24, MemoryArt.Gold, TextAnchor.MiddleRight);
        }

        var hint = Label(Add<LabelControl>(manager, "Hint", 560, 380, 216, 30), "Tap the cards to open them", 15, MemoryArt.Caption);
        hint.GameObject.AddComponent<HideWhenFinished>();

        var panel = Picture(Add<SpriteControl>(manager, "MemoryScoreInfo", 560, 153, 0, 0), MemoryArt.PanelSprite);
        Label(Add<LabelControl>(panel, MemoryScoreInfo.DescriptionName, 560, 242, 216, 32), "", 20, Color.White);
        panel.GameObject.AddComponent<AudioSource>().Clip = art.WinSound;
        var info = panel.GameObject.AddComponent<MemoryScoreInfo>();
        info.FadeIn = FloatTween.Opacity(panel, 0, 1, 0.5f);
        info.FadeOut = FloatTween.Opacity(panel, 1, 0, 0.5f);

        var button = Add<ButtonControl>(manager, "LoadLevelButton", 564, 363, 0, 0);
        button.SpriteName = MemoryArt.ButtonSprite;
        button.PressedSprite = MemoryArt.ButtonDownSprite;
        button.MakePixelPerfect();
        // Only the control is hidden. Its object still receives GameFinished, and LoadLevelButton
        // then shows it; the Escape key waits for the same visibility.
        button.IsVisible = false;
        button.GameObject.AddComponent<AudioSource>().Clip = art.ClickSound;
        button.GameObject.AddComponent<LoadLevelButton>().LevelName = SlotScene.Name;
    }

    private static MemoryArt.Face Known(MemoryArt.Face face) =>
        Array.Find(MemoryArt.Faces, f => f.Name == face.Name) ?? MemoryArt.Faces[0];
}

/// <summary>Hides its control when the game ends.</summary>
public class HideWhenFinished : Script
{
    /// <summary>
    /// Called by name: MemoryGame broadcasts nameof this method below "UI Root", and
    /// LoadLevelButton answers to the same name. Renaming it here alone would change the message
    /// and leave the return button hidden.
    /// </summary>
    public void GameFinished() => GameObject.GetComponent<Control>()?.Hide();
}
