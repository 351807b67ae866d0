/*
 * Renders each song's instrumental and voice track to 16-bit samples in memory and lists what is
 * wrong with each. Run works in two passes over one shared list of reports: the first measures a
 * track through TrackStats.Of and judges it against fixed limits, the second compares its loudness
 * with the median of its kind, which exists only once every track has been measured. Both passes
 * add to the same fault lists, so the printing loop has to come last.
 */
using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// Checks every rendered track: peak under -0.3 dBFS, no clipped runs, no DC offset, loudness within a few
/// decibels of the other songs' tracks of the same kind, no dead air inside a song's band track, and every
/// echo died away before the track ends.
/// </summary>
public sealed class MusicAudioQc : IMeasurement
{
    /// <summary>
    /// Reached at a sample magnitude of 31658: 0.9661 x 32768 is about 31657.2.
    /// </summary>
    const double PeakLimit = 0.9661; // -0.3 dBFS
    const double DcLimit = 0.002;
    const double LoudnessSpreadDb = 2.0; // either side of the median of the tracks of one kind
    const double SilentDb = -60;
    const double LongestSilenceSeconds = 1.0;
    const int WindowFrames = 2205; // 50 ms
    /// <summary>
    /// About 33 steps of a 16-bit sample (0.001 x 32768 = 32.8).
    /// </summary>
    const double EndLimit = 0.001; // -60 dBFS over the last 10 ms

    public string Name => "audio-qc";


    public string Summary => "checks every rendered track for peaks, clipping, DC offset, loudness, dead air and unfinished echoes";

    public int Run(string[] args)
    {
        var reports = new List<(string Track, Track Kind, TrackStats Stats, List<string> Faults)>();
        foreach (var (song, plan) in MusicSongs.All())
        {
            foreach (var kind in new[] { Track.Instrumental, Track.Voices })
            {
                var stats = TrackStats.Of(new TrackRenderer(plan, kind).RenderAll(), plan);
                var faults = new List<string>();
                if (stats.Peak >= PeakLimit)
                {
                    faults.Add($"peak {20 * Math.Log10(stats.Peak):F2} dBFS");
                }
                if (stats.ClippedRuns > 0)
                {
                    faults.Add($"{stats.ClippedRuns} clipped runs");
                }
                if (Math.Abs(stats.Dc) > DcLimit)
                {
                    faults.Add($"DC offset {stats.Dc:F4}");
                }
                if (stats.EndPeak > EndLimit)
                {
                    faults.Add($"still sounding at the end ({stats.EndPeak:F4}): a cut-off tail clicks");
                }
                // Sung tracks rest while the band plays alone, so only the band must never fall silent.
                if (kind == Track.Instrumental && stats.LongestSilence > LongestSilenceSeconds)
                {
                    faults.Add($"{stats.LongestSilence:F1} s of silence");
                }
                reports.Add((song + (kind == Track.Instrumental ? "-Inst" : "-Voices"), kind, stats, faults));
            }
        }
        foreach (var kind in new[] { Track.Instrumental, Track.Voices })
        {
            var ofKind = reports.Where(r => r.Kind == kind).ToList();
            var median = MusicSongs.Median(ofKind.Select(r => r.Stats.LoudnessDb));
            foreach (var r in ofKind.Where(r => Math.Abs(r.Stats.LoudnessDb - median) > LoudnessSpreadDb))
            {
                // The filtered tuple is a copy, but its Faults is the very list held in reports,
                // so what is added here reaches the printing loop below.
                r.Faults.Add($"loudness {r.Stats.LoudnessDb:F1} dB against a median of {median:F1} dB");
            }
        }
        foreach (var (track, _, stats, faults) in reports)
        {
            Console.WriteLine($"{track}: peak {20 * Math.Log10(stats.Peak):F2} dBFS, loudness {stats.LoudnessDb:F1} dB, " +
                $"DC {stats.Dc:F5}, longest silence {stats.LongestSilence:F2} s" +
                (faults.Count == 0 ? "" : " FAIL: " + string.Join("; ", faults)));
        }
        Console.WriteLine($"audio-qc: failing {reports.Count(r => r.Faults.Count > 0)}/{reports.Count}");
        return 0;
    }

    sealed record TrackStats(double Peak, int ClippedRuns, double Dc, double LoudnessDb, double LongestSilence, double EndPeak)
    {
        /// <summary>
        /// Expects interleaved stereo, two samples to a frame, and at least 10 ms of it: the slice
        /// taken for the end peak throws on a shorter array.
        /// </summary>
        public static TrackStats Of(short[] pcm, SongPlan plan)
        {
            double peak = 0;
            double sum = 0;
            var clippedRuns = 0;
            var run = 0;
            foreach (var s in pcm)
            {
                var x = s / 32768.0;
                peak = Math.Max(peak, Math.Abs(x));
                sum += x;
                run = Math.Abs(s) >= 32767 ? run + 1 : 0;
                // Tests for exactly 3, not 3 or more, so that one long run counts once: five
                // full-scale samples in a row add one, and two add none.
                if (run == 3)
                {
                    clippedRuns++;
                }
            }
            // Loudness of the windows where something plays; silence inside the music, up to its last bar.
            var frames = pcm.Length / 2;
            // Windows past the music are left out of the silence count, so a dying tail is not
            // taken for dead air; they still count towards loudness.
            var musicWindows = (int)(plan.MusicSeconds * TrackRenderer.SampleRate / WindowFrames);
            var levels = new List<double>();
            var quiet = 0;
            var longestQuiet = 0;
            // Takes whole windows only; a remainder shorter than WindowFrames is dropped here, and
            // the end peak covers the last samples instead.
            for (var w = 0; (w + 1) * WindowFrames <= frames; w++)
            {
                double power = 0;
                for (var i = w * WindowFrames * 2; i < (w + 1) * WindowFrames * 2; i++)
                {
                    var x = pcm[i] / 32768.0;
                    power += x * x;
                }
                // The 1e-20 keeps the logarithm finite: a window of pure zeros reads -200 dB
                // instead of minus infinity.
                var db = 10 * Math.Log10(power / (WindowFrames * 2) + 1e-20);
                levels.Add(db);
                if (w < musicWindows)
                {
                    quiet = db < SilentDb ? quiet + 1 : 0;
                    longestQuiet = Math.Max(longestQuiet, quiet);
                }
            }
            var loudest = levels.Count == 0 ? SilentDb : levels.Max();
            // Drops windows 20 dB or more below the loudest, so that rests don't pull a sparse
            // track down, and averages power rather than decibels: windows at -10 and -20 dB give
            // (0.1 + 0.01) / 2 = 0.055, or -12.6 dB. The loudest window passes its own gate, so
            // this is empty only when no whole window fitted.
            var active = levels.Where(db => db > loudest - 20).Select(db => Math.Pow(10, db / 10)).ToArray();
            var loudness = active.Length == 0 ? SilentDb : 10 * Math.Log10(active.Average());
            var endPeak = pcm[^(TrackRenderer.SampleRate / 100 * 2)..].Max(s => Math.Abs(s / 32768.0));
            return new TrackStats(peak, clippedRuns, sum / pcm.Length, loudness,
                longestQuiet * WindowFrames / (double)TrackRenderer.SampleRate, endPeak);
        }
    }
}
