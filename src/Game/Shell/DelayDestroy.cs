using System.Collections;
using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Removes its object <see cref="Delay"/> seconds after it starts.</summary>
public class DelayDestroy : Script
{
    public float Delay;

    protected override IEnumerator? OnStart() => RemoveLater();

    private IEnumerator RemoveLater()
    {
        yield return new WaitSeconds(Delay);
        World.Destroy(GameObject);
    }
}
