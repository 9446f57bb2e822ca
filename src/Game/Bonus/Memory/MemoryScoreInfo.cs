/*
 * Hides the result panel at start by setting its control's opacity to 0; when GameFinished is
 * called, it plays the fade-in and the sound and writes the coin count into the label child.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Bonus.Memory;

/// <summary>The result panel: clear until the game ends, then it fades in with the win.</summary>
public class MemoryScoreInfo : Script
{
    public const string DescriptionName = "Description";

    private Control? thisControl;
    public FloatTween? FadeIn;
    public FloatTween? FadeOut;
    private MemoryScore memoryScore = new();

    protected override IEnumerator? OnStart()
    {
        thisControl = GameObject.GetComponent<Control>();
        if (thisControl is null) Log.Error($"Memory result panel '{GameObject.Name}' has no control");
        else thisControl.Opacity = 0f;
        return null;
    }

    public void GameFinished()
    {
        // The tween and the sound are both optional: a missing one is passed over and the win text
        // is still written.
        FadeIn?.Play();
        GameObject.GetComponent<AudioSource>()?.Play();
        var description = Transform.Find(DescriptionName)?.GameObject.GetComponent<LabelControl>();
        if (description is null) Log.Error($"Memory result panel has no label '{DescriptionName}'");
        else description.Text = " you win " + Num.Text(memoryScore.GetCoins()) + " coins";
    }
}
