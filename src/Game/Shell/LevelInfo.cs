using Tamber.Platform;

namespace Tamber.Game.Shell;

/// <summary>One machine of the lobby: its button picture, its scene and the stored level that opens it.</summary>
public sealed class LevelInfo
{
    /// <summary>An icon of this name marks a placeholder that does nothing and never shows the lock.</summary>
    public const string ComingSoonIcon = "ComingSoon Logo";

    public Texture2D? Icon;
    public string SceneName = "";
    public int LevelToUnlock;
    public bool Locked;
}
