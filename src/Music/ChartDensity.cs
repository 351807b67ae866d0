namespace TugOfTunes.Music;

/// <summary>
/// How busy a chart is. Rates are notes a second over the bars one side sings; a jump counts as its two notes.
/// </summary>
/// <param name="PlayerRate">The player's notes a second over the bars the player sings.</param>
/// <param name="OpponentRate">The opponent's notes a second over the bars the opponent sings.</param>
/// <param name="PlayerPeakRate">The player's busiest four seconds.</param>
/// <param name="PlayerNotes">The player's notes.</param>
/// <param name="JumpShare">The player's jumps (moments with two notes) against the player's notes.</param>
/// <param name="HoldShare">The player's holds against the player's notes.</param>
public readonly record struct ChartDensity(
    double PlayerRate, double OpponentRate, double PlayerPeakRate, int PlayerNotes, double JumpShare, double HoldShare)
{
    const double PeakWindowSeconds = 4;

    /// <summary>The density of <paramref name="chart"/>, whose bars are those of <paramref name="plan"/>.</summary>
    public static ChartDensity Of(Root chart, SongPlan plan)
    {
        var barSeconds = plan.Score.StepsPerBar * 15.0 / plan.Score.Tempo;
        var sections = chart.song?.notes ?? [];
        var player = sections.Where((_, bar) => plan.BarSingers[bar] == Singer.Player).ToList();
        var opponent = sections.Where((_, bar) => plan.BarSingers[bar] == Singer.Opponent).ToList();
        var notes = player.SelectMany(Entries).Select(e => (TimeMs: e[0], HoldMs: e[2])).OrderBy(n => n.TimeMs).ToList();
        var peak = 0;
        for (int first = 0, last = 0; first < notes.Count; first++)
        {
            while (last < notes.Count && notes[last].TimeMs < notes[first].TimeMs + PeakWindowSeconds * 1000)
            {
                last++;
            }
            peak = Math.Max(peak, last - first);
        }
        var jumps = notes.GroupBy(n => n.TimeMs).Count(g => g.Count() > 1);
        return new ChartDensity(
            Rate(notes.Count, player.Count * barSeconds),
            Rate(opponent.Sum(s => Entries(s).Count), opponent.Count * barSeconds),
            peak / PeakWindowSeconds,
            notes.Count,
            notes.Count == 0 ? 0 : (double)jumps / notes.Count,
            notes.Count == 0 ? 0 : (double)notes.Count(n => n.HoldMs > 0) / notes.Count);
    }

    static List<float[]> Entries(Note section) => section.sectionNotes ?? [];

    static double Rate(int notes, double seconds) => seconds > 0 ? notes / seconds : 0;
}

/// <summary>What each difficulty of each week must offer; <see cref="Misses"/> names every target a chart falls short of.</summary>
public static class DifficultyTargets
{
    /// <summary>Hard's player rate in the first week; it rises by the same step each week to <see cref="LastWeekHardRate"/>.</summary>
    public const double FirstWeekHardRate = 2.0;
    public const double LastWeekHardRate = 4.5;
    public const int LastWeek = 8;

    /// <summary>The busiest four seconds may reach about twice a chart's average, no more.</summary>
    public const double MaxPeakOverAverage = 2.25;

    public const double MinJumpShare = 0.05;

    /// <summary>Each side is about as busy as the other: their rates differ by at most this factor.</summary>
    public const double MaxSideRatio = 1.35;

    public static double HardRate(int week) => FirstWeekHardRate + (LastWeekHardRate - FirstWeekHardRate) * week / LastWeek;

    /// <summary>The share of hard's player notes the difficulty keeps, low and high.</summary>
    public static (double Low, double High) ShareOfHard(Difficulty difficulty) => difficulty switch
    {
        Difficulty.Easy => (0.3, 0.4),
        Difficulty.Normal => (0.6, 0.7),
        _ => (1, 1),
    };

    public static IReadOnlyList<string> Misses(int week, ChartDensity chart, ChartDensity hard, Difficulty difficulty)
    {
        var misses = new List<string>();
        if (difficulty == Difficulty.Hard)
        {
            if (chart.PlayerRate < HardRate(week))
            {
                misses.Add($"{chart.PlayerRate:F2} notes/s, under {HardRate(week):F2}");
            }
            if (week >= ChartGenerator.FirstJumpWeek && chart.JumpShare < MinJumpShare)
            {
                misses.Add($"jumps {chart.JumpShare:P1}, under {MinJumpShare:P0}");
            }
        }
        else
        {
            var (low, high) = ShareOfHard(difficulty);
            var share = hard.PlayerNotes == 0 ? 0 : (double)chart.PlayerNotes / hard.PlayerNotes;
            if (share < low || share > high)
            {
                misses.Add($"{share:P0} of hard's notes, outside {low:P0}-{high:P0}");
            }
        }
        if (difficulty == Difficulty.Easy && chart.JumpShare > 0)
        {
            misses.Add("jumps on easy");
        }
        if (chart.PlayerPeakRate > MaxPeakOverAverage * chart.PlayerRate)
        {
            misses.Add($"peak {chart.PlayerPeakRate:F2} notes/s, over {MaxPeakOverAverage} times the average");
        }
        var sides = Math.Max(chart.PlayerRate, chart.OpponentRate) / Math.Max(1e-9, Math.Min(chart.PlayerRate, chart.OpponentRate));
        if (sides > MaxSideRatio)
        {
            misses.Add($"opponent {chart.OpponentRate:F2} against player {chart.PlayerRate:F2} notes/s");
        }
        return misses;
    }
}
