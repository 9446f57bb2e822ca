using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Analytics;

/// <summary>Connects the install-attribution client once, with the publisher's key.</summary>
public class TenjinEvents : Script
{
    protected override IEnumerator? OnStart()
    {
        TenjinConnect();
        return null;
    }

    public void TenjinConnect() => World.Attribution.GetInstance(TenjinKey.instance).Connect();
}
