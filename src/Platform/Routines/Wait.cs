namespace TugOfTunes.Platform.Routines;

/// <summary>What a routine can yield: a wait in game seconds, real seconds, one frame (also <c>null</c>) or a condition.</summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Resume after this many seconds of game time (held while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new GameSeconds(seconds);

    /// <summary>Resume after this many seconds of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(double seconds) => new RealSecondsWait(seconds);

    /// <summary>Resume in the next frame's routine step; yielding null does the same.</summary>
    public static readonly Wait Frame = new NextFrame();

    /// <summary>Resume in the first routine step in which CONDITION holds (checked once a frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class GameSeconds(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class RealSecondsWait(double seconds) : Wait
    {
        public double Duration { get; } = seconds;
    }

    internal sealed class NextFrame : Wait;

    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public Func<bool> Condition { get; } = condition;
    }
}
