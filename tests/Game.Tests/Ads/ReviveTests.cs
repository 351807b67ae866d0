using TugOfTunes.Game.Ads;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Tests.Play;

namespace TugOfTunes.Tests.Ads;

/// <summary>The song scene's revive offer reaching a rewarded video, over a scripted network.</summary>
public sealed class ReviveTests
{
    readonly ScriptedAdNetwork network = new();
    readonly SongStage stage;

    public ReviveTests()
    {
        SdkInitializer.sdkInitDone = false;
        stage = SongStage.Open();
        // The scene's sound pause is what the test looks at, so the world has its (silent) sound system from the start.
        stage.Engine.Get<AudioSystem>();
        stage.Engine.Get<AdMediation>().UseNetwork(network);
        stage.StartSong();
        stage.Runner.Until(() => stage.Ui.outOfHealthBool, limit: 120);
    }

    bool Frozen => stage.Engine.Time.TimeScale == 0 && stage.Engine.Get<AudioSystem>().Paused;

    /// <summary>Runs the countdown out: the video is asked for right after the second that shows 1.</summary>
    void CountDown(bool available)
    {
        network.RewardedAvailable = available;
        stage.Runner.Seconds(4.9);
        Assert.Equal("Video start in .. 1", stage.Ui.outOfHealthText!.Text);
        Assert.DoesNotContain(network.Calls, c => c.StartsWith("show rewarded", StringComparison.Ordinal));
        stage.Runner.Seconds(0.2);
    }

    [Fact]
    public void AVideoWatchedToTheEndRevivesWithAFullBar()
    {
        CountDown(available: true);
        Assert.Contains("show rewarded DefaultRewardedVideo", network.Calls);
        network.Emit(AdEventKind.RewardedVideoOpened);
        network.Emit(AdEventKind.RewardedVideoRewarded, afterFrames: 1);
        stage.Runner.Frames(3);
        // Revived, but the video is still up: the song waits for it to close.
        Assert.False(stage.Ui.outOfHealthBool);
        Assert.True(Frozen);
        network.Emit(AdEventKind.RewardedVideoClosed);
        stage.Runner.Frames(2);
        Assert.Equal(0, stage.Bar);
        Assert.False(stage.Ui.outOfHealthBool);
        Assert.False(stage.Ui.outOfHealthPanel!.ActiveSelf);
        Assert.True(stage.Ui.controlsHolder!.ActiveSelf);
        Assert.True(stage.Ui.scoreBarHolder!.ActiveSelf);
        Assert.False(Frozen);
        Assert.Empty(stage.Engine.Faults);
    }

    [Theory]
    [InlineData(true, "The video was closed before its end.")]
    [InlineData(false, "No video right now.")]
    public void WithoutARewardTheSongStaysFrozenUntilThePlayerGivesUp(bool available, string text)
    {
        CountDown(available);
        if (available) network.PlayRewardedVideo(rewarded: false);
        stage.Runner.Frames(5);
        Assert.Equal(text, stage.Ui.outOfHealthText!.Text);
        Assert.True(stage.Ui.outOfHealthPanel!.ActiveSelf);
        Assert.True(Frozen);

        stage.Runner.Press(Key.Enter);
        stage.Runner.Frames(2);
        Assert.True(stage.Ui.lose);
        Assert.False(Frozen);
        // The press gave up only: the results it brought up wait for a press of their own.
        stage.Runner.Release(Key.Enter);
        stage.RunToEnd(limit: 3);
        Assert.True(stage.Ui.youLose!.ActiveSelf);
        Assert.False(stage.Ui.loadingPanel!.ActiveSelf);
        // A reward that turns up after giving up brings nothing back.
        network.Emit(AdEventKind.RewardedVideoRewarded);
        stage.Runner.Frames(2);
        Assert.True(stage.Ui.outOfHealthBool);
    }
}
