using System.Diagnostics;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Bench;

/// <summary>
/// Kills a process that saves preferences at random moments, then opens the store as the game would and checks
/// it: "corrupt" counts runs that found a damaged file, "lost" counts values whose save had returned before the
/// kill but that are not there after it. Both should be 0.
/// Usage: bash bench/run prefs-crash [RUNS]
/// </summary>
public sealed class PrefsCrash : IMeasurement
{
    const int DefaultRuns = 200;
    // Kills land anywhere from the writer's start-up (opening and recovering the store) to deep in its writes.
    const int LatestKillMilliseconds = 400;

    public string Name => "prefs-crash";


    public string Summary => "preference saves killed at random moments: damaged files and lost values (both should be 0)";

    public int Run(string[] args)
    {
        var runs = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : DefaultRuns;
        var folder = Directory.CreateTempSubdirectory("tug-prefs-crash-").FullName;
        var random = new System.Random(20261223);
        int corrupt = 0, lost = 0, writes = 0;
        try
        {
            // What the store held when the writer started: the writer's own saves come on top of it.
            var expected = Snapshot(new Preferences(folder));
            for (var run = 0; run < runs; run++)
            {
                var seed = random.Next();
                var returned = KillWhileWriting(folder, seed, random.Next(LatestKillMilliseconds));
                writes += returned;

                var reopened = new Preferences(folder);
                if (reopened.LoadOutcome is PreferencesLoad.RecoveredFromBackup or PreferencesLoad.Repaired or PreferencesLoad.Lost)
                    corrupt++;
                var found = Snapshot(reopened);

                // The save that was under way at the kill may or may not have landed; every earlier one must have.
                var plan = new PrefsWritePlan(seed);
                for (var i = 0; i < returned; i++) plan.Next().ApplyTo(expected);
                var inFlight = plan.Next();
                var withInFlight = new Dictionary<string, object>(expected);
                inFlight.ApplyTo(withInFlight);
                var missing = Differences(expected, found);
                if (missing > 0 && Differences(withInFlight, found) == 0) missing = 0;
                if (missing > 0) Console.Error.WriteLine($"run {run}: {missing} returned saves missing after {returned} saves");
                lost += missing;
                expected = found;
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        Console.WriteLine($"{writes} saves returned before {runs} kills");
        Console.WriteLine($"prefs-crash: corrupt {corrupt}/{runs}, lost {lost}");
        return corrupt == 0 && lost == 0 ? 0 : 1;
    }

    /// <summary>Starts a writer, kills it with SIGKILL after DELAY ms, and returns how many of its saves had returned.</summary>
    static int KillWhileWriting(string folder, int seed, int delayMilliseconds)
    {
        var start = WriterCommand();
        start.ArgumentList.Add(PrefsWriter.WriterName);
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(seed.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.RedirectStandardOutput = true;
        start.UseShellExecute = false;

        using var writer = Process.Start(start) ?? throw new InvalidOperationException("the writer process did not start");
        var returned = 0;
        var reader = Task.Run(() =>
        {
            // Every line is one save that had returned; lines still in the pipe after the kill count too.
            while (writer.StandardOutput.ReadLine() is { } line)
                if (line == PrefsWriter.SavedLine) returned++;
        });
        Thread.Sleep(delayMilliseconds);
        try
        {
            writer.Kill();
        }
        catch (InvalidOperationException)
        {
            // It ended on its own, which only happens when it failed: its error is on stderr.
        }
        writer.WaitForExit();
        reader.Wait();
        return returned;
    }

    static ProcessStartInfo WriterCommand()
    {
        var host = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(host);
        // Run as "dotnet Bench.dll", the child needs the assembly path; as the apphost it does not.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") start.ArgumentList.Add(typeof(PrefsCrash).Assembly.Location);
        return start;
    }

    static Dictionary<string, object> Snapshot(Preferences prefs)
    {
        var values = new Dictionary<string, object>();
        foreach (var key in PrefsWritePlan.Keys)
        {
            if (!prefs.HasKey(key)) continue;
            values[key] = PrefsWritePlan.IsText(key) ? prefs.GetString(key) : prefs.GetInt(key);
        }
        return values;
    }

    static int Differences(Dictionary<string, object> want, Dictionary<string, object> have) =>
        PrefsWritePlan.Keys.Count(key =>
            want.TryGetValue(key, out var a) != have.TryGetValue(key, out var b) || (a is not null && !a.Equals(b)));
}
