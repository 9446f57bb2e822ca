using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>Tells the app-events client that the app was activated: when created and at every return to the foreground.</summary>
public class FacebookEvents : Script
{
    protected override void OnCreate() => ReportActivation();

    protected override void OnPause(bool paused)
    {
        if (!paused) ReportActivation();
    }

    private void ReportActivation()
    {
        var appEvents = World.AppEvents;
        if (appEvents.IsInitialized) appEvents.ActivateApp();
        else appEvents.Init(appEvents.ActivateApp);
    }
}
