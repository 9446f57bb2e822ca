using Tamber.Platform;

namespace Tamber.Game;

/// <summary>A sound as templates and scene data give it.</summary>
public class AudioInfo
{
    /// <summary>A label for whoever builds the scene; the game never reads it.</summary>
    public string ClipName = "";
    public float AudioVolume = 1f;
    public AudioClip? AudioClip;
}
