/*
 * Checks timing calibration and the settings page, from the arithmetic on tap offsets up to whole
 * scenes run without a display. The scene tests load a scene or open a song, queue input or call
 * the menu directly, and run frames so that the input takes effect before anything is asserted.
 * Saved values are read back through a new Preferences on the same folder, which shows what was
 * stored rather than what a live object remembers. The last test opens the same pages over a
 * paused song.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Play;

public sealed class CalibrationTests : FreshSettings
{
    /// <summary>
    /// Each row holds the taps, the expected suggestion (null for none) and the expected spread
    /// (NaN when it is not checked). Taps of -15 and -35 average -25 and each lies 10 away, so the
    /// spread is 10. With the two strays counted the mean would be 270 / 16, about 17, instead of
    /// 20. The scattered row runs from -280 to 275 in steps of 37.
    /// </summary>
    public static TheoryData<double[], int?, double> Taps => new()
    {
        // Steady and late: the music is heard 40 ms after the device says.
        { Enumerable.Repeat(40.0, 16).ToArray(), 40, 0 },
        // Early and wobbling around -25 ms.
        { Enumerable.Range(0, 16).Select(i => i % 2 == 0 ? -15.0 : -35.0).ToArray(), -25, 10 },
        // Two strays (a missed beat, a double tap) are left out of the mean.
        { Enumerable.Repeat(20.0, 14).Concat([280.0, -290.0]).ToArray(), 20, 0 },
        // Too scattered: fewer than half the taps near the median.
        { Enumerable.Range(0, 16).Select(i => -280.0 + i * 37).ToArray(), null, double.NaN },
        // Far late taps are suggested only up to the setting's limit.
        { Enumerable.Repeat(299.6, 16).ToArray(), 300, 0 },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void TheSuggestionIsTheMeanOfTheSteadyTaps(double[] taps, int? suggested, double spread)
    {
        var summary = Calibration.Summarise(taps);
        Assert.Equal(suggested, summary.SuggestedOffsetMs);
        if (!double.IsNaN(spread)) Assert.Equal(spread, summary.SpreadMs, 6);
    }

    [Theory]
    [InlineData(InputKind.KeyDown)]
    [InlineData(InputKind.PadDown)]
    [InlineData(InputKind.PointerDown)]
    public void SixteenTapsLateOnTheHeardBeatSuggestThatOffsetAndSaveIt(InputKind kind)
    {
        var runner = new HeadlessRunner();
        // Set before the scene is loaded, so that the page is already on calibration when the test
        // looks for it.
        runner.Engine.Get<RunChoices>().StartOnCalibration = true;
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Settings);
        runner.Frames(2);
        var calibration = runner.Engine.FindAll<Calibration>().Single();
        for (var tap = 0; tap < Calibration.TapsWanted; tap++)
        {
            // Wait for the next beat, then tap 30 ms after it as heard.
            runner.Until(() => calibration.Phase() < 0.01, limit: 2);
            // The wait for a phase near zero has to come first: straight after a tap the phase is
            // already past 0.03, and this wait alone would end at once on the same beat.
            runner.Until(() => calibration.Phase() >= 0.03, limit: 2);
            runner.Input.Enqueue(kind switch
            {
                InputKind.KeyDown => new InputEvent(kind, Key.J),
                InputKind.PadDown => new InputEvent(kind, Button: PadButton.FaceDown),
                // Away from the page's buttons.
                _ => new InputEvent(kind, Pointer: 1, X: 640, Y: 40),
            });
            // Runs a frame between press and release so the press is handled on its own. The
            // release queued below is picked up by the frames of the next wait.
            runner.Frame();
            runner.Input.Enqueue(kind switch
            {
                InputKind.KeyDown => new InputEvent(InputKind.KeyUp, Key.J),
                InputKind.PadDown => new InputEvent(InputKind.PadUp, Button: PadButton.FaceDown),
                _ => new InputEvent(InputKind.PointerUp, Pointer: 1, X: 640, Y: 40),
            });
        }
        Assert.Equal(Calibration.TapsWanted, calibration.tapOffsetsMs.Count);
        // The tap falls on the first frame at or after 30 ms, so the result may lie a little above
        // 30 but not below.
        Assert.InRange(calibration.Result!.Value.SuggestedOffsetMs!.Value, 30, 33);
        calibration.Save();
        Assert.InRange(SettingKeys.AudioOffsetMs.Read(new Preferences(Prefs.Folder)), 30, 33);
        // The setting is in milliseconds and the clock in seconds: 30 becomes 0.03. This shows
        // that saving also reaches the running clock.
        Assert.Equal(runner.Engine.Get<PlayerSettings>().Value(SettingKeys.AudioOffsetMs) / 1000.0,
            runner.Engine.Get<Game.Play.ArrowClock>().AudioOffset, 9);
    }
}

public sealed class SettingsPageTests : FreshSettings
{
    [Fact]
    public void ThePageRebindsWithTheNextKeyRefusesAClashAndStepsValuesInRange()
    {
        var runner = new HeadlessRunner();
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Settings);
        runner.Frames(2);
        var menu = runner.Engine.FindAll<SettingsMenu>().Single();

        // K clashes with the right lane, so the page names that lane in its message and the key
        // stays F. Rebinding is begun again before G is tried.
        menu.BeginRebind(1, 0);
        runner.Press(Key.K);
        runner.Frame();
        Assert.Contains("right", menu.message!.Text);
        Assert.Equal(Key.F, runner.Engine.Get<PlayerSettings>().LaneKeys[1][0]);
        menu.BeginRebind(1, 0);
        runner.Press(Key.G);
        runner.Frame();
        Assert.Equal(Key.G, runner.Engine.Get<PlayerSettings>().LaneKeys[1][0]);
        Assert.Equal("G", menu.keyCaptions[1][0].Text);

        // Seventy steps run into the upper end of the range, where the value has to stop.
        for (var i = 0; i < 70; i++) menu.Step(SettingKeys.VisualOffsetMs, SettingKeys.VisualOffsetMs.Step);
        Assert.Equal("+300 ms", menu.values[SettingKeys.VisualOffsetMs].Text);
        menu.Step(SettingKeys.MusicVolume, -SettingKeys.MusicVolume.Step);
        // Nothing is saved explicitly here, so the step itself must have written the new volume.
        Assert.Equal(90, SettingKeys.MusicVolume.Read(new Preferences(Prefs.Folder)));
    }
}

public sealed class PauseSettingsTests : FreshSettings
{
    [Fact]
    public void ThePauseMenuOpensTheSettingsAndCalibrationHoldsTheSongWhileItsClickPlays()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(6000, 0)), fps: 500);
        stage.StartSong();
        stage.Runner.Press(Key.Escape);
        stage.Runner.Frame();
        // Escape is pressed three times in this test, and each press is released so that the next
        // counts as a new one.
        stage.Runner.Release(Key.Escape);
        var pause = stage.Ui.pausePanel!;
        Assert.True(pause.ActiveSelf);
        stage.Engine.Find("Pause menu/Settings")!.GetComponent<Button>()!.Tap();
        var menu = stage.Engine.FindAll<SettingsMenu>().Single();
        // The pause panel is hidden while the settings are open and must come back when they
        // close.
        Assert.False(pause.ActiveSelf);

        menu.OpenCalibration();
        stage.Runner.Frames(50);
        var calibration = stage.Engine.FindAll<Calibration>().Single();
        var song = stage.Game.songInst!;
        // Read after calibration has already run for 50 frames; the song time must then stay
        // exactly the same for 50 more while the click goes on.
        var heldAt = song.Time;
        Assert.True(calibration.Phase() > 0, "the click does not play over the paused song");
        stage.Runner.Frames(50);
        Assert.Equal(heldAt, song.Time);

        // Escape closes one level at a time: this one leaves calibration for the settings with the
        // sound still paused, and the next returns to the pause menu with time still stopped.
        stage.Runner.Press(Key.Escape);
        stage.Runner.Frame();
        stage.Runner.Release(Key.Escape);
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.True(stage.Engine.Get<AudioSystem>().Paused);
        stage.Runner.Press(Key.Escape);
        stage.Runner.Frame();
        stage.Runner.Release(Key.Escape);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.True(pause.ActiveSelf);
        Assert.Equal(0, stage.Engine.Time.TimeScale);
    }
}
