using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Backends.Pulse;

namespace TugOfTunes.Platform.Backends;

/// <summary>Picks the sound output for a window run.</summary>
public static class SoundDevice
{
    /// <summary>
    /// The sound server when there is one (it reports its latency and takes the mix at its own rate), else the sound
    /// card through raylib, else the null device. Compressed audio files decode either way.
    /// </summary>
    public static IAudioOutput Open()
    {
        RaylibAudioOutput.RegisterDecoders();
        return (IAudioOutput?)PulseAudioOutput.TryOpen() ?? (IAudioOutput?)RaylibAudioOutput.TryOpen() ?? new NullAudioOutput();
    }

    /// <summary>
    /// A sound device once more, mixing at RATE (the mix's rate is fixed when the audio system is made); null when none
    /// answers. Asked twice a second while the device is lost, so a failure says nothing: the audio system tells the outcome.
    /// </summary>
    public static IAudioOutput? Reopen(int rate) =>
        (IAudioOutput?)PulseAudioOutput.TryOpen(rate, quiet: true) ?? RaylibAudioOutput.TryOpen(quiet: true);
}
