/*
 * Checks what the developer switch adds to the main menu, then runs the wallet's two developer
 * checks, one through the panel's button and one straight on a Loader. Verbose logging is a
 * process-wide setting: construction turns it on and disposal puts the earlier value back, and
 * between the two the tests look for the checks' debug lines in Log.TakeCaptured. The menu tests
 * run on a MenuStage with 70 coins, so an unwanted payment shows as a changed balance. The wait
 * test builds its own bare engine and has to swap the shared preferences and restore them itself.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

/// <summary>The developer panel and overlay that --dev adds, and the wallet's two developer checks behind them. The
/// checks write debug lines, which are kept only while the whole process logs verbosely.</summary>
[Collection(ProcessWideCollection.Name)]
public sealed class DevToolsTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor's body, so this holds the setting as it was
    /// before the line below changes it.
    /// </summary>
    readonly bool verbose = Log.Verbose;

    public DevToolsTests() => Log.Verbose = true;

    public void Dispose() => Log.Verbose = verbose;

    static MenuStage Menu(bool dev) =>
        MenuStage.Start(SceneNames.MainMenu, prefs => prefs.SetInt(PrefKeys.Coins, 70), choose: run => run.Dev = dev);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThePanelAndTheOverlayShowOnlyWithDev(bool dev)
    {
        using var menu = Menu(dev);
        menu.Runner.Seconds(0.5);
        Assert.Equal(dev, menu.Engine.Find("Developer") != null);
        var overlay = menu.Engine.Find("Developer overlay");
        Assert.Equal(dev, overlay != null);
        if (dev) Assert.StartsWith("draw ", MenuStage.Text(overlay!), StringComparison.Ordinal);
    }

    [Fact]
    public void TestRewardShowsAVideoAndPaysNothingWhenItIsWatched()
    {
        using var menu = Menu(dev: true);
        // Set before the tap, because the button asks for the video at once and the show call is
        // expected straight after it.
        menu.Network.RewardedAvailable = true;
        menu.Engine.Find("Developer")!.SelfAndDescendants().First(o => o.Name == "Test reward").GetComponent<Button>()!.Tap();
        Assert.Contains("show rewarded DefaultRewardedVideo", menu.Network.Calls);
        menu.Network.Emit(AdEventKind.RewardedVideoOpened);
        menu.Network.Emit(AdEventKind.RewardedVideoRewarded);
        menu.Network.Emit(AdEventKind.RewardedVideoClosed);
        menu.Runner.Seconds(1);

        // A new Preferences on the same folder reads what was stored, so a payment held in memory
        // and one written out would both be caught by this and the label check below.
        Assert.Equal(70, new Preferences(menu.Folder.Path).GetInt(PrefKeys.Coins));
        Assert.Equal("70", menu.Loader.coins!.Text);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("test reward: the video was watched to the end; nothing is paid"));
    }

    [Fact]
    public void WaitMomentLogsAndWaitsItsDurationAndTwoMoreSecondsOfGameTime()
    {
        // A world of the wallet alone, so the routine scheduler holds nothing but the wait.
        using var folder = new TempFolder();
        var shared = Preferences.Shared;
        Preferences.Shared = new Preferences(folder.Path);
        try
        {
            WaitOnAWallet();
        }
        finally
        {
            Preferences.Shared = shared;
        }
    }

    static void WaitOnAWallet()
    {
        var runner = new HeadlessRunner(step: 1 / 60.0);
        var loader = runner.Engine.CreateObject("Loader").AddComponent<Loader>();
        runner.Frames(2);
        var routines = runner.Engine.Routines;
        // Drops what the setup logged, so the waiting line found next comes from WaitMoment.
        Log.TakeCaptured();

        loader.WaitMoment(1.5f);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("waiting :1.5 seconds"));
        // The wait should end at 1.5 + 2 = 3.5 seconds: at 3.4 it is still pending, and at 3.6 it
        // has gone.
        runner.Seconds(3.4);
        Assert.Equal(1, routines.PendingCount);
        runner.Seconds(0.2);
        Assert.Equal(0, routines.PendingCount);
    }
}
