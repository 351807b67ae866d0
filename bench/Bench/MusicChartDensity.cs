using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// How busy every chart is over the player's own bars, week by week: notes a second on hard, normal and easy, and
/// the share of jumps on hard. Fails when a chart misses a target of its difficulty or a week's hard charts are
/// not busier on average than the week before.
/// </summary>
public sealed class MusicChartDensity : IMeasurement
{
    public string Name => "chart-density";

    public string Summary => "notes a second and jump share of every chart, week by week, against each difficulty's targets";

    public int Run(string[] args)
    {
        var misses = new List<string>();
        var weeks = new List<string>();
        double previousHard = 0;
        foreach (var week in SongCatalogue.Weeks)
        {
            var rates = SongCharts.Difficulties.ToDictionary(d => d, _ => new List<double>());
            var jumps = new List<double>();
            foreach (var song in week.Songs)
            {
                var plan = SongPlan.Build(SongCatalogue.LoadScore(MusicSongs.Assets, song));
                var density = SongCharts.Difficulties.ToDictionary(d => d, d => ChartDensity.Of(ChartGenerator.Generate(plan, d), plan));
                foreach (var (difficulty, d) in density)
                {
                    rates[difficulty].Add(d.PlayerRate);
                    var missed = DifficultyTargets.Misses(week.Week, d, density[Difficulty.Hard], difficulty);
                    misses.AddRange(missed.Select(m => $"{song} {Chart.DifficultyName(difficulty)}: {m}"));
                    Console.WriteLine($"{song} {Chart.DifficultyName(difficulty)}: {d.PlayerRate:F2} notes/s " +
                        $"(opponent {d.OpponentRate:F2}, busiest 4 s {d.PlayerPeakRate:F2}), {d.PlayerNotes} notes, " +
                        $"jumps {d.JumpShare:P1}, holds {d.HoldShare:P1}" +
                        (missed.Count == 0 ? "" : " MISS: " + string.Join("; ", missed)));
                }
                jumps.Add(density[Difficulty.Hard].JumpShare);
            }
            var hard = rates[Difficulty.Hard].Average();
            if (hard <= previousHard)
            {
                misses.Add($"week {week.Week}: hard {hard:F2} notes/s is not busier than the week before ({previousHard:F2})");
            }
            previousHard = hard;
            weeks.Add($"w{week.Week} {hard:F2}/{rates[Difficulty.Normal].Average():F2}/{rates[Difficulty.Easy].Average():F2} " +
                      $"jumps {jumps.Average():P0}");
        }
        foreach (var miss in misses)
        {
            Console.WriteLine("MISS " + miss);
        }
        Console.WriteLine($"chart-density: hard/normal/easy notes/s over the player's bars: {string.Join(", ", weeks)}" +
            (misses.Count > 0 ? $"; {misses.Count} targets missed" : ""));
        return misses.Count > 0 ? 1 : 0;
    }
}
