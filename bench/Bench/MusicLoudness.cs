using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// Renders every song (or the songs named) and measures its two tracks played together: integrated loudness, true
/// peak and clipped samples of the sum, loudness range, the singers against the band, the share of energy above
/// 4 kHz, and how far the band's track spreads across the stereo field; then the sound effects. Fails when a song
/// is off the shared loudness by more than 1 LU, peaks over -1 dBTP, clips, is near mono or has its voices under
/// the band, or when the median song's loudness range is under 5 LU or its share above 4 kHz under 5 %.
/// </summary>
public sealed class MusicLoudness : IMeasurement
{
    const double LoudnessToleranceLu = 1;
    const double TruePeakLimitDb = -1;
    const double CorrelationLimit = 0.9;
    const double MinMedianRangeLu = 5;
    const double MinMedianHighShare = 0.05;
    // Rounded to the figure printed, so a song that reads 0.0 is not failed for a hundredth of a decibel.
    const double MinVocalsOverBandLu = -0.05;

    public string Name => "loudness";

    public string Summary => "loudness, true peak, clipping and stereo spread of every song's mix and of the sound effects";

    public int Run(string[] args)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };
        var songs = MusicSongs.All().Where(s => args.Length == 0 || args.Contains(s.Song)).ToArray();
        if (songs.Length == 0)
        {
            Console.Error.WriteLine("no such song: " + string.Join(" ", args));
            return 2;
        }
        var reports = new SongMixReport[songs.Length];
        Parallel.For(0, songs.Length, options, i => reports[i] = SongMix.Measure(songs[i].Plan));
        var failing = 0;
        for (var i = 0; i < songs.Length; i++)
        {
            var r = reports[i];
            var faults = new List<string>();
            if (Math.Abs(r.Mix.IntegratedLufs - SongMix.TargetLufs) > LoudnessToleranceLu)
            {
                faults.Add("loudness");
            }
            if (r.Mix.TruePeakDb > TruePeakLimitDb)
            {
                faults.Add("true peak");
            }
            if (r.ClippedSamples > 0)
            {
                faults.Add("clipped");
            }
            if (r.InstrumentalCorrelation >= CorrelationLimit)
            {
                faults.Add("near mono");
            }
            if (r.VocalsOverBandLu < MinVocalsOverBandLu)
            {
                faults.Add("voices under the band");
            }
            failing += faults.Count > 0 ? 1 : 0;
            Console.WriteLine($"{songs[i].Song}: {r.Mix.IntegratedLufs:F1} LUFS, true peak {r.Mix.TruePeakDb:F2} dBTP " +
                $"(sample peak {r.Mix.SamplePeakDb:F2} dBFS), loudest 400 ms {r.Mix.MaxMomentaryLufs:F1} LUFS, " +
                $"range {r.Mix.RangeLu:F1} LU, voices - band {Signed(r.VocalsOverBandLu)} LU, above 4 kHz {r.HighShare:P1}, " +
                $"band L/R correlation {r.InstrumentalCorrelation:F2}, {r.ClippedSamples} clipped" +
                (faults.Count == 0 ? "" : " FAIL: " + string.Join(", ", faults)));
        }
        foreach (var name in SoundEffects.Names)
        {
            var e = Loudness.Measure(SoundEffects.Render(name), TrackRenderer.SampleRate);
            var over = e.TruePeakDb > TruePeakLimitDb;
            failing += over ? 1 : 0;
            Console.WriteLine($"effect {name}: loudest 400 ms {e.MaxMomentaryLufs:F1} LUFS, integrated {e.IntegratedLufs:F1} LUFS, " +
                $"true peak {e.TruePeakDb:F2} dBTP" + (over ? " FAIL: true peak" : ""));
        }
        var range = MusicSongs.Median(reports.Select(r => r.Mix.RangeLu));
        var high = MusicSongs.Median(reports.Select(r => r.HighShare));
        if (range < MinMedianRangeLu)
        {
            Console.WriteLine($"FAIL: median loudness range {range:F1} LU, under {MinMedianRangeLu} LU");
            failing++;
        }
        if (high < MinMedianHighShare)
        {
            Console.WriteLine($"FAIL: median share above 4 kHz {high:P1}, under {MinMedianHighShare:P0}");
            failing++;
        }
        Console.WriteLine($"loudness: LUFS min {reports.Min(r => r.Mix.IntegratedLufs):F1} " +
            $"max {reports.Max(r => r.Mix.IntegratedLufs):F1}, true peak max {reports.Max(r => r.Mix.TruePeakDb):F2} dBTP, " +
            $"range median {range:F1} min {reports.Min(r => r.Mix.RangeLu):F1} LU, " +
            $"voices - band median {Signed(MusicSongs.Median(reports.Select(r => r.VocalsOverBandLu)))} " +
            $"min {Signed(reports.Min(r => r.VocalsOverBandLu))} LU, " +
            $"above 4 kHz median {high:P1} min {reports.Min(r => r.HighShare):P1}, " +
            $"correlation max {reports.Max(r => r.InstrumentalCorrelation):F2}" +
            (failing > 0 ? $", {failing} failing" : ""));
        return failing > 0 ? 1 : 0;
    }

    // Rounded first, so a figure a hair under zero prints as 0.0, not -0.0.
    static string Signed(double lu) =>
        (Math.Round(lu, 1) + 0.0).ToString("+0.0;-0.0;0.0", System.Globalization.CultureInfo.InvariantCulture);
}
