using System.Diagnostics;

namespace TugOfTunes.Platform;

/// <summary>
/// Estimates which output frame a device is playing from when it asks for more. Each request says "the frames
/// before this block are queued or heard"; single requests come early or late by a few milliseconds, so the
/// clock follows a smoothed offset between the frame count and the monotonic clock and reads as a steady ramp.
/// </summary>
internal sealed class DeviceClock
{
    // About a third of a second of requests to settle; a jump larger than the threshold (a stall, an underrun)
    // is taken at once instead of being smoothed over for seconds.
    const double Smoothing = 1.0 / 32;
    const double JumpSeconds = 0.05;

    readonly double framesPerTick;
    readonly double jumpFrames;
    double offset = double.NaN;
    double lastHeard;

    public DeviceClock(int sampleRate)
    {
        framesPerTick = (double)sampleRate / Stopwatch.Frequency;
        jumpFrames = JumpSeconds * sampleRate;
    }

    /// <summary>Audio thread: the device asks, at TIMESTAMP, for the frames that follow FRAMESMIXED.</summary>
    public void OnRequest(long timestamp, long framesMixed)
    {
        double observed = framesMixed - timestamp * framesPerTick;
        double current = Volatile.Read(ref offset);
        double next = double.IsNaN(current) || Math.Abs(observed - current) > jumpFrames
            ? observed
            : current + (observed - current) * Smoothing;
        Volatile.Write(ref offset, next);
    }

    /// <summary>Frame loop: frames heard at TIMESTAMP, clamped to what was mixed and never going back.</summary>
    public double HeardFrames(long timestamp, long mixed)
    {
        double current = Volatile.Read(ref offset);
        if (double.IsNaN(current)) return 0;
        double heard = Math.Min(timestamp * framesPerTick + current, mixed);
        lastHeard = Math.Max(lastHeard, heard);
        return lastHeard;
    }
}
