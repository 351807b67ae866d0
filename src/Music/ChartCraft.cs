namespace TugOfTunes.Music;

/// <summary>
/// The patterns of one chart's player notes, and how its song builds over both sides' notes.
/// </summary>
/// <param name="NotesPerBeat">The player's notes a beat over the bars the player sings.</param>
/// <param name="BarRhythms">Different rhythms (onset places in the bar) among the player's bars.</param>
/// <param name="Climax">The busiest eight bars in the song's last third against the average bar, both sides' notes.</param>
/// <param name="ClimaxIsPeak">No eight bars before the last third are busier than the climax.</param>
/// <param name="Chords">Moments where the player has two notes or more.</param>
/// <param name="OffBeatChords">Of those, the ones that are not on a bar's first step.</param>
/// <param name="TripleChords">Moments with three notes or more.</param>
/// <param name="LongestStream">The most player notes in a row a sixteenth apart (a chord counts once).</param>
/// <param name="JackNotes">Player notes that repeat the lane of the note just before them, within two beats.</param>
/// <param name="Holds">The player's holds.</param>
/// <param name="HoldsWithTaps">Holds with another note starting while they are held.</param>
/// <param name="PlayerNotes">The player's notes.</param>
public readonly record struct ChartCraft(
    double NotesPerBeat, int BarRhythms, double Climax, bool ClimaxIsPeak, int Chords, int OffBeatChords, int TripleChords,
    int LongestStream, int JackNotes, int Holds, int HoldsWithTaps, int PlayerNotes)
{
    const int ClimaxBars = 8;

    public double JackShare => PlayerNotes == 0 ? 0 : (double)JackNotes / PlayerNotes;

    /// <summary>The patterns of <paramref name="chart"/>, whose bars are those of <paramref name="plan"/>.</summary>
    public static ChartCraft Of(Root chart, SongPlan plan)
    {
        var stepMs = plan.StepSeconds * 1000;
        var barMs = plan.Score.StepsPerBar * stepMs;
        var sections = chart.song?.notes ?? [];
        var notes = PlayerNote.Of(chart);
        var moments = notes.GroupBy(n => n.TimeMs).ToList();
        var playerBars = plan.BarSingers.Count(s => s == Singer.Player);

        var rhythms = moments.GroupBy(m => (int)(m.Key / barMs))
            .Select(bar => string.Join(' ', bar.Select(m => Math.Round((m.Key - bar.Key * barMs) / stepMs * 3))))
            .Distinct().Count();

        var chords = moments.Where(m => m.Count() > 1).ToList();
        var offBeat = chords.Count(m => Math.Abs(m.Key / barMs - Math.Round(m.Key / barMs)) * plan.Score.StepsPerBar > 0.1);

        int longest = 0, run = 0;
        for (var i = 0; i < moments.Count; i++)
        {
            run = i > 0 && Math.Abs(moments[i].Key - moments[i - 1].Key - stepMs) < 2 ? run + 1 : 1;
            longest = Math.Max(longest, run);
        }

        // A jack is the same key again with nothing between: a single note in the lane of the single note before it.
        var jacks = moments.Zip(moments.Skip(1)).Count(p => p.First.Count() == 1 && p.Second.Count() == 1 &&
            p.First.First().Lane == p.Second.First().Lane && p.Second.Key - p.First.Key <= 2 * 4 * stepMs);
        var holds = notes.Where(n => n.HoldMs > 0).ToList();
        var tapped = holds.Count(h => notes.Any(n => n.TimeMs > h.TimeMs && n.TimeMs < h.TimeMs + h.HoldMs));

        var perBar = sections.Select(s => (double)(s.sectionNotes?.Count ?? 0)).ToList();
        var sung = plan.BarSingers.Count(s => s != Singer.None);
        var average = sung == 0 ? 0 : perBar.Sum() / sung;
        var windows = Enumerable.Range(0, Math.Max(0, perBar.Count - ClimaxBars + 1))
            .Select(start => (Start: start, Notes: perBar.Skip(start).Take(ClimaxBars).Sum() / ClimaxBars)).ToList();
        var lastThird = perBar.Count * 2 / 3;
        var climax = windows.Where(w => w.Start + ClimaxBars > lastThird).Select(w => w.Notes).DefaultIfEmpty(0).Max();
        var before = windows.Where(w => w.Start + ClimaxBars <= lastThird).Select(w => w.Notes).DefaultIfEmpty(0).Max();

        return new ChartCraft(
            playerBars == 0 ? 0 : (double)notes.Count / (playerBars * plan.Score.BeatsPerBar),
            rhythms,
            average == 0 ? 0 : climax / average,
            climax >= before,
            chords.Count,
            offBeat,
            moments.Count(m => m.Count() > 2),
            longest,
            jacks,
            holds.Count,
            tapped,
            notes.Count);
    }

    /// <summary>Each hard chart's player bars show at least this many rhythms.</summary>
    public const int MinBarRhythms = 12;

    /// <summary>From week 5 each hard chart has a stream of this many sixteenths.</summary>
    public const int MinStream = 12;

    public const int FirstRunWeek = 3;
    public const int FirstStreamWeek = 5;
    public const int FirstTripleWeek = 6;

    /// <summary>Three-note chords stay rare: at most this share of the player's notes.</summary>
    public const double MaxTripleShare = 0.02;

    /// <summary>The climax's eight bars are at least this much busier than the song's average bar.</summary>
    public const double MinClimax = 1.2;

    /// <summary>At least this share of a hard chart's chords falls off the bar's first step.</summary>
    public const double MinOffBeatShare = 0.4;

    /// <summary>Every target a chart of <paramref name="week"/> at <paramref name="difficulty"/> misses.</summary>
    public static IReadOnlyList<string> Misses(int week, Difficulty difficulty, ChartCraft chart, ChartCraft hard)
    {
        var misses = new List<string>();
        void Need(bool met, string miss)
        {
            if (!met)
            {
                misses.Add(miss);
            }
        }
        if (difficulty == Difficulty.Hard)
        {
            Need(chart.BarRhythms >= MinBarRhythms, $"{chart.BarRhythms} bar rhythms, under {MinBarRhythms}");
            Need(chart.Climax >= MinClimax && chart.ClimaxIsPeak, $"climax {chart.Climax:F2}x the average bar" +
                (chart.ClimaxIsPeak ? "" : ", and busier bars before it"));
            Need(week < FirstRunWeek || chart.LongestStream >= 4, $"no sixteenth run (longest {chart.LongestStream})");
            Need(week < FirstStreamWeek || chart.LongestStream >= MinStream, $"longest stream {chart.LongestStream}, under {MinStream}");
            Need(week < ChartGenerator.FirstJackWeek || chart.JackNotes > 0, "no jack");
            Need(week < ChartGenerator.FirstJumpWeek || chart.HoldsWithTaps > 0, "no tap under a hold");
            Need(week < ChartGenerator.FirstJumpWeek || chart.OffBeatChords >= MinOffBeatShare * chart.Chords,
                $"{chart.OffBeatChords} of {chart.Chords} chords off the downbeat, under {MinOffBeatShare:P0}");
            Need(week < FirstTripleWeek ? chart.TripleChords == 0 : chart.TripleChords > 0, $"{chart.TripleChords} three-note chords");
            Need(chart.TripleChords <= MaxTripleShare * chart.PlayerNotes, $"{chart.TripleChords} three-note chords, not rare");
        }
        else if (difficulty == Difficulty.Normal)
        {
            Need(chart.Chords * hard.PlayerNotes <= hard.Chords * chart.PlayerNotes, "jumpier than hard");
        }
        else
        {
            Need(chart.Chords == 0 && chart.HoldsWithTaps == 0, "chords or taps under holds on easy");
        }
        return misses;
    }
}
