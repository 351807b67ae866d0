using TugOfTunes.Game.Play;
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public sealed class PracticeRenderTests
{
    /// <summary>One sung note held two bars over nothing else, at 120 beats a minute.</summary>
    const string HeldNote = """
        song held
        style harbor
        tempo 120
        key A
        phrase long: 1:32
        section hold: sing opponent melody long
        arrange hold
        """;

    /// <summary>A score whose sections name none a chorus: "call" comes back most; "a" and "b" come back as often, b busier.</summary>
    const string Sections = """
        song sections
        style harbor
        tempo 100
        key C
        phrase slow: 1:16
        phrase busy: 1:2 2 3 4 5 6 7 8
        section intro: bars 2
        section call: sing opponent melody slow
        section a: sing player melody slow
        section b: sing player melody busy
        arrange intro call a b call a b call
        """;

    [Theory]
    [InlineData(0.75)]
    [InlineData(0.5)]
    [InlineData(1.25)]
    public void ARateChangesTheTempoButNotThePitch(double rate)
    {
        var score = ScoreParser.Parse(HeldNote);
        var written = new TrackRenderer(SongPlan.Build(score), Track.Voices);
        var played = new TrackRenderer(SongPlan.Build(score, rate), Track.Voices);

        // The held note lasts 4 s as written and 4 / rate s at the rate; its middle second is compared.
        var peak = PeakHz(written.RenderAll(), 1.5);
        var peakAtRate = PeakHz(played.RenderAll(), 1.5 / rate);
        Assert.True(Math.Abs(peakAtRate / peak - 1) < 0.01, $"{peakAtRate} Hz at {rate}x, {peak} Hz as written");
        Assert.InRange(peak, 108, 112);
        Assert.InRange(played.LengthSeconds - written.LengthSeconds, 4 / rate - 4 - 0.3, 4 / rate - 4 + 0.3);
    }

    /// <summary>The strongest frequency from 60 to 300 Hz (the low voice's fundamental; its vowel's formants lie above)
    /// over one second of the left channel from AT seconds.</summary>
    static double PeakHz(short[] pcm, double at)
    {
        var start = (int)(at * TrackRenderer.SampleRate);
        var n = TrackRenderer.SampleRate;
        var window = new double[n];
        for (var i = 0; i < n; i++) window[i] = pcm[(start + i) * 2] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        var (best, bestPower) = (0.0, 0.0);
        for (var hz = 60.0; hz <= 300; hz += 0.1)
        {
            // Goertzel: the power of one frequency.
            var k = 2 * Math.Cos(2 * Math.PI * hz / TrackRenderer.SampleRate);
            double s1 = 0, s2 = 0;
            foreach (var x in window) (s1, s2) = (x + k * s1 - s2, s1);
            var power = s1 * s1 + s2 * s2 - k * s1 * s2;
            if (power > bestPower) (best, bestPower) = (hz, power);
        }
        return best;
    }

    [Fact]
    public void APartOfATrackIsItsFramesFromWhereItStarts()
    {
        var plan = SongPlan.Build(MusicFixtures.Short);
        var whole = new TrackRenderer(plan, Track.Instrumental);
        var from = TrackRenderer.SampleRate * 3;
        var part = new TrackRenderer(plan, Track.Instrumental, from, from + TrackRenderer.SampleRate);
        var tail = new TrackRenderer(plan, Track.Instrumental, from);

        Assert.Equal(TrackRenderer.SampleRate, part.LengthFrames);
        Assert.Equal(whole.LengthFrames - from, tail.LengthFrames);
        var all = whole.RenderAll();
        var cut = part.RenderAll();
        // The compressor starts afresh at the cut: the sound is the same, its level settles within a few milliseconds.
        var settled = TrackRenderer.SampleRate / 10 * 2;
        var correlation = Correlation(all.AsSpan(from * 2 + settled, cut.Length - settled), cut.AsSpan(settled));
        Assert.True(correlation > 0.98, $"correlation {correlation:0.000}");
    }

    static double Correlation(ReadOnlySpan<short> a, ReadOnlySpan<short> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++) (ab, aa, bb) = (ab + a[i] * (double)b[i], aa + a[i] * (double)a[i], bb + b[i] * (double)b[i]);
        return ab / Math.Sqrt(aa * bb);
    }

    [Fact]
    public void SectionsAreLaidOutInBarsAndTheChorusIsTheSungSectionThatComesBackMost()
    {
        var sections = ScoreSections.Of(ScoreParser.Parse(Sections));

        Assert.Equal(["intro", "call", "a", "b", "call", "a", "b", "call"], sections.Select(s => s.Name));
        Assert.Equal([0, 2, 3, 4, 5, 6, 7, 8], sections.Select(s => s.FirstBar));
        Assert.Equal(9, sections[^1].EndBar);
        Assert.Equal(1, ScoreSections.Chorus(sections));
    }

    [Theory]
    [InlineData("intro call a b a b", 3)] // a and b come back as often: the busier one
    [InlineData("intro a chorus-two b chorus-two", 2)] // a name says so
    [InlineData("intro", 0)] // nothing sung: the start
    public void TheChorusIsNamedOrFound(string arrangement, int chorus)
    {
        var text = Sections.Replace("arrange intro call a b call a b call", "arrange " + arrangement)
            .Replace("section b:", "section chorus-two: sing player melody slow\nsection b:");
        Assert.Equal(chorus, ScoreSections.Chorus(ScoreSections.Of(ScoreParser.Parse(text))));
    }

    [Fact]
    public void APracticeChartKeepsItsSectionsEntriesStretchedByTheRateFromTheStartOfItsTracks()
    {
        var chart = new Root
        {
            song = new Song
            {
                bpm = 100,
                notes =
                [
                    new Note { mustHitSection = true, sectionNotes = [[900, 0, 0], [1000, 1, 0], [1500, 2, 400]] },
                    new Note { mustHitSection = false, sectionNotes = [[2000, 3, 0], [2999, 0, 0]] },
                    new Note { mustHitSection = true, sectionNotes = [[3000, 1, 0]] },
                ],
            },
        };

        // Seconds 1 to 3 of the song at half speed, on tracks that start 1.5 s into the slowed song.
        var slice = PracticeChart.Slice(chart, 1, 3, 0.5, 1.5);

        var entries = slice.song!.notes!.Select(n => (n.mustHitSection, n.sectionNotes!.Select(e => (e[0], e[1], e[2])).ToArray()));
        Assert.Equal(
        [
            (true, new[] { (500f, 1f, 0f), (1500f, 2f, 800f) }),
            (false, new[] { (2500f, 3f, 0f), (4498f, 0f, 0f) }),
        ], entries);
        Assert.Equal(50, slice.song.bpm);
        Assert.Equal(5, PracticeChart.Slice(chart, 1, null, 1, 0).song!.notes!.Sum(n => n.sectionNotes!.Count));
    }
}
