using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class WeekSoundTests
{
    const int Rate = TrackRenderer.SampleRate;

    static float[] Note(Timbre timbre, float hz, double seconds = 1.5)
    {
        var sound = new InstrumentSound(0, Dsp.Frames(seconds), 1f, 0.5f, timbre, [hz]);
        var dry = new float[sound.Length];
        sound.Render(dry);
        return dry;
    }

    /// <summary>The magnitude of one frequency over a Hann-windowed stretch of a mono sound.</summary>
    static double Level(float[] x, double hz, int from, int length)
    {
        double re = 0, im = 0;
        for (var i = 0; i < length; i++)
        {
            var w = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / length);
            re += x[from + i] * w * Math.Cos(2 * Math.PI * hz * i / Rate);
            im -= x[from + i] * w * Math.Sin(2 * Math.PI * hz * i / Rate);
        }
        return Math.Sqrt(re * re + im * im) / length;
    }

    static double Db(double ratio) => 20 * Math.Log10(ratio);

    [Theory]
    // FM puts partials at the note plus and minus whole multiples of the modulator: at a ratio of 1.4 (the bell)
    // they fall between the harmonics, at 4 (the mallet) and 3.5 (glass) on or between them as the ratio says.
    [InlineData(Timbre.Bell, 2.4, 2.0)]
    [InlineData(Timbre.Bell, 1.8, 3.0)]
    [InlineData(Timbre.Mallet, 3.0, 2.4)]
    [InlineData(Timbre.Glass, 2.5, 2.0)]
    public void AnFmVoiceRingsWithThePartialsOfItsRatio(Timbre timbre, double present, double absent)
    {
        const float hz = 330f;
        var x = Note(timbre, hz);
        var length = Rate / 4;

        var fundamental = Level(x, hz, 0, length);
        Assert.True(Db(Level(x, hz * present, 0, length) / fundamental) > -30, $"{present}x is missing");
        Assert.True(Db(Level(x, hz * absent, 0, length) / fundamental) < -45, $"{absent}x is there");
    }

    [Fact]
    public void AStruckVoiceDiesAwayWhileAHeldOneHolds()
    {
        static double Rms(float[] x, int from) => Math.Sqrt(x.AsSpan(from, Rate / 4).ToArray().Average(v => (double)v * v));
        var bell = Note(Timbre.Bell, 440f, 3);
        var organ = Note(Timbre.Organ, 440f, 3);

        Assert.True(Db(Rms(bell, Rate * 2) / Rms(bell, Rate / 10)) < -8);
        Assert.InRange(Db(Rms(organ, Rate * 2) / Rms(organ, Rate / 10)), -2, 2);
    }

    [Theory]
    [InlineData(Timbre.Pluck, 196f)]
    [InlineData(Timbre.Pluck, 784f)]
    [InlineData(Timbre.Harpsichord, 1046.5f)]
    public void APluckedStringSoundsAtItsPitchToWithinFiveCents(Timbre timbre, float hz)
    {
        var x = Note(timbre, hz);
        var length = Rate / 2;
        var best = Enumerable.Range(-40, 81).Select(c => hz * Math.Pow(2, c / 1200.0))
            .MaxBy(f => Level(x, f, Rate / 20, length));

        Assert.InRange(1200 * Math.Log2(best / hz), -5, 5);
    }

    [Fact]
    public void DetunedSawsBeatWhereOneSawHoldsSteady()
    {
        // Their fundamentals, a fraction of a hertz to a couple of hertz apart, swell and cancel as they drift.
        static double Swing(float[] x)
        {
            var levels = Enumerable.Range(3, 12).Select(k => Level(x, 220, k * Rate / 10, Rate / 10)).ToArray();
            return Db(levels.Max() / levels.Min());
        }

        Assert.True(Swing(Note(Timbre.Supersaw, 220f)) > 6);
        Assert.True(Swing(Note(Timbre.Brass, 220f)) < 1.5);
    }

    [Fact]
    public void EveryWeekHasAColourOfItsOwn() => Assert.Equal(Palette.All.Count, Palette.All.Select(p => p.Colour).Distinct().Count());

    static float[] Band(SongPlan plan, Air air, bool dynamics)
    {
        var mixer = new EventMixer(SongSounds.Instrumental(plan), TrackRenderer.LengthFramesOf(plan));
        var pcm = new short[mixer.FrameCount * 2];
        new BusMaster(mixer.Mix, 0.6f, 0.5f, air, dynamics ? SectionDynamics.Curve(plan) : null).Render(pcm);
        return pcm.Select(s => s / 32768f).ToArray();
    }

    [Fact]
    public void TheMasterLiftsThePresenceAndAirButNotTheVeryTop()
    {
        var plan = SongPlan.Build(MusicFixtures.Short);
        var plain = Band(plan, default, false);
        var aired = Band(plan, TrackRenderer.InstrumentalAir, false);

        var before = Brightness.ShareAbove(plain, Rate, 4000);
        var after = Brightness.ShareAbove(aired, Rate, 4000);
        Assert.True(after > 2 * before && after > 0.05, $"{before:P1} -> {after:P1}");
        // Above 17 kHz the roll-off takes back what the shelf gave: no fizz, and no peaks growing between samples.
        Assert.True(Brightness.ShareAbove(aired, Rate, 18000) < 1.5 * Brightness.ShareAbove(plain, Rate, 18000));
    }

    const string BuildingScore = """
        song building
        style meadow
        tempo 120
        key C
        chords turn: 1 4 5 1
        drums light: kick X............... hat x.......x.......
        drums full: kick X...x...X...x... snare ....x.......x... hat x.x.x.x.x.x.x.x. clap ............x...
        bass walk: r.......f.......
        phrase line: 1:4 3 5 8 | 5:4 3 2 1
        phrase busy: 1:2 3 5 8 5 3 2 1 | 5:2 3 2 1 5 3 2 1
        section intro: bars 2 chords turn drums light
        section verse: sing opponent chords turn drums light bass walk melody line line
        section chorus: sing player chords turn drums full bass walk melody busy busy
        arrange intro verse chorus
        """;

    [Fact]
    public void TheFullerSectionPlaysLouderAndTheSongKeepsItsLoudness()
    {
        var plan = SongPlan.Build(ScoreParser.Parse(BuildingScore));
        var levels = SectionDynamics.LevelsDb(plan);

        Assert.True(levels[0] < levels[1] && levels[1] + 3 < levels[2], string.Join(" ", levels));
        // Unity power over the bars: the measured gain of a score still brings it to the shared loudness.
        var bars = plan.Score.Arrangement.Select(s => s.Bars).ToArray();
        Assert.Equal(0, 10 * Math.Log10(bars.Select((b, i) => b * Math.Pow(10, levels[i] / 10)).Sum() / bars.Sum()), 0.01);

        // Rendered, the chorus stands out from the verse by about the difference the levels give: all of it but what
        // the limiter takes off the loudest chorus at a contrast of ten decibels and more (a fifth at most).
        double Lift(float[] pcm)
        {
            var bar = (int)(Dsp.Frames(plan.SecondsAt(plan.Score.StepsPerBar)) * 2L);
            double Loud(int fromBar) => Loudness.Measure(pcm.AsSpan(fromBar * bar, 4 * bar), Rate).IntegratedLufs;
            return Loud(6) - Loud(2);
        }
        var plain = Lift(Band(plan, default, false));
        var shaped = Lift(Band(plan, default, true));
        var contrast = levels[2] - levels[1];
        Assert.InRange(shaped - plain, Math.Min(contrast - 1.5, 0.8 * contrast), contrast + 1.5);
    }
}
