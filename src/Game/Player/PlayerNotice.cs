using Tamber.Platform;

namespace Tamber.Game;

/// <summary>
/// A short message over every scene (it sits on the player record, which lives across loads):
/// what was restored at start, and once a run that progress is not being saved.
/// </summary>
public sealed class PlayerNotice : Script
{
    public const float ShowSeconds = 4f;
    public const string SaveFailureText = "Progress is not being saved: the settings file cannot be written";

    private string message = "";
    private float secondsLeft;
    private bool saveFailureShown;
    private GuiStyle? style;

    public string Message => secondsLeft > 0 ? message : "";

    public void Show(string text)
    {
        message = text;
        secondsLeft = ShowSeconds;
    }

    /// <summary>Shown once a run, however often saving fails.</summary>
    public void ShowSaveFailure()
    {
        if (saveFailureShown) return;
        saveFailureShown = true;
        Show(SaveFailureText);
    }

    protected override void OnFrame()
    {
        if (!saveFailureShown && !Settings.LastWriteSucceeded) ShowSaveFailure();
        // Game time, so a headless run shows it for the same frames every time.
        if (secondsLeft > 0) secondsLeft -= Time.UnscaledDeltaTime;
    }

    protected override void OnGui()
    {
        if (secondsLeft <= 0 || message.Length == 0) return;
        var gui = World.Gui;
        style ??= new GuiStyle(gui.Skin.Box)
        {
            Alignment = TextAnchor.MiddleCenter, FontSize = 17, Bold = true, WordWrap = true,
            Normal = new GuiStyleState { Background = gui.Skin.Box.Normal.Background, TextColor = Color.FromHex("#FFD54F") },
        };
        var saved = (gui.Matrix, gui.Depth);
        gui.Matrix = System.Numerics.Matrix3x2.Identity;
        // Over the game's own panels, under an advert card.
        gui.Depth = AdvertDepthAbove;
        var rect = new Rect(120, 96, 560, 56);
        // Twice over: the skin's box is see-through, and the text must read over spinning reels.
        gui.Box(rect, "", style);
        gui.Box(rect, message, style);
        (gui.Matrix, gui.Depth) = saved;
    }

    private const int AdvertDepthAbove = int.MinValue + 64;
}
