/*
 * Raises how often the scatter or bonus symbol comes up for a limited time, and passes
 * interstitial requests to the advert manager. The public methods choose the symbol index, the
 * userData fields and the timer object; the private helpers work on those fields by reference. The
 * symbol's own frequency is saved in userData when a boost starts and written back when it ends.
 * The timer is only set and formatted here, not counted down.
 */
using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Timed symbol boosts and the calls into the advert manager.
public partial class HelixSlots
{
    public const int ScatterIconIndex = 8;
    public const int BonusIconIndex = 9;
    /// <summary>
    /// A restart sets the timer back to the full 120 seconds; it does not add to what is left.
    /// </summary>
    public const float SymbolBoostSeconds = 120f;

    public virtual void InterstitialAds() => userData?.ads?.ShowInterstitial();

    public virtual void SetMoreBonus()
    {
        if (userData is null) return;
        StartSymbolBoost(BonusIconIndex, ref userData.isMoreBonus, ref userData.moreBonusTimer, ref userData.tempBonusFrequency, bonusTimerObject);
    }

    /// <summary>A boost never makes a symbol rarer: it takes the more common of its own frequency and Common.</summary>
    public virtual void SetBonusFrequency()
    {
        // Applies the raised frequency again from the saved one, leaving the flag and timer as
        // they are. The saved value must already be the symbol's own frequency.
        if (userData is not null) RaiseFrequency(BonusIconIndex, userData.tempBonusFrequency);
    }

    public virtual void ReSetMoreBonus()
    {
        if (userData is null) return;
        EndSymbolBoost(BonusIconIndex, ref userData.isMoreBonus, userData.tempBonusFrequency, bonusTimerObject);
    }

    public virtual void SetMoreScatter()
    {
        if (userData is null) return;
        StartSymbolBoost(ScatterIconIndex, ref userData.isMoreScatter, ref userData.moreScatterTimer, ref userData.tempScatterFrequency, scatterTimerObject);
    }

    public virtual void SetScatterFrequency()
    {
        if (userData is not null) RaiseFrequency(ScatterIconIndex, userData.tempScatterFrequency);
    }

    public virtual void ReSetMoreScatter()
    {
        if (userData is null) return;
        EndSymbolBoost(ScatterIconIndex, ref userData.isMoreScatter, userData.tempScatterFrequency, scatterTimerObject);
    }

    /// <summary>Starts or restarts a symbol boost; a running one keeps the frequency it saved first.</summary>
    private void StartSymbolBoost(int icon, ref bool active, ref float timer, ref int savedFrequency, GameObject? timerObject)
    {
        if (iconInfo.Length <= icon) return;
        // Saved only when no boost is running, otherwise the raised value would be taken for the
        // symbol's own and kept after the end.
        if (!active) savedFrequency = (int)iconInfo[icon].frequency;
        RaiseFrequency(icon, savedFrequency);
        active = true;
        timerObject?.SetActive(true);
        timer = SymbolBoostSeconds;
    }

    private void RaiseFrequency(int icon, int savedFrequency)
    {
        if (iconInfo.Length > icon) iconInfo[icon].frequency = Boosted((IconInfo.Frequency)savedFrequency);
    }

    /// <summary>
    /// Writes the saved frequency back without looking at the flag, so a boost must have saved one
    /// before. The flag and timer object are reset even when the icon is missing from the table.
    /// </summary>
    private void EndSymbolBoost(int icon, ref bool active, int savedFrequency, GameObject? timerObject)
    {
        if (iconInfo.Length > icon) iconInfo[icon].frequency = (IconInfo.Frequency)savedFrequency;
        active = false;
        timerObject?.SetActive(false);
    }

    /// <summary>
    /// A lower enum number means a more common symbol, hence Min. If Common were 2, an own value of
    /// 4 would become 2 and an own value of 1 would stay 1.
    /// </summary>
    private static IconInfo.Frequency Boosted(IconInfo.Frequency own) =>
        (IconInfo.Frequency)Math.Min((int)own, (int)IconInfo.Frequency.Common);

    public virtual void setDisplayedTimer(GameObject? target, float timer)
    {
        if (target?.GetComponentInChildren<TextMesh>(includeInactive: true) is not { } text) return;
        // Both parts are cut down, not rounded: 119.6 gives 1 and 59, shown as 01:59.
        var minutes = (int)(timer / 60);
        var seconds = (int)(timer % 60);
        var value = Num.Format("{0:00}:{1:00}", minutes, seconds);
        // Writes only on a change, since the text differs at most once a second.
        if (text.Text != value) text.Text = value;
    }

    public virtual IEnumerator Wait(float second)
    {
        yield return new WaitSeconds(second);
    }
}
