/*
 * Tests the consent step from first launch to title screen, the privacy link, and a consent panel
 * used in place. The constructor swaps the process-wide browser launcher, preferences and SDK flag
 * for fresh ones and puts a scripted advert network in the engine before any scene loads. The
 * scene tests then load the consent scene, press Enter or store the agreement beforehand, and run
 * simulated seconds up to the move to the title. Links are recorded as process start requests, so
 * no browser opens. Dispose puts the launcher back.
 */
using System.ComponentModel;
using System.Diagnostics;
using TugOfTunes.Game;
using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Ads;

/// <summary>
/// The launcher, the shared preferences and the SDK flag are static. xUnit runs the tests of one
/// collection one after another, which keeps other members of it from changing them midway.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class ConsentTests : IDisposable
{
    readonly HeadlessRunner runner = new(step: 1.0 / 60);
    readonly ScriptedAdNetwork network = new();
    readonly List<ProcessStartInfo> opened = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the launcher that was
    /// there before the constructor replaces it.
    /// </summary>
    readonly Action<ProcessStartInfo> browser = Web.Launcher;

    public ConsentTests()
    {
        Web.Launcher = opened.Add;
        Preferences.Shared = new Preferences(new TempFolder().Path);
        SdkInitializer.sdkInitDone = false;
        GameData.Reset();
        SongChoice.Choose("odd-friend", null, story: false);
        runner.Engine.Get<AdMediation>().UseNetwork(network);
        Shell.Register(runner.Engine);
        // Throws away what was logged so far, so that the later look for "Agreed" sees only
        // messages from the test itself.
        Log.TakeCaptured();
    }

    public void Dispose() => Web.Launcher = browser;

    /// <summary>
    /// Looked up afresh on each use. The tests read ActiveSelf on a hidden panel through this, so
    /// they rely on Find returning inactive objects too.
    /// </summary>
    SceneObject Panel => runner.Engine.Find("GDPR panel")!;

    string? Scene => runner.Engine.Scenes.ActiveScene;

    PushNotifications Push => runner.Engine.Get<PushNotifications>();

    [Fact]
    public void TheFirstLaunchWaitsForAgreementThenMovesOnASecondLater()
    {
        runner.Load(SceneNames.Consent);
        runner.Frame();
        Assert.True(Panel.ActiveSelf);
        // Push notifications start before the player has agreed; the advert network hears "no consent".
        Assert.Equal([HouseAdverts.PushAppId], Push.StartUps);
        Assert.False(network.Consent);
        // No advert layers, so no banner, while the player reads the terms.
        Assert.Empty(runner.Engine.FindAll<BannerAdManager>());
        // Ten times the wait that follows an agreement, to show that time alone does not move the
        // scene on.
        runner.Seconds(10);
        Assert.Equal(SceneNames.Consent, Scene);

        runner.Press(Key.Enter);
        runner.Frame();
        Assert.Contains("[info] Agreed", Log.TakeCaptured());
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(1, Preferences.Shared.GetInt("GDPRSET"));
        Assert.True(network.Consent);
        // The move is due one second after the agreement. At 0.9 seconds the scene must still be
        // here, and the helper below adds 0.2 to pass the mark.
        runner.Seconds(0.9);
        Assert.Equal(SceneNames.Consent, Scene);
        ShowsTheTitleOnceItIsPrepared();
        // The advert layers come with the title and need a couple of frames to subscribe and ask
        // for the banner.
        runner.Frames(2);
        Assert.Contains("load banner Automatic Top DefaultBanner", network.Calls);
        Assert.Empty(runner.Engine.Faults);
    }

    [Fact]
    public void LaterLaunchesPassThroughWithoutThePanel()
    {
        // Must be stored before the scene loads, as the panel's first frame already depends on it.
        Preferences.Shared.SetInt("GDPRSET", 1);
        runner.Load(SceneNames.Consent);
        runner.Frame();
        Assert.False(Panel.ActiveSelf);
        Assert.True(network.Consent);
        Assert.Single(Push.StartUps);
        runner.Seconds(0.9);
        Assert.Equal(SceneNames.Consent, Scene);
        ShowsTheTitleOnceItIsPrepared();
    }

    /// <summary>The title is prepared on workers during the second (its pictures take real time to paint) and shown
    /// when both are over: frames go on, spaced out in real time, until it is.</summary>
    void ShowsTheTitleOnceItIsPrepared()
    {
        runner.Seconds(0.2);
        runner.UntilInRealTime(() => Scene == SceneNames.AfterConsent, limit: 30);
        Assert.Equal(SceneNames.AfterConsent, Scene);
    }

    [Fact]
    public void WithNoBrowserThePrivacyLinkSaysOnThePanelWhereToReadThePolicy()
    {
        // The exception a process start raises when the program is not found. The link has to
        // catch it and put the address in the notice label.
        Web.Launcher = _ => throw new Win32Exception(2, "No such file or directory");
        runner.Load(SceneNames.Consent);
        runner.Frames(3);
        runner.Engine.Find("Privacy policy")!.GetComponent<Button>()!.Tap();
        Assert.Equal("No browser opened: read it at " + HouseAdverts.PrivacyPolicyLink,
            runner.Engine.Find("Link notice")!.GetComponent<Label>()!.Text);
    }

    /// <summary>
    /// The first two have exactly five characters, so length is not what stops them: "http:" has no
    /// host and "a.b/c" no scheme. The last is a well-formed absolute address, but not a web one.
    /// </summary>
    [Theory]
    [InlineData("http:", false)]
    [InlineData("a.b/c", false)]
    [InlineData("http://x", true)]
    [InlineData("https://tug-of-tunes.example/privacy", true)]
    [InlineData("file:///etc/passwd", false)]
    public void ThePrivacyLinkOpensOnlyAsAWebAddressOfAtLeastFiveCharacters(string link, bool opens)
    {
        var gdpr = runner.Engine.CreateObject("consent").AddComponent<GDPR>();
        gdpr.privacy_policy_link = link;
        gdpr.OpenPrivacyPolicy();
        Assert.Equal(opens, opened.Count == 1);
        if (opens) Assert.Equal(new Uri(link).AbsoluteUri, opened[0].ArgumentList[^1]);
        Assert.DoesNotContain(opened, p => p.UseShellExecute);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APanelThatStaysHidesItselfOnTheFirstFrameTheSdkIsStarted(bool agreedBefore)
    {
        if (agreedBefore) Preferences.Shared.SetInt("GDPRSET", 1);
        var holder = runner.Engine.CreateObject("consent in place");
        var panel = runner.Engine.CreateObject("panel", holder);
        // The panel is assigned before the component is added, so it is there from the
        // controller's first frame.
        var ctrl = new GDPRctrl { GDPR_panel = panel };
        holder.AddComponent(ctrl);
        runner.Frames(3);
        Assert.Equal(!agreedBefore, panel.ActiveSelf);
        if (!agreedBefore) ctrl.AgreeToGDPR();
        runner.Frames(3);
        // The agreement is stored by now in both cases, yet the holder stays until the SDK flag is
        // set; agreeing alone does not hide it.
        Assert.True(holder.ActiveSelf);
        Assert.Equal(1, Preferences.Shared.GetInt("GDPRSET"));
        SdkInitializer.sdkInitDone = true;
        runner.Frame();
        Assert.False(holder.ActiveSelf);
    }
}
