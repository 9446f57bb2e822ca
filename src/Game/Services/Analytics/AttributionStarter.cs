using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>Connects the install-attribution client once, with the publisher's key, after the player has agreed.</summary>
public class AttributionStarter : Script
{
    protected override IEnumerator? OnStart() => ConnectWhenAgreed();

    private IEnumerator ConnectWhenAgreed()
    {
        yield return ReportingConsent.WaitUntilGiven(World);
        ConnectAttribution();
    }

    private void ConnectAttribution()
    {
        if (ReportingConsent.Given(World)) World.Attribution.GetInstance(AttributionKeys.Key).Connect();
    }
}
