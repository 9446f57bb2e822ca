/*
 * Registers the dice bonus as a loadable scene and assembles its objects in code. Register hands
 * the world's scene list the build callback together with the loading and release of the shared
 * pictures, then starts the practice throws. Build makes the cameras, light, table, roller and
 * banners, and last the DiceGame component, which receives the objects it shows and the sounds it
 * plays. Other links go by name, such as the spawn point, so a rename here breaks a lookup
 * elsewhere. BuildTable also serves the practice world, so practice dice meet the same colliders.
 */
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.DiceBonus;

/// <summary>
/// Builds the dice bonus "demoDice": a felt table around the origin with invisible walls, seen from
/// above at an angle by a perspective camera; the texts and banners are on a UI layer seen by an
/// orthographic camera at 40 pixels per unit.
/// </summary>
public static class DiceScene
{
    public const string Name = "demoDice";
    public const int UiLayer = 5;
    public const int TableOrder = -10;
    public const int ShadowOrder = -5;
    public const int DiceOrder = 0;
    public const float TableWidth = 44f;
    public const float TableDepth = 32f;
    public const float WallHeight = 60f;
    /// <summary>
    /// On the camera's side of the table; the throw points down and towards positive z, so dice
    /// head for the far wall.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(0, 8, -6);

    public static void Register(World world)
    {
        // The table's pictures before the visit; practice throws compile the throw's code before the
        // first real one (they need no pictures).
        world.Scenes.Register(Name, Build, () => _ = DiceArt.Shared, DiceArt.Release);
        DiceWarmUp.Start();
    }

    private static void Build(World world)
    {
        var art = DiceArt.Shared;

        var camObject = world.CreateObject("Main Camera");
        camObject.Tag = "MainCamera";
        camObject.Transform.Position = new Vector3(0, 47, -33);
        // Tilted 52 degrees down from height 47, the line of sight meets the table 47 / tan 52° =
        // 36.7 ahead, at z = 3.7, just beyond the middle.
        camObject.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 52f * MathUtil.Deg2Rad);
        var cam = camObject.AddComponent<Camera>();
        cam.Orthographic = false;
        cam.FieldOfView = 37f;
        cam.Near = 1f;
        cam.Far = 300f;
        cam.BackgroundColor = Color.FromHex("#1A0718");
        // Complement of the UI camera's mask, so banners and texts do not also appear in the
        // perspective view.
        cam.CullingMask = ~(1 << UiLayer);

        var uiObject = world.CreateObject("UICamera");
        uiObject.Transform.Position = new Vector3(0, 0, -10);
        var ui = uiObject.AddComponent<Camera>();
        ui.Orthographic = true;
        // Half the view's height in units: a 480-pixel screen gives 240 / 40 = 6, the top edge the
        // banners below are measured from.
        ui.OrthographicSize = Screen.Height / 2f / DiceArt.UiPixelsPerUnit;
        ui.Depth = 1;
        ui.ClearFlags = CameraClearFlags.DepthOnly;
        ui.CullingMask = 1 << UiLayer;

        var lightObject = world.CreateObject("Light");
        lightObject.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(-25f * MathUtil.Deg2Rad, 62f * MathUtil.Deg2Rad, 0);
        lightObject.Add(new Light { Intensity = 0.75f, Ambient = new Color(0.42f, 0.4f, 0.42f) });

        BuildTable(world, art);

        // DiceGame finds this object by name before the throw; without it a tap ends the visit
        // with a win of 0.
        world.CreateObject("spawnPoint").Transform.Position = SpawnPoint;
        world.CreateObject("Dice").AddComponent<DiceRoller>();

        // Positions are centres: a picture 4 units high with a gap of 0.3 sits at 6 - 0.3 - 2 =
        // 3.7.
        var scoreTable = UiSprite(world, "ScoreTabele", art.ScoreTable, new Vector3(0, 6f - 0.3f - art.ScoreTable.Size.Y / 2, 0));
        var winImage = UiSprite(world, "WinImage", art.WinBanner, new Vector3(0, 6f - 0.2f - art.WinBanner.Size.Y / 2, 0));
        winImage.SetActive(false);
        var textObject = world.CreateObject("WinText");
        textObject.Layer = UiLayer;
        textObject.Transform.Position = new Vector3(0, 6f - 0.2f - DiceArt.WinNumberY / DiceArt.UiPixelsPerUnit, 0);
        var text = textObject.Add(new TextMesh
        {
            CharacterSize = 1.35f, Bold = true, Anchor = TextAnchor.MiddleCenter, Alignment = TextAlignment.Center,
            Color = SlotArt.Gold, SortingOrder = 5,
        });
        // Not a child of the win banner, so it is hidden here and shown by DiceGame separately;
        // the faces text below follows its parent.
        textObject.SetActive(false);
        var faces = world.CreateObject("WinFaces", winImage);
        faces.Layer = UiLayer;
        faces.Transform.Position = new Vector3(0, 6f - 0.2f - DiceArt.WinFacesY / DiceArt.UiPixelsPerUnit, 0);
        faces.Add(new TextMesh
        {
            CharacterSize = 0.5f, Bold = true, Anchor = TextAnchor.MiddleCenter, Alignment = TextAlignment.Center,
            Color = SlotArt.Caption, SortingOrder = 5,
        });
        faces.AddComponent<WinFaces>();

        var skin = new GuiSkin { Name = "dice" };
        // DiceGame looks the style up by this name and passes a box of height 0, centring it by
        // FixedHeight.
        skin.CustomStyles.Add(new GuiStyle("startBtn")
        {
            Normal = new GuiStyleState { Background = art.StartBox },
            FixedHeight = art.StartBox.Height,
        });

        var demo = world.CreateObject("AppDemo");
        var roll = demo.Add(new AudioSource { Clip = art.RollSound });
        var win = demo.Add(new AudioSource { Clip = art.WinSound });
        demo.Add(new DiceGame
        {
            MainGUISkin = skin, ResultText = text, WinImage = winImage, ScoreTabele = scoreTable,
            WinAudio = win, RollAudio = roll,
        });
    }

    /// <summary>The felt table the dice land on (drawn when there is art) and the invisible walls and ceiling around it.</summary>
    internal static void BuildTable(World world, DiceArt? art)
    {
        var table = world.CreateObject("Table");
        table.Tag = Die.TableTag;
        if (art is not null) table.Add(new MeshRenderer { Mesh = art.Table, Material = art.TableMaterial, SortingOrder = TableOrder });
        // Spans y from -2 to 0, so the playing surface is at y = 0; the extra 20 carries it beyond
        // the walls.
        table.Add(new BoxCollider { Center = new Vector3(0, -1, 0), Size = new Vector3(TableWidth + 20, 2, TableDepth + 20) });
        // Centred one unit outside the edge and 2 thick, so the inner face is at x = -22; the
        // extra 4 in length closes the corners.
        Wall(world, "WallLeft", new Vector3(-TableWidth / 2 - 1, WallHeight / 2, 0), new Vector3(2, WallHeight, TableDepth + 4));
        Wall(world, "WallRight", new Vector3(TableWidth / 2 + 1, WallHeight / 2, 0), new Vector3(2, WallHeight, TableDepth + 4));
        Wall(world, "WallFar", new Vector3(0, WallHeight / 2, TableDepth / 2 + 1), new Vector3(TableWidth + 4, WallHeight, 2));
        Wall(world, "WallNear", new Vector3(0, WallHeight / 2, -TableDepth / 2 - 1), new Vector3(TableWidth + 4, WallHeight, 2));
        // Its underside is at y = 60, flush with the wall tops, so no gap is left for a die.
        Wall(world, "Ceiling", new Vector3(0, WallHeight + 1, 0), new Vector3(TableWidth + 4, 2, TableDepth + 4));
    }

    private static void Wall(World world, string name, Vector3 position, Vector3 size)
    {
        var wall = world.CreateObject(name);
        wall.Transform.Position = position;
        wall.Add(new BoxCollider { Size = size });
    }

    private static GameObject UiSprite(World world, string name, Sprite sprite, Vector3 position)
    {
        var go = world.CreateObject(name);
        go.Layer = UiLayer;
        go.Transform.Position = position;
        go.Add(new SpriteRenderer { Sprite = sprite, SortingOrder = 4 });
        return go;
    }
}
