using System.Diagnostics;
using TugOfTunes.Game.Play;
using TugOfTunes.Platform.Audio;

namespace TugOfTunes.Tests.Play;

/// <summary>A song whose sound device dies, leaves the song to the null device and answers again before the song ends.</summary>
[Collection(ProcessWideCollection.Name)]
public class SoundReturnTests : FreshSettings
{
    const double FrameSeconds = 1.0 / 100;

    /// <summary>
    /// A device on the frame loop's time, heard LATENCY seconds after it mixes, through the device clock the real outputs
    /// use; it reports nothing for its first QUIET seconds (a server filling its buffer) and stops asking once dead.
    /// </summary>
    sealed class ClockedOutput(double latency, double quiet) : IAudioOutput
    {
        AudioMixer? mixer;
        DeviceClock? clock;
        long startFrame;
        double elapsed;

        public bool Dead { get; set; }

        public string Name => "clocked";

        long Stamp => (long)(elapsed * Stopwatch.Frequency);

        public void Start(AudioMixer mixer)
        {
            this.mixer = mixer;
            startFrame = mixer.FramesMixed;
            clock = new DeviceClock(mixer.SampleRate, startFrame);
        }

        public void Tick(double realDeltaSeconds)
        {
            if (Dead || mixer is null) return;
            elapsed += realDeltaSeconds;
            var due = startFrame + (long)Math.Round(elapsed * mixer.SampleRate) - mixer.FramesMixed;
            if (due > 0) mixer.Render(new float[due * AudioMixer.OutputChannels]);
            if (elapsed >= quiet) clock!.OnHeard(Stamp, mixer.FramesMixed - latency * mixer.SampleRate);
        }

        public double HeardFrames(long mixed) => clock!.HeardFrames(Stamp, mixed);

        public void Dispose() => Dead = true;
    }

    [Fact]
    public void ADeviceBackMidSongPlaysBothTracksWhereTheSongIsAndTheClockGoesOnWithoutAJump()
    {
        var lost = new ClockedOutput(latency: 0.03, quiet: 0);
        var back = new ClockedOutput(latency: 0.05, quiet: 0.1);
        var answers = false;
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(2000, 0)), fps: 1 / FrameSeconds, seconds: 20, output: lost,
            reconnect: () => answers ? back : null);
        stage.StartSong();
        var game = stage.Game;
        var audio = stage.Engine.Get<AudioSystem>();
        var clock = stage.Engine.Get<ArrowClock>();
        var (instrumental, vocals) = (game.songInst!, game.songVoices!);
        vocals.Volume = 0; // muted after a miss
        stage.Runner.Frame();
        var reading = clock.Now;
        double SongTime() => clock.Now + clock.AudioOffset - game.songStartTime;
        double Gap() => game.HeardSongTime() - (clock.Now + clock.AudioOffset);
        void Step()
        {
            stage.Runner.Frame();
            // The clock's steps stay within a fifth of the frame's own: no jump, whatever the device does.
            Assert.InRange(clock.Now - reading, (1 - SongClock.MaxLean) * FrameSeconds - 1e-9,
                (1 + SongClock.MaxLean) * FrameSeconds + 1e-9);
            reading = clock.Now;
            // The reopening runs on a worker thread: once the device answers, frames keep to the wall clock's pace.
            if (answers) Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
        }
        void RunFor(double seconds)
        {
            var until = stage.Engine.Time.Time + seconds;
            while (stage.Engine.Time.Time < until - 1e-9) Step();
        }

        RunFor(1);
        Assert.InRange(Gap(), -0.002, 0.002);
        lost.Dead = true;
        RunFor(AudioSystem.StallSeconds + 0.2);
        Assert.IsType<NullAudioOutput>(audio.Output);
        // On the null device the tracks keep the song's time, the stalled seconds included.
        Assert.InRange(instrumental.Time - SongTime(), -0.05, 0.05);

        answers = true;
        var askedFrom = stage.Engine.Time.Time;
        while (audio.Output != back && stage.Engine.Time.Time - askedFrom < 2) Step();
        Assert.Same(back, audio.Output);
        Assert.InRange(stage.Engine.Time.Time - askedFrom, 0, 1);
        Assert.InRange(Gap(), -0.06, 0.06);

        RunFor(1.5);
        Assert.InRange(Gap(), -0.002, 0.002);
        Assert.True(instrumental.IsPlaying && vocals.IsPlaying);
        Assert.Equal(instrumental.Time, vocals.Time, 9);
        Assert.Equal(0f, vocals.Volume);
    }
}
