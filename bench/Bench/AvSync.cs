using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Bench;

/// <summary>
/// How far what is heard lies from what the song clock says is heard. The game plays a whole song by autoplay in
/// its real window (under a virtual X display) on the sound server's default sink, while this process records that
/// sink's monitor. The instrumental's drum onsets are found in the track as rendered; each is then located in the
/// recording by cross-correlation with a short stretch of the track around it, and compared with the moment the
/// arrows' clock passed that onset's position. Positive offsets: the sound comes after the clock. The vocal track is
/// muted for the measurement. <c>--before</c> measures the old way: raylib's output, game time as the clock.
/// Both ends read the same monotonic clock.
/// </summary>
public sealed class AvSync : IMeasurement
{
    const string DefaultSong = "odd-friend";

    // A stretch from a little before the onset to well after it: the attack and the body of the hit.
    const double WindowBefore = 0.01;
    const double WindowAfter = 0.04;
    // Offsets are searched this far either side of the whole song's typical offset, well inside a drum step.
    const double FineSearch = 0.03;
    const double CoarseSearch = 0.3;
    const double MinCorrelation = 0.6;
    // Seconds from the best fit beyond which a second fit counts as another place.
    const double Ambiguity = 0.0015;

    /// <summary>
    /// Measures the game as it was before its clock followed the sound: raylib's output, and game time from the
    /// song's start as the clock.
    /// </summary>
    const string Before = "--before";

    public string Name => "av-sync";

    public string Summary =>
        "how far the heard drum onsets lie from the song clock over a whole song by autoplay, recorded off the sound server " +
        "(--before: the old clock)";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == VirtualDisplay.Inside)
        {
            var before = args.Contains(Before);
            var song = args.Skip(1).FirstOrDefault(a => a != Before) ?? DefaultSong;
            return Measure(song, before);
        }
        return VirtualDisplay.RunInside(Name, args);
    }

    static int Measure(string song, bool before)
    {
        GameData.Reset();
        SongChoice.Choose(song, "hard", story: true);
        var engine = new Engine();
        engine.Get<RunChoices>().Autoplay = true;
        Shell.Register(engine);
        using var host = RaylibHost.Open(new HostSettings { WindowSize = (1280, 720) });
        if (host == null) return 1;
        var output = before ? (IAudioOutput?)RaylibAudioOutput.TryOpen() ?? new NullAudioOutput() : SoundDevice.Open();
        if (output is NullAudioOutput)
        {
            Console.Error.WriteLine("av-sync: no sound device");
            return 1;
        }
        using var audio = new AudioSystem(output);
        engine.Set(audio);
        using var recorder = PulseRecorder.Start(audio.Mixer.SampleRate, out var error);
        if (recorder == null)
        {
            Console.Error.WriteLine($"av-sync: {error}");
            return 1;
        }
        var sampler = new ClockSampler(engine, before);
        engine.Set(sampler);
        engine.Scenes.Load(SceneNames.Prototype);
        var giveUp = RaylibHost.Now() + 600;
        host.Run(engine, () => (GameManager.instance is not { } g || g.coroutineEnabled) && RaylibHost.Now() < giveUp);
        // The last notes' sound is still on its way out of the device.
        Thread.Sleep(300);
        var capture = recorder.Stop();
        if (recorder.Failure != null)
        {
            Console.Error.WriteLine($"av-sync: {recorder.Failure}");
            return 1;
        }
        Console.WriteLine($"output {audio.Output.Name} at {audio.Mixer.SampleRate} Hz; " +
                          $"recorded {capture.Samples.Length / (double)capture.SampleRate:F1} s; {sampler.Samples.Count} clock samples");
        var reference = Reference(song, audio.Mixer.SampleRate);
        return Report(Offsets(reference, audio.Mixer.SampleRate, sampler.Samples, capture));
    }

    /// <summary>The instrumental as the game renders it, mono, resampled (linearly) to the output's RATE if that differs.</summary>
    static float[] Reference(string song, int rate)
    {
        var score = ScoreParser.Parse(Assets.Shared.ReadText($"scores/{song}{SongCatalogue.ScoreExtension}")!);
        var stereo = new TrackRenderer(score, Track.Instrumental).RenderAll();
        var mono = new float[stereo.Length / 2];
        for (var i = 0; i < mono.Length; i++) mono[i] = (stereo[2 * i] + stereo[2 * i + 1]) / 65536f;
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
    static List<int> Onsets(float[] track, int rate)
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

    static List<(double Position, double Offset)> Offsets(float[] reference, int rate, List<(double At, double Position)> clock,
        PulseRecorder.Capture capture)
    {
        // When the clock passed POSITION (seconds into the song), and where that moment lies in the recording.
        double? ClockTime(double position)
        {
            int lo = 0, hi = clock.Count - 1;
            if (clock.Count < 2 || position < clock[0].Position || position > clock[^1].Position) return null;
            while (hi - lo > 1)
            {
                var mid = (lo + hi) / 2;
                if (clock[mid].Position < position) lo = mid;
                else hi = mid;
            }
            var (t0, p0) = clock[lo];
            var (t1, p1) = clock[hi];
            return p1 > p0 ? t0 + (t1 - t0) * (position - p0) / (p1 - p0) : t0;
        }
        var recording = capture.Samples;
        var frameSeconds = 1.0 / capture.SampleRate;

        var onsets = Onsets(reference, rate);
        Console.WriteLine($"{onsets.Count} drum onsets in the instrumental");
        // First the typical offset, from long stretches that only one alignment fits; then each onset close to it.
        var coarse = new List<double>();
        foreach (var at in onsets.Where((_, i) => i % Math.Max(1, onsets.Count / 12) == 0))
        {
            if (ClockTime(at / (double)rate) is { } t
                && Locate(reference, at, (int)(0.5 * rate), recording, capture.IndexAt(t), (int)(CoarseSearch * rate), 8) is { } lag)
            {
                coarse.Add(lag.Lag);
            }
        }

        if (coarse.Count == 0) return [];
        var typical = Median(coarse);
        var offsets = new List<(double, double)>();
        foreach (var at in onsets)
        {
            if (ClockTime(at / (double)rate) is not { } t) continue;
            var found = Locate(reference, at - (int)(WindowBefore * rate), (int)((WindowBefore + WindowAfter) * rate), recording,
                capture.IndexAt(t) + typical - (int)(WindowBefore * rate), (int)(FineSearch * rate), 1);
            if (found is { Correlation: >= MinCorrelation } f) offsets.Add((at / (double)rate, (typical + f.Lag) * frameSeconds));
        }
        return offsets;
    }

    /// <summary>
    /// The lag (in recording frames, sub-frame by a parabola through the peak) at which the recording best matches
    /// LENGTH frames of the reference from FROM, searched SEARCH frames either side of recording index AT.
    /// </summary>
    static (double Lag, double Correlation)? Locate(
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
        var margin = Math.Max(2, (int)(Ambiguity * length / (WindowBefore + WindowAfter)));
        if (step == 1 && scores.Any(p => Math.Abs(p.Key - best) > margin && p.Value > 0.9 * bestScore)) return null;
        double sub = 0;
        if (Math.Abs(best) < search)
        {
            double l = Score(best - 1), r = Score(best + 1), denominator = l - 2 * bestScore + r;
            if (denominator < 0) sub = 0.5 * (l - r) / denominator;
        }
        return (centre - at + best + sub, bestScore);
    }

    static int Report(List<(double Position, double Offset)> offsets)
    {
        if (offsets.Count < 20)
        {
            Console.Error.WriteLine($"av-sync: only {offsets.Count} onsets were found in the recording");
            return 1;
        }
        var ms = offsets.Select(o => o.Offset * 1000).ToList();
        var p50 = Median(ms);
        var abs = ms.Select(Math.Abs).Order().ToList();
        var p99 = abs[Math.Clamp((int)Math.Ceiling(0.99 * abs.Count) - 1, 0, abs.Count - 1)];
        // Drift: the slope of a straight line through offset against song time.
        double mx = offsets.Average(o => o.Position), my = ms.Average();
        double sxy = offsets.Select((o, i) => (o.Position - mx) * (ms[i] - my)).Sum(),
            sxx = offsets.Sum(o => (o.Position - mx) * (o.Position - mx));
        var drift = sxx > 0 ? sxy / sxx * 60 : 0;
        var firstHalf = Median(ms.Take(ms.Count / 2).ToList());
        var secondHalf = Median(ms.Skip(ms.Count / 2).ToList());
        var wide = offsets.Where(o => Math.Abs(o.Offset) > 0.005).Select(o => $"{o.Position:F2}s:{o.Offset * 1000:F1}");
        Console.WriteLine($"p90 |offset| {abs[(int)(0.9 * (abs.Count - 1))]:F2} ms; beyond 5 ms: {string.Join(" ", wide)}");
        Console.WriteLine($"{ms.Count} onsets matched, offset from {ms.Min():F2} to {ms.Max():F2} ms; " +
                          $"median first half {firstHalf:F2} ms, second half {secondHalf:F2} ms");
        Console.WriteLine($"av-sync: offset p50 {p50:F2} ms, p99 |offset| {p99:F2} ms, drift {drift:F2} ms/min");
        return 0;
    }

    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>Once per logic frame, after the arrows are placed: when it is, and where the arrows' clock is in the song.</summary>
    sealed class ClockSampler(Engine engine, bool gameTime) : IEngineSystem
    {
        public List<(double At, double Position)> Samples { get; } = new();

        public FrameStage Stage => FrameStage.Contacts;

        public void Step()
        {
            if (GameManager.instance is not { } game || double.IsNaN(game.songStartTime) || !game.coroutineEnabled) return;
            // The vocals would only blur the drums in the recording; the instrumental alone plays on the same mixer.
            if (game.songVoices != null) game.songVoices.Gain = 0;
            var position = (gameTime ? engine.Time.Time : engine.Get<ArrowClock>().Now) - game.songStartTime;
            if (Samples.Count == 0 || position > Samples[^1].Position) Samples.Add((RaylibHost.Now(), position));
        }
    }
}
