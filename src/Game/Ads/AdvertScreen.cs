using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Ads;

/// <summary>What every full-screen advert does to the game: the banner goes, game time and all sound stop, and back.</summary>
static class AdvertScreen
{
    public static void Opened(Engine engine)
    {
        if (Singleton.IsLive(BannerAdManager.Instance, engine)) BannerAdManager.Instance!.HideBannerAd();
        engine.Time.TimeScale = 0;
        engine.Get<AudioSystem>().Paused = true;
    }

    /// <summary>Restores time and sound whatever they were before the advert, and shows the banner again.</summary>
    public static void Closed(Engine engine)
    {
        engine.Time.TimeScale = 1;
        engine.Get<AudioSystem>().Paused = false;
        if (Singleton.IsLive(BannerAdManager.Instance, engine)) BannerAdManager.Instance!.DisplayBannerAd();
    }
}
