namespace TugOfTunes.Music;

/// <summary>
/// One number for how hard a chart is to play, from its player notes alone (the formula is in src/Music/README.md):
/// a strain that every note adds to and that fades by half in about 1.4 s, so it follows the notes a second of the
/// last few seconds, with more for the patterns that ask more of the hands.
/// </summary>
public static class ChartDifficulty
{
    const double FadeSeconds = 2.0;
    const double JackWeight = 0.5;
    const double JackMs = 500;
    const double TapUnderHoldWeight = 0.5;
    const double ChordWeight = 0.25;
    const double Scale = 0.4;

    /// <summary>The difficulty of <paramref name="chart"/>, 0 for a chart with no player notes; one decimal.</summary>
    public static double Of(Root chart)
    {
        var notes = PlayerNote.Of(chart);
        if (notes.Count == 0)
        {
            return 0;
        }
        var previousLanes = new List<int>();
        var holdEnd = double.MinValue;
        var strains = new List<double>();
        double strain = 0, last = notes[0].TimeMs;
        foreach (var moment in notes.GroupBy(n => n.TimeMs))
        {
            var time = moment.Key;
            var gap = time - last;
            strain *= Math.Exp(-gap / 1000 / FadeSeconds);
            last = time;
            var weight = 0.0;
            var recent = gap < JackMs;
            foreach (var n in moment)
            {
                weight += 1;
                if (recent && previousLanes.Contains(n.Lane))
                {
                    weight += JackWeight;
                }
                if (time < holdEnd)
                {
                    weight += TapUnderHoldWeight;
                }
            }
            previousLanes = moment.Select(n => n.Lane).ToList();
            weight += ChordWeight * (moment.Count() - 1);
            holdEnd = Math.Max(holdEnd, moment.Max(n => n.TimeMs + n.HoldMs));
            strain += weight;
            strains.Add(strain);
        }
        strains.Sort();
        var peak = strains[(int)(strains.Count * 0.9)];
        return Math.Round(Scale * (strains.Average() + peak), 1);
    }
}

/// <summary>A player note of a chart: its time and hold in milliseconds and its lane.</summary>
public readonly record struct PlayerNote(double TimeMs, int Lane, double HoldMs)
{
    /// <summary>The notes of the sections the player sings, in time order.</summary>
    public static List<PlayerNote> Of(Root chart) =>
        (chart.song?.notes ?? []).Where(s => s.mustHitSection)
            .SelectMany(s => s.sectionNotes ?? [])
            .Where(e => e.Length >= 2)
            .Select(e => new PlayerNote(e[0], (int)e[1], e.Length > 2 ? e[2] : 0))
            .OrderBy(n => n.TimeMs).ThenBy(n => n.Lane)
            .ToList();
}
