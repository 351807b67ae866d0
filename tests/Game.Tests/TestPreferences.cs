using System.Runtime.CompilerServices;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests;

internal static class TestPreferences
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
/// The player's settings and the lane keys are still class-wide, and every scene the game builds loads them (the song
/// scene binds its lanes by them): tests that build the game's scenes or change settings run in this collection, one
/// after another, while the rest run side by side (each game on its test's thread, where the class-wide fields the
/// scenes use are kept per thread).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedSettingsCollection
{
    public const string Name = "shared settings";
}
