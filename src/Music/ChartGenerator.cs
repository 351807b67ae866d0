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

    public static Chart Generate(SongPlan plan, Difficulty difficulty)
    {
        var hard = Place(plan, plan.Vocals, holds: true);
        var chosen = difficulty switch
        {
            Difficulty.Hard => hard,
            Difficulty.Normal => Place(plan, Thin(plan.Vocals, minGap: 4, keepBeats: true), holds: true),
            _ => Easy(plan, hard.Count),
        };
        int barSteps = plan.Score.StepsPerBar;
        var sections = plan.BarSingers
            .Select((singer, bar) => new ChartSection(singer == Singer.Player,
                chosen.Where(p => p.Note.Step / barSteps == bar).Select(p => p.Chart).ToArray()))
            .ToArray();
        return new Chart(plan.Score.Name, difficulty, plan.Score.Tempo, barSteps, sections);
    }

    /// <summary>
    /// The loosest of three ever stricter selections that keeps easy at half of hard or less:
    /// beats, then half bars, then downbeats alone.
    /// </summary>
    private static List<(SungNote Note, ChartNote Chart)> Easy(SongPlan plan, int hardCount)
    {
        int barSteps = plan.Score.StepsPerBar;
        List<(SungNote, ChartNote)> placed = [];
        foreach (int grid in new[] { 4, barSteps / 2, barSteps })
        {
            var strong = plan.Vocals.Where(n => n.Step % grid == 0);
            placed = Place(plan, Thin(strong, minGap: Math.Max(grid, 8), keepBeats: false), holds: false);
            if (placed.Count * 2 <= hardCount)
            {
                break;
            }
        }
        return placed;
    }

    /// <summary>Drops a note that comes less than <paramref name="minGap"/> steps after the singer's last kept one, unless beats are kept and it falls on one.</summary>
    private static List<SungNote> Thin(IEnumerable<SungNote> notes, int minGap, bool keepBeats)
    {
        var kept = new List<SungNote>();
        foreach (var n in notes)
        {
            bool crowded = kept.Count > 0 && kept[^1].Singer == n.Singer && n.Step - kept[^1].Step < minGap;
            if (!crowded || (keepBeats && n.Step % 4 == 0))
            {
                kept.Add(n);
            }
        }
        return kept;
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
            double time = note.Step * stepMs;
            if (note.Singer == Singer.Player && time < PlayerLeadInMs)
            {
                continue;
            }
            double length = note.Length * stepMs;
            double hold = holds && note.Length >= 4 && length >= MinHoldNoteMs ? Math.Round(length - stepMs, 2) : 0;
            var free = laneFree[note.Singer];
            int lane = NearestFree(free, preferred, time);
            if (lane < 0)
            {
                continue;
            }
            free[lane] = Math.Round(time, 2) + hold + MinLaneGapMs;
            placed.Add((note, new ChartNote(Math.Round(time, 2), lane, hold)));
        }
        return placed;
    }

    private static int NearestFree(double[] free, int preferred, double time)
    {
        for (int distance = 0; distance < Lanes; distance++)
        {
            foreach (int lane in new[] { preferred + distance, preferred - distance })
            {
                if (lane is >= 0 and < Lanes && free[lane] <= Math.Round(time, 2))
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
