using System.Diagnostics;

namespace TugOfTunes.Bench;

/// <summary>
/// Measurements that need a window run again inside a fresh virtual X display, so that they never depend on (or
/// disturb) a desktop; from there they can open the window in this process or start the built game as its own.
/// </summary>
static class VirtualDisplay
{
    public const string Inside = "--inside-display";

    /// <summary>How many displays are tried before a measurement gives up for want of one.</summary>
    const int DisplayTries = 4;

    /// <summary>
    /// Runs measurement NAME with ARGS again under xvfb-run; the root window is black, so a drawn frame stands out. The
    /// server keeps running between clients (no reset when the last one leaves, which a launch arriving just then
    /// would find closed), and a server that cannot be started (on a busy machine another one may take the display
    /// number first) is tried again on another number. ENVIRONMENT is added to the measurement's own.
    /// </summary>
    public static int RunInside(string name, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        for (var attempt = 1; ; attempt++)
        {
            var (code, noServer) = RunOnce(name, args, attempt == 1 ? null : Random.Shared.Next(100, 60000), environment);
            if (!noServer) return code;
            if (attempt == DisplayTries)
            {
                Console.Error.WriteLine($"{name}: no virtual display could be opened in {DisplayTries} tries");
                return 1;
            }
            Console.WriteLine($"{name}: the virtual display could not be opened (try {attempt}); trying another display number");
        }
    }

    static (int Code, bool NoServer) RunOnce(string name, IEnumerable<string> args, int? display,
        IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false, RedirectStandardError = true };
        // The first try lets xvfb-run look for a free number; later ones pick one at random, away from the others'.
        var where = display is { } number ? new[] { "-n", number.ToString(System.Globalization.CultureInfo.InvariantCulture) } : ["-a"];
        foreach (var a in where.Concat(["-s", "-screen 0 1280x1024x24 -br -noreset",
                                        Environment.ProcessPath!, typeof(VirtualDisplay).Assembly.Location, name, Inside]))
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args) start.ArgumentList.Add(a);
        // Mesa's software rasteriser starts a thread per core for every frame; on a shared machine those bursts take
        // the CPU from the X server and from the game's loop alike. A GPU does that work off the CPU, so the
        // measurement keeps the rasteriser to two threads (unless told otherwise) to time the game, not the rasteriser.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) start.Environment["LP_NUM_THREADS"] = "2";
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        if (display == null) Console.WriteLine($"software GL threads (LP_NUM_THREADS): {start.Environment["LP_NUM_THREADS"]}");
        try
        {
            using var child = Process.Start(start)!;
            var noServer = false;
            child.ErrorDataReceived += (_, e) =>
            {
                if (e.Data == null) return;
                if (e.Data.Contains("Xvfb failed to start", StringComparison.Ordinal)) noServer = true;
                Console.Error.WriteLine(e.Data);
            };
            child.BeginErrorReadLine();
            child.WaitForExit();
            return (child.ExitCode, noServer && child.ExitCode != 0);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"{name} needs xvfb-run ({e.Message})");
            return (1, false);
        }
    }

    /// <summary>
    /// Starts the built game (it sits beside this program) with ARGS, keeping its data and log in DATADIR; its error
    /// output is collected into ERRORS.
    /// </summary>
    public static Process StartGame(string dataDir, System.Text.StringBuilder errors, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "TugOfTunes"))
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in args.Concat(["--data-dir", dataDir])) start.ArgumentList.Add(a);
        var game = Process.Start(start)!;
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (errors) errors.AppendLine(e.Data);
        };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return game;
    }

    /// <summary>The UTC times of log lines in DATADIR's log.txt that contain TEXT, oldest first.</summary>
    public static IEnumerable<DateTime> LoggedAt(string dataDir, string text)
    {
        var log = Path.Combine(dataDir, "log.txt");
        if (!File.Exists(log)) yield break;
        foreach (var line in File.ReadLines(log))
        {
            if (line.Contains(text)
                && DateTime.TryParse(line.Split(' ')[0], null, System.Globalization.DateTimeStyles.AdjustToUniversal, out var at))
            {
                yield return at;
            }
        }
    }
}
