/*
 * Drives the banner and interstitial managers against a scripted advert network. A test sets what
 * the network has ready, asks for an interstitial, emits the network's events and runs frames,
 * because an emitted event takes effect only as frames run. It then reads three things: the
 * network's call log, whether time or sound is stopped, and whether the banner is displayed. The
 * world has already run its start-up frames when a test begins, so the log holds the start-up
 * calls, and tests take a mark to look past them.
 */
using TugOfTunes.Game.Ads;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Tests.Ads;

public sealed class BannerInterstitialTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// engine, network and call log.
    /// </summary>
    readonly AdWorld world = new();

    [Fact]
    public void StartUpStartsTheSdkForEachFormatThenLoadsAndShowsTheBannerAndAnInterstitial()
    {
        // The first four calls are pinned in order: the formats start, then consent is passed on,
        // which is False because this world is made without the stored agreement. The loads below
        // are checked only for being there, not for their order.
        Assert.Equal(["start RewardedVideo", "start Interstitial", "start Banner", "consent False"], world.Network.Calls.Take(4));
        Assert.Contains("load banner Automatic Top DefaultBanner", world.Network.Calls);
        Assert.Contains("load interstitial", world.Network.Calls);
        Assert.True(world.Network.BannerDisplayed);
    }

    [Theory]
    [InlineData(true, new[] { "show interstitial DefaultInterstitial", "load interstitial" })]
    [InlineData(false, new[] { "load interstitial" })]
    public void ShowInterstitialShowsWhenReadyAndAlwaysAsksForTheNextLoad(bool ready, string[] calls)
    {
        world.Network.InterstitialLoaded = ready;
        // Taken after start-up, which has already logged a "load interstitial" of its own that
        // would upset the exact comparison below.
        var mark = world.Network.Calls.Count;
        world.Interstitial.ShowInterstitial();
        Assert.Equal(calls, world.CallsSince(mark));
    }

    [Fact]
    public void AnInterstitialStopsTimeAndSoundAndHidesTheBannerUntilItCloses()
    {
        world.Network.InterstitialLoaded = true;
        world.Interstitial.ShowInterstitial();
        world.Network.Emit(AdEventKind.InterstitialOpened);
        world.Frames(1);
        // The pause comes with "show succeeded", not with "opened".
        Assert.False(world.Frozen);
        world.Network.Emit(AdEventKind.InterstitialShowSucceeded);
        world.Frames(1);
        // Frozen is true when either time or sound is stopped, so the check after the close is the
        // stronger one: it needs both running again.
        Assert.True(world.Frozen);
        Assert.False(world.Network.BannerDisplayed);
        world.Network.Emit(AdEventKind.InterstitialClosed);
        world.Frames(1);
        Assert.False(world.Frozen);
        Assert.True(world.Network.BannerDisplayed);
    }

    [Fact]
    public void AnInterstitialThatFailsToShowLeavesTimeSoundAndBannerAlone()
    {
        world.Network.InterstitialLoaded = true;
        world.Interstitial.ShowInterstitial();
        // The failure comes in place of "show succeeded", the event that brings the pause, so
        // there is nothing to undo and the banner must not have been hidden.
        world.Network.Emit(AdEventKind.InterstitialShowFailed, error: new AdError(AdError.ShowFailed, "broken"));
        world.Frames(2);
        Assert.False(world.Frozen);
        Assert.True(world.Network.BannerDisplayed);
    }

    [Fact]
    public void AClosedInterstitialRestartsAGamePausedByOtherCode()
    {
        world.Network.InterstitialLoaded = true;
        world.Interstitial.ShowInterstitial();
        world.Network.Emit(AdEventKind.InterstitialShowSucceeded);
        world.Frames(1);
        // Stands for other code pausing the game while the advert is up. The close sets the time
        // scale to 1 and does not bring back this 0.
        world.Engine.Time.TimeScale = 0;
        world.Network.Emit(AdEventKind.InterstitialClosed);
        world.Frames(1);
        Assert.Equal(1, world.Engine.Time.TimeScale);
        Assert.False(world.Engine.Get<AudioSystem>().Paused);
    }

    [Fact]
    public void AVideoAskedForWhileAnInterstitialIsUpIsRefused()
    {
        world.Network.InterstitialLoaded = true;
        // A video is available, so the refusal can only come from the interstitial that has been
        // asked for. No event has been emitted yet: the request alone is enough to block the
        // video.
        world.Network.RewardedAvailable = true;
        world.Interstitial.ShowInterstitial();
        // The mark has to follow ShowInterstitial, whose own "show interstitial" call would match
        // the prefix searched for below.
        var mark = world.Network.Calls.Count;
        world.Rewarded.ShowRewardedVideoAd(_ => { });
        Assert.DoesNotContain(world.CallsSince(mark), c => c.StartsWith("show", StringComparison.Ordinal));
    }

    [Fact]
    public void SecondManagersGoAwayWithoutASecondSubscriptionOrBannerLoad()
    {
        var duplicate = world.Engine.CreateObject("second adverts");
        duplicate.AddComponent<BannerAdManager>();
        var again = world.Engine.CreateObject("third adverts");
        again.AddComponent<InterstitialAdManager>();
        world.Frames(3);
        Assert.False(duplicate.IsAlive);
        Assert.False(again.IsAlive);
        // Both counts run over the whole log, so the one match is the start-up load. They must
        // come before ShowInterstitial below, which asks for another interstitial load.
        Assert.Single(world.Network.Calls, c => c.StartsWith("load banner", StringComparison.Ordinal));
        Assert.Single(world.Network.Calls, c => c == "load interstitial");
        // One subscription: one close restores the banner once.
        world.Network.InterstitialLoaded = true;
        world.Interstitial.ShowInterstitial();
        world.Network.Emit(AdEventKind.InterstitialShowSucceeded);
        // The close lands one frame after the show, and the three frames run below cover both. The
        // mark is taken after the request, which leaves the "hide banner" of the show and the
        // "display banner" of the close as the whole expected list.
        world.Network.Emit(AdEventKind.InterstitialClosed, afterFrames: 1);
        var mark = world.Network.Calls.Count;
        world.Frames(3);
        Assert.Equal(["hide banner", "display banner"], world.CallsSince(mark));
    }
}
