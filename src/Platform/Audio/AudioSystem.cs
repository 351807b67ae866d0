using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Audio;

/// <summary>
/// The engine's audio: one per engine, owning the output device, the mixer and every playback channel.
/// All members are for the frame loop; the mixing itself runs wherever the output pulls from.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    /// <summary>The mix rate of an output that does not choose its own.</summary>
    public const int SampleRate = 44100;

    // A device that has not asked for sound for this long (a sink that never wakes, a headset gone) is given up
    // for the null device, so the music clock and everything timed against it go on. A waking sound server can
    // take a couple of seconds, hence the margin.
    internal const double StallSeconds = 5;
    // Ticks longer than this (a suspended machine, a debugger) count only this much towards a stall.
    const double LongestTickSeconds = 0.25;
    // After losing the device, how often a new one is asked for (off the frame loop): often enough that a sound server
    // that comes back mid-song is heard within a second, and a failed attempt costs a worker thread a few milliseconds.
    internal const double ReconnectSeconds = 0.5;

    readonly List<AudioChannel> channels = new();
    float masterVolume = 1f;
    long lastFramesMixed;
    double stalledSeconds;
    bool lostDevice;
    double untilReconnect;
    Task<IAudioOutput?>? reconnecting;
    // The device asked for at start is still on its way: its answer is a first open, not a return.
    bool firstOpen;

    /// <summary>On the null device: what <c>Engine.Get&lt;AudioSystem&gt;()</c> makes unless a backend installed its own.</summary>
    internal AudioSystem() : this(new NullAudioOutput())
    {
    }

    public AudioSystem(IAudioOutput output)
    {
        Output = output;
        Mixer = new AudioMixer(output.SampleRate);
        output.Start(Mixer);
    }

    /// <summary>
    /// Starts on the null device at <see cref="SampleRate"/> and opens the sound device with OPEN on a worker thread (it
    /// must open at that rate, and log its own outcome): finding a device can take a sound server's timeout or a round
    /// of every sound card, and nothing waits for it. When it answers, the mix moves onto it from the frame mixed so
    /// far, as onto a device found again; when none answers, sound stays on the null device.
    /// </summary>
    public AudioSystem(Func<IAudioOutput?> open) : this(new NullAudioOutput())
    {
        firstOpen = true;
        reconnecting = Task.Run(open);
    }

    /// <summary>The device mixed into; it becomes the null device if the sound card stops asking for sound.</summary>
    public IAudioOutput Output { get; private set; }

    internal AudioMixer Mixer { get; }

    /// <summary>True until the device asked for at start has answered, or been found not to be there.</summary>
    internal bool Opening => firstOpen;

    /// <summary>
    /// Opens the sound device anew (null when none answers). When set, a device that was lost is asked for again every
    /// <see cref="ReconnectSeconds"/> on a worker thread, and the mix moves onto it as soon as it answers: mid-song,
    /// every channel goes on from the position it has reached on the null device's clock.
    /// </summary>
    public Func<IAudioOutput?>? Reconnect { get; init; }

    /// <summary>The global pause: while true no channel advances and every position holds.</summary>
    public bool Paused
    {
        get => Mixer.Paused;
        set => Mixer.Paused = value;
    }

    /// <summary>0 to 1, applied on top of each channel's volume.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => Mixer.MasterVolume = masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public IReadOnlyList<AudioChannel> Channels => channels;

    public AudioChannel CreateChannel()
    {
        var channel = new AudioChannel(this);
        channels.Add(channel);
        Mixer.Add(channel.Voice);
        return channel;
    }

    /// <summary>Once per logic frame, with the real (unscaled) time that passed.</summary>
    public void Tick(double realDeltaSeconds)
    {
        Output.Tick(realDeltaSeconds);
        WatchForStall(realDeltaSeconds);
        if (firstOpen) WatchForFirstOpen();
        else if (lostDevice && Reconnect != null) WatchForReturn(realDeltaSeconds);
        // The mixing thread only raises a flag; the line is written here, once per clip, where logging is safe.
        foreach (var channel in channels)
        {
            if (channel.Clip is { } clip && clip.TakeFirstUnderrun())
            {
                Log.Error($"audio clip '{clip.Name}' played past its rendered part " +
                          $"({clip.ReadyFrames} of {clip.LengthFrames} frames ready): silence until it catches up");
            }
        }
    }

    void WatchForStall(double realDeltaSeconds)
    {
        var mixed = Mixer.FramesMixed;
        if (mixed != lastFramesMixed)
        {
            lastFramesMixed = mixed;
            stalledSeconds = 0;
            return;
        }
        if (Output is NullAudioOutput || !(realDeltaSeconds > 0)) return;
        stalledSeconds += Math.Min(realDeltaSeconds, LongestTickSeconds);
        if (stalledSeconds < StallSeconds) return;

        Log.Error($"audio: the {Output.Name} device has not asked for sound for {StallSeconds:0} s; sound goes on on the null device" +
                  (Reconnect == null ? "" : $", and a sound device is asked for every {ReconnectSeconds} s"));
        // The device stops being fed at once, so only the new output renders from here on; closing it is its own
        // business, off the frame loop.
        Output.Abandon();
        // The null device mixes the stalled seconds first: every channel stands where the listener would be had the
        // device gone on, which is where the game's own clock has gone on meanwhile, so a device that comes back
        // mid-song plays each track at the moment the song has reached.
        Output = new NullAudioOutput(behindSeconds: stalledSeconds);
        Output.Start(Mixer);
        lostDevice = true;
        untilReconnect = ReconnectSeconds;
    }

    void WatchForFirstOpen()
    {
        if (!reconnecting!.IsCompleted) return;
        var device = Opened(reconnecting);
        reconnecting = null;
        firstOpen = false;
        // None answered (the opener said so): the null device is the device, as it would have been from the start.
        if (device == null) return;
        if (device.SampleRate != Mixer.SampleRate)
        {
            Log.Error($"audio: the {device.Name} device opened at {device.SampleRate} Hz, not at the mix's {Mixer.SampleRate} Hz; " +
                      "sound runs on the null device");
            device.Dispose();
            return;
        }
        var from = TakeOver(device);
        if (from > 0) Log.Info($"audio: sound moves onto the {device.Name} device from {Seconds(from):0.000} s of mixing on");
    }

    void WatchForReturn(double realDeltaSeconds)
    {
        if (reconnecting == null)
        {
            untilReconnect -= Math.Min(realDeltaSeconds, LongestTickSeconds);
            if (untilReconnect > 0) return;
            reconnecting = Task.Run(Reconnect!);
            return;
        }
        if (!reconnecting.IsCompleted) return;
        var device = Opened(reconnecting);
        reconnecting = null;
        if (device == null)
        {
            untilReconnect = ReconnectSeconds;
            return;
        }
        lostDevice = false;
        var from = TakeOver(device);
        Log.Info($"audio: the {device.Name} device answers again; sound plays through it from {Seconds(from):0.000} s of mixing on");
    }

    /// <summary>Moves the mix off the null device onto DEVICE; returns the output frame it takes the mix from.</summary>
    long TakeOver(IAudioOutput device)
    {
        // The null device has mixed up to this tick; the new one takes the mix on from the same frame, and its clock
        // counts from there, so what it says is heard continues every channel's position without a jump.
        var from = Mixer.FramesMixed;
        Output.Dispose();
        Output = device;
        Output.Start(Mixer);
        lastFramesMixed = from;
        stalledSeconds = 0;
        return from;
    }

    double Seconds(long frames) => frames / (double)Mixer.SampleRate;

    static IAudioOutput? Opened(Task<IAudioOutput?> opening)
    {
        if (opening.IsCompletedSuccessfully) return opening.Result;
        Log.Error($"audio: opening the sound device failed: {opening.Exception?.GetBaseException().Message}");
        return null;
    }

    public void Dispose()
    {
        Output.Dispose();
        // A device still being opened is closed as soon as it is ready, so none is left running unowned.
        reconnecting?.ContinueWith(t => t.Result?.Dispose(), TaskContinuationOptions.OnlyOnRanToCompletion);
    }
}
