using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class SynthesizerTests
{
    const double PeakLimit = 0.9661; // -0.3 dBFS

    [Theory]
    [InlineData(Track.Instrumental)]
    [InlineData(Track.Voices)]
    public void SameScoreRendersTheSameSamplesAndSounds(Track track)
    {
        var first = new TrackRenderer(MusicFixtures.Short, track).RenderAll();
        var second = new TrackRenderer(MusicFixtures.Short, track).RenderAll();

        Assert.Equal(first, second);
        var peak = MusicFixtures.PeakOf(first);
        Assert.InRange(peak, 0.05, PeakLimit);
        Assert.InRange(first.Average(s => (double)s) / 32768.0, -0.002, 0.002);
    }

    [Theory]
    [InlineData(Track.Instrumental, 1)]
    [InlineData(Track.Instrumental, 1001)]
    [InlineData(Track.Voices, 4096)]
    [InlineData(Track.Voices, 50000)]
    public void BlocksPutTogetherEqualTheWholeTrack(Track track, int blockFrames)
    {
        var whole = new TrackRenderer(MusicFixtures.Short, track).RenderAll();
        var renderer = new TrackRenderer(MusicFixtures.Short, track);
        var joined = new List<short>();
        var block = new short[blockFrames * 2];
        long heldFrames = 0;
        while (!renderer.IsFinished)
        {
            var frames = renderer.Render(block);
            heldFrames += frames;
            joined.AddRange(block.AsSpan(0, frames * 2).ToArray());
        }

        Assert.Equal(renderer.LengthFrames, heldFrames);
        Assert.Equal(whole, joined.ToArray());
    }

    [Fact]
    public void LengthIsKnownFromTheScoreAndPastTheEndIsSilence()
    {
        var score = MusicFixtures.Short;
        var frames = TrackRenderer.LengthFramesOf(score);
        var renderer = new TrackRenderer(score, Track.Instrumental);
        var all = renderer.RenderAll();

        Assert.Equal(frames, renderer.LengthFrames);
        Assert.Equal(frames * 2, all.Length);
        // Six bars at 132 beats a minute, then a tail long enough that the last echo is over before the end.
        Assert.InRange(renderer.LengthSeconds, 6 * 4 * 60.0 / 132 + 1, 6 * 4 * 60.0 / 132 + 4);
        Assert.All(all[^(TrackRenderer.SampleRate / 50)..], s => Assert.Equal(0, s));

        var block = new short[2000];
        Array.Fill(block, (short)123);
        while (renderer.Render(block) == block.Length / 2)
        {
        }
        Assert.Equal(0, renderer.Render(block));
        Assert.All(block, s => Assert.Equal(0, s));
    }

    [Fact]
    public void TheTwoSingersSingOnlyInTheirOwnSections()
    {
        var voices = new TrackRenderer(MusicFixtures.Short, Track.Voices).RenderAll();
        var barFrames = (int)(4 * 60.0 / 132 * TrackRenderer.SampleRate);
        var left = voices.Where((_, i) => i % 2 == 0).ToArray();
        var right = voices.Where((_, i) => i % 2 == 1).ToArray();
        // The band plays the first two bars alone; the opponent sings the next two, the player the two after.
        Assert.Equal(0, MusicFixtures.PeakOf(voices[..(2 * barFrames * 2 - 200)]));
        Assert.True(MusicFixtures.PeakOf(voices[(2 * barFrames * 2)..(4 * barFrames * 2)]) > 0.1);
        Assert.True(MusicFixtures.PeakOf(voices[(4 * barFrames * 2)..(6 * barFrames * 2)]) > 0.1);
        // The singers stand on either side of the centre, the opponent to the left.
        Assert.True(Energy(left, 2 * barFrames, 4 * barFrames) > Energy(right, 2 * barFrames, 4 * barFrames));
        Assert.True(Energy(right, 4 * barFrames, 6 * barFrames) > Energy(left, 4 * barFrames, 6 * barFrames));
    }

    [Theory]
    [InlineData("sing opponent", "1", 110.0)] // the opponent sings from the A two octaves below the tuning A
    [InlineData("sing player", "5", 329.63)] // the player an octave higher; the fifth degree is E
    public void AHeldNoteIsSungAtItsPitch(string singer, string degree, double hz)
    {
        var score = ScoreParser.Parse($"""
            song pitch
            style meadow
            tempo 60
            key A
            phrase held: {degree}:16
            section s: {singer} melody held
            arrange s
            """);
        var voices = new TrackRenderer(score, Track.Voices).RenderAll();
        // 60 to 110 ms in: past the scoop up to the note, before the vibrato grows in.
        var mono = Enumerable.Range(2646, 2205).Select(f => voices[2 * f] + (double)voices[2 * f + 1]).ToArray();

        Assert.Equal(hz, TrackRenderer.SampleRate / StrongestPeriod(mono), hz * 0.015);
    }

    /// <summary>The shortest lag whose autocorrelation comes within 10 % of the best between 60 Hz and 1 kHz.</summary>
    static double StrongestPeriod(double[] x)
    {
        var shortest = TrackRenderer.SampleRate / 1000;
        var longest = TrackRenderer.SampleRate / 60;
        var scores = new double[longest + 1];
        for (var lag = shortest; lag <= longest; lag++)
        {
            double sum = 0;
            for (var i = 0; i + lag < x.Length; i++)
            {
                sum += x[i] * x[i + lag];
            }
            scores[lag] = sum / (x.Length - lag);
        }
        var best = scores.Max();
        var first = Enumerable.Range(shortest, longest - shortest + 1)
            .First(l => scores[l] >= 0.9 * best && scores[l] >= scores[l - 1] && scores[l] >= scores[l + 1 <= longest ? l + 1 : l]);
        // A parabola through the peak and its neighbours places it between samples.
        double a = scores[first - 1], b = scores[first], c = scores[Math.Min(first + 1, longest)];
        var denominator = a - 2 * b + c;
        return first + (denominator == 0 ? 0 : 0.5 * (a - c) / denominator);
    }

    static double Energy(short[] mono, int from, int to) => mono[from..to].Sum(s => (double)s * s);

    [Fact]
    public void EverySoundEffectRendersShortDistinctAndUnderFullScale()
    {
        var rendered = SoundEffects.Names.ToDictionary(n => n, SoundEffects.Render);

        Assert.Superset(new HashSet<string>(rendered.Keys),
            new HashSet<string>
            {
                "Splash-Intro", "Confirm-Menu", "Cancel-Menu", "Intro1", "Intro2", "Intro3", "IntroGo", "Pixel-Text", "Miss-Note",
            });
        foreach (var (name, pcm) in rendered)
        {
            Assert.True(pcm.Length > 0 && pcm.Length % 2 == 0, name);
            Assert.InRange(MusicFixtures.PeakOf(pcm), 0.05, PeakLimit);
            Assert.Equal(pcm, SoundEffects.Render(name));
        }
        Assert.Equal(rendered.Count, rendered.Values.Select(p => string.Join(",", p.Take(4000))).Distinct().Count());
        // The typing blip plays once a character, so it must be over well before the next one.
        Assert.True(rendered["Pixel-Text"].Length / 2 < TrackRenderer.SampleRate / 10);
        // A miss may come on every beat of a fast song: its sound is over within a fifth of a second.
        Assert.True(rendered["Miss-Note"].Length / 2 < TrackRenderer.SampleRate / 5);
        Assert.Throws<KeyNotFoundException>(() => SoundEffects.Render("confirm-menu"));
    }
}
