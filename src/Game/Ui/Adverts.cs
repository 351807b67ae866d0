using TugOfTunes.Game.Ads;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The song scene's advert points, through the live advert layers of its world. A world without a layer (a tool,
/// a test that builds only the song scene) shows nothing there and the game goes on.
/// </summary>
static class Adverts
{
    public static void DisplayBanner(Engine engine)
    {
        if (Singleton.IsLive(BannerAdManager.Instance, engine)) BannerAdManager.Instance!.DisplayBannerAd();
    }

    public static void HideBanner(Engine engine)
    {
        if (Singleton.IsLive(BannerAdManager.Instance, engine)) BannerAdManager.Instance!.HideBannerAd();
    }

    /// <summary>Shows an interstitial if one is ready; the caller does not wait for it.</summary>
    public static void ShowInterstitial(Engine engine)
    {
        if (Singleton.IsLive(InterstitialAdManager.Instance, engine)) InterstitialAdManager.Instance!.ShowInterstitial();
    }

    /// <summary>Asks for a rewarded video with CALLBACK; without one available, CALLBACK never runs.</summary>
    public static void ShowRewardedVideo(Engine engine, RewardedVideoAdManager.rewardedCallBack callBack)
    {
        if (Singleton.IsLive(RewardedVideoAdManager.Instance, engine)) RewardedVideoAdManager.Instance!.ShowRewardedVideoAd(callBack);
        else Log.Info("no rewarded video layer in this world");
    }
}
