/*
 * Checks how advert settings and launch options are read from text. The settings tests write a
 * real file into a temporary folder, parse it with SettingsFile and compare the numbers that come
 * out, or the log lines the parse leaves behind. The launch tests need no file: they pass argument
 * arrays straight to LaunchOptions.Parse and check one flag each.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Ads;

public sealed class AdSettingsTests
{
    /// <summary>
    /// Rows give file text, the no-adverts flag, then the expected fill rate, video seconds and
    /// gap. The empty file shows the defaults 1, 5 and 120. The flag forces the fill rate to 0 over
    /// the file's 0.25 but keeps its gap of 45.5. A gap of -1 yields 120, not 0, so a bad number
    /// falls back to the default instead of being clamped.
    /// </summary>
    [Theory]
    [InlineData("", false, 1.0, 5.0, 120.0)]
    [InlineData("ads.fill-rate = 0.25\nads.video-seconds=12 # longer\nads.interstitial-gap-seconds = 0", false, 0.25, 12.0, 0.0)]
    [InlineData("ads.fill-rate = 0.25\nads.interstitial-gap-seconds = 45.5", true, 0.0, 5.0, 45.5)]
    [InlineData("ads.fill-rate = 2\nads.video-seconds = soon\nads.interstitial-gap-seconds = -1\nnonsense", false, 1.0, 5.0, 120.0)]
    public void TheSettingsFileAndTheCommandLineSetTheHouseAdverts(string file, bool noAds, double fill, double seconds, double gap)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), file);
        var settings = AdSettings.From(new SettingsFile(folder.File(SettingsFile.FileName)), noAds);
        Assert.Equal((fill, seconds, gap), (settings.FillRate, settings.VideoSeconds, settings.InterstitialGapSeconds));
    }

    [Fact]
    public void AnUnknownNameAndARepeatedOneInTheSettingsFileAreEachToldOnce()
    {
        // Drops lines captured earlier, so the count of two below covers this file alone.
        Log.TakeCaptured();
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), "ads.fil-rate = 0.5\nads.video-seconds = 8\n# fine\nads.video-seconds = 9\n");
        var file = new SettingsFile(folder.File(SettingsFile.FileName), [AdSettings.FillRateKey, AdSettings.VideoSecondsKey]);
        var lines = Log.TakeCaptured();
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.StartsWith("[info]", l, StringComparison.Ordinal));
        Assert.Contains("line 1: the game has no setting called \"ads.fil-rate\"", lines[0]);
        Assert.Contains("line 4: ads.video-seconds is set again (first on line 2); this later value is used", lines[1]);
        // The misspelt key leaves the fill rate at its fallback of 1.
        Assert.Equal((1.0, 9.0), (file.Number(AdSettings.FillRateKey, 1, 0, 1), file.Number(AdSettings.VideoSecondsKey, 5, 1, 60)));
    }

    /// <summary>
    /// A row with only the flag passes an empty argument array.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(false, "--ads", "none", "--demo")]
    [InlineData(true, "--song", "odd-friend")]
    [InlineData(true, "--autoplay")]
    [InlineData(true, "--mode", "free")]
    [InlineData(true, "--difficulty", "hard")]
    public void OnlySongOptionsSkipTheConsentScene(bool opensSong, params string[] args) =>
        Assert.Equal(opensSong, LaunchOptions.Parse(args).OpensSong);

    [Theory]
    [InlineData(false)]
    [InlineData(true, "--ads", "none")]
    [InlineData(false, "--ads=house")]
    // Nobody closes a full-screen advert in a headless run, and one stops game time: none unless asked for.
    [InlineData(true, "--headless")]
    [InlineData(false, "--headless", "--ads", "house")]
    public void NoAdsIsReadFromTheCommandLineAndIsTheHeadlessDefault(bool noAds, params string[] args) =>
        Assert.Equal(noAds, LaunchOptions.Parse(args).NoAds);
}
