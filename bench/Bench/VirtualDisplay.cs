using System.Diagnostics;

namespace TugOfTunes.Bench;

/// <summary>
/// Measurements that need a window run again inside a fresh virtual X display, so that they never depend on (or
/// disturb) a desktop; from there they can open the window in this process or start the built game as its own.
/// </summary>
static class VirtualDisplay
{
    public const string Inside = "--inside-display";

    /// <summary>Runs measurement NAME with ARGS again under xvfb-run; the root window is black, so a drawn frame stands out.</summary>
    public static int RunInside(string name, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24 -br",
                                  Environment.ProcessPath!, typeof(VirtualDisplay).Assembly.Location, name, Inside })
        {
            start.ArgumentList.Add(a);
        }

        foreach (var a in args) start.ArgumentList.Add(a);
        // Mesa's software rasteriser starts a thread per core for every frame; on a shared machine those bursts take
        // the CPU from the X server and from the game's loop alike. A GPU does that work off the CPU, so the
        // measurement keeps the rasteriser to two threads (unless told otherwise) to time the game, not the rasteriser.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) start.Environment["LP_NUM_THREADS"] = "2";
        Console.WriteLine($"software GL threads (LP_NUM_THREADS): {start.Environment["LP_NUM_THREADS"]}");
        try
        {
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"{name} needs xvfb-run ({e.Message})");
            return 1;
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
