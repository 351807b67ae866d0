namespace TugOfTunes.Music;

/// <summary>
/// Turns a song's sung lines into charts: every note sits on a sung onset, the lane follows the pitch, and
/// the easier charts keep the metrically stronger onsets.
/// </summary>
public static class ChartGenerator
{
    /// <summary>The judgement needs this much time between two notes of one lane and side, counted from a hold's end.</summary>
    public const double MinLaneGapMs = 400;

    /// <summary>A player arrow rises for 1.6 s before its time, so none may come earlier than that.</summary>
    public const double PlayerLeadInMs = 1600;

    private const int Lanes = 4;

    /// <summary>Sung notes at least this long (and a beat or more) become holds on normal and hard.</summary>
    private const double MinHoldNoteMs = 450;

    // Shares of hard's notes that the easier charts keep, strongest first.
    private const int NormalPercent = 75;
    private const int EasyPercent = 45;

    public static Chart Generate(SongPlan plan, Difficulty difficulty)
    {
        var hard = Place(plan, plan.Vocals, holds: true);
        var chosen = difficulty switch
        {
            Difficulty.Hard => hard,
            Difficulty.Normal => Place(plan, Strongest(plan, hard.Count * NormalPercent / 100), holds: true),
            _ => Place(plan, Strongest(plan, hard.Count * EasyPercent / 100), holds: false),
        };
        int barSteps = plan.Score.StepsPerBar;
        var sections = plan.BarSingers
            .Select((singer, bar) => new ChartSection(singer == Singer.Player,
                chosen.Where(p => p.Note.Step / barSteps == bar).Select(p => p.Chart).ToArray()))
            .ToArray();
        return new Chart(plan.Score.Name, difficulty, plan.Score.Tempo, barSteps, sections);
    }

    /// <summary>
    /// The <paramref name="count"/> metrically strongest sung notes, in time order. Ties are cut at evenly
    /// spread places rather than by time, so the end of a song is thinned as much as its start.
    /// </summary>
    private static List<SungNote> Strongest(SongPlan plan, int count) =>
        plan.Vocals
            .Select((note, index) => (note, index))
            .OrderByDescending(n => Strength(plan, n.note))
            .ThenBy(n => n.index * 0.6180339887 % 1.0)
            .Take(count)
            .Select(n => n.note)
            .OrderBy(n => n.Step)
            .ToList();

    /// <summary>Downbeat 4, half bar 3, beat 2, eighth 1, anything else 0; a held note counts one more.</summary>
    private static int Strength(SongPlan plan, SungNote note)
    {
        int inBar = note.Step % plan.Score.StepsPerBar;
        int metre = inBar == 0 ? 4 : inBar * 2 == plan.Score.StepsPerBar ? 3 : inBar % 4 == 0 ? 2 : inBar % 2 == 0 ? 1 : 0;
        return metre + (note.Length >= 8 ? 1 : 0);
    }

    private static List<(SungNote Note, ChartNote Chart)> Place(SongPlan plan, IReadOnlyList<SungNote> notes, bool holds)
    {
        var placed = new List<(SungNote, ChartNote)>();
        var laneFree = new Dictionary<Singer, double[]>
        {
            [Singer.Player] = [double.MinValue, double.MinValue, double.MinValue, double.MinValue],
            [Singer.Opponent] = [double.MinValue, double.MinValue, double.MinValue, double.MinValue],
        };
        double stepMs = plan.StepSeconds * 1000;
        foreach (var (note, preferred) in Contour(notes))
        {
            double time = Math.Round(note.Step * stepMs);
            if (note.Singer == Singer.Player && time < PlayerLeadInMs)
            {
                continue;
            }
            double length = note.Length * stepMs;
            double hold = holds && note.Length >= 4 && length >= MinHoldNoteMs ? Math.Round(length - stepMs) : 0;
            var free = laneFree[note.Singer];
            int lane = NearestFree(free, preferred, time);
            if (lane < 0)
            {
                continue;
            }
            free[lane] = time + hold + MinLaneGapMs;
            placed.Add((note, new ChartNote(time, lane, hold)));
        }
        return placed;
    }

    private static int NearestFree(double[] free, int preferred, double time)
    {
        for (int distance = 0; distance < Lanes; distance++)
        {
            foreach (int lane in new[] { preferred + distance, preferred - distance })
            {
                if (lane is >= 0 and < Lanes && free[lane] <= time)
                {
                    return lane;
                }
            }
        }
        return -1;
    }

    /// <summary>
    /// Each run of one singer spreads its own pitch range over the four lanes, low notes to the left and high
    /// notes to the right, so the arrows rise and fall with the tune.
    /// </summary>
    private static IEnumerable<(SungNote Note, int Lane)> Contour(IReadOnlyList<SungNote> notes)
    {
        int start = 0;
        while (start < notes.Count)
        {
            int end = start;
            while (end < notes.Count && notes[end].Singer == notes[start].Singer)
            {
                end++;
            }
            int low = int.MaxValue;
            int high = int.MinValue;
            for (int i = start; i < end; i++)
            {
                low = Math.Min(low, notes[i].Midi);
                high = Math.Max(high, notes[i].Midi);
            }
            for (int i = start; i < end; i++)
            {
                int lane = high == low ? 1 : (notes[i].Midi - low) * Lanes / (high - low + 1);
                yield return (notes[i], lane);
            }
            start = end;
        }
    }
}
