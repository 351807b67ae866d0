/*
 * Tests who is paid for a rewarded video, and that the game runs again afterwards, whatever order
 * the network's events arrive in. A test asks for a video on behalf of a RewardCaller, then either
 * emits single events or lets the network play a whole scripted show. Frames must run before
 * anything is checked, since events are delivered as frames pass. Each check combines the caller's
 * Paid count with the frozen state and the banner. A reward belongs to the show that earned it,
 * and several tests mix shows to prove that.
 */
using TugOfTunes.Game.Ads;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Tests.Ads;

public sealed class RewardedVideoTests
{
    readonly AdWorld world = new();
    readonly RewardCaller caller;

    public RewardedVideoTests()
    {
        // A component on an object of its own, so that a test can destroy the caller while its
        // video is still up.
        caller = world.Engine.CreateObject("caller").AddComponent<RewardCaller>();
        world.Network.RewardedAvailable = true;
    }

    /// <summary>
    /// Passes the component's own method, so the delegate's target is the component itself. Without
    /// an argument the shared caller is the one to be paid.
    /// </summary>
    void Show(RewardCaller? who = null) => world.Rewarded.ShowRewardedVideoAd((who ?? caller).Reward);

    [Fact]
    public void NoVideoAvailableChangesNothing()
    {
        world.Network.RewardedAvailable = false;
        var mark = world.Network.Calls.Count;
        Show();
        world.Frames(5);
        Assert.Equal(0, caller.Paid);
        Assert.False(world.Frozen);
        // Without a video the request stops inside the manager: not even a show call reaches the
        // network.
        Assert.Empty(world.CallsSince(mark));
    }

    [Fact]
    public void RewardBeforeClosePaysAtOnceAndTheCloseRestoresTimeSoundAndBanner()
    {
        Show();
        world.Network.Emit(AdEventKind.RewardedVideoOpened);
        world.Frames(1);
        // A rewarded video pauses the game on "opened", whereas an interstitial waits for "show
        // succeeded".
        Assert.True(world.Frozen);
        Assert.False(world.Network.BannerDisplayed);
        world.Network.Emit(AdEventKind.RewardedVideoRewarded);
        world.Frames(1);
        // Paid in the frame the reward came, while the video (and the pause) is still up.
        Assert.Equal(1, caller.Paid);
        Assert.Equal(0, world.Engine.Time.TimeScale);
        world.Network.Emit(AdEventKind.RewardedVideoClosed);
        world.Frames(1);
        Assert.False(world.Frozen);
        Assert.True(world.Network.BannerDisplayed);
        Assert.Equal(1, caller.Paid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AVideoPlayedToItsEndPaysOnceWhicheverComesFirstOfRewardAndClose(bool rewardAfterClose)
    {
        Show();
        world.Network.PlayRewardedVideo(rewarded: true, rewardAfterClose);
        // Enough frames for the scripted open, reward and close to arrive in either order. Paid
        // must end at exactly 1, so a late reward is neither lost nor counted twice.
        world.Frames(6);
        Assert.Equal(1, caller.Paid);
        Assert.False(world.Frozen);
    }

    [Fact]
    public void AVideoClosedEarlyPaysNothingAndLeavesTheGameRunning()
    {
        Show();
        world.Network.PlayRewardedVideo(rewarded: false);
        world.Frames(6);
        Assert.Equal(0, caller.Paid);
        Assert.False(world.Frozen);
        Assert.True(world.Network.BannerDisplayed);
    }

    // Left as it was, the unrewarded show's wait stayed pending and the next show's reward paid both callers.
    [Fact]
    public void OnlyTheShowThatEarnedTheRewardPays()
    {
        // Two callers make it visible whose show a reward was credited to; with one caller a wrong
        // payment would look like a right one.
        var coins = world.Engine.CreateObject("coins").AddComponent<RewardCaller>();
        var trial = world.Engine.CreateObject("trial").AddComponent<RewardCaller>();
        Show(coins);
        world.Network.PlayRewardedVideo(rewarded: false);
        world.Frames(6);
        Show(trial);
        world.Network.PlayRewardedVideo(rewarded: true);
        world.Frames(6);
        Assert.Equal(0, coins.Paid);
        Assert.Equal(1, trial.Paid);
    }

    [Fact]
    public void ASecondShowWaitsForItsOwnReward()
    {
        Show();
        world.Network.PlayRewardedVideo(rewarded: true);
        world.Frames(6);
        Show();
        world.Network.Emit(AdEventKind.RewardedVideoOpened);
        // Ten frames with the second video open and no reward yet. The count stays at 1, so the
        // first show's reward is not used again; it reaches 2 only with the reward emitted below.
        world.Frames(10);
        Assert.Equal(1, caller.Paid);
        world.Network.Emit(AdEventKind.RewardedVideoRewarded);
        world.Frames(1);
        Assert.Equal(2, caller.Paid);
    }

    [Fact]
    public void RewardsThatBreakTheOrderOfAShowPayNothingExtra()
    {
        Show();
        // Kept before the second show is asked for, because LastShow then refers to that one. It
        // lets the late reward below be sent in the first show's name.
        var first = world.Network.LastShow;
        world.Network.Emit(AdEventKind.RewardedVideoOpened);
        world.Network.Emit(AdEventKind.RewardedVideoRewarded);
        // The reward is repeated two frames after the first, still ahead of the close at three, so
        // it hits a show that is open but already paid.
        world.Network.Emit(AdEventKind.RewardedVideoRewarded, afterFrames: 2);
        world.Network.Emit(AdEventKind.RewardedVideoClosed, afterFrames: 3);
        world.Frames(6);
        Show();
        world.Network.PlayRewardedVideo(rewarded: false);
        // A reward for the first show, arriving once the second has been asked for, is not the second one's.
        world.Network.Emit(AdEventKind.RewardedVideoRewarded, show: first, afterFrames: 4);
        // Eight frames take in the late reward at four. The total stays 1: the first show has been
        // paid, and the second was closed without earning anything.
        world.Frames(8);
        Assert.Equal(1, caller.Paid);
        Assert.False(world.Frozen);
    }

    /// <summary>
    /// Each kind is paired by index with the frame it arrives on. In the first and last cases an
    /// "opened" comes after the close, and it must not pause a game that no further close would
    /// restart.
    /// </summary>
    [Theory]
    [InlineData("a close before the open", new[] { AdEventKind.RewardedVideoClosed, AdEventKind.RewardedVideoOpened }, new[] { 0, 2 })]
    [InlineData("a failure after the open", new[] { AdEventKind.RewardedVideoOpened, AdEventKind.RewardedVideoShowFailed }, new[] { 0, 2 })]
    [InlineData("doubled opens and closes", new[] { AdEventKind.RewardedVideoOpened, AdEventKind.RewardedVideoOpened,
        AdEventKind.RewardedVideoClosed, AdEventKind.RewardedVideoClosed, AdEventKind.RewardedVideoOpened }, new[] { 0, 1, 2, 3, 4 })]
    public void EventsOutOfOrderLeaveTheGameRunningWithItsBanner(string order, AdEventKind[] kinds, int[] frames)
    {
        Show();
        for (var i = 0; i < kinds.Length; i++) world.Network.Emit(kinds[i], afterFrames: frames[i]);
        // The latest event of the cases comes after four frames, so seven deliver them all with
        // some to spare.
        world.Frames(7);
        Assert.False(world.Frozen, order);
        Assert.False(world.Sdk.IsFullScreenShowing, order);
        Assert.True(world.Network.BannerDisplayed, order);
    }

    [Fact]
    public void AFailedShowIsNeverReportedAndFreezesNothing()
    {
        Show();
        world.Network.Emit(AdEventKind.RewardedVideoShowFailed, error: new AdError(AdError.ShowFailed, "broken"));
        world.Frames(3);
        // The failure is read from the manager's flag, not from the caller, whose count only shows
        // that nothing was paid.
        Assert.True(world.Rewarded.ShowFailed);
        Assert.False(world.Frozen);
        Assert.Equal(0, caller.Paid);
    }

    [Fact]
    public void ACallerThatWentWithItsSceneIsNotCalled()
    {
        Show();
        world.Network.Emit(AdEventKind.RewardedVideoOpened);
        world.Frames(1);
        // The caller goes while the video is up and the game is frozen. The reward has nobody left
        // to pay, but the close still has to restart the game.
        world.Engine.Destroy(caller.SceneObject);
        world.Network.Emit(AdEventKind.RewardedVideoRewarded);
        world.Network.Emit(AdEventKind.RewardedVideoClosed);
        world.Frames(2);
        // Destroying the scene object leaves the C# object readable, so its count can still be
        // checked.
        Assert.Equal(0, caller.Paid);
        Assert.False(world.Frozen);
    }

    [Fact]
    public void ASecondManagerGoesAwayAndHandlersAreNotDoubled()
    {
        var first = world.Rewarded;
        var duplicate = world.Engine.CreateObject("second adverts");
        duplicate.AddComponent<RewardedVideoAdManager>();
        world.Frames(2);
        Assert.False(duplicate.IsAlive);
        Assert.Same(first, RewardedVideoAdManager.Instance);
        Show();
        world.Network.PlayRewardedVideo(rewarded: true);
        world.Frames(6);
        // A second set of handlers could pass the same reward on twice, which would show here as
        // 2.
        Assert.Equal(1, caller.Paid);
    }
}
