using TugOfTunes.Music;

namespace TugOfTunes.Bench;

/// <summary>
/// Renders every song and measures its two tracks played together: integrated loudness, true peak and clipped
/// samples of the sum, and how far the band's track spreads across the stereo field; then the sound effects.
/// Fails when a song is off the shared loudness by more than 1 LU, peaks over -1 dBTP, clips or is near mono.
/// </summary>
public sealed class MusicLoudness : IMeasurement
{
    const double LoudnessToleranceLu = 1;
    const double TruePeakLimitDb = -1;
    const double CorrelationLimit = 0.9;

    public string Name => "loudness";


    public string Summary => "loudness, true peak, clipping and stereo spread of every song's mix and of the sound effects";

    public int Run(string[] args)
    {
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 3) };
        var reports = new SongMixReport[SongCatalogue.AllSongs.Count()];
        var songs = MusicSongs.All().ToArray();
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
            failing += faults.Count > 0 ? 1 : 0;
            Console.WriteLine($"{songs[i].Song}: {r.Mix.IntegratedLufs:F1} LUFS, true peak {r.Mix.TruePeakDb:F2} dBTP " +
                $"(sample peak {r.Mix.SamplePeakDb:F2} dBFS), loudest 400 ms {r.Mix.MaxMomentaryLufs:F1} LUFS, " +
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
        Console.WriteLine($"loudness: LUFS min {reports.Min(r => r.Mix.IntegratedLufs):F1} " +
            $"max {reports.Max(r => r.Mix.IntegratedLufs):F1}, true peak max {reports.Max(r => r.Mix.TruePeakDb):F2} dBTP, " +
            $"correlation max {reports.Max(r => r.InstrumentalCorrelation):F2}" +
            (failing > 0 ? $", {failing} failing" : ""));
        return failing > 0 ? 1 : 0;
    }
}
