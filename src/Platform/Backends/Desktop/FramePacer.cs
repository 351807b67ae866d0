namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// When the window host runs a logic frame and when it draws, on one monotonic clock (seconds). Logic runs at its own
/// rate, independent of the display; a frame that runs late is not made up for with a burst of catch-up frames (each
/// frame measures its real delta instead), and neither is a late draw.
/// </summary>
sealed class FramePacer
{
    public const int DefaultLogicRate = 500;
    public const int DefaultDrawRate = 60;

    double nextLogic;
    double nextDraw;

    public FramePacer(double logicRate, double drawRate, double now)
    {
        LogicInterval = 1 / logicRate;
        DrawInterval = 1 / drawRate;
        nextLogic = now;
        nextDraw = now;
    }

    public double LogicInterval { get; }

    public double DrawInterval { get; private set; }

    public double NextLogic => nextLogic;

    /// <summary>The earlier of the next logic frame and the next draw.</summary>
    public double NextDue => Math.Min(nextLogic, nextDraw);

    public bool LogicDue(double now) => now >= nextLogic;

    public bool DrawDue(double now) => now >= nextDraw;

    /// <summary>A logic frame ran at NOW (on time, late, or early because input arrived): the next is one interval on.</summary>
    public void LogicRan(double now) => nextLogic = now + LogicInterval;

    /// <summary>A frame was drawn at NOW: the next keeps the display's cadence unless it already slipped a whole frame.</summary>
    public void Drew(double now)
    {
        nextDraw += DrawInterval;
        if (nextDraw <= now) nextDraw = now + DrawInterval;
    }

    /// <summary>The display's refresh rate changed (another monitor, fullscreen); 0 or less keeps the default.</summary>
    public void SetDrawRate(int hertz) => DrawInterval = 1.0 / (hertz > 0 ? hertz : DefaultDrawRate);
}
