using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>How the house adverts behave, from the player's settings file and the command line.</summary>
public sealed record AdSettings(double FillRate, double VideoSeconds)
{
    public const string FillRateKey = "ads.fill-rate";
    public const string VideoSecondsKey = "ads.video-seconds";

    public static readonly AdSettings Default = new(1, 5);

    /// <summary>The settings in FILE; NOADS (the --ads none option) makes every advert unavailable.</summary>
    public static AdSettings From(SettingsFile file, bool noAds) => new(
        noAds ? 0 : file.Number(FillRateKey, Default.FillRate, 0, 1),
        file.Number(VideoSecondsKey, Default.VideoSeconds, 1, 60));
}
