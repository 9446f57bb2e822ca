/*
 * Works along two paths. OnStart returns a routine that makes the player record after a short
 * wait, and OnGui draws the machine row and acts on presses in the same pass, since a Button call
 * both paints and reports a press. PageNumber carries the paging from one pass to the next, held
 * between 0 and LastMachinePage by the page buttons. The stored level is read again on each pass,
 * so the locks follow it.
 */
using System.Collections;
using System.Numerics;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>
/// The machine lobby: a row of machine buttons, five to a page, with page buttons either side. A
/// machine opens once the stored "Level" reaches its <see cref="LevelInfo.LevelToUnlock"/>. The lobby
/// also makes the player record when none exists yet.
/// </summary>
public class Lobby : Script
{
    public const int PageSize = 5;
    public const int LastPage = 4;

    public GuiSkin? MenuSkin;
    public Template? UserData;
    public LevelInfo[] SlotData = Array.Empty<LevelInfo>();
    public Vector2 ButtonSize = new(100, 140);
    public Texture2D? LockTexture;
    public Vector2 LockSize = new(40, 48);
    public Vector2 LockOffset;
    public int MenuNumber;
    public float PageOffset;
    public float PageNumber;

    protected override IEnumerator? OnStart() => MakeRecord();

    private IEnumerator MakeRecord()
    {
        yield return new WaitSeconds(0.1f);
        // The lookup comes after the wait, so a record that turned up in the meantime is found and
        // no second one is made.
        if (World.Find(Game.UserData.ObjectName) is not null) yield break;
        if (UserData is null)
        {
            Log.Error($"Lobby '{Name}' has no player-record template");
            yield break;
        }
        var record = World.Instantiate(UserData);
        record.Transform.Position = Transform.Position;
        record.Transform.Rotation = Transform.Rotation;
    }

    protected override void OnGui()
    {
        var gui = World.Gui;
        if (MenuSkin is not null) gui.Skin = MenuSkin;
        var level = Settings.GetInt("Level");
        if (SlotData.Length > 0)
        {
            // With buttons 100 wide, w is 530: five steps of 105 and a margin of 5. A page moves
            // the row by w - 5 = 525, exactly five steps, so machine 5 on page 1 lands at 530 -
            // 525 = 5.
            var w = ButtonSize.X * PageSize + 30;
            gui.BeginGroup(new Rect(Screen.Width / 2 - w / 2, 90, w, ButtonSize.Y + 10), "", gui.Style("Box"));
            var p = PageNumber * (w - 5);
            for (var i = 0; i < SlotData.Length; i++)
            {
                var machine = SlotData[i];
                // An entry without an icon is skipped but leaves a gap, because x comes from the
                // index.
                if (machine?.Icon is not { } icon) continue;
                var x = i * (ButtonSize.X + 5) + 5;
                var button = new Rect(x - p, 5, ButtonSize.X, ButtonSize.Y);
                var placeholder = icon.Name == LevelInfo.ComingSoonIcon;
                // Button stands first in the test so that a locked machine is still drawn.
                if (gui.Button(button, icon) && level >= machine.LevelToUnlock && !placeholder)
                    World.LoadScene(machine.SceneName);
                if (level < machine.LevelToUnlock && !placeholder)
                {
                    if (LockTexture is not null)
                        gui.Label(new Rect(x - p + LockOffset.X, 5 + LockOffset.Y, LockSize.X, LockSize.Y), LockTexture);
                    if (button.Contains(gui.PointerPosition))
                        gui.Label(new Rect(x - p, 5, ButtonSize.X, ButtonSize.Y * 0.5f), "Level " + Num.Text(machine.LevelToUnlock));
                }
            }
            gui.EndGroup();
        }
        if (gui.Button(new Rect(75, 90, 40, ButtonSize.Y + 10), "<") && PageNumber > 0) PageNumber -= 1;
        if (gui.Button(new Rect(Screen.Width - 115, 90, 40, ButtonSize.Y + 10), ">") && PageNumber < LastMachinePage) PageNumber += 1;
    }

    /// <summary>The last page that shows a machine (0 when none does): paging further would show an empty row.</summary>
    public int LastMachinePage
    {
        get
        {
            // Searches from the end, so trailing entries without an icon add no page: a last icon
            // at index 5 gives 5 / 5 = page 1.
            for (var i = SlotData.Length - 1; i >= 0; i--)
                if (SlotData[i]?.Icon is not null) return i / PageSize;
            return 0;
        }
    }
}
