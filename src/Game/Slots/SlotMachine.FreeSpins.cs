/*
 * Runs a free-spin series without the player: EngageScatters counts scatterTimer down while the
 * reels rest and starts spins with a stake of 0, and the other two methods swap backdrop and music
 * for the series and put them back.
 */
using Tamber.Platform;

namespace Tamber.Game;

// Free spins play by themselves with their own backdrop and music.
public partial class SlotMachine
{
    private void EngageScatters()
    {
        if (User is null) return;
        if (ScatterObject is { ActiveSelf: false }) ScatterObject.SetActive(true);
        if (!Spinning && !User.InBonusGame) scatterTimer -= Time.DeltaTime;
        // Held at 1.5 while the reels turn, so the pause counts from their stop.
        if (Spinning) scatterTimer = 1.5f;
        if (!Spinning && scatterTimer < 0)
        {
            Spin(0);
            scatterTimer = 1.5f;
            User.ScattersLeft--;
            // Recorded after the decrement, so a restart does not grant the spin just started
            // again.
            RecordFreeSpinsInFlight();
            if (User.ScattersLeft == 0) ScatterObject?.SetActive(false);
        }
    }

    private void SetFreeSpinBack()
    {
        if (Background?.GetComponent<SpriteRenderer>() is { } sr)
        {
            // A second call before ReSetFreeSpinBack could save the free-spin picture as the
            // normal one.
            tempBackgroundImage = sr.Sprite;
            if (FreeSpinBackgroundImage is not null) sr.Sprite = FreeSpinBackgroundImage;
        }
        if (BackgroundSpinAudio is not null)
        {
            tempBackGroundSpinAudio = BackgroundSpinAudio.Clip;
            if (FreeSpinAudioClip is not null) BackgroundSpinAudio.Clip = FreeSpinAudioClip;
            BackgroundSpinAudio.Play();
        }
    }

    private void ReSetFreeSpinBack()
    {
        if (Background?.GetComponent<SpriteRenderer>() is { } sr && tempBackgroundImage is not null) sr.Sprite = tempBackgroundImage;
        if (BackgroundSpinAudio is not null && tempBackGroundSpinAudio is not null) BackgroundSpinAudio.Clip = tempBackGroundSpinAudio;
    }
}
