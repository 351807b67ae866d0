using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class LoudnessTests
{
    const int Rate = 48000;

    /// <summary>
    /// A sine of the given peak level in decibels, the same in both channels unless <paramref name="rightToo"/> is false.
    /// It fades in and out over 10 ms: a tone cut off mid-cycle truly overshoots between its last samples and the silence.
    /// </summary>
    static float[] Sine(double hz, double peakDb, double seconds, double phase = 0, bool rightToo = true)
    {
        var pcm = new float[(int)(seconds * Rate) * 2];
        var amplitude = Math.Pow(10, peakDb / 20);
        var frames = pcm.Length / 2;
        var fade = Rate / 100.0;
        for (var f = 0; f < frames; f++)
        {
            var edge = Math.Min(1, Math.Min(f, frames - 1 - f) / fade);
            var x = (float)(amplitude * edge * Math.Sin(2 * Math.PI * hz * f / Rate + phase));
            pcm[2 * f] = x;
            pcm[2 * f + 1] = rightToo ? x : 0;
        }
        return pcm;
    }

    [Theory]
    // A 997 Hz sine at -20 dBFS in both channels reads -20 LUFS; in one channel alone, 3 LU less.
    [InlineData(997, -20, true, -20.0)]
    [InlineData(997, -20, false, -23.0)]
    [InlineData(997, -3, true, -3.0)]
    // The weighting's response, worked out from the published 48 kHz filter coefficients: the shelf lifts the
    // highs by 3.4 dB, the low cut takes 6.3 dB away at 40 Hz.
    [InlineData(10000, -20, true, -16.65)]
    [InlineData(40, -20, true, -26.26)]
    public void ASineReadsItsLevelThroughTheWeighting(double hz, double peakDb, bool stereo, double lufs)
    {
        var report = Loudness.Measure(Sine(hz, peakDb, 5, rightToo: stereo), Rate);

        Assert.Equal(lufs, report.IntegratedLufs, 0.15);
        Assert.Equal(peakDb, report.TruePeakDb, 0.05);
    }

    [Fact]
    public void SilenceAndQuietPassagesAreGatedOut()
    {
        // 10 s at -20 dBFS, 10 s of silence (under the absolute gate) and 10 s 30 dB down (under the relative gate).
        var loud = Sine(997, -20, 10);
        var quiet = Sine(997, -50, 10);
        var pcm = loud.Concat(new float[loud.Length]).Concat(quiet).ToArray();

        var report = Loudness.Measure(pcm, Rate);

        Assert.Equal(-20.0, report.IntegratedLufs, 0.15);
        Assert.Equal(-20.0, report.MaxMomentaryLufs, 0.15);
        Assert.True(double.IsNegativeInfinity(Loudness.Measure(new float[Rate * 2], Rate).IntegratedLufs));
    }

    [Fact]
    public void TheTruePeakIsFoundBetweenTheSamples()
    {
        // A quarter of the sample rate, 45 degrees off: every sample lands at 0.707 of the crest, 3 dB under it.
        var report = Loudness.Measure(Sine(Rate / 4.0, -6, 1, Math.PI / 4), Rate);

        Assert.Equal(-9.0, report.SamplePeakDb, 0.05);
        Assert.Equal(-6.0, report.TruePeakDb, 0.05);
    }

    [Fact]
    public void CorrelationTellsMonoFromWide()
    {
        Assert.Equal(1.0, Loudness.Measure(Sine(440, -10, 1), Rate).Correlation, 0.001);
        var wide = Sine(440, -10, 1);
        var other = Sine(550, -10, 1);
        for (var i = 1; i < wide.Length; i += 2)
        {
            wide[i] = other[i];
        }
        Assert.Equal(0.0, Loudness.Measure(wide, Rate).Correlation, 0.02);
    }

    [Fact]
    public void ASongPushedFarTooLoudStillKeepsBothTracksTogetherUnderOneDecibelOfTruePeak()
    {
        var score = MusicFixtures.Short with { GainDb = 20 };
        var band = new TrackRenderer(score, Track.Instrumental).RenderAll();
        var voices = new TrackRenderer(score, Track.Voices).RenderAll();
        var sum = band.Zip(voices, (a, b) => (a + b) / 32768f).ToArray();

        var report = Loudness.Measure(sum, TrackRenderer.SampleRate);

        Assert.InRange(report.TruePeakDb, -3, -1);
        Assert.DoesNotContain(sum, x => Math.Abs(x) >= 1f);
    }

    [Fact]
    public void MenuMusicPlaysAtTheSongsLoudnessAndEffectsALittleUnderIt()
    {
        foreach (var name in SoundEffects.Names)
        {
            var report = Loudness.Measure(SoundEffects.Render(name), TrackRenderer.SampleRate);
            Assert.True(report.TruePeakDb <= -1, $"{name}: {report.TruePeakDb:F2} dBTP");
            var level = name == SoundEffects.MenuMusic ? report.IntegratedLufs : report.MaxMomentaryLufs;
            // The typing blip repeats once a character and the miss sound plays over the song, so both sit lower.
            var under = name switch
            {
                "Pixel-Text" => 11,
                "Miss-Note" => 7,
                _ => 4,
            };
            Assert.InRange(level, SongMix.TargetLufs - under, SongMix.TargetLufs + 1);
        }
    }
}
