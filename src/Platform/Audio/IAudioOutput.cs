namespace Tamber.Platform;

/// <summary>Where audio sources send their sound; the silent output only keeps time.</summary>
public interface IAudioOutput
{
    void Update(float deltaTime);
}

public sealed class SilentAudioOutput : IAudioOutput
{
    public void Update(float deltaTime) { }
}
