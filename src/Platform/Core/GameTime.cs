namespace TugOfTunes.Platform.Core;

/// <summary>Frame time as the game sees it: scaled game time, unscaled real time and the time scale.</summary>
public sealed class GameTime
{
    /// <summary>One frame longer than this is taken as this long: game time would otherwise leap after a stall.</summary>
    public const double MaxFrame = 1.0;

    double timeScale = 1;

    /// <summary>Scale of game time against real time; 0 holds everything that waits in game time.</summary>
    public double TimeScale
    {
        get => timeScale;
        set => timeScale = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Game seconds of the current frame (0 while the time scale is 0).</summary>
    public float DeltaTime => (float)DeltaTimeExact;

    public double DeltaTimeExact { get; private set; }

    public float UnscaledDeltaTime => (float)UnscaledDeltaTimeExact;

    public double UnscaledDeltaTimeExact { get; private set; }

    /// <summary>Game seconds since the engine started.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since the engine started, whatever the time scale.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    internal void Advance(double realDelta)
    {
        realDelta = Math.Clamp(double.IsFinite(realDelta) ? realDelta : 0, 0, MaxFrame);
        UnscaledDeltaTimeExact = realDelta;
        DeltaTimeExact = realDelta * timeScale;
        RealTime += realDelta;
        Time += DeltaTimeExact;
        FrameCount++;
    }
}
