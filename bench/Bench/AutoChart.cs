using System.Diagnostics;
using TugOfTunes.Music;
using TugOfTunes.Music.Analysis;

namespace TugOfTunes.Bench;

/// <summary>
/// Charts every built-in song from its audio alone, as a player's own song is charted, and scores what was heard
/// against what the score says: the tempo, every beat (F-measure, ±70 ms) and, for every note of the three charts,
/// whether it sits on a sound the score really starts there (±30 ms: a sung note, a drum hit, a bass note, a chord).
/// </summary>
public sealed class AutoChart : IMeasurement
{
    const double BeatTolerance = 0.07;
    const double OnsetTolerance = 0.03;

    public string Name => "auto-chart";

    public string Summary => "charts the built-in songs from their mixed audio and compares tempo, beats and notes with the scores";

    public int Run(string[] args)
    {
        var songs = MusicSongs.All().Where(s => args.Length == 0 || args.Contains(s.Song)).ToList();
        var rendered = new (string Song, SongPlan Plan, DecodedAudio Audio)[songs.Count];
        Parallel.For(0, songs.Count, new ParallelOptions { MaxDegreeOfParallelism = 3 }, i =>
            rendered[i] = (songs[i].Song, songs[i].Plan, Mixed(songs[i].Plan)));
        // The analysis is timed on one core, as a player's machine gives it one worker.
        MusicSongs.PinToOneCore();
        int tempoRight = 0, notes = 0, onOnset = 0;
        var fMeasures = new List<double>();
        var speeds = new List<double>();
        foreach (var (song, plan, audio) in rendered)
        {
            var clock = Stopwatch.StartNew();
            var heard = AudioAnalyser.Analyse(audio);
            var made = AudioCharts.Make(heard, song);
            var seconds = clock.Elapsed.TotalSeconds;
            speeds.Add(audio.Seconds / seconds);
            var tempoOk = Math.Abs(heard.Tempo / plan.Score.Tempo - 1) <= 0.01;
            tempoRight += tempoOk ? 1 : 0;
            var beats = Enumerable.Range(0, plan.TotalSteps / 4).Select(b => plan.SecondsAt(4 * b)).ToList();
            var f = FMeasure(heard.Beats().Where(t => t < plan.MusicSeconds).ToList(), beats);
            fMeasures.Add(f);
            var truth = TrueOnsets(plan);
            int songNotes = 0, songOn = 0;
            double offSum = 0;
            foreach (var chart in made.Charts.Values)
            {
                foreach (var entry in chart.song!.notes!.SelectMany(s => s.sectionNotes!))
                {
                    var off = Nearest(truth, entry[0] / 1000.0);
                    songNotes++;
                    songOn += Math.Abs(off) <= OnsetTolerance ? 1 : 0;
                    offSum += off;
                }
            }
            notes += songNotes;
            onOnset += songOn;
            Console.WriteLine($"{song}: tempo {heard.Tempo:F2} (score {plan.Score.Tempo}){(tempoOk ? "" : " MISSED")}, " +
                $"{heard.BeatsPerBar}/4, beats F {f:F3}, notes {songNotes} on an onset {100.0 * songOn / Math.Max(1, songNotes):F1}% " +
                $"(mean offset {1000 * offSum / Math.Max(1, songNotes):+0.0;-0.0} ms), {audio.Seconds / seconds:F0}x realtime");
        }
        Console.WriteLine($"auto-chart: tempo within 1% {tempoRight}/{rendered.Length}, beat F-measure median " +
            $"{MusicSongs.Median(fMeasures):F3}, notes on a true onset (±30 ms) {100.0 * onOnset / Math.Max(1, notes):F1}%, " +
            $"analysis median {MusicSongs.Median(speeds):F0}x realtime");
        return 0;
    }

    /// <summary>Both tracks added as the game plays them, the way a player's own file holds a song.</summary>
    static DecodedAudio Mixed(SongPlan plan)
    {
        var band = new TrackRenderer(plan, Track.Instrumental).RenderAll();
        var voices = new TrackRenderer(plan, Track.Voices).RenderAll();
        var mix = new short[band.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            mix[i] = (short)Math.Clamp(band[i] + voices[i], short.MinValue, short.MaxValue);
        }
        return new DecodedAudio(TrackRenderer.SampleRate, mix, null, null);
    }

    static List<double> TrueOnsets(SongPlan plan) =>
        plan.Vocals.Select(n => n.Step).Concat(plan.Drums.Select(d => d.Step)).Concat(plan.Bass.Select(b => b.Step))
            .Concat(plan.Chords.Select(c => c.Step)).Distinct().Order().Select(s => plan.SecondsAt(s)).ToList();

    /// <summary>Signed distance to the nearest time of a sorted list (positive: later than it).</summary>
    static double Nearest(List<double> sorted, double t)
    {
        var i = sorted.BinarySearch(t);
        if (i >= 0)
        {
            return 0;
        }
        i = ~i;
        var best = double.MaxValue;
        if (i < sorted.Count)
        {
            best = t - sorted[i];
        }
        if (i > 0 && Math.Abs(t - sorted[i - 1]) < Math.Abs(best))
        {
            best = t - sorted[i - 1];
        }
        return best;
    }

    /// <summary>Beat tracking's usual score: each true beat matched to at most one heard beat within the tolerance.</summary>
    static double FMeasure(List<double> heard, List<double> truth)
    {
        var matched = 0;
        var j = 0;
        foreach (var t in truth)
        {
            while (j < heard.Count && heard[j] < t - BeatTolerance)
            {
                j++;
            }
            if (j < heard.Count && Math.Abs(heard[j] - t) <= BeatTolerance)
            {
                matched++;
                j++;
            }
        }
        var precision = heard.Count == 0 ? 0 : (double)matched / heard.Count;
        var recall = truth.Count == 0 ? 0 : (double)matched / truth.Count;
        return precision + recall == 0 ? 0 : 2 * precision * recall / (precision + recall);
    }
}
