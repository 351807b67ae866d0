/*
 * Runs mutated chart and score texts through the readers until the time is up, and reports how
 * many crashed or ran slow. Run loads the seed files, then loops: Mutate makes a text, and Try
 * times it through ReadChart or PlanScore, where an escaping exception counts as a crash. A
 * background thread in Watch shares the fields current and started with Try, and ends the process
 * when one input runs too long. Keep writes the input and the reason for both threads. The exit
 * code is 0 only when nothing crashed or ran slow.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using TugOfTunes.Game.Charts;
using TugOfTunes.Music;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Bench;

/// <summary>
/// Mutated charts and scores, for a fixed time, through the chart reader, the score parser and the song planner:
/// byte flips, truncations, splices of two inputs, numbers swapped for extremes, and outsized repeat, bar and note
/// counts. A crash is any exception the code does not promise (a parse error is a promise); slow is one input over
/// a second. Each crash or slow input is written to a file to be turned into a test.
/// Usage: bash bench/run fuzz [SECONDS (default 60)] [OUT_DIR (default ./fuzz-found)]
/// </summary>
public sealed partial class Fuzz : IMeasurement
{
    /// <summary>
    /// Judged once the input has returned, so an input that never returns is left to HangSeconds.
    /// </summary>
    const double SlowSeconds = 1;
    // An input still running after this long is a hang: it is written down and the run ends there.
    const double HangSeconds = 20;

    /// <summary>
    /// Spliced in as raw text, so the quoted forms put a string where a number stood. 1e39 is past
    /// the largest float (about 3.4e38) and 4294967296 is 2^32, past both int and uint.
    /// </summary>
    static readonly string[] Extremes =
    [
        "NaN", "\"NaN\"", "Infinity", "\"-Infinity\"", "1e39", "-1e39", "1e12", "-1e12", "2147483647", "-2147483648",
        "4294967296", "99999", "0", "-0", "-1", "1e-45", "3.4028235e38", "\"\"", "null", "true", "[]", "{}",
    ];

    /// <summary>
    /// 2147483648 is one more than an int holds; 2147483647 just fits, but overflows an int when
    /// multiplied.
    /// </summary>
    static readonly string[] Counts = ["0", "-1", "2", "1201", "99999", "2147483647", "2147483648", "-2147483648", "1e9"];

    public string Name => "fuzz";


    public string Summary =>
        "mutated charts and scores through the readers for a while: crashes and slow inputs (fuzz [SECONDS] [OUT_DIR])";

    /// <summary>
    /// Counts finished inputs, so while one runs this is its zero-based number, which Keep puts in
    /// the file name.
    /// </summary>
    int inputs;
    int crashes;
    int slow;
    double worstMs;
    string outDir = "fuzz-found";
    /// <summary>
    /// Timestamp at which the current input began, or 0 between inputs; the watchdog reads it from
    /// its own thread.
    /// </summary>
    long started = Stopwatch.GetTimestamp();
    string current = "";

    public int Run(string[] args)
    {
        // Zero, a negative number or text that is no number falls back to 60 seconds.
        var seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0
            ? s
            : 60;
        if (args.Length > 1) outDir = args[1];
        var assets = Assets.Shared.Root;
        var charts = Directory.GetFiles(Path.Combine(assets, "charts"), "*.json").Select(File.ReadAllText).ToArray();
        var scores = Directory.GetFiles(Path.Combine(assets, "scores"), "*.score").Select(File.ReadAllText).ToArray();
        Console.WriteLine($"seeds: {charts.Length} charts, {scores.Length} scores; {seconds:0} s; cases go to {Path.GetFullPath(outDir)}");

        // A fixed seed repeats the same choices from run to run, provided the seed files come in
        // the same order; a longer run only goes further along.
        var random = new Random(20261223);
        // A background thread does not keep the process alive once Run has returned.
        var watchdog = new Thread(Watch) { IsBackground = true, Name = "fuzz watchdog" };
        watchdog.Start();
        var clock = Stopwatch.StartNew();
        // The game's own lines say why each bad input was refused; millions of them say nothing here.
        var errors = Console.Error;
        Console.SetError(TextWriter.Null);
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var chart = random.Next(2) == 0;
            var pool = chart ? charts : scores;
            // Mutation happens outside Try, so its time is not charged to the reader. Both texts
            // come from the same pool and may be the same one.
            var text = Mutate(pool[random.Next(pool.Length)], pool[random.Next(pool.Length)], chart, random);
            Try(chart ? "chart" : "score", text, chart ? ReadChart : PlanScore);
        }
        Console.SetError(errors);
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024);
        Console.WriteLine($"fuzz: inputs {inputs}, crashes {crashes}, slow {slow}, worst {worstMs:F1} ms, peak {peak:F0} MB");
        return crashes + slow == 0 ? 0 : 1;
    }

    /// <summary>
    /// A refusal with a reason is a pass. A null list or an entry shorter than three that gets past
    /// Unplayable throws in the loop below, and so counts as a crash.
    /// </summary>
    static void ReadChart(string text)
    {
        var root = ChartAsset.Read(text, out var error, "fuzz");
        if (root == null)
        {
            if (error == null) throw new InvalidOperationException("the reader gave neither a chart nor a reason");
            return;
        }
        if (ChartReader.Unplayable(root) != null) return;
        // What the scheduler would be handed: every entry a finite time, lane and length.
        foreach (var section in root.song!.notes!)
        {
            foreach (var entry in section.sectionNotes!)
            {
                if (!float.IsFinite(entry[0]) || !float.IsFinite(entry[1]) || !float.IsFinite(entry[2]))
                    throw new InvalidOperationException($"entry [{entry[0]}, {entry[1]}, {entry[2]}] reached the scheduler");
            }
        }

        // The result is dropped: only an exception or the time taken matters.
        ChartReader.EntriesFrom(root, 60);
    }

    static void PlanScore(string text)
    {
        Score score;
        try
        {
            // ScoreFormatException is the one promised failure; any other exception goes on to Try
            // as a crash.
            score = ScoreParser.Parse(text);
        }
        catch (ScoreFormatException)
        {
            return;
        }
        var plan = SongPlan.Build(score);
        // Written as a negated comparison so that NaN is caught too: NaN <= x is false, where a
        // plain > test would let it through.
        if (!(plan.MusicSeconds <= ScoreParser.MaxSongSeconds))
            throw new InvalidOperationException($"a {plan.MusicSeconds} s song got through");
        TrackRenderer.LengthFramesOf(score);
    }

    void Try(string kind, string text, Action<string> run)
    {
        // Set before started is published: a watchdog that sees the new timestamp also sees this
        // text.
        current = text;
        var start = Stopwatch.GetTimestamp();
        Volatile.Write(ref started, start);
        try
        {
            run(text);
        }
        catch (Exception e)
        {
            crashes++;
            Keep($"crash-{kind}", text, $"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // Stops the hang clock until the next input begins.
        Volatile.Write(ref started, 0L);
        worstMs = Math.Max(worstMs, ms);
        if (ms > SlowSeconds * 1000)
        {
            slow++;
            Keep($"slow-{kind}", text, $"{ms:F0} ms");
        }
        // Raised last, so the crash and slow files of one input carry the same number.
        inputs++;
    }

    void Watch()
    {
        while (true)
        {
            Thread.Sleep(500);
            var since = Volatile.Read(ref started);
            // Checked twice a second, so a hang is noticed up to about half a second past the
            // limit.
            if (since == 0 || Stopwatch.GetElapsedTime(since).TotalSeconds < HangSeconds) continue;
            Keep("hang", current, $"still running after {HangSeconds} s");
            // The hung input never reached the count in Try, hence slow + 1.
            Console.WriteLine(
                $"fuzz: inputs {inputs}, crashes {crashes}, slow {slow + 1}, worst over {HangSeconds * 1000:F0} ms (a hang), peak n/a MB");
            Environment.Exit(1);
        }
    }

    void Keep(string kind, string text, string why)
    {
        Directory.CreateDirectory(outDir);
        var path = Path.Combine(outDir, $"{kind}-{inputs}.txt");
        File.WriteAllText(path, text);
        File.WriteAllText(path + ".why", why);
        Console.WriteLine($"{kind}: {why.Split('\n')[0]} (input in {path})");
    }

    /// <summary>
    /// Applies one to three mutations in a row, each on the result of the last. Charts draw from 0
    /// to 4 and scores from 0 to 5, so only scores reach OutsizeCount, and for them SwapNumber is
    /// twice as likely as any other.
    /// </summary>
    static string Mutate(string seed, string other, bool chart, Random random)
    {
        var text = seed;
        for (var round = random.Next(1, 4); round > 0; round--)
        {
            text = random.Next(chart ? 5 : 6) switch
            {
                0 => FlipBytes(text, random),
                1 => text[..random.Next(text.Length + 1)],
                2 => Splice(text, other, random),
                3 => SwapNumber(text, random),
                4 => chart ? Duplicate(text, random) : SwapNumber(text, random),
                _ => OutsizeCount(text, random),
            };
        }
        return text;
    }

    static string FlipBytes(string text, Random random)
    {
        // An empty text has no byte to pick, and the index below would throw.
        if (text.Length == 0) return text;
        var bytes = Encoding.UTF8.GetBytes(text);
        for (var n = random.Next(1, 6); n > 0; n--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
        // Bytes that no longer form valid UTF-8 decode to the replacement character U+FFFD.
        return Encoding.UTF8.GetString(bytes);
    }

    static string Splice(string text, string other, Random random)
    {
        var at = random.Next(text.Length + 1);
        var from = random.Next(other.Length + 1);
        var length = random.Next(Math.Min(other.Length - from, 4000) + 1);
        // Puts in up to 4000 characters of the other text and drops up to 199 of this one. With
        // 1000 characters, a cut at 900 and 150 dropped, 1050 is held to 1000.
        return text[..at] + other.Substring(from, length) + text[Math.Min(text.Length, at + random.Next(200))..];
    }

    static string SwapNumber(string text, Random random)
    {
        var numbers = Number().Matches(text);
        if (numbers.Count == 0) return text;
        var pick = numbers[random.Next(numbers.Count)];
        return text[..pick.Index] + Extremes[random.Next(Extremes.Length)] + text[(pick.Index + pick.Length)..];
    }

    /// <summary>A chart's entries copied many times over: the size and entry limits must hold.</summary>
    static string Duplicate(string text, Random random)
    {
        // Matches this exact spacing only; a text without it comes back unchanged.
        var open = text.IndexOf("\"sectionNotes\": [", StringComparison.Ordinal);
        if (open < 0) return text;
        open += "\"sectionNotes\": [".Length;
        var entry = $"[{random.Next(-2000, 200_000)}, {random.Next(-2, 9)}, {random.Next(0, 3) * 500}], ";
        // Repeats one made-up entry up to 29,999 times at the head of the first section that has
        // the key.
        return text[..open] + new StringBuilder().Insert(0, entry, random.Next(1, 30_000)) + text[open..];
    }

    /// <summary>Scores: a repeat, bar, note-length or tempo count pushed to an extreme.</summary>
    static string OutsizeCount(string text, Random random)
    {
        var count = Counts[random.Next(Counts.Length)];
        return random.Next(4) switch
        {
            0 => Arrange().Replace(text, m => m.Value + string.Join(" ", m.Value.Split(' ').Skip(1).Select(s => $"{s}*{count}")), 1),
            1 => Bars().Replace(text, $"bars {count}", 1),
            2 => NoteLength().Replace(text, $":{count}", 1),
            _ => text.Replace("tempo ", random.Next(2) == 0 ? $"tempo {count} #" : "meter 7/4\ntempo 40\n#"),
        };
    }

    /// <summary>
    /// Takes sign, fraction and exponent as one match, so -1.5e3 is swapped whole; digits inside
    /// names and strings match too.
    /// </summary>
    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex Number();

    /// <summary>
    /// Multiline lets ^ match at the start of each line, not just of the text.
    /// </summary>
    [GeneratedRegex(@"^arrange [^\n]*", RegexOptions.Multiline)]
    private static partial Regex Arrange();

    [GeneratedRegex(@"bars \d+")]
    private static partial Regex Bars();

    [GeneratedRegex(@":\d+")]
    private static partial Regex NoteLength();
}
