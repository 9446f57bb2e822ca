using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>
/// The machine lobby: a row of machine buttons, five to a page, with page buttons either side. A
/// machine opens once the stored "Level" reaches its <see cref="LevelInfo.levelToUnlock"/>. The lobby
/// also makes the player record when none exists yet.
/// </summary>
public class Lobby : Script
{
    public const int PageSize = 5;
    public const int LastPage = 4;

    public GuiSkin? menuSkin;
    public Template? userData;
    public LevelInfo[] slotData = Array.Empty<LevelInfo>();
    public Vector2 buttonSize = new(100, 140);
    public Texture2D? lockTexture;
    public Vector2 lockSize = new(40, 48);
    public Vector2 lockOffset;
    public int menuNumber;
    public float pageOffset;
    public float pageNumber;

    protected override IEnumerator? OnStart() => MakeRecord();

    private IEnumerator MakeRecord()
    {
        yield return new WaitSeconds(0.1f);
        if (World.Find(UserData.ObjectName) is not null) yield break;
        if (userData is null)
        {
            Log.Error($"Lobby '{Name}' has no player-record template");
            yield break;
        }
        var record = World.Instantiate(userData);
        record.Transform.Position = Transform.Position;
        record.Transform.Rotation = Transform.Rotation;
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        if (menuSkin is not null) gui.Skin = menuSkin;
        var level = Settings.GetInt("Level");
        if (slotData.Length > 0)
        {
            var w = buttonSize.X * PageSize + 30;
            gui.BeginGroup(new Rect(Screen.Width / 2 - w / 2, 90, w, buttonSize.Y + 10), "", gui.Style("Box"));
            var p = pageNumber * (w - 5);
            for (var i = 0; i < slotData.Length; i++)
            {
                var machine = slotData[i];
                if (machine?.Icon is not { } icon) continue;
                var x = i * (buttonSize.X + 5) + 5;
                var button = new Rect(x - p, 5, buttonSize.X, buttonSize.Y);
                var placeholder = icon.Name == LevelInfo.ComingSoonIcon;
                if (gui.Button(button, icon) && level >= machine.levelToUnlock && !placeholder)
                    World.LoadScene(machine.sceneName);
                if (level < machine.levelToUnlock && !placeholder)
                {
                    if (lockTexture is not null)
                        gui.Label(new Rect(x - p + lockOffset.X, 5 + lockOffset.Y, lockSize.X, lockSize.Y), lockTexture);
                    if (button.Contains(gui.PointerPosition))
                        gui.Label(new Rect(x - p, 5, buttonSize.X, buttonSize.Y * 0.5f), "Level " + Num.Text(machine.levelToUnlock));
                }
            }
            gui.EndGroup();
        }
        if (gui.Button(new Rect(75, 90, 40, buttonSize.Y + 10), "<") && pageNumber > 0) pageNumber -= 1;
        if (gui.Button(new Rect(Screen.Width - 115, 90, 40, buttonSize.Y + 10), ">") && pageNumber < LastMachinePage) pageNumber += 1;
    }

    /// <summary>The last page that shows a machine (0 when none does): paging further would show an empty row.</summary>
    public int LastMachinePage
    {
        get
        {
            for (var i = slotData.Length - 1; i >= 0; i--)
                if (slotData[i]?.Icon is not null) return i / PageSize;
            return 0;
        }
    }
}
