using System.Diagnostics;
using System.Globalization;
using System.Text;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Play;
using TugOfTunes.Music;
using TugOfTunes.Platform.Contacts;

namespace TugOfTunes.Bench;

/// <summary>
/// Logic-frame cost with crowds of arrows far past any real chart: N player notes (125 to 2,000) in one second, at
/// the default logic rate. "Stacked" notes all fall in the song's first second, so every arrow appears at once on
/// the spawn line, each lane's on top of each other; "spread" notes fall in the second second and rise one after
/// another. Each frame is set against what it has to handle, the arrows alive plus the pairs in contact; the figure
/// is how much that cost per item grows from the smallest crowd to the largest (near 1 or below: linear).
/// </summary>
public sealed class ArrowCrowdMeasurement : IMeasurement
{
    static readonly int[] Sizes = [125, 250, 500, 1000, 2000];

    public string Name => "arrow-crowd";


    public string Summary => "how the logic-frame cost per arrow grows from 125 to 2,000 notes in one second (near 1: linear)";

    public int Run(string[] args)
    {
        // Once through first, so that the smallest crowd is not measured on code still being compiled.
        Crowd(Sizes[^1], 0);
        var growth = new List<string>();
        var worst = 0.0;
        foreach (var (layout, firstMs) in new[] { ("stacked", 0.0), ("spread", 1600.0) })
        {
            var perItem = new List<double>();
            foreach (var n in Sizes)
            {
                var (median, p99, arrows, pairs) = Crowd(n, firstMs);
                perItem.Add(median / (arrows + pairs));
                worst = Math.Max(worst, p99);
                Console.WriteLine($"{layout,-7} {n,5} notes: {arrows,5} arrows, {pairs,6} pairs in contact, " +
                                  $"frame p50 {median / 1000:F3} ms, p99 {p99 / 1000:F3} ms, {perItem[^1] * 1000:F0} ns per item");
            }
            growth.Add($"{layout} {perItem[^1] / perItem[0]:F2}x");
        }
        Console.WriteLine($"arrow-crowd: cost per arrow-or-pair at {Sizes[^1]} notes against {Sizes[0]}: {string.Join(", ", growth)}; " +
                          $"worst p99 frame {worst / 1000:F2} ms");
        return 0;
    }

    /// <summary>Frame cost (median and p99, microseconds) while the crowd is near its largest, with its arrows and pairs.</summary>
    static (double Median, double P99, int Arrows, int Pairs) Crowd(int notes, double firstMs)
    {
        var play = SongPlay.Start("odd-friend", "normal", Chart(notes, firstMs));
        var arrows = play.Runner.Engine.Get<ArrowClock>();
        var contacts = play.Runner.Engine.Get<ContactSystem>();
        var clock = new Stopwatch();
        var frames = new List<(double Us, int Arrows, int Pairs)>();
        // From the first spawn until the last arrow has left the screen.
        for (var i = 0; i < 500 * 4; i++)
        {
            clock.Restart();
            play.Runner.Frame();
            frames.Add((clock.Elapsed.TotalMicroseconds, arrows.Arrows.Count, contacts.ContactCount));
        }
        var peak = frames.Max(f => f.Arrows);
        var busy = frames.Where(f => f.Arrows >= peak * 0.9).ToList();
        var times = busy.Select(f => f.Us).Order().ToList();
        return (SongFrameMeasurement.Percentile(times, 0.5), SongFrameMeasurement.Percentile(times, 0.99), peak, busy.Max(f => f.Pairs));
    }

    /// <summary>NOTES player entries evenly over the second from FIRSTMS, the lanes in turn.</summary>
    static Root Chart(int notes, double firstMs)
    {
        var entries = new StringBuilder();
        for (var i = 0; i < notes; i++)
            entries.Append(CultureInfo.InvariantCulture, $"{(i == 0 ? "" : ",")}[{firstMs + 1000.0 * i / notes:F2}, {i % 4}, 0]");
        return ChartAsset.Read("{\"song\": {\"notes\": [{\"mustHitSection\": true, \"sectionNotes\": [" + entries + "]}]}}", out _)!;
    }
}
