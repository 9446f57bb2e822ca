/*
 * Drives the lobby through its drawn GUI: which machines are locked, which scene a tap opens, how
 * far the pages turn and when the player record appears. Open loads the lobby with a stored level
 * and a chosen machine list, Machine makes list entries, and ButtonCentre works out where a
 * machine's button lies so that tests can hover or tap there. Drawing checks read only the last
 * GUI pass, so they have to follow the step they are about and come before the next one.
 */
using System.Numerics;
using Tamber.Game.Shell;
using Tamber.Platform;

namespace Tamber.Game.Tests.Shell;

using Tamber.Game.Tests.Player;

[Collection(ClassWideState.Name)]
public sealed class LobbyTests
{
    // First machine button of the row: the group starts at 400 - W / 2, buttons 5 in.
    private static (ShellRun Run, Lobby Lobby) Open(int level, params LevelInfo[]? machines)
    {
        // Passing null keeps the machines the scene was built with, while passing no machines
        // gives an empty array and so an empty lobby. The level is stored before the scene loads,
        // so the lobby starts with it.
        var run = new ShellRun();
        run.Settings.SetInt("Level", level);
        run.World.LoadScene(ShellScenes.LobbyScene);
        var lobby = run.World.FindObjectOfType<Lobby>()!;
        if (machines is not null) lobby.SlotData = machines;
        return (run, lobby);
    }

    private static Vector2 ButtonCentre(Lobby lobby, int i)
    {
        // Five buttons with gaps of 5 and a margin. A page shifts the row by w - 5, which is
        // exactly five button steps: at a button width of 100, w is 530 and the shift 525, or 5 *
        // 105. Button 5 on page 1 therefore lies where button 0 lies on page 0.
        var w = lobby.ButtonSize.X * 5 + 30;
        var x = Screen.Width / 2 - w / 2 + i * (lobby.ButtonSize.X + 5) + 5 - lobby.PageNumber * (w - 5);
        return new Vector2(x + lobby.ButtonSize.X / 2, 95 + lobby.ButtonSize.Y / 2);
    }

    /// <summary>
    /// The icon's name matters, since a placeholder is told apart by it. The default scene has to
    /// match SlotScene.Name, or the tests that expect an unlocked machine to open would fail.
    /// </summary>
    private static LevelInfo Machine(int level, string icon = "Test Icon", string scene = "PlumFizz") =>
        new() { Icon = new Texture2D(4, 4) { Name = icon }, SceneName = scene, LevelToUnlock = level };

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void A_machine_for_level_3_is_locked_below_it_and_opens_at_it(int level, bool locked)
    {
        var (run, lobby) = Open(level, Machine(3));
        var at = ButtonCentre(lobby, 0);

        // Hovering comes first because the level text needs the pointer over the button, and a tap
        // would replace the drawn frame.
        run.Step(1, new InputFrame { Pointer = at });
        Assert.Equal(locked, run.GuiDrew(lobby.LockTexture!));
        Assert.Equal(locked, run.GuiTexts().Contains("Level 3"));

        run.Tap(at.X, at.Y);
        Assert.Equal(locked ? ShellScenes.LobbyScene : SlotScene.Name, run.World.ActiveSceneName);
    }

    [Fact]
    public void The_level_text_shows_only_while_the_pointer_is_over_the_locked_machine()
    {
        var (run, lobby) = Open(1, Machine(3));
        run.Step(1, new InputFrame { Pointer = new Vector2(400, 400) });
        Assert.True(run.GuiDrew(lobby.LockTexture!));
        Assert.DoesNotContain("Level 3", run.GuiTexts());
    }

    [Fact]
    public void A_coming_soon_placeholder_never_locks_and_never_loads()
    {
        // Level 9 is far above the player's 1, so only the placeholder icon can keep the lock
        // away.
        var (run, lobby) = Open(1, Machine(9, LevelInfo.ComingSoonIcon));
        var at = ButtonCentre(lobby, 0);
        run.Step(1, new InputFrame { Pointer = at });
        Assert.False(run.GuiDrew(lobby.LockTexture!));
        Assert.DoesNotContain("Level 9", run.GuiTexts());
        run.Tap(at.X, at.Y);
        Assert.Equal(ShellScenes.LobbyScene, run.World.ActiveSceneName);
    }

    [Fact]
    public void An_open_machine_whose_scene_does_not_exist_is_reported_and_the_lobby_stays()
    {
        // Level 5 is enough for a level 1 machine, so the tap gets past the lock and fails on the
        // scene name.
        var (run, lobby) = Open(5, Machine(1, scene: "Nowhere"));
        var at = ButtonCentre(lobby, 0);
        run.Tap(at.X, at.Y);
        Assert.True(run.World.Log.Contains("Nowhere", LogLevel.Error));
        Assert.Equal(ShellScenes.LobbyScene, run.World.ActiveSceneName);
    }

    /// <summary>
    /// Pages hold five machines and count from 0, so the last page is (machines - 1) / 5: 25
    /// machines end on page 4, 6 on page 1 and 31 on page 6. Five or none leave only page 0.
    /// </summary>
    [Theory]
    [InlineData(25, 0f, "<", 0f)]
    [InlineData(25, 1f, "<", 0f)]
    [InlineData(25, 3f, ">", 4f)]
    [InlineData(25, 4f, ">", 4f)]
    [InlineData(6, 0f, ">", 1f)]
    [InlineData(6, 1f, ">", 1f)]
    [InlineData(5, 0f, ">", 0f)]
    [InlineData(0, 0f, ">", 0f)]
    [InlineData(31, 5f, ">", 6f)]
    [InlineData(31, 6f, ">", 6f)]
    public void The_page_buttons_stop_at_the_first_and_the_last_page_that_holds_a_machine(int machines, float start, string button, float expected)
    {
        var (run, lobby) = Open(1, Enumerable.Range(0, machines).Select(_ => Machine(1)).ToArray());
        lobby.PageNumber = start;
        var x = button == "<" ? 95 : Screen.Width - 95;
        run.Tap(x, 95 + lobby.ButtonSize.Y / 2);
        Assert.Equal(expected, lobby.PageNumber);
    }

    [Fact]
    public void Machines_without_a_picture_after_the_last_drawn_one_make_no_page()
    {
        // Entries 0 to 6 have a picture, so the last page is 6 / 5 = 1. Counting all 12 entries
        // would give 2.
        var machines = Enumerable.Range(0, 12).Select(i => i < 7 ? Machine(1) : new LevelInfo { SceneName = "Nowhere" }).ToArray();
        var (_, lobby) = Open(1, machines);
        Assert.Equal(1, lobby.LastMachinePage);
    }

    [Fact]
    public void The_sixth_machine_is_on_the_second_page()
    {
        // Only the sixth entry names a real scene, so hitting any other button leaves the lobby
        // open and fails the test.
        var machines = Enumerable.Range(0, 6).Select(i => Machine(1, scene: i == 5 ? SlotScene.Name : "Nowhere")).ToArray();
        var (run, lobby) = Open(1, machines);
        lobby.PageNumber = 1;
        var at = ButtonCentre(lobby, 5);
        Assert.Equal(ButtonCentre(new Lobby { ButtonSize = lobby.ButtonSize }, 0), at);
        run.Tap(at.X, at.Y);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
    }

    [Fact]
    public void An_empty_machine_list_still_shows_the_page_buttons()
    {
        var (run, _) = Open(1, Array.Empty<LevelInfo>());
        run.Step();
        var texts = run.GuiTexts();
        Assert.Contains("<", texts);
        Assert.Contains(">", texts);
    }

    [Fact]
    public void The_player_record_is_made_after_a_tenth_of_a_second_when_there_is_none()
    {
        var (run, _) = Open(0);
        // Six frames are 0.094 s, just short of the tenth; two more make 0.125 s.
        run.Step(6);
        Assert.Null(run.World.Find(UserData.ObjectName));
        run.Step(2);
        Assert.NotNull(run.World.Find(UserData.ObjectName));
        Assert.Equal(1, run.Settings.GetInt("Level"));
    }

    [Fact]
    public void An_existing_player_record_is_not_made_twice()
    {
        var run = new ShellRun();
        UserData.FindOrCreate(run.World);
        run.World.LoadScene(ShellScenes.LobbyScene);
        run.Step(16);
        Assert.Single(run.World.Objects, o => o.Name == UserData.ObjectName);
    }

    [Fact]
    public void The_built_lobby_opens_the_slot_machine_for_a_new_player_and_locks_the_rest()
    {
        var (run, lobby) = Open(0, null);
        // Lets the player record be made first, which raises the stored level from 0 to 1.
        run.Step(8);
        Assert.Equal(SlotScene.Name, lobby.SlotData[0].SceneName);
        Assert.True(run.GuiDrew(lobby.LockTexture!));
        // The locked machine is tried first, because opening the slot machine leaves the lobby.
        var at = ButtonCentre(lobby, 1);
        run.Tap(at.X, at.Y);
        Assert.Equal(ShellScenes.LobbyScene, run.World.ActiveSceneName);
        at = ButtonCentre(lobby, 0);
        run.Tap(at.X, at.Y);
        Assert.Equal(SlotScene.Name, run.World.ActiveSceneName);
    }
}
