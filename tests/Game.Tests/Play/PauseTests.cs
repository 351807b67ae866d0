/*
 * Drives a song stage through pausing, resuming, restarting, leaving, replaying and losing focus,
 * and checks what stands still and what carries on. Tests open a stage from a small fixture chart,
 * send keys or call the Ui's button methods, then step frames so that the request takes effect
 * before they assert. Scores, week and song sit in the static GameData, which outlives a scene,
 * while GameManager.instance changes with a restart.
 */
using System.Globalization;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Tests.Play;

public class PauseTests
{
    /// <summary>
    /// Twelve entries 350 ms apart, from 1800 to 1800 + 11 * 350 = 5650, going round lanes 0 to 3.
    /// The autoplay test expects twelve hits, so the two must change together.
    /// </summary>
    static readonly string Notes = SongStage.Chart(
        Enumerable.Range(0, 12).Select(i => new Entry(1800 + i * 350, i % 4)).ToArray());

    /// <summary>
    /// ToArray copies the heights at the moment of the call. As a lazy query they would be read
    /// only at the comparison, and both snapshots would show the same late values.
    /// </summary>
    static (double Time, float[] Heights, double Heard) Snapshot(SongStage stage) =>
        (stage.Engine.Time.Time, stage.Engine.Get<ArrowClock>().Arrows.Select(a => a.Transform.Position.Y).ToArray(),
         stage.Game.songInst!.Time);

    [Fact]
    public void EscapeHoldsArrowsTimersAndBothTracksAndASecondEscapePlaysOnFromTheSamePoint()
    {
        var stage = SongStage.OpenFixture(Notes, fps: 100, seconds: 8);
        stage.StartSong();
        // 1500 is 300 ms before the first entry, so nothing is judged yet, which the zero count at
        // the end relies on.
        stage.RunTo(stage.NoteTime(1500));
        stage.Runner.Press(Key.Escape);
        stage.Runner.Release(Key.Escape);
        stage.Runner.Frame();
        Assert.True(stage.Ui.pausePanel!.ActiveSelf);
        var before = Snapshot(stage);
        var pending = stage.Engine.Routines.PendingCount;
        var bar = stage.Bar;
        // While paused a lane press neither hits nor costs health, and three seconds go by without moving anything.
        stage.Runner.Press(Key.D);
        stage.Runner.Release(Key.D);
        stage.Runner.Seconds(3);
        var during = Snapshot(stage);
        Assert.Equal(0, stage.Engine.Time.TimeScale);
        Assert.True(stage.Engine.Get<AudioSystem>().Paused);
        Assert.Equal(before.Time, during.Time, 9);
        Assert.Equal(before.Heights, during.Heights);
        Assert.Equal(before.Heard, during.Heard, 3);
        Assert.Equal(pending, stage.Engine.Routines.PendingCount);
        Assert.Equal(bar, stage.Bar);

        stage.Runner.Press(Key.Escape);
        stage.Runner.Frame();
        Assert.False(stage.Ui.pausePanel.ActiveSelf);
        Assert.Equal(1, stage.Engine.Time.TimeScale);
        Assert.False(stage.Engine.Get<AudioSystem>().Paused);
        Assert.Equal(0, SongStage.Judged + GameData.miss);
    }

    [Fact]
    public void AutoplayThroughManyPausesStillHitsEveryNoteOnTime()
    {
        // One frame lasts 1/500 = 0.002 s, the same as the press offset allowed at the end, so a
        // press may be one frame off at most.
        var stage = SongStage.OpenFixture(Notes, fps: 500, autoplay: true, seconds: 7);
        stage.Runner.Until(() => !double.IsNaN(stage.Game.songStartTime), limit: 10);
        // A fixed seed repeats the same pauses on each run, so a failure can be reproduced.
        var random = new Random(7);
        while (!stage.Game.songEnds)
        {
            stage.Runner.Seconds(random.NextDouble() * 0.4);
            // Time has already moved on at the top of the loop, so skipping a moment when pausing
            // is not allowed still brings the song's end nearer.
            if (!stage.Ui.CanPause) continue;
            stage.Ui.PauseBtnClicked();
            stage.Runner.Seconds(random.NextDouble() * 0.3);
            stage.Ui.ResumeBtnClicked();
        }
        stage.RunToEnd(limit: 5);

        Assert.Equal((12, 0), (GameData.sick, GameData.miss));
        Assert.All(stage.Game.SceneObject.GetComponent<Autoplay>()!.pressOffsets, o => Assert.InRange(o, -0.002, 0.002));
    }

    [Theory]
    [InlineData("before start", false)]
    [InlineData("in play", true)]
    [InlineData("out of health", false)]
    [InlineData("results", false)]
    public void TheWindowLosingFocusPausesOnlyASongInPlay(string moment, bool pauses)
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8);
        stage.Runner.Frame();
        if (moment != "before start") stage.StartSong();
        if (moment == "out of health") stage.Ui.OutOfHealth();
        if (moment == "results")
        {
            stage.Game.songEnds = true;
            stage.RunToEnd(limit: 3);
        }
        // Taken after the setup, because the moments that must not pause are expected to keep
        // whatever scale they had, which need not be 1.
        var scale = stage.Engine.Time.TimeScale;
        stage.Runner.Focus(false);
        stage.Runner.Frame();
        // Focus comes back before the check, so the song in play must also stay paused on the
        // window's return.
        stage.Runner.Focus(true);
        stage.Runner.Frame();

        Assert.Equal(pauses, stage.Ui.pausePanel!.ActiveSelf);
        Assert.Equal(pauses ? 0 : scale, stage.Engine.Time.TimeScale);
    }

    [Fact]
    public void ThePadsStartButtonPausesAndResumesASongInPlay()
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8);
        stage.StartSong();
        stage.Runner.Press(PadButton.Start);
        stage.Runner.Frame();
        Assert.True(stage.Ui.pausePanel!.ActiveSelf);
        stage.Runner.Release(PadButton.Start);
        stage.Runner.Press(PadButton.Start);
        stage.Runner.Frame();
        Assert.False(stage.Ui.pausePanel.ActiveSelf);
        Assert.Equal(1, stage.Engine.Time.TimeScale);
    }

    [Fact]
    public void RestartFromThePauseMenuPlaysTheSameSongAfreshWithTimeAndSoundRunning()
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8, story: (1, 1), songs: 3);
        stage.StartSong();
        var first = stage.Game;
        stage.Ui.PauseBtnClicked();
        stage.Ui.RestartBtnClicked();
        stage.Runner.Frame();

        Assert.NotSame(first, GameManager.instance);
        Assert.Equal((1, 1), (GameData.weekID, GameData.songID));
        Assert.Equal(1, stage.Engine.Time.TimeScale);
        Assert.False(stage.Engine.Get<AudioSystem>().Paused);
        Assert.False(stage.Game.gameStarted);
    }

    [Fact]
    public void MenuFromThePauseMenuLoadsTheMainMenuBehindTheLoadingPanelKeepingWeekAndSong()
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8, story: (1, 2), songs: 3);
        stage.Engine.Scenes.Register("MainMenu", engine => engine.CreateObject("menu"));
        stage.StartSong();
        stage.Ui.PauseBtnClicked();
        stage.Ui.MenuBtnClicked();
        // Held in locals because the loop still reads the text on the frame that makes MainMenu
        // the active scene, and that last reading must be 100%.
        var loading = stage.Ui.loadingPanel!;
        var text = stage.Ui.loadingTxt!;
        var texts = new List<string>();
        stage.Runner.Frame();
        Assert.True(loading.ActiveSelf);
        Assert.Equal(1, stage.Engine.Time.TimeScale);
        while (stage.Engine.Scenes.ActiveScene != "MainMenu")
        {
            stage.Runner.Frame();
            texts.Add(text.Text);
            // Turns a load that never finishes into a failure after 20 s on the runner's clock
            // instead of an endless loop.
            Assert.True(stage.Runner.Clock < 20, "the main menu never loaded");
        }

        Assert.Equal("Loading 100%", texts[^1]);
        Assert.Equal((1, 2), (GameData.weekID, GameData.songID));
    }

    /// <summary>
    /// The share is shown times 100, rounded to seven significant digits without trailing zeros:
    /// 0.123456789 gives 12.34568, and 0.255 gives 25.5 with the player's separator for the point.
    /// </summary>
    [Theory]
    [InlineData(0.3f, ".", "Loading 30%")]
    [InlineData(0.123456789f, ".", "Loading 12.34568%")]
    [InlineData(0.255f, ",", "Loading 25,5%")]
    [InlineData(1f, ",", "Loading 100%")]
    public void TheSongLoadingTextShowsSevenSignificantDigitsInThePlayersFormat(float share, string separator, string expected)
    {
        // The game runs without culture data, so the player's format is a culture with its own decimal separator.
        var culture = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NumberDecimalSeparator = separator;
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            Assert.Equal(expected, UiManager.LoadingText(share));
        }
        finally
        {
            // Restored even when the assertion throws, or later code on this thread could format
            // numbers with the changed separator.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ASceneThatIsNotThereLeavesTheResultsUpWithTheirControls()
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8);
        stage.Runner.Frame();
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);
        // Every scene the game loads is registered now that the menus exist: a name no scene has stands in.
        stage.Ui.StartRoutine(stage.Ui.LoadScene("Nowhere"));
        stage.Runner.Frames(10);

        // A failed load must take its loading panel down again, or it would cover the results the
        // player still needs.
        Assert.False(stage.Ui.loadingPanel!.ActiveSelf);
        Assert.True(stage.Ui.gameOverPanel!.ActiveSelf);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("'Nowhere' is not registered"));
    }

    [Theory]
    // lost, week, song of three → the replay plays the same song with the week's total as it was before it
    [InlineData(false, 1, 1)]
    [InlineData(false, 3, 0)]
    [InlineData(false, 4, 1)]
    [InlineData(false, 4, 2)]
    [InlineData(true, 4, 1)]
    public void ReplayPlaysTheSongJustPlayedAgain(bool lost, int week, int song)
    {
        var stage = SongStage.OpenFixture(Notes, seconds: 8, story: (week, song), songs: 3);
        // Nothing comes before song 0, so its week total starts at 0; later songs start from 4000,
        // the total the replay must bring back.
        GameData.weekScore = song == 0 ? 0 : 4000;
        stage.Runner.Frame();
        GameData.sick = 10;
        stage.Ui.outOfHealthBool = lost;
        if (lost) stage.Ui.GameOver();
        else stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);
        stage.Ui.ReplaySong();
        // A second call, as from a double click, must change neither the song nor the week's
        // total.
        stage.Ui.ReplaySong();
        stage.UntilNextScene();

        Assert.Equal(song, GameManager.instance!.songID);
        Assert.Equal(song == 0 ? 0 : 4000, GameData.weekScore);
    }
}
