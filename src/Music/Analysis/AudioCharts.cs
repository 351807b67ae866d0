namespace TugOfTunes.Music.Analysis;

/// <summary>
/// Charts from what <see cref="AudioAnalyser"/> heard, by the same rules as the built-in charts: the heard
/// onsets that sit on the sixteenth grid become a score's sung notes (brightness standing in for pitch, so a
/// brighter sound steps right), bar by bar, and <see cref="ChartGenerator"/> places and thins them exactly as
/// it does a written song's. The bars go to the two sides in turns that follow the phrases: every four bars,
/// every two where the song is loud, starting where the loudness changes most often.
/// </summary>
public static class AudioCharts
{
    /// <summary>How far from a sixteenth of the grid an onset may sit and still be one of its notes.</summary>
    public const double SnapSeconds = 0.03;

    /// <summary>Bars this far under the loudest bar are rests for both sides.</summary>
    const double QuietBarDb = 30;

    /// <summary>A bar this far over the song's median loudness is a loud one: busier, with shorter turns.</summary>
    const double LoudBarDb = 2;

    /// <summary>A note is held when the sound, three quarters of the way to the next note, keeps this share of its start.</summary>
    const double SustainShare = 0.6;

    public sealed record Result(double Tempo, double FirstDownbeatSeconds, IReadOnlyDictionary<Difficulty, Root> Charts);

    public static Result Make(AudioAnalysis heard, string name)
    {
        var week = Palette.All.LastOrDefault(p => p.MinTempo <= heard.Tempo)?.Week ?? 0;
        var palette = Palette.All[week];
        var stepSeconds = heard.BeatSeconds / 4;
        var barSteps = heard.BeatsPerBar * 4;
        var singers = Turns(heard);
        var candidates = OnGrid(heard, stepSeconds);
        var sections = new List<Section>();
        var strongAccent = Quantile(candidates.Values.Select(c => c.Strength), 0.75);
        var medianDb = Quantile(heard.Bars.Select(b => b.LoudnessDb), 0.5);
        for (var bar = 0; bar < heard.Bars.Count; bar++)
        {
            var loud = heard.Bars[bar].LoudnessDb > medianDb + LoudBarDb;
            var quota = (int)Math.Round(DifficultyTargets.HardRate(week) * 1.1 * stepSeconds * barSteps * (loud ? 1.15 : 1));
            var inBar = singers[bar] == Singer.None ? [] : Enumerable.Range(bar * barSteps, barSteps)
                .Where(candidates.ContainsKey)
                .OrderByDescending(s => candidates[s].Strength * (1 + Metric(s % barSteps, barSteps) * 0.15))
                .Take(quota)
                .Order()
                .ToList();
            var notes = new List<PhraseNote>();
            for (var i = 0; i < inBar.Count; i++)
            {
                var step = inBar[i];
                var gap = (i + 1 < inBar.Count ? inBar[i + 1] : (bar + 1) * barSteps) - step;
                var start = heard.LoudnessAt(step * stepSeconds + heard.FirstDownbeatSeconds + 0.05);
                var later = heard.LoudnessAt((step + 0.75 * gap) * stepSeconds + heard.FirstDownbeatSeconds);
                var length = later >= SustainShare * start ? gap : Math.Min(gap, 2);
                notes.Add(new PhraseNote(step - bar * barSteps, length, 1, (int)Math.Round(candidates[step].Brightness)));
            }
            var accents = inBar.Where(s => s % barSteps == 0 && candidates[s].Strength >= strongAccent)
                .Select(s => new DrumHit(Drum.Kick, 0, true)).ToList();
            sections.Add(new Section($"bar{bar}", singers[bar], 1, null, new DrumPattern("heard", accents, barSteps), null,
                [new MelodyRef(new Phrase("heard", notes, barSteps), 0)]));
        }
        // The written score's tempo is a whole number a little faster than the heard one, so that every gap the
        // generator keeps on its grid is at least as long once stretched back onto the heard grid.
        var writtenTempo = (int)Math.Ceiling(heard.Tempo) + 1;
        var score = new Score(name, palette, writtenTempo, 0, Scale.Get("major"), heard.BeatsPerBar, Comp.Pad, Wave.Saw,
            Wave.Saw, sections);
        var plan = SongPlan.Build(score);
        var charts = SongCharts.Difficulties.ToDictionary(d => d,
            d => OntoHeardGrid(ChartGenerator.Generate(plan, d), plan.StepSeconds, stepSeconds, heard));
        return new Result(heard.Tempo, heard.FirstDownbeatSeconds, charts);
    }

    static Root OntoHeardGrid(Root chart, double writtenStep, double heardStep, AudioAnalysis heard)
    {
        var bpm = (int)Math.Round(heard.Tempo);
        chart.bpm = bpm;
        chart.song!.bpm = bpm;
        chart.song.needsVoices = false;
        foreach (var section in chart.song.notes!)
        {
            section.bpm = bpm;
            foreach (var entry in section.sectionNotes!)
            {
                var step = Math.Round(entry[0] / 1000 / writtenStep);
                entry[0] = (float)Math.Round((heard.FirstDownbeatSeconds + step * heardStep) * 1000);
                entry[2] = (float)Math.Round(entry[2] * heardStep / writtenStep);
            }
        }
        return chart;
    }

    /// <summary>The strongest heard onset of each sixteenth it sits close to, by step from the first downbeat.</summary>
    static Dictionary<int, HeardOnset> OnGrid(AudioAnalysis heard, double stepSeconds)
    {
        var steps = new Dictionary<int, HeardOnset>();
        foreach (var onset in heard.Onsets)
        {
            var step = (int)Math.Round((onset.Seconds - heard.FirstDownbeatSeconds) / stepSeconds);
            var off = Math.Abs(onset.Seconds - (heard.FirstDownbeatSeconds + step * stepSeconds));
            if (step >= 0 && off <= SnapSeconds && (!steps.TryGetValue(step, out var had) || had.Strength < onset.Strength))
            {
                steps[step] = onset;
            }
        }
        return steps;
    }

    /// <summary>Downbeat 3, half bar 2, beat 1, anything else 0.</summary>
    static int Metric(int inBar, int barSteps) =>
        inBar == 0 ? 3 : inBar * 2 == barSteps ? 2 : inBar % 4 == 0 ? 1 : 0;

    /// <summary>Who has each bar: rests where the song is near silent, else turns of four bars (two where it is loud).</summary>
    static Singer[] Turns(AudioAnalysis heard)
    {
        var bars = heard.Bars;
        var singers = new Singer[bars.Count];
        if (bars.Count == 0)
        {
            return singers;
        }
        var loudest = bars.Max(b => b.LoudnessDb);
        var median = Quantile(bars.Select(b => b.LoudnessDb), 0.5);
        // Phrases start where the loudness changes, so the turns line up with the song's own four-bar grid.
        var offset = Enumerable.Range(0, 4).MaxBy(o => Enumerable.Range(1, bars.Count - 1)
            .Count(b => (b - o) % 4 == 0 && Math.Abs(bars[b].LoudnessDb - bars[b - 1].LoudnessDb) > 3));
        var side = Singer.Player;
        var started = false;
        for (var b = 0; b < bars.Count; b++)
        {
            if (bars[b].LoudnessDb < loudest - QuietBarDb)
            {
                singers[b] = Singer.None;
                continue;
            }
            var loud = bars[b].LoudnessDb > median + LoudBarDb;
            var phrase = ((b - offset) % 4 + 4) % 4;
            if (!started || phrase == 0 || loud && phrase == 2)
            {
                side = side == Singer.Player ? Singer.Opponent : Singer.Player;
                started = true;
            }
            singers[b] = side;
        }
        return singers;
    }

    static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[(int)Math.Min(sorted.Length - 1, q * sorted.Length)];
    }
}
