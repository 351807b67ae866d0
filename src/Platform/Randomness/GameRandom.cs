using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Randomness;

/// <summary>
/// The game's random numbers. Used from the frame-loop thread only, so each engine's thread keeps its own sequence
/// (tests side by side seed theirs without disturbing one another); tests seed it to replay a sequence.
/// </summary>
public static class GameRandom
{
    [ThreadStatic]
    static System.Random? generator;

    /// <summary>Restarts the sequence: the same seed gives the same numbers on every run.</summary>
    public static void Seed(int seed) => generator = new System.Random(seed);

    /// <summary>A uniform integer with MIN &lt;= n &lt; MAX; MIN itself when the range is empty (MAX &lt;= MIN).</summary>
    public static int Range(int min, int max) =>
        max <= min ? min : (generator ??= SeededFromClock()).Next(min, max);

    static System.Random SeededFromClock()
    {
        var seed = (int)(DateTime.UtcNow.Ticks % int.MaxValue);
        // Logged so that a run's surprising sequence can be replayed with Seed.
        Log.Info($"random seed {seed}");
        return new System.Random(seed);
    }
}
