using TugOfTunes.Music;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Bench;

/// <summary>
/// Finds where a song's own tracks lie in a recording of what was heard: the reference is the song as the game renders
/// it, and a short stretch of it is slid along the recording until the two match best.
/// </summary>
static class TrackLocator
{
    // A second fit this close to the best one's score, further away than this share of the stretch, is another place.
    const double AmbiguityShare = 0.03;

    // An onset is matched on a stretch from a little before it to well after it: the attack and the body of the hit.
    const double OnsetBefore = 0.01;
    const double OnsetAfter = 0.04;
    const double MinCorrelation = 0.6;

    /// <summary>TRACKS of SONG as the game renders them, summed to mono, resampled (linearly) to RATE if that differs.</summary>
    public static float[] Reference(string song, int rate, params Track[] tracks)
    {
        var score = ScoreParser.Parse(Assets.Shared.ReadText($"scores/{song}{SongCatalogue.ScoreExtension}")!);
        float[]? mono = null;
        foreach (var track in tracks)
        {
            var stereo = new TrackRenderer(score, track).RenderAll();
            mono ??= new float[stereo.Length / 2];
            for (var i = 0; i < Math.Min(mono.Length, stereo.Length / 2); i++) mono[i] += (stereo[2 * i] + stereo[2 * i + 1]) / 65536f;
        }
        mono ??= [];
        if (rate == TrackRenderer.SampleRate) return mono;
        var ratio = (double)TrackRenderer.SampleRate / rate;
        var resampled = new float[(int)(mono.Length / ratio)];
        for (var i = 0; i < resampled.Length; i++)
        {
            var x = i * ratio;
            var j = (int)x;
            var f = (float)(x - j);
            resampled[i] = j + 1 < mono.Length ? mono[j] * (1 - f) + mono[j + 1] * f : mono[^1];
        }
        return resampled;
    }

    /// <summary>Sample indices of sharp rises of the track's high-passed energy, at least 120 ms apart.</summary>
    public static List<int> Onsets(float[] track, int rate)
    {
        var hop = rate / 1000;
        var energy = new double[track.Length / hop];
        for (var k = 0; k < energy.Length; k++)
        {
            double sum = 0;
            for (var i = k * hop + 1; i < Math.Min(track.Length, k * hop + 2 * hop); i++)
            {
                var d = track[i] - track[i - 1];
                sum += d * d;
            }
            energy[k] = sum;
        }
        var floor = energy.Max() * 1e-3;
        var found = new List<int>();
        for (var k = 60; k < energy.Length; k++)
        {
            if (found.Count > 0 && k - found[^1] / hop < 120) continue;
            double before = 0;
            for (var j = k - 60; j < k - 10; j++) before += energy[j];
            before /= 50;
            if (energy[k] > floor && energy[k] > 8 * before) found.Add(k * hop);
        }
        return found;
    }

    /// <summary>
    /// The recording index (fractional) of the onset at reference index AT, looked for SEARCH seconds either side of
    /// recording index EXPECTED; null when the best match is weak or fits as well elsewhere.
    /// </summary>
    public static double? LocateOnset(float[] reference, int at, int rate, float[] recording, double expected, double search)
    {
        var before = (int)(OnsetBefore * rate);
        var found = Locate(reference, at - before, (int)((OnsetBefore + OnsetAfter) * rate), recording, expected - before,
            (int)(search * rate), 1);
        return found is { Correlation: >= MinCorrelation } f ? expected + f.Lag : null;
    }

    /// <summary>
    /// The lag (in recording frames, sub-frame by a parabola through the peak) at which the recording best matches
    /// LENGTH frames of the reference from FROM, searched SEARCH frames either side of recording index AT.
    /// </summary>
    public static (double Lag, double Correlation)? Locate(
        float[] reference, int from, int length, float[] recording, double at, int search, int step)
    {
        if (from < 0 || from + length > reference.Length) return null;
        if (double.IsNaN(at)) return null;
        var centre = (int)Math.Round(at);
        if (centre - search < 0 || centre + search + length > recording.Length) return null;
        var window = reference[from..(from + length)];
        double refEnergy = 0;
        foreach (var v in window) refEnergy += v * v;
        if (refEnergy <= 0) return null;

        double Score(int lag)
        {
            var seg = recording.AsSpan(centre + lag, length);
            double dot = 0, energy = 0;
            for (var i = 0; i < length; i++)
            {
                dot += window[i] * seg[i];
                energy += seg[i] * seg[i];
            }
            return energy > 0 ? dot / Math.Sqrt(refEnergy * energy) : 0;
        }

        var scores = new Dictionary<int, double>();
        for (var lag = -search; lag <= search; lag += step) scores[lag] = Score(lag);
        var best = scores.MaxBy(p => p.Value).Key;
        if (step > 1)
            for (var lag = Math.Max(-search, best - step); lag <= Math.Min(search, best + step); lag++) scores.TryAdd(lag, Score(lag));
        best = scores.MaxBy(p => p.Value).Key;
        var bestScore = scores[best];
        // A stretch that fits nearly as well somewhere else (a hit under a loud sung note, an echo) cannot be placed.
        var margin = Math.Max(2, (int)(AmbiguityShare * length));
        if (step == 1 && scores.Any(p => Math.Abs(p.Key - best) > margin && p.Value > 0.9 * bestScore)) return null;
        double sub = 0;
        if (Math.Abs(best) < search)
        {
            double l = Score(best - 1), r = Score(best + 1), denominator = l - 2 * bestScore + r;
            if (denominator < 0) sub = 0.5 * (l - r) / denominator;
        }
        return (centre - at + best + sub, bestScore);
    }
}
