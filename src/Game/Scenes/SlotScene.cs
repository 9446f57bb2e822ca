using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// Builds the main slot scene "PlumFizz": the machine on the camera "SlotCamera", its reels, pay
/// lines, buttons, displays, banners, panels and the chest pick seen through its own camera.
/// World units: the slot camera shows 20 x 12 units, 40 screen pixels per unit.
/// </summary>
public static class SlotScene
{
    public const string Name = "PlumFizz";
    public const int SlotLayer = 0;
    public const int BonusLayer = 8;

    // Sorting orders, back to front.
    public const int BackgroundOrder = -100;
    public const int FrameOrder = 10;
    public const int PanelOrder = 20;
    public const int ControlOrder = 22;
    public const int ControlTextOrder = 24;
    public const int BannerOrder = 60;
    public const int DialogOrder = 80;

    public static readonly (string Name, float X2, float X3, float X4, float X5, IconInfo.IconType Type, IconInfo.Frequency Frequency)[] Symbols =
    {
        ("Cherry", 2, 10, 25, 60, IconInfo.IconType.Normal, IconInfo.Frequency.MostCommon),
        ("Lemon", 0, 10, 25, 60, IconInfo.IconType.Normal, IconInfo.Frequency.MostCommon),
        ("Orange", 0, 10, 30, 70, IconInfo.IconType.Normal, IconInfo.Frequency.MostCommon),
        ("Plum", 0, 20, 50, 150, IconInfo.IconType.Normal, IconInfo.Frequency.Common),
        ("Grapes", 0, 20, 60, 200, IconInfo.IconType.Normal, IconInfo.Frequency.Common),
        ("Melon", 0, 40, 120, 400, IconInfo.IconType.Normal, IconInfo.Frequency.LessCommon),
        ("Bell", 0, 50, 150, 500, IconInfo.IconType.Normal, IconInfo.Frequency.LessCommon),
        ("Seven", 5, 100, 400, 1500, IconInfo.IconType.Normal, IconInfo.Frequency.Rare),
        ("Star", 0, 0, 0, 0, IconInfo.IconType.Scatter, IconInfo.Frequency.Rare),
        ("Chest", 0, 0, 0, 0, IconInfo.IconType.Bonus, IconInfo.Frequency.Rare),
        ("Wild", 10, 120, 500, 2500, IconInfo.IconType.Wild, IconInfo.Frequency.Rare),
        // The last entry is never drawn on the reels.
        ("Crown", 0, 0, 0, 0, IconInfo.IconType.Normal, IconInfo.Frequency.Rare),
    };

    public static readonly float[] BetTable = { 1, 2, 5, 10, 25, 50, 100 };

    /// <summary>Rows (0 top, 1 middle, 2 bottom) on reels 0..4; lines 1-10 start at the left, 11-20 at the right.</summary>
    public static readonly int[][] LineRows =
    {
        new[] { 1, 1, 1, 1, 1 }, new[] { 0, 0, 0, 0, 0 }, new[] { 2, 2, 2, 2, 2 }, new[] { 0, 1, 2, 1, 0 },
        new[] { 2, 1, 0, 1, 2 }, new[] { 0, 0, 1, 2, 2 }, new[] { 2, 2, 1, 0, 0 }, new[] { 1, 0, 0, 0, 1 },
        new[] { 1, 2, 2, 2, 1 }, new[] { 0, 1, 1, 1, 0 }, new[] { 2, 1, 1, 1, 2 }, new[] { 1, 0, 1, 0, 1 },
        new[] { 1, 2, 1, 2, 1 }, new[] { 0, 1, 0, 1, 0 }, new[] { 2, 1, 2, 1, 2 }, new[] { 1, 1, 0, 1, 1 },
        new[] { 1, 1, 2, 1, 1 }, new[] { 0, 0, 2, 0, 0 }, new[] { 2, 2, 0, 2, 2 }, new[] { 0, 2, 0, 2, 0 },
    };

    public static readonly float[] ChestValues = { 5, 10, 15, 20, 25, 40 };

    public const float CameraZ = -10f;
    public const float SymbolScale = 1.15f; // 200 px pictures at 100 px per unit: 2.3 units a slot
    public const float WindowLeft = -6.8f, WindowRight = 6.8f, WindowTop = 4.4f, WindowBottom = -2.8f;

    /// <summary>The machine's pictures and sounds, and the player record's, are made while the loading screen shows, and kept for the run.</summary>
    public static void Register(World world) => world.Scenes.Register(Name, Build, () =>
    {
        _ = SlotArt.Shared;
        _ = SlotSounds.Shared;
        PlayerArt.MakeAll();
    });

    private static void Build(World world)
    {
        var art = SlotArt.Shared;
        var sounds = SlotSounds.Shared;
        var b = new SlotSceneBuilder(world, art, sounds);
        b.Build();
    }
}
