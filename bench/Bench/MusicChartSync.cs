using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// How well the charts sit on the singing: renders every song's vocal track, finds the sung onsets in the
/// audio itself, and reports the largest distance from any chart note of any difficulty to its nearest onset.
/// </summary>
public sealed class MusicChartSync : IMeasurement
{
    public string Name => "chart-sync";

    public string Summary => "largest distance from a chart note to the nearest sung onset in the vocal track";

    public int Run(string[] args)
    {
        double worst = 0;
        var notes = 0;
        foreach (var (song, plan) in MusicSongs.All())
        {
            var onsets = OnsetDetector.Find(new TrackRenderer(plan, Track.Voices).RenderAll(), TrackRenderer.SampleRate);
            double songWorst = 0;
            var songNotes = 0;
            foreach (var difficulty in SongCharts.Difficulties)
            {
                foreach (var entry in ChartGenerator.Generate(plan, difficulty).song!.notes!.SelectMany(s => s.sectionNotes!))
                {
                    songWorst = Math.Max(songWorst, OnsetDetector.DistanceToNearest(onsets, entry[0]));
                    songNotes++;
                }
            }
            Console.WriteLine($"{song}: {onsets.Count} onsets heard, {songNotes} notes, max {songWorst:F1} ms");
            worst = Math.Max(worst, songWorst);
            notes += songNotes;
        }
        Console.WriteLine($"chart-sync: max {worst:F1} ms, notes {notes}");
        return 0;
    }
}

/// <summary>
/// An energy onset detector: short-window power on a one-millisecond hop; an onset is a rise of at least
/// <see cref="RiseDb"/> over the quietest of the preceding hops, placed at the first sample that reaches a
/// tenth of the peak that follows.
/// </summary>
static class OnsetDetector
{
    const double RiseDb = 15;
    const double FloorDb = -55;
    const double HopSeconds = 0.001;
    const double WindowSeconds = 0.004;
    const int LookBackHops = 12;
    const double RefractorySeconds = 0.05;

    public static List<double> Find(short[] interleavedStereo, int sampleRate)
    {
        var frames = interleavedStereo.Length / 2;
        var mono = new double[frames];
        for (var i = 0; i < frames; i++)
        {
            mono[i] = (interleavedStereo[2 * i] + interleavedStereo[2 * i + 1]) / 65536.0;
        }
        var energy = new double[frames + 1];
        for (var i = 0; i < frames; i++)
        {
            energy[i + 1] = energy[i] + mono[i] * mono[i];
        }
        var hop = (int)(HopSeconds * sampleRate);
        var window = (int)(WindowSeconds * sampleRate);
        var hops = (frames - window) / hop;
        var db = new double[Math.Max(hops, 0)];
        for (var k = 0; k < hops; k++)
        {
            db[k] = 10 * Math.Log10((energy[k * hop + window] - energy[k * hop]) / window + 1e-12);
        }
        var onsets = new List<double>();
        var refractory = (int)(RefractorySeconds / HopSeconds);
        for (var k = LookBackHops; k < hops; k++)
        {
            var quietest = double.MaxValue;
            for (var j = k - LookBackHops; j < k; j++)
            {
                quietest = Math.Min(quietest, db[j]);
            }
            if (db[k] < FloorDb || db[k] - quietest < RiseDb)
            {
                continue;
            }
            onsets.Add(FirstLoudSample(mono, k * hop - window, k * hop + 3 * window) * 1000.0 / sampleRate);
            k += refractory;
        }
        return onsets;
    }

    static int FirstLoudSample(double[] mono, int from, int to)
    {
        from = Math.Max(from, 0);
        to = Math.Min(to, mono.Length);
        double peak = 0;
        for (var i = from; i < to; i++)
        {
            peak = Math.Max(peak, Math.Abs(mono[i]));
        }
        for (var i = from; i < to; i++)
        {
            if (Math.Abs(mono[i]) >= peak * 0.1)
            {
                return i;
            }
        }
        return from;
    }

    public static double DistanceToNearest(List<double> sortedOnsets, double timeMs)
    {
        var i = sortedOnsets.BinarySearch(timeMs);
        if (i >= 0)
        {
            return 0;
        }
        i = ~i;
        var best = double.MaxValue;
        if (i < sortedOnsets.Count)
        {
            best = sortedOnsets[i] - timeMs;
        }
        if (i > 0)
        {
            best = Math.Min(best, timeMs - sortedOnsets[i - 1]);
        }
        return best;
    }
}
