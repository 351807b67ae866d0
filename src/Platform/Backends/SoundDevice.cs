using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Backends.Pulse;

namespace TugOfTunes.Platform.Backends;

/// <summary>Picks the sound output for a window run.</summary>
public static class SoundDevice
{
    // The sound card is probed less often than the server: each failed probe writes raylib's own line to the log.
    const long CardRetryMs = 3000;
    static long nextCardProbe;

    /// <summary>
    /// The sound server when there is one (it reports its latency and takes the mix at its own rate), else the sound
    /// card through raylib, else the null device. Compressed audio files decode either way.
    /// </summary>
    public static IAudioOutput Open() => TryOpen() ?? new NullAudioOutput();

    /// <summary>
    /// The sound server, at RATE when given, else the sound card through raylib; null when neither answers. Each step
    /// of the way is logged, the last being "no sound device is ready" when it comes to nothing. Compressed audio files
    /// decode either way.
    /// </summary>
    public static IAudioOutput? TryOpen(int? rate = null)
    {
        RaylibAudioOutput.RegisterDecoders();
        return (IAudioOutput?)PulseAudioOutput.TryOpen(rate) ?? RaylibAudioOutput.TryOpen();
    }

    /// <summary>
    /// A sound device once more, mixing at RATE (the mix's rate is fixed when the audio system is made); null when none
    /// answers. Asked twice a second while the device is lost, so a failure says nothing of its own (the audio system tells
    /// the outcome); one at a time, from the audio system's worker.
    /// </summary>
    public static IAudioOutput? Reopen(int rate)
    {
        if (PulseAudioOutput.TryOpen(rate, quiet: true) is { } server) return server;
        if (Environment.TickCount64 < nextCardProbe) return null;
        nextCardProbe = Environment.TickCount64 + CardRetryMs;
        return RaylibAudioOutput.TryOpen(quiet: true);
    }
}
