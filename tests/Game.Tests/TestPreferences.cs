using System.Runtime.CompilerServices;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests;

static class TestPreferences
{
    /// <summary>The game's shared store is a throw-away one for the whole test run, never the user's own.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryStore() => Preferences.Shared = Fresh();

    /// <summary>An empty store in a folder of its own.</summary>
    public static Preferences Fresh() => new(Path.Combine(Path.GetTempPath(), "tug-of-tunes-tests", Guid.NewGuid().ToString("N")));
}

/// <summary>For tests that change settings: each starts on an empty store with default settings, and leaves one behind.</summary>
public abstract class FreshSettings : IDisposable
{
    protected FreshSettings()
    {
        Prefs = TestPreferences.Fresh();
        Reset(Prefs);
    }

    protected Preferences Prefs { get; }

    public void Dispose()
    {
        Reset(TestPreferences.Fresh());
        GC.SuppressFinalize(this);
    }

    // The settings themselves belong to each test's engine, which reads them from the store it finds.
    static void Reset(Preferences store) => Preferences.Shared = store;
}

/// <summary>
/// Tests that change or measure what the whole process shares run in this collection, alone: the assets folder, the
/// browser launcher, the log's verbosity, the list of weeks, the picture and song-track caches, and what keeps to the
/// wall clock or waits on the shared thread pool (a sound card, a scene load's workers), which a busy machine skews.
/// Everything else runs side by side: each game's engine on its test's thread keeps its own services, class-wide
/// instances, random sequence and log capture.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "process-wide";
}
