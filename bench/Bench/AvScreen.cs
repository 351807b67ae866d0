using System.Globalization;
using System.Numerics;
using System.Text;
using TugOfTunes.Game;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Bench;

/// <summary>
/// The picture against the sound as someone in front of the screen meets them: the built game is launched afresh
/// (three times) in a virtual display of its own and plays a song by autoplay into a sound server of the measurement's
/// own. From outside, one process watches the window (the opponent's receptors, several hundred looks a second) and
/// records the server's monitor, both on the machine's monotonic clock. Each opponent note's flash is found in the
/// looks; the moment its place in the song is heard is found by matching the song as rendered against the recording.
/// Positive offsets: the sound comes after the picture. The method is first checked on a synthetic source whose
/// picture leads its sound by a known time.
/// </summary>
public sealed class AvScreen : IMeasurement
{
    const string DefaultSong = "odd-friend";
    const string Difficulty = "normal";
    const int DefaultLaunches = 3;
    const double SyntheticLead = 0.040;
    const double SyntheticSeconds = 45;

    // How far from the song's typical place in the recording each onset is looked for.
    const double FineSearch = 0.02;
    // The heard place of a note is read off the onsets this close to it (the sound plays on at one pace between them).
    const double HeardSpan = 3;
    // A flash is looked for this far either side of the note's heard moment, then this close to the typical offset.
    const double FirstSearch = 0.12;
    const double SecondSearch = 0.05;
    // How long after its start a flash is sure to be still shrinking over the strips beside its receptor.
    const double ShrinkingSeconds = 0.1;

    public string Name => "av-screen";

    public string Summary =>
        "how far the opponent's receptor flashes seen on screen lie from the sound of their notes, from outside the game " +
        "(screen and sound server recorded together; three fresh launches)";

    public int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == VirtualDisplay.Inside) return Inside(args[1..]);
        using var server = PrivateSoundServer.Start(out var error);
        if (server == null)
        {
            Console.Error.WriteLine($"av-screen: {error}");
            return 1;
        }
        var environment = new Dictionary<string, string>(server.Environment);
        // What is measured is where frames land against the sound, which needs frames at a screen's pace: the software
        // rasteriser gets the threads a GPU would spare the CPU (two, as the timing measurements give it, draw a 720p
        // stage at about 25 frames a second here, and a frame's own length then hides everything else).
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null)
            environment["LP_NUM_THREADS"] = Math.Min(8, Environment.ProcessorCount).ToString(CultureInfo.InvariantCulture);
        return VirtualDisplay.RunInside(Name, args, environment);
    }

    static int Inside(string[] args)
    {
        var launches = DefaultLaunches;
        var song = DefaultSong;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--launches" && i + 1 < args.Length && int.TryParse(args[i + 1], out var n) && n >= 1)
            {
                (launches, i) = (n, i + 1);
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal) || !SongCatalogue.AllSongs.Contains(args[i]))
            {
                Console.Error.WriteLine($"av-screen: '{args[i]}' is neither a song nor an option (av-screen [--launches N] [SONG])");
                return 2;
            }
            else
            {
                song = args[i];
            }
        }
        var lanes = OpponentReceptors(song, out var notes);
        Console.WriteLine($"{song} ({Difficulty}): {notes.Count} opponent notes; receptors at " +
                          string.Join(" ", lanes.Select(l => $"({l.X:F0},{l.Y:F0} {l.Width:F0}x{l.Height:F0})")));
        var rate = TrackRenderer.SampleRate;
        var reference = TrackLocator.Reference(song, rate, Track.Instrumental, Track.Voices);

        var synthetic = Synthetic(lanes, reference, rate, notes);
        if (synthetic == null) return 1;
        Console.WriteLine($"synthetic source, picture {SyntheticLead * 1000:F1} ms before its sound: read {Describe(synthetic)}");

        var all = new List<Result>();
        for (var launch = 1; launch <= launches; launch++)
        {
            var result = Launch(song, lanes, reference, rate, notes);
            if (result == null) return 1;
            Console.WriteLine($"launch {launch}: {Describe(result)}");
            all.Add(result);
        }
        var pooled = all.SelectMany(r => r.Offsets).ToList();
        var ms = pooled.Select(o => o.Offset * 1000).ToList();
        // The drift figure is the worst launch's: each launch has a drift of its own.
        var drift = all.Select(r => r.DriftPerMinute).MaxBy(Math.Abs) * 1000;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"av-screen: offset median {MusicSongs.Median(ms):F1} ms, p10 {Percentile(ms, 0.1):F1}, p90 {Percentile(ms, 0.9):F1}, " +
            $"n {ms.Count}, drift {drift:F1} ms/min, fps {MusicSongs.Median(all.Select(r => r.Fps)):F0}"));
        return 0;
    }

    /// <summary>
    /// Where the opponent's receptors stand in a 1280x720 window, and the song's opponent notes (seconds into the song,
    /// lane): from the song scene itself, built without a window.
    /// </summary>
    static List<LaneBox> OpponentReceptors(string song, out List<(double Time, int Lane)> notes)
    {
        GameData.Reset();
        Preferences.Shared = new Preferences(Directory.CreateTempSubdirectory("tug-av-screen-").FullName);
        SongChoice.Choose(song, Difficulty, story: false);
        var runner = new HeadlessRunner(step: 1 / 60.0);
        runner.Engine.Get<RunChoices>().Autoplay = true;
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Prototype);
        runner.Until(() => ArrowController.instance?.opponentLanes?.holder?.ActiveSelf == true, limit: 20);
        var camera = runner.Engine.Get<Camera>();
        var boxes = ArrowController.instance!.opponentLanes!.receptors.Select(receptor =>
        {
            var sprite = receptor.GetComponent<Sprite>()!;
            var centre = camera.WorldToCanvas(new Vector2(receptor.Transform.Position.X, receptor.Transform.Position.Y));
            var size = sprite.Size * camera.PixelsPerUnit;
            // The arrow drawn, not its picture's margins: what a flash grows beyond.
            var image = sprite.Texture!.Image;
            var (left, top, right, bottom) = Opaque(image);
            var (scaleX, scaleY) = (size.X / image.Width, size.Y / image.Height);
            return new LaneBox(centre.X + ((left + right) / 2f - image.Width / 2f) * scaleX,
                centre.Y + ((top + bottom) / 2f - image.Height / 2f) * scaleY, (right - left) * scaleX, (bottom - top) * scaleY);
        }).ToList();
        var chart = ChartAsset.Read(Assets.Shared.ReadText("charts/" + Chart.FileName(song, Enum.Parse<Difficulty>(Difficulty, true))),
            out _)!;
        notes = chart.song!.notes!.Where(section => !section.mustHitSection)
            .SelectMany(section => section.sectionNotes!.Select(e => (e[0] / 1000.0, (int)e[1])))
            .Where(n => n.Item2 is >= 0 and <= 3).OrderBy(n => n.Item1).ToList();
        return boxes;
    }

    /// <summary>The bounds (right and bottom exclusive) of IMAGE's pixels that are more than half opaque.</summary>
    static (int Left, int Top, int Right, int Bottom) Opaque(RgbaImage image)
    {
        int left = image.Width, top = image.Height, right = 0, bottom = 0;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (image.Pixels[(y * image.Width + x) * 4 + 3] < 128) continue;
                (left, right) = (Math.Min(left, x), Math.Max(right, x + 1));
                (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y + 1));
            }
        }
        return right > left ? (left, top, right, bottom) : (0, 0, image.Width, image.Height);
    }

    static Result? Synthetic(List<LaneBox> lanes, float[] reference, int rate, List<(double Time, int Lane)> notes)
    {
        var sound = reference[..Math.Min(reference.Length, (int)(SyntheticSeconds * rate))];
        var shown = notes.Where(n => n.Time < SyntheticSeconds - 1).ToList();
        return Record(SyntheticSource.Title, lanes, reference, rate, shown, () =>
        {
            var failure = new SyntheticSource(lanes, sound, rate, shown, SyntheticLead).Run();
            if (failure != null) Console.Error.WriteLine($"av-screen: {failure}");
            return failure == null;
        });
    }

    static Result? Launch(string song, List<LaneBox> lanes, float[] reference, int rate, List<(double Time, int Lane)> notes)
    {
        var data = Directory.CreateTempSubdirectory("tug-av-screen-game-").FullName;
        var errors = new StringBuilder();
        return Record(HostSettings.Title, lanes, reference, rate, notes, () =>
        {
            using var game = VirtualDisplay.StartGame(data, errors, "--song", song, "--difficulty", Difficulty, "--autoplay",
                "--windowed", "1280x720");
            // Start-up and the song's lead-in, the song, and its last notes heard out.
            var ends = DateTime.UtcNow.AddSeconds(reference.Length / (double)rate + 12);
            while (DateTime.UtcNow < ends && !game.HasExited) Thread.Sleep(100);
            var ran = !game.HasExited;
            if (ran) game.Kill();
            else Console.Error.WriteLine($"av-screen: the game ended early (exit code {game.ExitCode}): {errors}");
            return ran;
        });
    }

    /// <summary>Records the screen and the sound while PLAY runs, then measures every note it can find in both.</summary>
    static Result? Record(string title, List<LaneBox> lanes, float[] reference, int rate, List<(double Time, int Lane)> notes,
        Func<bool> play)
    {
        using var sound = PulseRecorder.Start(rate, out var error);
        if (sound == null)
        {
            Console.Error.WriteLine($"av-screen: {error}");
            return null;
        }
        using var screen = new ScreenRecorder(title, lanes);
        var played = play();
        var looks = screen.Stop();
        var capture = sound.Stop();
        if ((screen.Failure ?? sound.Failure) is { } failure)
        {
            Console.Error.WriteLine($"av-screen: {failure}");
            return null;
        }
        if (!played) return null;
        if (looks.Count > 1)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {looks.Count} looks, {looks.Count / (looks[^1].At - looks[0].At):F0} a second, each read within " +
                $"±{MusicSongs.Median(looks.Select(l => l.Uncertainty)) * 1000:F2} ms (median)"));
        }
        var result = Measure(reference, rate, notes, capture, looks, lanes.Count, screen.ReadingsPerLane);
        if (result.Offsets.Count < notes.Count / 2)
        {
            Console.Error.WriteLine($"av-screen: only {result.Offsets.Count} of {notes.Count} notes were found in both the picture " +
                                    $"and the sound ({looks.Count} looks, {capture.Samples.Length / (double)rate:F1} s of sound)");
            return null;
        }
        return result;
    }

    static Result Measure(float[] reference, int rate, List<(double Time, int Lane)> notes, PulseRecorder.Capture capture,
        List<ScreenRecorder.Look> looks, int laneCount, int readingsPerLane)
    {
        var places = HeardPlaces(reference, rate, capture);
        // Each note placed in the recording once: its lane and the moment its place in the song was heard.
        var heard = notes.Select(n => (n.Time, n.Lane, At: HeardAt(places, n.Time) ?? double.NaN))
            .Where(n => double.IsFinite(n.At)).ToList();
        var flashes = new FlashFinder(looks, laneCount, readingsPerLane, heard.Select(n => (n.Lane, n.At)), FirstSearch);
        // First each note's flash near its heard moment, then again close to the typical offset those give.
        var first = heard.Select(n => flashes.Onset(n.Lane, n.At, FirstSearch) is { } f ? n.At - f : double.NaN)
            .Where(double.IsFinite).ToList();
        var typical = first.Count > 0 ? MusicSongs.Median(first) : 0;
        var offsets = new List<(double Position, double Offset)>();
        var gaps = new List<double>();
        foreach (var (time, lane, at) in heard)
        {
            if (flashes.Onset(lane, at - typical, SecondSearch) is not { } f) continue;
            offsets.Add((time, at - f));
            // Frames seen: a flash shrinks back on every frame for a while, so each frame in that while changes its strips.
            gaps.AddRange(flashes.FrameGaps(lane, f, ShrinkingSeconds));
        }
        var fps = gaps.Count > 0 ? 1 / MusicSongs.Median(gaps) : 0;
        return new Result(offsets, Drift(offsets), fps, notes.Count);
    }

    /// <summary>Each onset of the song located in the recording: its place in the song and when it was heard (seconds).</summary>
    static List<(double Position, double Heard)> HeardPlaces(float[] reference, int rate, PulseRecorder.Capture capture)
    {
        var recording = capture.Samples;
        var start = SongStart(reference, recording, rate);
        var onsets = TrackLocator.Onsets(reference, rate);
        // The typical lag first, from long stretches that fit in one place only, then each onset close to it.
        var coarse = onsets.Where((_, i) => i % Math.Max(1, onsets.Count / 12) == 0)
            .Select(at => TrackLocator.Locate(reference, at, rate / 2, recording, start + at, rate / 50, 4))
            .Where(l => l != null).Select(l => l!.Value.Lag).ToList();
        var typical = coarse.Count > 0 ? MusicSongs.Median(coarse) : 0;
        var places = new List<(double, double)>();
        foreach (var at in onsets)
        {
            if (TrackLocator.LocateOnset(reference, at, rate, recording, start + typical + at, FineSearch) is not { } index) continue;
            var heardAt = capture.TimeAt(index);
            if (double.IsFinite(heardAt)) places.Add((at / (double)rate, heardAt));
        }
        Console.WriteLine($"  {places.Count} of {onsets.Count} onsets of the song located in the recording");
        return places;
    }

    /// <summary>
    /// The recording index where the song's start lies, to within a hop, from the loudness envelopes of both (10 ms
    /// hops): the song's first half minute slid along the whole recording.
    /// </summary>
    static int SongStart(float[] reference, float[] recording, int rate)
    {
        var hop = rate / 100;
        double[] Envelope(float[] x, int length)
        {
            var e = new double[Math.Min(x.Length, length) / hop];
            for (var k = 0; k < e.Length; k++)
            {
                double sum = 0;
                for (var i = k * hop; i < (k + 1) * hop; i++) sum += x[i] * x[i];
                e[k] = Math.Sqrt(sum / hop);
            }
            return e;
        }
        var song = Envelope(reference, 30 * rate);
        var heard = Envelope(recording, recording.Length);
        double songMean = song.Average(), best = double.NegativeInfinity;
        var bestLag = 0;
        for (var lag = 0; lag + song.Length <= heard.Length; lag++)
        {
            double dot = 0, energy = 0, sum = 0;
            for (var k = 0; k < song.Length; k++)
            {
                var h = heard[lag + k];
                dot += (song[k] - songMean) * h;
                energy += h * h;
                sum += h;
            }
            var variance = energy - sum * sum / song.Length;
            var score = variance > 0 ? dot / Math.Sqrt(variance) : 0;
            if (score > best) (best, bestLag) = (score, lag);
        }
        return bestLag * hop;
    }

    /// <summary>When song position TIME was heard: a straight line through the located onsets within a few seconds of it.</summary>
    static double? HeardAt(List<(double Position, double Heard)> places, double time)
    {
        var near = places.Where(p => Math.Abs(p.Position - time) < HeardSpan).ToList();
        if (near.Count < 4) return null;
        double mx = near.Average(p => p.Position), my = near.Average(p => p.Heard - p.Position);
        var sxy = near.Sum(p => (p.Position - mx) * (p.Heard - p.Position - my));
        var sxx = near.Sum(p => (p.Position - mx) * (p.Position - mx));
        var slope = sxx > 0 ? sxy / sxx : 0;
        return time + my + slope * (time - mx);
    }

    /// <summary>
    /// Seconds a minute that the offset changes by over the song: the median of the slopes between every two notes
    /// (a line that a few flashes shown a stalled frame late cannot tilt, as they would a least-squares one).
    /// </summary>
    static double Drift(List<(double Position, double Offset)> offsets)
    {
        var slopes = new List<double>();
        for (var i = 0; i < offsets.Count; i++)
        {
            for (var j = i + 1; j < offsets.Count; j++)
            {
                var span = offsets[j].Position - offsets[i].Position;
                if (span > 1) slopes.Add((offsets[j].Offset - offsets[i].Offset) / span * 60);
            }
        }
        return slopes.Count > 0 ? MusicSongs.Median(slopes) : 0;
    }

    static string Describe(Result r)
    {
        var ms = r.Offsets.Select(o => o.Offset * 1000).ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"offset median {MusicSongs.Median(ms):F1} ms, p10 {Percentile(ms, 0.1):F1}, p90 {Percentile(ms, 0.9):F1}, " +
            $"n {ms.Count} of {r.Notes}, drift {r.DriftPerMinute * 1000:F1} ms/min, fps {r.Fps:F0}");
    }

    static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Round(share * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    sealed record Result(List<(double Position, double Offset)> Offsets, double DriftPerMinute, double Fps, int Notes);

    /// <summary>
    /// Finds the moments receptors start to flash in the looks: the first frame that changes a lane's strips by much
    /// (by <see cref="StartShare"/> of the typical change where a flash starts; a flash's later frames change them far
    /// less) near a given moment. Changes from one look to the
    /// next, not distances from a resting picture: the stage's light moves with the turns and would shift any fixed
    /// picture of the strips.
    /// </summary>
    sealed class FlashFinder
    {
        // The first flash of a turn can meet a stage lit differently and change the strips by half the typical change.
        const double StartShare = 0.3;

        readonly double[] times;
        readonly double[][] jump;
        readonly double[] threshold;

        /// <summary>EXPECTED: each note's lane and the moment its flash is looked for, to learn how large a flash's change is.</summary>
        public FlashFinder(List<ScreenRecorder.Look> looks, int laneCount, int readingsPerLane, IEnumerable<(int Lane, double At)> expected,
            double search)
        {
            times = looks.Select(l => l.At).ToArray();
            jump = new double[laneCount][];
            for (var lane = 0; lane < laneCount; lane++)
            {
                var from = lane * readingsPerLane;
                jump[lane] = looks.Select((l, i) =>
                {
                    if (i == 0) return 0.0;
                    double d = 0;
                    for (var k = from; k < from + readingsPerLane; k++) d += Math.Abs(l.Readings[k] - looks[i - 1].Readings[k]);
                    return d;
                }).ToArray();
            }
            var largest = expected.GroupBy(e => e.Lane)
                .ToDictionary(g => g.Key, g => g.Select(e => Largest(e.Lane, e.At, search)).ToList());
            threshold = Enumerable.Range(0, laneCount)
                .Select(lane => largest.TryGetValue(lane, out var l) && l.Count > 0
                    ? StartShare * MusicSongs.Median(l)
                    : double.PositiveInfinity)
                .ToArray();
        }

        (int From, int To) Span(double around, double search)
        {
            var at = Array.BinarySearch(times, around - search);
            if (at < 0) at = ~at;
            var to = at;
            while (to < times.Length && times[to] <= around + search) to++;
            return (Math.Max(1, at), to);
        }

        double Largest(int lane, double around, double search)
        {
            var (from, to) = Span(around, search);
            var largest = 0.0;
            for (var k = from; k < to; k++) largest = Math.Max(largest, jump[lane][k]);
            return largest;
        }

        /// <summary>The times between the frames that changed LANE's strips in the SECONDS after FROM.</summary>
        public IEnumerable<double> FrameGaps(int lane, double from, double seconds)
        {
            var (first, to) = Span(from + seconds / 2, seconds / 2);
            var last = double.NaN;
            for (var k = first; k < to; k++)
            {
                if (jump[lane][k] <= 0) continue;
                if (!double.IsNaN(last)) yield return times[k] - last;
                last = times[k];
            }
        }

        /// <summary>The moment (between the last look without it and the first with it) the first flash of LANE starts
        /// within SEARCH seconds of AROUND; null when there is none.</summary>
        public double? Onset(int lane, double around, double search)
        {
            var (from, to) = Span(around, search);
            for (var k = from; k < to; k++)
                if (jump[lane][k] >= threshold[lane]) return (times[k - 1] + times[k]) / 2;
            return null;
        }
    }
}
