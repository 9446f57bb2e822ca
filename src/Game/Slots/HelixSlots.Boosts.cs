using System.Collections;
using Tamber.Platform;

namespace Tamber.Game;

// Timed symbol boosts and the calls into the advert manager.
public partial class HelixSlots
{
    public const int ScatterIconIndex = 8;
    public const int BonusIconIndex = 9;
    public const float SymbolBoostSeconds = 120f;

    public virtual void InterstitialAds() => userData?.ads?.ShowInterstitial();

    public virtual void SetMoreBonus()
    {
        if (userData is null || iconInfo.Length <= BonusIconIndex) return;
        if (!userData.isMoreBonus) userData.tempBonusFrequency = (int)iconInfo[BonusIconIndex].frequency;
        SetBonusFrequency();
        userData.isMoreBonus = true;
        bonusTimerObject?.SetActive(true);
        userData.moreBonusTimer = SymbolBoostSeconds;
    }

    /// <summary>A boost never makes a symbol rarer: it takes the more common of its own frequency and Common.</summary>
    public virtual void SetBonusFrequency()
    {
        if (iconInfo.Length <= BonusIconIndex || userData is null) return;
        iconInfo[BonusIconIndex].frequency = Boosted((IconInfo.Frequency)userData.tempBonusFrequency);
    }

    public virtual void ReSetMoreBonus()
    {
        if (userData is null) return;
        if (iconInfo.Length > BonusIconIndex) iconInfo[BonusIconIndex].frequency = (IconInfo.Frequency)userData.tempBonusFrequency;
        userData.isMoreBonus = false;
        bonusTimerObject?.SetActive(false);
    }

    public virtual void SetMoreScatter()
    {
        if (userData is null || iconInfo.Length <= ScatterIconIndex) return;
        if (!userData.isMoreScatter) userData.tempScatterFrequency = (int)iconInfo[ScatterIconIndex].frequency;
        SetScatterFrequency();
        userData.isMoreScatter = true;
        scatterTimerObject?.SetActive(true);
        userData.moreScatterTimer = SymbolBoostSeconds;
    }

    public virtual void SetScatterFrequency()
    {
        if (iconInfo.Length <= ScatterIconIndex || userData is null) return;
        iconInfo[ScatterIconIndex].frequency = Boosted((IconInfo.Frequency)userData.tempScatterFrequency);
    }

    public virtual void ReSetMoreScatter()
    {
        if (userData is null) return;
        if (iconInfo.Length > ScatterIconIndex) iconInfo[ScatterIconIndex].frequency = (IconInfo.Frequency)userData.tempScatterFrequency;
        userData.isMoreScatter = false;
        scatterTimerObject?.SetActive(false);
    }

    private static IconInfo.Frequency Boosted(IconInfo.Frequency own) =>
        (IconInfo.Frequency)Math.Min((int)own, (int)IconInfo.Frequency.Common);

    public virtual void setDisplayedTimer(GameObject? target, float timer)
    {
        if (target?.GetComponentInChildren<TextMesh>(includeInactive: true) is not { } text) return;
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
