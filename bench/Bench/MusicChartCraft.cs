/*
 * Builds a plan for each song in the catalogue, generates its chart at each difficulty and
 * measures them with ChartCraft. Targets are checked at two levels: chart by chart inside the
 * loop, then on figures pooled over the hard charts of a range of weeks, which need the whole loop
 * to have finished. Both add to one list of misses, and that list alone decides the exit code.
 */
using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// What the charts ask of a player beyond their speed: notes a beat on hard by week, bar rhythms per hard chart, how
/// much the climax outweighs the average bar, chords off the downbeat, streams, jacks and taps under holds. Fails
/// when a chart misses a target of <see cref="ChartCraft.Misses"/> or a figure below misses its own.
/// </summary>
public sealed class MusicChartCraft : IMeasurement
{
    /// <summary>Hard's notes a beat in weeks 6-8 against weeks 0-1.</summary>
    const double MinNotesPerBeatRise = 1.35;
    const double MinJackShare = 0.02;
    const double MinTappedHoldShare = 0.1;

    public string Name => "chart-craft";

    public string Summary => "rhythms, streams, jacks, chords and climaxes of every chart against their targets";

    public int Run(string[] args)
    {
        var misses = new List<string>();
        var hards = new List<(int Week, string Song, ChartCraft Craft)>();
        foreach (var week in SongCatalogue.Weeks)
        {
            foreach (var song in week.Songs)
            {
                var plan = SongPlan.Build(SongCatalogue.LoadScore(MusicSongs.Assets, song));
                // All difficulties are measured before any is judged, because Misses takes the
                // song's hard chart along with the one it checks.
                var craft = SongCharts.Difficulties.ToDictionary(d => d, d => ChartCraft.Of(ChartGenerator.Generate(plan, d), plan));
                foreach (var (difficulty, c) in craft)
                {
                    var missed = ChartCraft.Misses(week.Week, difficulty, c, craft[Difficulty.Hard]);
                    misses.AddRange(missed.Select(m => $"{song} {Chart.DifficultyName(difficulty)}: {m}"));
                }
                var h = craft[Difficulty.Hard];
                hards.Add((week.Week, song, h));
                Console.WriteLine($"{song} hard: {h.NotesPerBeat:F2} notes/beat, {h.BarRhythms} bar rhythms, climax {h.Climax:F2}x, " +
                    $"chords {h.Chords} ({h.OffBeatChords} off the downbeat, {h.TripleChords} of three), stream {h.LongestStream}, " +
                    $"jacks {h.JackShare:P1}, holds {h.Holds} ({h.HoldsWithTaps} with taps)");
            }
        }
        // Averages the songs' own rates, so a short song weighs as much as a long one. Both bounds
        // are inclusive, and a range without songs throws.
        double PerBeat(int from, int to) => hards.Where(h => h.Week >= from && h.Week <= to).Average(h => h.Craft.NotesPerBeat);
        var early = PerBeat(0, 1);
        var late = PerBeat(6, 8);
        var rhythms = Median(hards.Select(h => (double)h.Craft.BarRhythms));
        // The weakest climax of all hard charts, as the part above an average bar: 1.25x becomes
        // 0.25 and prints as 25%.
        var build = hards.Min(h => h.Craft.Climax) - 1;
        var jumping = hards.Where(h => h.Week >= ChartGenerator.FirstJumpWeek).ToList();
        // Pools the counts before dividing, so a chart with many chords weighs more: 1 of 2 and 9
        // of 98 give 10 of 100, 10%, not the mean of 50% and 9%.
        var offBeat = Share(jumping.Sum(h => h.Craft.OffBeatChords), jumping.Sum(h => h.Craft.Chords));
        var stream = hards.Where(h => h.Week >= ChartCraft.FirstStreamWeek).Min(h => h.Craft.LongestStream);
        var lastWeeks = hards.Where(h => h.Week >= ChartCraft.FirstTripleWeek).ToList();
        var jacks = Share(lastWeeks.Sum(h => h.Craft.JackNotes), lastWeeks.Sum(h => h.Craft.PlayerNotes));
        var tapped = Share(jumping.Sum(h => h.Craft.HoldsWithTaps), jumping.Sum(h => h.Craft.Holds));
        // Relative, so slowing the early weeks lowers the bar for the late ones: at 2.00 notes a
        // beat early, late has to reach 2.70.
        if (late < MinNotesPerBeatRise * early)
        {
            misses.Add($"notes a beat in weeks 6-8 ({late:F2}) under {MinNotesPerBeatRise}x weeks 0-1 ({early:F2})");
        }
        if (jacks < MinJackShare)
        {
            misses.Add($"jacks {jacks:P1} of the notes in weeks 6-8, under {MinJackShare:P0}");
        }
        if (tapped < MinTappedHoldShare)
        {
            misses.Add($"taps under {tapped:P1} of the holds, under {MinTappedHoldShare:P0}");
        }
        foreach (var miss in misses)
        {
            Console.WriteLine("MISS " + miss);
        }
        // Rhythms, build, off-beat jumps and the longest stream are only printed here; of the
        // pooled figures, the note rise, jacks and taps under holds can add a miss.
        Console.WriteLine($"chart-craft: notes/beat w0-1 {early:F2} w6-8 {late:F2}, bar rhythms median {rhythms:0}, " +
            $"build {build * 100:0}%, " +
            $"off-beat jumps {offBeat * 100:0}%, longest stream w5-8 {stream}, jacks w6-8 {jacks * 100:0.0}%, " +
            $"taps under holds {tapped * 100:0}%" + (misses.Count > 0 ? $"; {misses.Count} targets missed" : ""));
        return misses.Count > 0 ? 1 : 0;
    }

    /// <summary>
    /// An empty whole gives 0 rather than NaN. NaN would pass the "under the minimum" tests above,
    /// while 0 misses them.
    /// </summary>
    static double Share(int part, int whole) => whole == 0 ? 0 : (double)part / whole;

    /// <summary>
    /// An even count takes the mean of the middle two: 3, 5, 6, 9 give 5.5. Needs at least one
    /// value, as an empty list is indexed at -1 and throws.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
