using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ads;

// The advert layers' call surface, held here only until the advert branch lands with the real layers; the menus call
// exactly these names. No live instance exists until then, so every advert request is a no-op.

public sealed class RewardedVideoAdManager : Component
{
    public delegate void rewardedCallBack(bool finished);

    public static RewardedVideoAdManager? Instance;

    public void ShowRewardedVideoAd(rewardedCallBack callBack) => Log.Info("no rewarded video is available");
}

public sealed class InterstitialAdManager : Component
{
    public static InterstitialAdManager? Instance;

    public void ShowInterstitial() { }
}
