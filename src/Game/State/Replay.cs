using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace TugOfTunes.Game.State;

/// <summary>
/// One lane press (DOWN) or release as the song judged it. A press is judged against where the arrows stood at the
/// frame before the one that delivered it, so AT is that frame's arrow-clock reading, in seconds from the song's start
/// with the audio offset taken back out (the song's own time), and STEP the length of the frame that delivered it.
/// A press in the last beat of the countdown (BEFORESONG) is timed from the countdown's start in game time instead.
/// </summary>
public readonly record struct ReplayInput(bool Down, int Lane, bool BeforeSong, double At, double Step);

/// <summary>What a play came to: the score, the five counts, early and late, the longest chain and the accuracy.</summary>
public sealed record ReplayResult(int Score, int Sick, int Good, int Combo, int Bad, int Miss, int Early, int Late, int MaxCombo,
    double Accuracy)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"score {Score}, {Sick}/{Good}/{Combo}/{Bad}/{Miss}, {Early} early, {Late} late, chain {MaxCombo}, accuracy {Accuracy:R}");
}

/// <summary>
/// Everything needed to play a song again exactly as it was played: which chart (with the hash of its text, so a
/// changed chart is refused), the logic step, the offsets and scroll in force, the revives taken, the lane inputs and
/// what they scored. Written as text, format <see cref="FormatVersion"/> (the README describes it).
/// </summary>
public sealed record Replay(
    string GameVersion,
    string Song,
    string Difficulty,
    string Mode,
    string ChartHash,
    double LogicStep,
    double AudioOffset,
    double VisualOffset,
    double ScrollSpeed,
    string ScrollDirection,
    int Revives,
    ReplayResult Result,
    IReadOnlyList<ReplayInput> Inputs)
{
    public const int FormatVersion = 1;
    public const string Magic = "tug-of-tunes replay";
    public const string Extension = ".replay";

    /// <summary>A replay file is a few hundred kilobytes at most; anything far larger is not one.</summary>
    public const long MaxBytes = 16 << 20;

    /// <summary>This game's version, written into every replay.</summary>
    public static string ThisGameVersion => typeof(Replay).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The hash a replay names its chart by: SHA-256 of the chart's text.</summary>
    public static string HashChart(string chartText) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(chartText)));

    public string Write()
    {
        var text = new StringBuilder();
        void Line(FormattableString line) => text.Append(FormattableString.Invariant(line)).Append('\n');
        Line($"{Magic} {FormatVersion}");
        Line($"game {GameVersion}");
        Line($"song {Song}");
        Line($"difficulty {Difficulty}");
        Line($"mode {Mode}");
        Line($"chart {ChartHash}");
        Line($"step {LogicStep:R}");
        Line($"offsets {AudioOffset:R} {VisualOffset:R}");
        Line($"scroll {ScrollSpeed:R} {ScrollDirection}");
        Line($"revives {Revives}");
        var r = Result;
        Line($"result {r.Score} {r.Sick} {r.Good} {r.Combo} {r.Bad} {r.Miss} {r.Early} {r.Late} {r.MaxCombo} {r.Accuracy:R}");
        Line($"inputs {Inputs.Count}");
        foreach (var input in Inputs)
        {
            var kind = (input.Down, input.BeforeSong) switch { (true, false) => 'd', (false, false) => 'u', (true, true) => 'D', _ => 'U' };
            Line($"{kind} {input.Lane} {input.At:R} {input.Step:R}");
        }
        Line($"check {Check(text.ToString())}");
        return text.ToString();
    }

    static string Check(string body) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)))[..16];

    /// <summary>Reads a replay from TEXT; null with PROBLEM in words for the player when it is not a sound one.</summary>
    public static Replay? Read(string text, out string? problem)
    {
        try
        {
            return Parse(text, out problem);
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
        {
            problem = "the replay is damaged (" + e.Message + ")";
            return null;
        }
    }

    /// <summary>Reads the replay file PATH; null with PROBLEM in words for the player when it cannot be used.</summary>
    public static Replay? Load(string path, out string? problem)
    {
        try
        {
            if (new FileInfo(path).Length > MaxBytes)
            {
                problem = "the replay file is far too large to be one";
                return null;
            }
            return Read(File.ReadAllText(path), out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the replay file cannot be read (" + e.Message + ")";
            return null;
        }
    }

    static Replay? Parse(string text, out string? problem)
    {
        var lines = text.Split('\n');
        var first = lines[0].Split(' ');
        if (!lines[0].StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            problem = "the file is not a replay";
            return null;
        }
        if (first[^1] != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            problem = $"the replay is of format version {first[^1]}; this game reads version {FormatVersion}";
            return null;
        }
        var end = Array.FindLastIndex(lines, l => l.StartsWith("check ", StringComparison.Ordinal));
        if (end < 0 || end != lines.Length - 2 || lines[^1].Length != 0)
        {
            problem = "the replay is cut short";
            return null;
        }
        var body = string.Join('\n', lines[..end]) + "\n";
        if (Check(body) != lines[end]["check ".Length..])
        {
            problem = "the replay is damaged (its check does not match)";
            return null;
        }
        var at = 1;
        string[] Field(string name)
        {
            var parts = lines[at++].Split(' ');
            if (parts[0] != name) throw new FormatException($"line {at} should be \"{name}\"");
            return parts[1..];
        }
        static double D(string s) => double.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
        static int I(string s) => int.Parse(s, NumberStyles.Integer, CultureInfo.InvariantCulture);
        var game = Field("game")[0];
        var song = Field("song")[0];
        var difficulty = Field("difficulty")[0];
        var mode = Field("mode")[0];
        var chart = Field("chart")[0];
        var step = D(Field("step")[0]);
        var offsets = Field("offsets");
        var scroll = Field("scroll");
        var revives = I(Field("revives")[0]);
        var r = Field("result");
        var result = new ReplayResult(I(r[0]), I(r[1]), I(r[2]), I(r[3]), I(r[4]), I(r[5]), I(r[6]), I(r[7]), I(r[8]), D(r[9]));
        var count = I(Field("inputs")[0]);
        if (count != end - at) throw new FormatException($"{count} inputs announced, {end - at} there");
        var inputs = new List<ReplayInput>(count);
        for (; at < end; at++)
        {
            var parts = lines[at].Split(' ');
            if (parts.Length != 4 || parts[0] is not ("d" or "u" or "D" or "U"))
                throw new FormatException($"line {at + 1} is not an input");
            var lane = I(parts[1]);
            if (lane is < 0 or > 3) throw new FormatException($"line {at + 1} names lane {lane}");
            inputs.Add(new ReplayInput(parts[0] is "d" or "D", lane, parts[0] is "D" or "U", D(parts[2]), D(parts[3])));
        }
        if (!(step > 0 && step <= 1)) throw new FormatException($"a logic step of {step} s");
        problem = null;
        return new Replay(game, song, difficulty, mode, chart, step, D(offsets[0]), D(offsets[1]), D(scroll[0]), scroll[1], revives,
            result, inputs);
    }
}
