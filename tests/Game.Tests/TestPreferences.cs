using System.Runtime.CompilerServices;
using TugOfTunes.Platform;

namespace TugOfTunes.Tests;

internal static class TestPreferences
{
    /// <summary>The game's shared store is a throw-away one for the whole test run, never the user's own.</summary>
    [ModuleInitializer]
    internal static void UseTemporaryStore() => Preferences.Shared = Fresh();

    /// <summary>An empty store in a folder of its own.</summary>
    public static Preferences Fresh() => new(Path.Combine(Path.GetTempPath(), "tug-of-tunes-tests", Guid.NewGuid().ToString("N")));
}
