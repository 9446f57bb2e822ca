using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>
/// Tells the app-events client that the app was activated: once the player has agreed (on the first
/// frame when the agreement is stored) and at every return to the foreground after that.
/// </summary>
public class AppEventsStarter : Script
{
    private bool started;

    protected override IEnumerator? OnStart() => StartWhenAgreed();

    private IEnumerator StartWhenAgreed()
    {
        yield return ReportingConsent.WaitUntilGiven(World);
        started = true;
        ReportActivation();
    }

    protected override void OnPause(bool paused)
    {
        if (!paused && started) ReportActivation();
    }

    private void ReportActivation()
    {
        var appEvents = World.AppEvents;
        if (appEvents.IsInitialized) appEvents.ActivateApp();
        else appEvents.Init(appEvents.ActivateApp);
    }
}
