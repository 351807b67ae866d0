using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// Where the song scene asks the advert layers for a banner, an interstitial or a rewarded video. The layers are
/// not part of this build yet: each request is logged and nothing is shown, and a rewarded video is reported as not
/// available, so the player always has a way on.
/// </summary>
static class Adverts
{
    public static void DisplayBanner() => Log.Info("banner: no advert layer in this build");

    public static void HideBanner() => Log.Info("banner hidden: no advert layer in this build");

    public static void ShowInterstitial() => Log.Info("interstitial: no advert layer in this build");

    /// <summary>Asks for a rewarded video; without one, CALLBACK never runs, as when no video is available.</summary>
    public static void ShowRewardedVideo(Action<bool> callBack) => Log.Info("rewarded video: none available in this build");
}
