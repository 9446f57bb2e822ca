using Tamber.Platform;

namespace Tamber.Game.Bonus.Wheel;

/// <summary>Plays its object's sound when the scene calls <see cref="Play"/>; it brings its own audio source.</summary>
public class SpinAudio : Script
{
    protected override void OnCreate()
    {
        if (GetComponent<AudioSource>() is null) GameObject.AddComponent<AudioSource>();
    }

    public void Play() => GetComponent<AudioSource>()?.Play();
}
