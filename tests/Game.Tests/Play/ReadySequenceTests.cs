/*
 * Drives a fixture song from the start key through the countdown to playing tracks, and on to the
 * end of the song. Started opens the stage and presses the key; the tests then step the runner and
 * read game time, panels and tracks. songStartTime stays NaN until the tracks start, which is how
 * the tests know that the countdown is over.
 */
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Tests.Play;

public class ReadySequenceTests
{
    /// <summary>A one-note song with start pressed by KEY in the frame just run.</summary>
    static SongStage Started(Key key)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(3000, 0)), fps: 100);
        stage.Runner.Frame();
        stage.Runner.Press(key);
        stage.Runner.Frame();
        return stage;
    }

    [Fact]
    public void TheCountdownShowsReadySetGoAndStartsBothTracksThreeAndAHalfSecondsAfterStart()
    {
        var stage = Started(Key.Space);
        var pressedAt = stage.Engine.Time.Time;
        // A second start (a control bound twice, say) must not run a second countdown and song.
        stage.Game.StartGame();
        var seen = new List<string>();
        while (double.IsNaN(stage.Game.songStartTime))
        {
            stage.Runner.Frame();
            var picture = stage.Engine.Find("Countdown ready") ?? stage.Engine.Find("Countdown set") ?? stage.Engine.Find("Countdown go");
            if (picture != null && (seen.Count == 0 || seen[^1] != picture.Name)) seen.Add(picture.Name);
            // Held in each frame of the countdown, so the controls must be hidden before 2.8
            // seconds and shown from then on; 1e-9 absorbs rounding in the summed frame times.
            Assert.Equal(stage.Engine.Time.Time - pressedAt >= 2.8 - 1e-9, stage.Ui.controlsHolder!.ActiveSelf);
        }

        Assert.Equal(["Countdown ready", "Countdown set", "Countdown go"], seen);
        Assert.Equal(3.5, stage.Game.songStartTime - pressedAt, 6);
        Assert.True(stage.Game.songInst!.IsPlaying && stage.Game.songVoices!.IsPlaying);
        Assert.False(stage.Ui.startPanel!.ActiveSelf);
        stage.RunTo(stage.NoteTime(1500));
        // A second countdown that dealt the notes again would leave two arrows here.
        Assert.Single(stage.Engine.Get<ArrowClock>().Arrows);
    }

    [Fact]
    public void APauseInTheCountdownDelaysTheSongByItsLength()
    {
        var stage = Started(Key.Enter);
        var pressedAt = stage.Runner.Clock;
        stage.Runner.Seconds(1);
        stage.Engine.Time.TimeScale = 0;
        stage.Runner.Seconds(2);
        stage.Engine.Time.TimeScale = 1;
        stage.Runner.Until(() => !double.IsNaN(stage.Game.songStartTime));
        // The runner's clock goes on while TimeScale is 0: 3.5 seconds of countdown plus 2 of
        // pause make 5.5.
        Assert.Equal(5.5, stage.Runner.Clock - pressedAt, 1);
    }

    [Fact]
    public void TheSongEndsWithItsInstrumentalEvenWhenTheVocalsRunLonger()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0, Player: false)), fps: 100, seconds: 3);
        var voices = Array.Find(AudioManager.instance!.voices, s => s.name == SongStage.FixtureSong + "-Voices")!;
        // Ten seconds of stereo samples against an instrumental of 3.
        voices.audioclip = new AudioClip("long", AudioSystem.SampleRate, 2, new short[AudioSystem.SampleRate * 2 * 10]);
        stage.StartSong();
        var started = stage.Engine.Time.Time;
        stage.Runner.Until(() => stage.Game.songEnds, limit: 20);

        Assert.Equal(3, stage.Engine.Time.Time - started, 1);
        stage.RunToEnd(limit: 5);
        Assert.False(stage.Game.songVoices!.IsPlaying);
        Assert.True(stage.Ui.youWin!.ActiveSelf);
    }
}
