using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game;

/// <summary>
/// The rule every scene controller registers by: one live instance per world. The class-wide fields it fills are
/// kept per thread ([ThreadStatic]): an engine runs on one thread, so worlds run side by side (the tests) never see
/// each other's controllers, while the game, one engine on its main thread, sees one field as ever.
/// </summary>
public static class Singleton
{
    /// <summary>
    /// True when CURRENT is alive in ENGINE. An instance left behind by another world (a previous test, a tool run
    /// in the same process) is as good as gone: it can never be reached from this world's scenes.
    /// </summary>
    public static bool IsLive(Component? current, Engine engine) => current is { IsAlive: true } && current.Engine == engine;

    /// <summary>
    /// Makes CANDIDATE the INSTANCE unless a live one is already there, in which case the candidate removes its own
    /// scene object. A fresh scene's controller always takes over from one removed with its scene.
    /// </summary>
    public static void Claim<T>(ref T? instance, T candidate) where T : Component
    {
        if (IsLive(instance, candidate.Engine))
        {
            candidate.Engine.Destroy(candidate.SceneObject);
            return;
        }
        instance = candidate;
    }
}
