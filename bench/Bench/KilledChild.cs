using System.Diagnostics;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// Runs one of this bench's child processes and kills it with SIGKILL, the crash that no code of the child sees:
/// the crash measurements start a writer, kill it at a random moment and then look at what it left on disk.
/// </summary>
static class KilledChild
{
    static readonly TimeSpan ReadyTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The number of runs among a measurement's ARGS (the first positive whole number), else DEFAULTRUNS.</summary>
    public static int Runs(string[] args, int defaultRuns) =>
        args.Select(a => int.TryParse(a, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0)
            .FirstOrDefault(n => n > 0, defaultRuns);

    /// <summary>
    /// Starts the bench as ARGS, waits until it prints READY (when given), kills it DELAY ms later and returns every
    /// line it printed, those still in the pipe after the kill included: a line printed is a step the child had done.
    /// </summary>
    public static List<string> Run(IEnumerable<string> args, int delayMilliseconds, string? ready = null)
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, UseShellExecute = false };
        // Run as "dotnet Bench.dll", the child needs the assembly path; as the apphost it does not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(KilledChild).Assembly.Location);
        foreach (var arg in args) start.ArgumentList.Add(arg);

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the child process did not start");
        var lines = new List<string>();
        using var readySeen = new ManualResetEventSlim(ready == null);
        var reader = Task.Run(() =>
        {
            while (child.StandardOutput.ReadLine() is { } line)
            {
                lines.Add(line);
                if (line == ready) readySeen.Set();
            }
            readySeen.Set(); // it ended: there is nothing more to wait for
        });
        if (!readySeen.Wait(ReadyTimeout)) Console.Error.WriteLine($"the child did not print \"{ready}\" within {ReadyTimeout}");
        Thread.Sleep(delayMilliseconds);
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own, which only happens when it failed: its error is on stderr.
        }
        child.WaitForExit();
        reader.Wait();
        return lines;
    }
}

/// <summary>
/// A process a crash measurement kills: opens the store in FOLDER, prints <see cref="ReadyLine"/>, then makes save
/// 0, 1, 2 … for ever, printing <see cref="SavedLine"/> after each returns. With its old-way option it saves each
/// value on its own, as the game once did, to show what the measurement finds then.
/// Usage: Bench.dll NAME FOLDER [OLD-WAY OPTION]
/// </summary>
public abstract class SavingChild : IMeasurement
{
    public const string ReadyLine = "ready";
    public const string SavedLine = "saved";

    public abstract string Name { get; }

    public string Summary => "a process that a crash measurement kills; not a measurement of its own";

    public abstract string OldWay { get; }

    public int Run(string[] args)
    {
        if (args.Length is < 1 or > 2 || (args.Length == 2 && args[1] != OldWay))
        {
            Console.Error.WriteLine($"usage: Bench.dll {Name} FOLDER [{OldWay}]");
            return 2;
        }
        var prefs = new Preferences(args[0]);
        var stdout = Console.Out;
        stdout.WriteLine(ReadyLine);
        stdout.Flush();
        for (var n = 0; ; n++)
        {
            if (!Save(prefs, n, oldWay: args.Length == 2))
            {
                Console.Error.WriteLine($"{Name}: save {n} failed");
                return 1;
            }
            stdout.WriteLine(SavedLine);
            stdout.Flush();
        }
    }

    /// <summary>Makes save N; false when the store reported it failed.</summary>
    protected abstract bool Save(Preferences prefs, int n, bool oldWay);

    /// <summary>Starts this child on FOLDER (the old way when OLDWAY), kills it DELAY ms after it is ready and
    /// returns how many of its saves had returned.</summary>
    public int RunKilled(string folder, bool oldWay, int delayMilliseconds)
    {
        string[] args = oldWay ? [Name, folder, OldWay] : [Name, folder];
        return KilledChild.Run(args, delayMilliseconds, ReadyLine).Count(line => line == SavedLine);
    }
}

/// <summary>
/// The loop of a crash measurement: RUNS times (the first number among its arguments, else 200) a fresh folder that
/// SEED fills, the child started on it and killed 0–60 ms after it is ready, the store reopened as the game would and
/// CHECK asked how many of the child's saves it holds and what in it is torn (null: nothing). A save the child had
/// acknowledged and the store does not hold is lost; a store that needed recovery counts apart.
/// </summary>
static class KillRuns
{
    const int DefaultRuns = 200;
    const int LatestKillMilliseconds = 60;

    public static int Measure(string name, string[] args, SavingChild child, Action<Preferences> seed,
        Func<Preferences, (int Kept, string? Torn)> check)
    {
        var runs = KilledChild.Runs(args, DefaultRuns);
        var oldWay = args.Contains(child.OldWay);
        var random = new System.Random(name.Length * 7919);
        int torn = 0, lost = 0, damaged = 0, acknowledged = 0, landed = 0;
        for (var run = 0; run < runs; run++)
        {
            var folder = Directory.CreateTempSubdirectory($"tug-{name}-").FullName;
            try
            {
                seed(new Preferences(folder));
                var saved = child.RunKilled(folder, oldWay, random.Next(LatestKillMilliseconds));
                acknowledged += saved;
                var reopened = new Preferences(folder);
                if (reopened.LoadOutcome is not (PreferencesLoad.Loaded or PreferencesLoad.Fresh)) damaged++;
                var (kept, mixed) = check(reopened);
                if (mixed != null)
                {
                    torn++;
                    Console.Error.WriteLine($"run {run}: {kept} saves kept, but {mixed}");
                }
                // Killed after its rename and before its acknowledgement, the save under way is there unacknowledged.
                if (kept > saved) landed++;
                if (saved > kept)
                {
                    lost += saved - kept;
                    Console.Error.WriteLine($"run {run}: {saved} saves acknowledged, {kept} kept");
                }
            }
            finally
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        Console.WriteLine($"{acknowledged} saves acknowledged before {runs} kills{(oldWay ? $" ({child.OldWay})" : "")}; " +
                          $"the save under way landed in {landed}; stores that needed recovery: {damaged}");
        Console.WriteLine($"{name}: {runs} kills, torn {torn}, lost {lost}");
        return torn == 0 && lost == 0 && damaged == 0 ? 0 : 1;
    }
}
