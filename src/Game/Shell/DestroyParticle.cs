using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>Removes its object once the particle effect on it has died out: no particles left and none to come.</summary>
public class DestroyParticle : Script
{
    private bool reported;

    protected override void OnFrame()
    {
        var emitter = GetComponent<ParticleEmitter>();
        if (emitter is null)
        {
            if (!reported) Log.Error($"DestroyParticle on '{Name}' has no particle emitter");
            reported = true;
            return;
        }
        var more = emitter.Emission.Enabled && emitter.RatePerSecond > 0;
        if (!emitter.IsAlive && !more) World.Destroy(GameObject);
    }
}
