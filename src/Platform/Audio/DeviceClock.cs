using System.Diagnostics;

namespace TugOfTunes.Platform.Audio;

/// <summary>
/// Estimates which output frame a device is playing from when it asks for more. Each request says "the frames
/// before this block are queued or heard". A request can only come late, never early (the audio thread wakes
/// after the device needs it), so an average would lag by the mean wake-up delay; the clock instead follows
/// the earliest request of the recent ones, which is the closest to the device's true schedule, and eases
/// towards it so the position reads as a steady ramp. One device period may reach us as several requests in a
/// row (raylib hands the stream its period in pieces of at most 512 frames): only the first piece tells when
/// the period began, the rest would look early by the pieces before them.
/// </summary>
sealed class DeviceClock
{
    // About a quarter of a second of requests at usual buffer sizes: enough for one prompt wake-up among
    // them, short enough to follow drift between the sound card's crystal and the system clock.
    const int Window = 32;
    const double Easing = 1.0 / 8;
    // A change larger than this (a stall, an underrun, a restarted device) is taken at once instead of eased.
    const double JumpSeconds = 0.05;

    readonly double framesPerTick;
    readonly double jumpFrames;
    // Audio thread only.
    readonly double[] recent = new double[Window];
    int count;
    int next;
    long previousTimestamp;
    int previousFrames;
    // Audio thread → frame loop.
    double offset = double.NaN;
    // Frame loop only.
    double lastHeard;

    /// <summary>
    /// A clock for a device that starts taking the mix at output frame STARTFRAME (a device opened mid-song follows
    /// frames another output has already mixed): that much has been heard before the device says anything.
    /// </summary>
    public DeviceClock(int sampleRate, long startFrame)
    {
        framesPerTick = (double)sampleRate / Stopwatch.Frequency;
        jumpFrames = JumpSeconds * sampleRate;
        lastHeard = startFrame;
    }

    /// <summary>Audio thread: the device asks, at TIMESTAMP, for FRAMES frames that follow FRAMESMIXED.</summary>
    public void OnRequest(long timestamp, long framesMixed, int frames)
    {
        // A piece that follows the previous one far sooner than that one lasts belongs to the same period.
        var samePeriod = (timestamp - previousTimestamp) * framesPerTick < previousFrames / 4.0;
        previousTimestamp = timestamp;
        previousFrames = frames;
        if (samePeriod) return;

        var observed = framesMixed - timestamp * framesPerTick;
        var current = Volatile.Read(ref offset);
        if (double.IsNaN(current) || Math.Abs(observed - current) > jumpFrames)
        {
            count = 0;
            current = observed;
        }

        recent[next] = observed;
        next = (next + 1) % Window;
        count = Math.Min(count + 1, Window);
        var earliest = double.NegativeInfinity;
        for (var i = 0; i < count; i++) earliest = Math.Max(earliest, recent[(next - 1 - i + Window) % Window]);

        Volatile.Write(ref offset, current + (earliest - current) * Easing);
    }

    /// <summary>
    /// Audio thread, for a device that reports its latency: at TIMESTAMP the listener hears output frame HEARD. The
    /// report is taken at its word (no earliest-of-recent filter: it does not come late), eased for a steady ramp.
    /// </summary>
    public void OnHeard(long timestamp, double heard)
    {
        var observed = heard - timestamp * framesPerTick;
        var current = Volatile.Read(ref offset);
        current = double.IsNaN(current) || Math.Abs(observed - current) > jumpFrames ? observed : current + (observed - current) * Easing;
        Volatile.Write(ref offset, current);
    }

    /// <summary>
    /// Frame loop: frames heard at TIMESTAMP, clamped to what was mixed and never going back, nor behind the frame the
    /// device started at (until it reports, nothing of its own is heard).
    /// </summary>
    public double HeardFrames(long timestamp, long mixed)
    {
        var current = Volatile.Read(ref offset);
        if (double.IsNaN(current)) return lastHeard;
        var heard = Math.Min(timestamp * framesPerTick + current, mixed);
        lastHeard = Math.Max(lastHeard, heard);
        return lastHeard;
    }
}
