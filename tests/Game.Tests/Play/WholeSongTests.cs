using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Tests.Play;

public class WholeSongTests
{
    static int PlayerNotes(Root chart) =>
        chart.song!.notes!.Where(s => s.mustHitSection).Sum(s => s.sectionNotes!.Count);

    [Theory]
    [InlineData("easy")]
    [InlineData("normal")]
    [InlineData("hard")]
    public void AutoplayHitsEveryNoteOfAWholeSongOnTime(string difficulty)
    {
        var stage = SongStage.Open(() => SongChoice.Choose("odd-friend", difficulty, story: true), fps: 60, autoplay: true);
        stage.Runner.Until(() => !double.IsNaN(stage.Game.songStartTime), limit: 10);
        var notes = PlayerNotes(stage.Game.rootSong!);
        stage.RunToEnd();

        Assert.True(notes > 20, $"the {difficulty} chart has only {notes} player notes");
        Assert.Equal((notes, 0, 0, 0, 0), (GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss));
        Assert.False(stage.Ui.outOfHealthBool);
        Assert.True(stage.Ui.gameOverPanel!.ActiveSelf);
        Assert.True(stage.Ui.youWin!.ActiveSelf);
        Assert.Empty(stage.Engine.Faults);
    }

    [Fact]
    public void WithoutInputEveryArrowIsMissedUntilHealthRunsOutOnce()
    {
        var stage = SongStage.Open();
        stage.StartSong();
        stage.Runner.Until(() => stage.Ui.outOfHealthBool, limit: 120);
        var log = Log.TakeCaptured();
        // The countdown goes by real seconds while play time stands still.
        stage.Runner.Seconds(2.5);
        Assert.Equal("Video start in .. 3", stage.Ui.outOfHealthText!.Text);
        stage.Runner.Seconds(5.5);
        log = [.. log, .. Log.TakeCaptured()];

        // Each miss costs 10 from the starting 100, so the tenth reaches 200 and the song freezes there.
        Assert.Equal((0, 10), (SongStage.Judged, GameData.miss));
        Assert.True(stage.Ui.outOfHealthPanel!.ActiveSelf);
        Assert.False(stage.Ui.controlsHolder!.ActiveSelf);
        Assert.Equal(0, stage.Engine.Time.TimeScale);
        Assert.Equal(["[info] 5", "[info] 4", "[info] 3", "[info] 2", "[info] 1"], log.Where(l => l is ['[', 'i', ..] && l.Length == 8));
        // No advert network answers here, so the offer says there is no video rather than stay at 1.
        Assert.Equal("No video right now.", stage.Ui.outOfHealthText!.Text);

        // Giving up ends the song with the loss shown, and play time runs again.
        stage.Runner.Tap(640, 360 + 72);
        stage.Runner.Frames(2);
        Assert.True(stage.Ui.lose);
        Assert.False(stage.Game.coroutineEnabled);
        stage.Runner.Seconds(1.1);
        Assert.True(stage.Ui.youLose!.ActiveSelf);
        Assert.True(stage.Ui.toHome!.ActiveSelf);
        Assert.Equal(1, stage.Engine.Time.TimeScale);
        Assert.Empty(stage.Engine.Faults);
    }
}
