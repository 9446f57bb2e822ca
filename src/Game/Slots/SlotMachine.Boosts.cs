/*
 * Makes the bonus or scatter symbol more frequent on the reels for a limited time. The Set methods
 * pass references to the user's own flag, timer and saved frequency into StartSymbolBoost, which
 * changes the icon table and sets the clock; the ReSet methods hand flag and saved frequency to
 * EndSymbolBoost, which puts that frequency back. SetBonusFrequency and SetScatterFrequency apply
 * the raise again from the frequency already saved, without touching flag or timer. The boost's
 * state lives in the user, the changed frequencies in this machine's icons.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Timed symbol boosts and the calls into the advert manager.
public partial class SlotMachine
{
    public const int ScatterIconIndex = 8;
    public const int BonusIconIndex = 9;
    public const float SymbolBoostSeconds = 120f;

    private void InterstitialAds() => User?.Ads?.ShowInterstitial();

    public virtual void SetMoreBonus()
    {
        if (User is null) return;
        StartSymbolBoost(BonusIconIndex, ref User.IsMoreBonus, ref User.MoreBonusTimer, ref User.TempBonusFrequency, BonusTimerObject);
    }

    /// <summary>A boost never makes a symbol rarer: it takes the more common of its own frequency and Common.</summary>
    private void SetBonusFrequency()
    {
        if (User is not null) RaiseFrequency(BonusIconIndex, User.TempBonusFrequency);
    }

    public virtual void ReSetMoreBonus()
    {
        if (User is null) return;
        EndSymbolBoost(BonusIconIndex, ref User.IsMoreBonus, User.TempBonusFrequency, BonusTimerObject);
    }

    public virtual void SetMoreScatter()
    {
        if (User is null) return;
        StartSymbolBoost(ScatterIconIndex, ref User.IsMoreScatter, ref User.MoreScatterTimer, ref User.TempScatterFrequency, ScatterTimerObject);
    }

    private void SetScatterFrequency()
    {
        if (User is not null) RaiseFrequency(ScatterIconIndex, User.TempScatterFrequency);
    }

    private void ReSetMoreScatter()
    {
        if (User is null) return;
        EndSymbolBoost(ScatterIconIndex, ref User.IsMoreScatter, User.TempScatterFrequency, ScatterTimerObject);
    }

    /// <summary>Starts or restarts a symbol boost; a running one keeps the frequency it saved first.</summary>
    private void StartSymbolBoost(int icon, ref bool active, ref float timer, ref int savedFrequency, GameObject? timerObject)
    {
        if (Icons.Length <= icon) return;
        // While a boost runs the icon already holds the raised frequency; saving that would make
        // EndSymbolBoost restore the boosted value, and the symbol would stay common.
        if (!active) savedFrequency = (int)Icons[icon].DrawFrequency;
        RaiseFrequency(icon, savedFrequency);
        active = true;
        timerObject?.SetActive(true);
        timer = SymbolBoostSeconds;
        // Comes last: the ref parameters point into the user, so the new values are in place when
        // it stores them.
        User?.StoreBoosts();
    }

    private void RaiseFrequency(int icon, int savedFrequency)
    {
        if (Icons.Length > icon) Icons[icon].DrawFrequency = Boosted((IconInfo.Frequency)savedFrequency);
    }

    private void EndSymbolBoost(int icon, ref bool active, int savedFrequency, GameObject? timerObject)
    {
        if (Icons.Length > icon) Icons[icon].DrawFrequency = (IconInfo.Frequency)savedFrequency;
        active = false;
        timerObject?.SetActive(false);
        User?.StoreBoosts();
    }

    /// <summary>
    /// A smaller enum number means a more common symbol, hence the minimum.
    /// </summary>
    private static IconInfo.Frequency Boosted(IconInfo.Frequency own) =>
        (IconInfo.Frequency)Math.Min((int)own, (int)IconInfo.Frequency.Common);

    private void SetDisplayedTimer(GameObject? target, float timer)
    {
        if (target?.GetComponentInChildren<TextMesh>(includeInactive: true) is not { } text) return;
        // Both casts drop the fraction: 119.6 seconds shows as 01:59, and 125 as 02:05.
        var minutes = (int)(timer / 60);
        var seconds = (int)(timer % 60);
        var value = Num.Format("{0:00}:{1:00}", minutes, seconds);
        if (text.Text != value) text.Text = value;
    }

    public virtual IEnumerator Wait(float second)
    {
        yield return new WaitSeconds(second);
    }
}
