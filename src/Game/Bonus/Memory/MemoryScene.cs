using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>
/// Builds the memory-cards scene "tripletcards": a card table seen from above by the main camera
/// (100 screen pixels per unit), and a side column on its own camera and layer (40 pixels per unit)
/// with the title, the pays, the result panel and the way back.
/// </summary>
public static class MemoryScene
{
    public const string Name = "tripletcards";
    public const int UiLayer = 5;
    public const float CameraHeight = 10f;
    public const float TableOrthoSize = 2.4f;
    public const float TableCameraX = 1.3f;
    public const float FlipSeconds = 0.32f;

    // The side column sits far from the table so that no table ray can reach it.
    public static readonly Vector3 UiOrigin = new(100, 0, 0);
    public const float UiPixelsPerUnit = 40f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World world) => Build(world, MemoryArt.Faces);

    /// <summary>Builds the scene with the given faces (face number = index).</summary>
    public static void Build(World world, IReadOnlyList<MemoryArt.Face> faces)
    {
        var art = MemoryArt.Shared;
        var n = faces.Count * 3;
        var first = Shuffle.SlotPosition(0, Math.Max(1, n));
        var last = Shuffle.SlotPosition(Math.Max(0, n - 1), Math.Max(1, n));
        var cz = (first.Z + last.Z) / 2f;

        var cameraObject = world.CreateObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(TableCameraX, CameraHeight, cz);
        // Looking straight down: screen right is +X, screen up is +Z.
        cameraObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = TableOrthoSize;
        camera.BackgroundColor = SlotArt.Plum;
        camera.CullingMask = ~(1 << UiLayer);

        var table = world.CreateObject("Table");
        table.Transform.Position = new Vector3(TableCameraX, -1f, cz);
        table.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var tableSprite = table.AddComponent<SpriteRenderer>();
        tableSprite.Sprite = new Sprite(art.Background(n, TableCameraX, cz), null, null, Screen.Height / (2 * TableOrthoSize)) { Name = "memory table" };
        tableSprite.SortingOrder = -100;

        var shuffle = cameraObject.AddComponent<Shuffle>();
        shuffle.memorycard = CardTemplate(art);
        shuffle.cards = faces.Select(f => FaceTexture(art, f)).ToArray();
        shuffle.value = faces.Select(f => f.Value).ToArray();
        cameraObject.AddComponent<Logic>();
        cameraObject.AddComponent<ClickController>();

        BuildUi(world, art, faces);
    }

    private static Texture2D? FaceTexture(MemoryArt art, MemoryArt.Face face)
    {
        var i = Array.FindIndex(MemoryArt.Faces, f => f.Name == face.Name);
        return i >= 0 ? art.FacePictures[i] : art.FacePictures[0];
    }

    private static Mesh? cardMesh;

    /// <summary>A flat card: the back faces up (sub-mesh 0), the face down (sub-mesh 1), shown by a half turn about Z.</summary>
    public static Mesh CardMesh => cardMesh ??= MakeCardMesh();

    private static Mesh MakeCardMesh()
    {
        const float w = MemoryArt.CardWidth / 2, h = MemoryArt.CardHeight / 2, y = 0.01f;
        var mesh = new Mesh
        {
            Name = "card",
            Vertices = new[]
            {
                // Back, seen from above: top left, top right, bottom right, bottom left.
                new Vector3(-w, y, h), new Vector3(w, y, h), new Vector3(w, y, -h), new Vector3(-w, y, -h),
                // Face, in the same screen order once the card has turned over.
                new Vector3(w, -y, h), new Vector3(-w, -y, h), new Vector3(-w, -y, -h), new Vector3(w, -y, -h),
            },
            Uv = new[]
            {
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1),
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1),
            },
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        mesh.SetTriangles(new[] { 4, 5, 6, 4, 6, 7 }, 1);
        return mesh;
    }

    public static AnimationClipData FlipClip(string name, float from, float to) => new(name,
        new AnimationTrack(AnimationTrack.Property.LocalEulerZ, (0f, new Vector3(from, 0, 0)), (FlipSeconds, new Vector3(to, 0, 0))) { Path = "Body" },
        // A little lift toward the viewer while it turns.
        new AnimationTrack(AnimationTrack.Property.LocalScale, (0f, Vector3.One), (FlipSeconds / 2, new Vector3(1.12f)), (FlipSeconds, Vector3.One)) { Path = "Body" });

    private static Template CardTemplate(MemoryArt art)
    {
        var show = FlipClip(MemoryCard.ShowClip, 0, 180);
        var hide = FlipClip(MemoryCard.HideClip, 180, 0);
        return new Template("MemoryCard", go =>
        {
            var body = go.World.CreateObject("Body", go);
            var renderer = body.AddComponent<MeshRenderer>();
            renderer.Mesh = CardMesh;
            renderer.Materials = new[]
            {
                new Material { Name = "back", Texture = art.CardBack, Unlit = true },
                new Material { Name = "face", Unlit = true },
            };
            go.AddComponent<ClipAnimation>().AddClip(show).AddClip(hide);
            var audio = go.AddComponent<AudioSource>();
            audio.Clip = art.FlipSound;
            go.AddComponent<BoxCollider>().Size = new Vector3(MemoryArt.CardWidth, 0.1f, MemoryArt.CardHeight);
            go.AddComponent<MemoryCard>();
        });
    }

    /// <summary>Design point (800 x 480, origin top left) to a position in the side column's world.</summary>
    public static Vector3 Ui(float x, float y, float z = 0) => UiOrigin + new Vector3((x - 400) / UiPixelsPerUnit, (240 - y) / UiPixelsPerUnit, z);

    private static GameObject UiObject(World world, string name, GameObject parent, float x, float y)
    {
        var go = world.CreateObject(name, parent);
        go.Layer = UiLayer;
        go.Transform.Position = Ui(x, y);
        return go;
    }

    private static SpriteRenderer AddSprite(GameObject go, Texture2D texture, float pixelsPerUnit, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite(texture, null, null, pixelsPerUnit) { Name = texture.Name };
        sr.SortingOrder = order;
        return sr;
    }

    private static TextMesh AddText(GameObject go, string text, float px, Color colour, int order, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var tm = go.AddComponent<TextMesh>();
        tm.Text = text;
        tm.CharacterSize = px / UiPixelsPerUnit;
        tm.Bold = true;
        tm.Anchor = anchor;
        tm.Alignment = TextAlignment.Center;
        tm.Color = colour;
        tm.SortingOrder = order;
        return tm;
    }

    private static void BuildUi(World world, MemoryArt art, IReadOnlyList<MemoryArt.Face> faces)
    {
        var uiCamObject = world.CreateObject("UI Camera");
        uiCamObject.Transform.Position = UiOrigin + new Vector3(0, 0, -10);
        var uiCam = uiCamObject.AddComponent<Camera>();
        uiCam.Orthographic = true;
        uiCam.OrthographicSize = Screen.Height / 2f / UiPixelsPerUnit;
        uiCam.Depth = 1;
        uiCam.ClearFlags = CameraClearFlags.DepthOnly;
        uiCam.CullingMask = 1 << UiLayer;

        var root = world.CreateObject(Logic.UiRootName);
        root.Layer = UiLayer;
        root.Transform.Position = UiOrigin;

        AddSprite(UiObject(world, "Title", root, 668, 78), art.Title, UiPixelsPerUnit, 10);

        var pays = UiObject(world, "Pays", root, 668, 230);
        var rowTop = 150f;
        var rowStep = Math.Min(48f, 170f / Math.Max(1, faces.Count));
        for (var i = 0; i < faces.Count; i++)
        {
            var y = rowTop + i * rowStep;
            var index = Math.Max(0, Array.FindIndex(MemoryArt.Faces, f => f.Name == faces[i].Name));
            AddSprite(UiObject(world, "Icon " + faces[i].Name, pays, 605, y), art.FaceIcons[index], 64f * UiPixelsPerUnit / 40f, 10);
            AddText(UiObject(world, "Pay " + faces[i].Name, pays, 632, y), "x3", 18, MemoryArt.Caption, 11, TextAnchor.MiddleLeft);
            AddText(UiObject(world, "Value " + faces[i].Name, pays, 740, y), Num.Text(faces[i].Value), 24, MemoryArt.Gold, 11, TextAnchor.MiddleRight);
        }

        var hint = UiObject(world, "Hint", root, 668, 395);
        AddText(hint, "Tap the cards to open them", 15, MemoryArt.Caption, 11);
        hint.AddComponent<HideWhenFinished>();

        var panel = UiObject(world, "MemoryScoreInfo", root, 668, 235);
        AddSprite(panel, art.ResultPanel, UiPixelsPerUnit, 30);
        var description = UiObject(world, MemoryScoreInfo.DescriptionName, panel, 668, 258);
        AddText(description, "", 20, Color.White, 31);
        panel.AddComponent<AudioSource>().Clip = art.WinSound;
        var info = panel.AddComponent<MemoryScoreInfo>();
        info.fadeIn = new FadeTween { From = 0, To = 1, Duration = 0.5f };
        info.fadeOut = new FadeTween { From = 1, To = 0, Duration = 0.5f };

        var button = UiObject(world, "LoadLevelButton", root, 668, 395);
        var up = new Sprite(art.ButtonUp, null, null, UiPixelsPerUnit) { Name = "collect" };
        var down = new Sprite(art.ButtonDown, null, null, UiPixelsPerUnit) { Name = "collect down" };
        var buttonSprite = button.AddComponent<SpriteRenderer>();
        buttonSprite.Sprite = up;
        buttonSprite.SortingOrder = 40;
        button.AddComponent<BoxCollider>().Size = new Vector3(200 / UiPixelsPerUnit, 56 / UiPixelsPerUnit, 1);
        button.AddComponent<AudioSource>().Clip = art.ClickSound;
        var load = button.AddComponent<LoadLevelButton>();
        load.LevelName = SlotScene.Name;
        load.uiCamera = uiCam;
        load.upSprite = up;
        load.downSprite = down;
    }
}

/// <summary>Hides its object's pictures and texts when the game ends.</summary>
public class HideWhenFinished : Script
{
    public void GameFinished()
    {
        foreach (var r in GameObject.GetComponentsInChildren<Renderer>(true)) r.Enabled = false;
    }
}
