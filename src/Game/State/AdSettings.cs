using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>How the house adverts behave, from the player's settings file and the command line.</summary>
/// <param name="InterstitialGapSeconds">The frequency cap: an interstitial asked for sooner than this after the last
/// full-screen advert finds no fill, so a trip from the menu into a song shows one at most.</param>
public sealed record AdSettings(double FillRate, double VideoSeconds, double InterstitialGapSeconds)
{
    public const string FillRateKey = "ads.fill-rate";
    public const string VideoSecondsKey = "ads.video-seconds";
    public const string InterstitialGapKey = "ads.interstitial-gap-seconds";

    public static readonly AdSettings Default = new(1, 5, 120);

    /// <summary>Every name the settings file may hold for the adverts.</summary>
    public static readonly string[] Keys = [FillRateKey, VideoSecondsKey, InterstitialGapKey];

    /// <summary>The settings in FILE; NOADS (the --ads none option) makes every advert unavailable.</summary>
    public static AdSettings From(SettingsFile file, bool noAds) => new(
        noAds ? 0 : file.Number(FillRateKey, Default.FillRate, 0, 1),
        file.Number(VideoSecondsKey, Default.VideoSeconds, 1, 60),
        file.Number(InterstitialGapKey, Default.InterstitialGapSeconds, 0, 3600));
}
