using TugOfTunes.Game;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Ads;

public sealed class AdSettingsTests
{
    [Theory]
    [InlineData("", false, 1.0, 5.0)]
    [InlineData("ads.fill-rate = 0.25\nads.video-seconds=12 # longer", false, 0.25, 12.0)]
    [InlineData("ads.fill-rate = 0.25", true, 0.0, 5.0)]
    [InlineData("ads.fill-rate = 2\nads.video-seconds = soon\nnonsense", false, 1.0, 5.0)]
    public void TheSettingsFileAndTheCommandLineSetTheHouseAdverts(string file, bool noAds, double fill, double seconds)
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(SettingsFile.FileName), file);
        var settings = AdSettings.From(new SettingsFile(folder.File(SettingsFile.FileName)), noAds);
        Assert.Equal((fill, seconds), (settings.FillRate, settings.VideoSeconds));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(false, "--ads", "none", "--demo")]
    [InlineData(true, "--song", "odd-friend")]
    [InlineData(true, "--autoplay")]
    [InlineData(true, "--mode", "free")]
    [InlineData(true, "--difficulty", "hard")]
    public void OnlySongOptionsSkipTheConsentScene(bool opensSong, params string[] args) =>
        Assert.Equal(opensSong, LaunchOptions.Parse(args).OpensSong);

    [Fact]
    public void NoAdsIsReadFromTheCommandLine()
    {
        Assert.True(LaunchOptions.Parse(["--ads", "none"]).NoAds);
        Assert.False(LaunchOptions.Parse(["--ads=house"]).NoAds);
    }
}
