using System.Globalization;

namespace TugOfTunes.Game;

/// <summary>A command line the game cannot run with; the message says which option and why.</summary>
public sealed class LaunchOptionsException(string message) : Exception(message);

/// <summary>
/// The game's command line. Each option is one row of <see cref="Options"/>, so a new one is a new row; anything not
/// in the table is an error rather than silently ignored.
/// </summary>
public sealed class LaunchOptions
{
    public const int MinLogicRate = 30;
    public const int MaxLogicRate = 5000;

    sealed record Option(string Name, string? Value, string Help, Action<LaunchOptions, string> Apply);

    static readonly Option[] Options =
    [
        new("--windowed", "WxH", "window size in pixels (default 1280x720)", (o, v) => o.WindowSize = ParseSize(v)),
        new("--data-dir", "DIR", "folder for progress, settings and the log", (o, v) => o.DataDir = Path.GetFullPath(v)),
        new("--frames", "N", "quit after N shown frames (logic frames with --headless)",
            (o, v) => o.Frames = ParseInt("--frames", v, 1, int.MaxValue)),
        new("--screenshot", "FILE", "save the last shown frame as a PNG", (o, v) => o.Screenshot = ParsePng(v)),
        new("--logic-rate", "HZ", $"logic frames per second (default 500, {MinLogicRate}..{MaxLogicRate})",
            (o, v) => o.LogicRate = ParseInt("--logic-rate", v, MinLogicRate, MaxLogicRate)),
        new("--song", "NAME", "open the song scene on this song (default odd-friend)", (o, v) => (o.Song, o.OpensSong) = (v, true)),
        new("--difficulty", "LEVEL", "easy, normal or hard (default normal)",
            (o, v) => (o.Difficulty, o.OpensSong) = (OneOf("--difficulty", v, "easy", "normal", "hard"), true)),
        new("--mode", "MODE", "story or free (default free)",
            (o, v) => (o.Mode, o.OpensSong) = (OneOf("--mode", v, "story", "free"), true)),
        new("--ads", "KIND", "house (our own adverts; the default but with --headless) or none (no advert is ever available)",
            (o, v) => o.ads = OneOf("--ads", v, "house", "none")),
        new("--more-games", "URL", "the more-games list's web address (http or https)",
            (o, v) => o.MoreGames = ParseWebAddress(v)),
        new("--replay", "FILE", "open the song scene playing back this replay file",
            (o, v) => (o.ReplayFile, o.OpensSong) = (Path.GetFullPath(v), true)),
        new("--autoplay", null, "the game plays the song by itself", (o, _) => (o.Autoplay, o.OpensSong) = (true, true)),
        new("--demo", null, "open the engine's demo scene instead of the song scene", (o, _) => o.Demo = true),
        new("--page", "PAGE", "open the settings or calibration page instead of the song scene",
            (o, v) => o.Page = OneOf("--page", v, "settings", "calibration")),
        new("--headless", null, "run without a window or sound card", (o, _) => o.Headless = true),
        new("--dev", null, "show the developer panel (advert and wait checks) and a frame-time and song-clock overlay",
            (o, _) => o.Dev = true),
        new("--verbose", null, "print information and debug lines to the terminal as well as errors", (o, _) => o.Verbose = true),
        new("--help", null, "show this help", (o, _) => o.Help = true),
    ];

    public (int Width, int Height)? WindowSize { get; private set; }

    public string? DataDir { get; private set; }

    public int? Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public int LogicRate { get; private set; } = 500;

    public bool Headless { get; private set; }

    public string? Song { get; private set; }

    /// <summary>A replay file the song scene plays back (its song, difficulty and mode are the replay's).</summary>
    public string? ReplayFile { get; private set; }

    public string? Difficulty { get; private set; }

    public string Mode { get; private set; } = "free";

    public bool Autoplay { get; private set; }

    public string? MoreGames { get; private set; }

    /// <summary>
    /// A song option was given: the game opens the song scene at once, without the consent scene (which then asks
    /// the next time the game is opened without them).
    /// </summary>
    public bool OpensSong { get; private set; }

    string? ads;

    /// <summary>Every advert unavailable: no video, interstitial or banner is ever shown. Headless runs have none
    /// unless --ads says otherwise: nobody is there to close a full-screen advert, which stops game time.</summary>
    public bool NoAds => (ads ?? (Headless ? "none" : "house")) == "none";

    /// <summary>Open the demo scene (one of each kind of drawing and control) instead of the song scene.</summary>
    public bool Demo { get; private set; }

    public bool Help { get; private set; }

    /// <summary>The developer panel on the main menu and the timing overlay in every scene.</summary>
    public bool Dev { get; private set; }

    /// <summary>"settings" or "calibration": open that page instead of the song scene.</summary>
    public string? Page { get; private set; }

    /// <summary>Every log line on the terminal, debug lines included; otherwise only errors show there.</summary>
    public bool Verbose { get; private set; }

    public static string Usage =>
        "usage: TugOfTunes " + string.Join(" ", Options.Select(o => o.Value == null ? $"[{o.Name}]" : $"[{o.Name} {o.Value}]"));

    public static string HelpText =>
        Usage + "\n" + string.Join("\n", Options.Select(o => $"  {(o.Value == null ? o.Name : o.Name + " " + o.Value),-20} {o.Help}"));

    /// <summary>Reads ARGS ("--name value" or "--name=value"); throws <see cref="LaunchOptionsException"/> on any fault.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var result = new LaunchOptions();
        var seen = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var (name, inline) = args[i].IndexOf('=') is var eq and > 0 ? (args[i][..eq], args[i][(eq + 1)..]) : (args[i], null);
            var option = Options.FirstOrDefault(o => o.Name == name) ?? throw new LaunchOptionsException($"unknown option '{args[i]}'");
            if (!seen.Add(name)) throw new LaunchOptionsException($"{name} is given twice");
            string value;
            if (option.Value == null)
            {
                if (inline != null) throw new LaunchOptionsException($"{name} takes no value");
                value = "";
            }
            else if (inline != null)
            {
                value = inline;
            }
            // "--song --headless" is an option forgotten, not a song called "--headless"; --name=--x says it is meant.
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else if (i + 1 < args.Count)
            {
                throw new LaunchOptionsException($"{name} needs a value ({option.Value}), not the option '{args[i + 1]}'");
            }
            else
            {
                throw new LaunchOptionsException($"{name} needs a value ({option.Value})");
            }

            try
            {
                option.Apply(result, value);
            }
            catch (ArgumentException e)
            {
                // A path the file system rejects outright (empty, a NUL character).
                throw new LaunchOptionsException($"{name}: '{value}' is not a usable path ({e.Message})");
            }
        }
        result.Check();
        return result;
    }

    void Check()
    {
        if (Screenshot != null && Headless)
            throw new LaunchOptionsException("--screenshot needs the window; it cannot be used with --headless");
        if (Screenshot != null && Frames == null) throw new LaunchOptionsException("--screenshot needs --frames N (the frame to save)");
        if (WindowSize != null && Headless) throw new LaunchOptionsException("--windowed cannot be used with --headless");
    }

    static string OneOf(string name, string text, params string[] allowed) =>
        allowed.Contains(text)
            ? text
            : throw new LaunchOptionsException($"{name} must be one of {string.Join(", ", allowed)}, not '{text}'");

    static string ParseWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0
            ? text
            : throw new LaunchOptionsException($"--more-games must be an http or https address, not '{text}'");

    static int ParseInt(string name, string text, int min, int max)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new LaunchOptionsException($"{name} must be a whole number from {min} to {max}, not '{text}'");
        return n;
    }

    static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) throw new LaunchOptionsException($"--windowed must look like 1280x720, not '{text}'");
        return (ParseInt("--windowed width", parts[0], 320, 16384), ParseInt("--windowed height", parts[1], 180, 16384));
    }

    static string ParsePng(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new LaunchOptionsException($"--screenshot saves PNG files; '{path}' does not end in .png");
        return Path.GetFullPath(path);
    }
}
