using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Blinks the light on its object: off for <see cref="BlinkSeconds"/> seconds, on for as long, for ever.</summary>
public class StrobeLight : Script
{
    public float BlinkSeconds = 0.5f;

    protected override IEnumerator? OnStart()
    {
        StartRoutine(nameof(Flicker));
        return null;
    }

    private IEnumerator Flicker()
    {
        var light = GetComponent<Light>();
        if (light is null) Log.Error($"StrobeLight on '{Name}' has no light to blink");
        while (true)
        {
            if (light is not null) light.Enabled = false;
            yield return new WaitSeconds(BlinkSeconds);
            if (light is not null) light.Enabled = true;
            yield return new WaitSeconds(BlinkSeconds);
        }
    }
}
