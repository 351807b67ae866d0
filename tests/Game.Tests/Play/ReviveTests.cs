/*
 * Covers the offer to revive when health runs out during a song. RunOutOfHealth leaves a song
 * frozen behind that offer; the tests then report the video's outcome through WatchReward, true
 * for watched to the end and false for not. True resumes the song with the bar at 0, which is full
 * health, and false goes on to the lost results.
 */
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests.Play;

public class ReviveTests
{
    /// <summary>
    /// Eight notes 400 ms apart from 2000 to 4800 ms, going round the four lanes twice, so that
    /// arrows are on their way one second into the song.
    /// </summary>
    static readonly string Notes = SongStage.Chart(Enumerable.Range(0, 8).Select(i => new Entry(2000 + i * 400, i % 4)).ToArray());

    static SongStage RunOutOfHealth()
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8);
        stage.StartSong();
        stage.Runner.Seconds(1);
        // 200 is an empty bar; the frame after it raises the offer.
        stage.Ui.scoreBar!.Value = 200;
        stage.Runner.Frame();
        Assert.True(stage.Ui.outOfHealthBool);
        return stage;
    }

    [Fact]
    public void AReviveWatchedToTheEndPlaysOnFromWhereTheSongFrozeWithAFullBar()
    {
        var stage = RunOutOfHealth();
        var frozenAt = stage.Engine.Time.Time;
        var arrows = stage.Engine.Get<ArrowClock>().Arrows.ToList();
        Assert.NotEmpty(arrows);
        // Hidden behind the offer with the receptors; back as they were after it (a tap arrow's trail stays off).
        Assert.All(arrows, a => Assert.False(a.SceneObject.GetComponent<Sprite>()!.Enabled || a.trail!.Enabled));
        // Longer than the offer's 5-second countdown, yet game time must not have moved.
        stage.Runner.Seconds(5.5);
        Assert.Equal(frozenAt, stage.Engine.Time.Time, 9);
        stage.Ui.WatchReward(true);
        stage.Runner.Frame();
        Assert.All(arrows, a => Assert.True(a.SceneObject.GetComponent<Sprite>()!.Enabled && !a.trail!.Enabled));

        Assert.Equal(0, stage.Bar);
        Assert.False(stage.Ui.outOfHealthBool);
        Assert.False(stage.Ui.outOfHealthPanel!.ActiveSelf);
        Assert.True(stage.Ui.controlsHolder!.ActiveSelf && stage.Ui.scoreBarHolder!.ActiveSelf);
        Assert.Equal(1, stage.Engine.Time.TimeScale);
        Assert.False(stage.Engine.Get<AudioSystem>().Paused);

        // A second run-out in the same song offers the revive again.
        stage.Ui.scoreBar!.Value = 200;
        stage.Runner.Frame();
        Assert.True(stage.Ui.outOfHealthBool && stage.Ui.outOfHealthPanel.ActiveSelf);
        Assert.Equal("Video start in .. 5", stage.Ui.outOfHealthText!.Text);
    }

    [Fact]
    public void AnUnfinishedReviveLosesTheSongAndALateCallbackChangesNothing()
    {
        var stage = RunOutOfHealth();
        stage.Runner.Seconds(5.5);
        stage.Ui.WatchReward(false);
        stage.RunToEnd(limit: 3);
        // Taken after the results, so a payment by the late callback below would show.
        var wallet = Preferences.Shared.GetInt(PrefKeys.Coins);
        stage.Ui.WatchReward(true);
        stage.Runner.Frames(3);

        Assert.True(stage.Ui.lose);
        Assert.True(stage.Ui.youLose!.ActiveSelf && stage.Ui.toHome!.ActiveSelf);
        Assert.True(stage.Ui.outOfHealthBool);
        Assert.False(stage.Ui.controlsHolder!.ActiveSelf);
        Assert.Equal(wallet, Preferences.Shared.GetInt(PrefKeys.Coins));
        Assert.Equal(0, GameData.songID);
    }
}
