using System.Globalization;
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
    static int KillWhileWriting(string folder, int seed, int delayMilliseconds) =>
        KilledChild.Run([PrefsWriter.WriterName, folder, seed.ToString(CultureInfo.InvariantCulture)], delayMilliseconds)
            .Count(line => line == PrefsWriter.SavedLine);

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
