using TugOfTunes.Game.Content.Scenes;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;

namespace TugOfTunes.Tests.Play;

public class SongClockTests : FreshSettings
{
    const double Frame = 1.0 / 500;

    /// <summary>Simulated devices: the song moment heard at game time T of a song that started at 0.</summary>
    public static TheoryData<string> Devices => new() { "late", "fast", "slow", "stall", "jitter" };

    static double Heard(string device, double t) => device switch
    {
        "late" => Math.Max(0, t - 0.08),
        "fast" => t * 1.001,
        "slow" => t * 0.999,
        // Holds for half a second at 10 s, then goes on from where it stopped.
        "stall" => t < 10 ? t : t < 10.5 ? 10 : t - 0.5,
        // Reports that wobble by up to half a millisecond around the truth.
        "jitter" => t + 0.0005 * Math.Sin(t * 977),
        _ => throw new ArgumentException(device),
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheClockFollowsTheDeviceWithoutGoingBackOrJumping(string device)
    {
        var clock = new SongClock();
        double t = 0, reading = 0, worstLate = 0;
        for (var i = 1; i <= 60 * 500; i++)
        {
            t = i * Frame;
            var next = clock.Advance(t, Frame, Heard(device, t));
            var step = next - reading;
            Assert.True(step >= 0, $"{device}: the clock went back at {t:F3} s");
            Assert.True(Math.Abs(step - Frame) <= SongClock.MaxLean * Frame + 1e-12,
                $"{device}: a step of {step * 1000:F3} ms at {t:F3} s");
            reading = next;
            // Settled: the last 30 seconds, well after the late start and the stall's recovery.
            if (t > 30) worstLate = Math.Max(worstLate, Math.Abs(reading - Heard(device, t)));
        }
        Assert.True(worstLate < 0.001, $"{device}: {worstLate * 1000:F2} ms from the heard song once settled");
    }

    [Fact]
    public void WithoutAHeardPositionTheClockIsGameTimeAndAPauseHoldsIt()
    {
        var clock = new SongClock();
        Assert.Equal(5.0, clock.Advance(5, Frame, double.NaN));
        // Running 50 ms ahead of the device, then paused: game time stands, and so does the clock.
        for (var i = 1; i <= 500; i++) clock.Advance(5 + i * Frame, Frame, 4.95 + i * Frame);
        var held = clock.Advance(6, 0, 5.95);
        Assert.Equal(held, clock.Advance(6, 0, 5.95));
        Assert.True(Math.Abs(held - 5.95) < 0.001);
        clock.Reset();
        Assert.Equal(7.0, clock.Advance(7, Frame, double.NaN));
    }

    /// <summary>A device heard LATENCY seconds after it mixes: the null device's clock with the delay reported.</summary>
    sealed class LateOutput(double latency) : IAudioOutput
    {
        readonly NullAudioOutput inner = new();

        public string Name => "late";

        public void Start(AudioMixer mixer) => inner.Start(mixer);

        public void Tick(double realDeltaSeconds) => inner.Tick(realDeltaSeconds);

        public double HeardFrames(long mixed) => Math.Max(0, mixed - latency * AudioSystem.SampleRate);

        public void Dispose() => inner.Dispose();
    }

    static readonly string Chart = SongStage.Chart(
        new Entry(2000, 0), new Entry(2600, 1), new Entry(3200, 2), new Entry(3800, 3), new Entry(4400, 0, HoldMs: 300));

    List<double> AutoplayOffsetsMs(IAudioOutput? output, double audioOffset = 0, double visualOffset = 0)
    {
        var stage = SongStage.OpenFixture(Chart, fps: 500, autoplay: true, output: output);
        var arrows = stage.Engine.Get<ArrowClock>();
        stage.Runner.Frame();
        var settings = stage.Engine.Get<PlayerSettings>();
        settings.Set(SettingKeys.AudioOffsetMs, (int)Math.Round(audioOffset * 1000));
        settings.Set(SettingKeys.VisualOffsetMs, (int)Math.Round(visualOffset * 1000));
        stage.StartSong();
        var drawnAhead = new List<float>();
        var seen = new HashSet<Arrow>();
        stage.Runner.Until(() =>
        {
            // From an arrow's second frame: it is first placed by the clock in the frame after it appears.
            drawnAhead.AddRange(arrows.Arrows.Where(a => !a.isPaused && !seen.Add(a)).Select(a => a.Transform.Position.Y - a.JudgedHeight));
            return SongStage.Judged + GameData.miss == 5;
        }, limit: 10);
        Assert.Equal(5, GameData.sick);
        Assert.All(drawnAhead, d => Assert.Equal(SongScene.ArrowSpeed * visualOffset, d, 3));
        return stage.Game.SceneObject.GetComponent<Autoplay>()!.pressOffsets.Select(s => s * 1000).ToList();
    }

    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.05, 0.0, 0.0)]
    [InlineData(0.05, 0.03, 0.0)]
    [InlineData(0.0, -0.04, 0.0)]
    [InlineData(0.0, 0.0, 0.06)]
    public void ArrowsAreJudgedWhenTheNoteIsHeardMovedByTheAudioOffset(double latency, double audioOffset, double visualOffset)
    {
        var offsets = AutoplayOffsetsMs(latency == 0 ? null : new LateOutput(latency), audioOffset, visualOffset);
        // Autoplay presses as the arrow reaches the line: late by what the device and the offset say, within a frame.
        var expected = (latency + audioOffset) * 1000;
        Assert.All(offsets, o => Assert.InRange(o, expected - 2.5, expected + 2.5));
    }
}
