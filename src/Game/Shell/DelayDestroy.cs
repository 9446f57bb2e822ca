using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Removes its object <see cref="delay"/> seconds after it starts.</summary>
public class DelayDestroy : Script
{
    public float delay;

    protected override IEnumerator? OnStart() => RemoveLater();

    protected virtual IEnumerator RemoveLater()
    {
        yield return new WaitSeconds(delay);
        World.Destroy(GameObject);
    }
}
