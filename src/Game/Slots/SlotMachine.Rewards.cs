/*
 * Passes reward callbacks to the user's advert manager; each callback clears the flag of its offer
 * and grants the reward.
 */
using Tamber.Platform;

namespace Tamber.Game;

// Rewarded videos: the callbacks the offer buttons hand to the advert manager.
public partial class SlotMachine
{
    /// <summary>
    /// Without a user or an advert manager the request is dropped and the callback is not run.
    /// </summary>
    private void VideoAds(Action callBack) => User?.Ads?.ShowVideo(callBack);

    public virtual void VideoAds() => User?.Ads?.ShowVideo();

    public virtual void OnDoubleWinVideoRewarded()
    {
        DoubleWin = false;
        User?.SetDoubleWinPayout();
    }

    public virtual void OnDoublePayoutVideoRewarded()
    {
        User?.SetDoubleWinPayout();
        IsBoost = false;
    }

    public virtual void OnMoreBonusVideoRewarded()
    {
        SetMoreBonus();
        IsBoost = false;
    }

    public virtual void OnMoreScattersVideoRewarded()
    {
        SetMoreScatter();
        IsBoost = false;
    }

    public virtual void OnGetCoinsVideoRewarded()
    {
        // Spin raises this flag again whenever it is called with fewer than 100 coins.
        IsOutOfMoney = false;
        User?.AddCoins(1000, false, (int)(User?.CurrentBet ?? 0));
    }
}
