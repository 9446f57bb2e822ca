/*
 * Passes rewarded-video requests to the player record's advert manager and applies the rewards,
 * each of which changes the player record or a symbol boost and lowers the flag of its offer.
 */
using Tamber.Platform;

namespace Tamber.Game;

// Rewarded videos: the callbacks the offer buttons hand to the advert manager.
public partial class HelixSlots
{
    public virtual void VideoAds(Action callBack) => userData?.ads?.ShowVideo(callBack);

    public virtual void VideoAds() => userData?.ads?.ShowVideo();

    public virtual void OnDoubleWinVideoRewarded()
    {
        doubleWin = false;
        userData?.SetDoubleWinPayout();
    }

    public virtual void OnDoublePayoutVideoRewarded()
    {
        userData?.SetDoubleWinPayout();
        isBoost = false;
    }

    public virtual void OnMoreBonusVideoRewarded()
    {
        SetMoreBonus();
        isBoost = false;
    }

    public virtual void OnMoreScattersVideoRewarded()
    {
        SetMoreScatter();
        isBoost = false;
    }

    public virtual void OnGetCoinsVideoRewarded()
    {
        isOutOfMoney = false;
        // With no player record the call is skipped; otherwise the bet index goes along cut to a
        // whole number.
        userData?.AddCoins(1000, false, (int)(userData?.currentBet ?? 0));
    }
}
