/*
 * Plays the remaining free spins with a pause between them, and swaps the backdrop and music for
 * their duration.
 */
using Tamber.Platform;

namespace Tamber.Game;

// Free spins play by themselves with their own backdrop and music.
public partial class HelixSlots
{
    /// <summary>
    /// Subtracts frame time, so it is meant to run once per frame while free spins remain; it does
    /// not check scattersLeft itself.
    /// </summary>
    public virtual void EngageScatters()
    {
        if (userData is null) return;
        if (scatterObject is { ActiveSelf: false }) scatterObject.SetActive(true);
        if (!spinning && !userData.inBonusGame) scatterTimer -= Time.DeltaTime;
        // Held at 1.5 while the reels turn, so the pause is counted from when they stop.
        if (spinning) scatterTimer = 1.5f;
        if (!spinning && scatterTimer < 0)
        {
            Spin(0);
            scatterTimer = 1.5f;
            // Lowered before the record is written, so that the record holds the spins still to
            // come.
            userData.scattersLeft--;
            RecordFreeSpinsInFlight();
            if (userData.scattersLeft == 0) scatterObject?.SetActive(false);
        }
    }

    /// <summary>
    /// Call once per run: a second call before ReSetFreeSpinBack would save the free-spin look as
    /// the normal one.
    /// </summary>
    public virtual void SetFreeSpinBack()
    {
        if (background?.GetComponent<SpriteRenderer>() is { } sr)
        {
            tempBackgroundImage = sr.Sprite;
            if (freeSpinBackgroundImage is not null) sr.Sprite = freeSpinBackgroundImage;
        }
        if (backgroundSpinAudio is not null)
        {
            tempBackGroundSpinAudio = backgroundSpinAudio.Clip;
            if (freeSpinAudioClip is not null) backgroundSpinAudio.Clip = freeSpinAudioClip;
            backgroundSpinAudio.Play();
        }
    }

    public virtual void ReSetFreeSpinBack()
    {
        if (background?.GetComponent<SpriteRenderer>() is { } sr && tempBackgroundImage is not null) sr.Sprite = tempBackgroundImage;
        // Only the clip is put back; playback is not started here.
        if (backgroundSpinAudio is not null && tempBackGroundSpinAudio is not null) backgroundSpinAudio.Clip = tempBackGroundSpinAudio;
    }
}
