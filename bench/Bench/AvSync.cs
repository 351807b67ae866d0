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

    // Offsets are searched this far either side of the whole song's typical offset, well inside a drum step.
    const double FineSearch = 0.03;
    const double CoarseSearch = 0.3;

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
        var reference = TrackLocator.Reference(song, audio.Mixer.SampleRate, Track.Instrumental);
        return Report(Offsets(reference, audio.Mixer.SampleRate, sampler.Samples, capture));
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

        var onsets = TrackLocator.Onsets(reference, rate);
        Console.WriteLine($"{onsets.Count} drum onsets in the instrumental");
        // First the typical offset, from long stretches that only one alignment fits; then each onset close to it.
        var coarse = new List<double>();
        foreach (var at in onsets.Where((_, i) => i % Math.Max(1, onsets.Count / 12) == 0))
        {
            if (ClockTime(at / (double)rate) is { } t
                && TrackLocator.Locate(reference, at, (int)(0.5 * rate), recording, capture.IndexAt(t), (int)(CoarseSearch * rate), 8)
                    is { } lag)
            {
                coarse.Add(lag.Lag);
            }
        }

        if (coarse.Count == 0) return [];
        var typical = MusicSongs.Median(coarse);
        var offsets = new List<(double, double)>();
        foreach (var at in onsets)
        {
            if (ClockTime(at / (double)rate) is not { } t) continue;
            var clockIndex = capture.IndexAt(t);
            if (TrackLocator.LocateOnset(reference, at, rate, recording, clockIndex + typical, FineSearch) is { } heard)
                offsets.Add((at / (double)rate, (heard - clockIndex) * frameSeconds));
        }
        return offsets;
    }

    static int Report(List<(double Position, double Offset)> offsets)
    {
        if (offsets.Count < 20)
        {
            Console.Error.WriteLine($"av-sync: only {offsets.Count} onsets were found in the recording");
            return 1;
        }
        var ms = offsets.Select(o => o.Offset * 1000).ToList();
        var p50 = MusicSongs.Median(ms);
        var abs = ms.Select(Math.Abs).Order().ToList();
        var p99 = abs[Math.Clamp((int)Math.Ceiling(0.99 * abs.Count) - 1, 0, abs.Count - 1)];
        // Drift: the slope of a straight line through offset against song time.
        double mx = offsets.Average(o => o.Position), my = ms.Average();
        double sxy = offsets.Select((o, i) => (o.Position - mx) * (ms[i] - my)).Sum(),
            sxx = offsets.Sum(o => (o.Position - mx) * (o.Position - mx));
        var drift = sxx > 0 ? sxy / sxx * 60 : 0;
        var firstHalf = MusicSongs.Median(ms.Take(ms.Count / 2).ToList());
        var secondHalf = MusicSongs.Median(ms.Skip(ms.Count / 2).ToList());
        var wide = offsets.Where(o => Math.Abs(o.Offset) > 0.005).Select(o => $"{o.Position:F2}s:{o.Offset * 1000:F1}");
        Console.WriteLine($"p90 |offset| {abs[(int)(0.9 * (abs.Count - 1))]:F2} ms; beyond 5 ms: {string.Join(" ", wide)}");
        Console.WriteLine($"{ms.Count} onsets matched, offset from {ms.Min():F2} to {ms.Max():F2} ms; " +
                          $"median first half {firstHalf:F2} ms, second half {secondHalf:F2} ms");
        Console.WriteLine($"av-sync: offset p50 {p50:F2} ms, p99 |offset| {p99:F2} ms, drift {drift:F2} ms/min");
        return 0;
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
