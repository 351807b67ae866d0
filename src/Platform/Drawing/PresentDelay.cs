namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// How long a frame takes from the logic frame whose state it shows to the moment it is on screen (its buffer swap
/// has returned), smoothed over recent frames, one per engine. The window host measures every frame it presents (on
/// its render thread); what the game places by the clock is drawn that much ahead, so it is seen where the clock is
/// when it is seen. Without a window (headless, tests) nothing is measured and the delay is 0.
/// </summary>
public sealed class PresentDelay
{
    /// <summary>The share of each new measurement in the smoothed delay: about ten frames' memory, so a frame's jitter
    /// moves the prediction little while a delay that grows is followed within a few frames.</summary>
    public const double Smoothing = 0.1;

    /// <summary>The longest delay believed: a longer one is a stall (a window being moved, a swap held up), which the
    /// next frames will not share.</summary>
    public const double MaxSeconds = 0.25;

    readonly Lock gate = new();
    double level = double.NaN;
    double trend;
    double lastShown = double.NaN;
    double interval = double.NaN;

    /// <summary>The predicted delay of the next frame, in seconds (0 until a frame was measured).</summary>
    public double Seconds
    {
        get
        {
            lock (gate) return double.IsNaN(level) ? 0 : Math.Clamp(level + trend, 0, MaxSeconds);
        }
    }

    /// <summary>The smoothed time from one frame reaching the screen to the next, in seconds (0 until two have).</summary>
    public double FrameSeconds
    {
        get
        {
            lock (gate) return double.IsNaN(interval) ? 0 : interval;
        }
    }

    /// <summary>A frame reached the screen at AT (seconds, any steady clock); a gap longer than <see cref="MaxSeconds"/>
    /// (a stall, a minimised window) is not taken for the frame rate.</summary>
    public void Shown(double at)
    {
        lock (gate)
        {
            var gap = at - lastShown;
            lastShown = at;
            if (!(gap > 0 && gap <= MaxSeconds)) return;
            interval = double.IsNaN(interval) ? gap : interval + Smoothing * (gap - interval);
        }
    }

    /// <summary>One frame's delay, measured once it is on screen; SECONDS outside 0 to <see cref="MaxSeconds"/> is not
    /// believed.</summary>
    public void Measured(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds) return;
        lock (gate)
        {
            if (double.IsNaN(level))
            {
                level = seconds;
                return;
            }
            // A level and a trend (double smoothing): a delay that keeps growing, as on a machine filling with work,
            // is predicted for the frame to come rather than for the average of the last ten.
            var last = level;
            level += Smoothing * (seconds - (level + trend)) + trend;
            trend += Smoothing * (level - last - trend);
        }
    }
}
