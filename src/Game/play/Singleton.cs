using TugOfTunes.Platform;

namespace TugOfTunes.Game;

/// <summary>The rule every scene controller registers by: one live instance per world.</summary>
public static class Singleton
{
    /// <summary>
    /// True when CURRENT is alive in ENGINE. An instance left behind by another world (a previous test, a tool run
    /// in the same process) is as good as gone: it can never be reached from this world's scenes.
    /// </summary>
    public static bool IsLive(Component? current, Engine engine) => current is { IsAlive: true } && current.Engine == engine;
}
