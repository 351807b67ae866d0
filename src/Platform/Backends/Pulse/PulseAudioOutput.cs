using System.Diagnostics;
using System.Runtime.InteropServices;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Backends.Pulse;

/// <summary>
/// The sound server on Linux desktops, spoken to directly (libpulse-simple) rather than through raylib, because the
/// server can say what raylib's audio cannot: how long the frames already written take to be heard. The mix is made
/// at the server's own rate in periods of about <see cref="PeriodSeconds"/>, written from a thread of our own, and
/// each write is followed by a latency reading that places the mixer's frames on the monotonic clock.
/// </summary>
public sealed class PulseAudioOutput : IAudioOutput
{
    public const double PeriodSeconds = 0.01;
    // Two periods queued in the server: one playing, one waiting.
    const int QueuedPeriods = 2;
    // Opening talks to the server; one that is there answers in milliseconds, one that hangs must not hold the game.
    const int OpenTimeoutMs = 1500;
    const int StopTimeoutMs = 250;

    readonly ManualResetEventSlim opened = new();
    readonly Thread thread;
    readonly int periodFrames;
    volatile AudioMixer? mixer;
    volatile bool stopping;
    volatile bool abandoned;
    DeviceClock? clock;
    IntPtr handle;
    string? failure;

    PulseAudioOutput(int rate)
    {
        SampleRate = rate;
        periodFrames = (int)Math.Round(rate * PeriodSeconds);
        thread = new Thread(Run) { IsBackground = true, Name = "sound server", Priority = ThreadPriority.Highest };
    }

    public string Name => "pulse";

    public int SampleRate { get; }

    /// <summary>
    /// Connects to the sound server at RATE, or at its own rate when none is given; null (with an information line unless
    /// QUIET, for the retries after a loss, which would write it twice a second) when there is none, it does not answer
    /// in time, or its library is missing, so the caller can try another output.
    /// </summary>
    public static PulseAudioOutput? TryOpen(int? rate = null, bool quiet = false)
    {
        if (!NativeLibrary.TryLoad(PulseSimple.Lib, out var library))
        {
            if (!quiet) Log.Info("audio: no PulseAudio client library; trying the next sound output");
            return null;
        }
        NativeLibrary.Free(library);
        var output = new PulseAudioOutput(rate ?? PulseServerInfo.SampleRate(OpenTimeoutMs) ?? AudioSystem.SampleRate);
        output.thread.Start();
        if (!output.opened.Wait(OpenTimeoutMs) || output.handle == IntPtr.Zero)
        {
            output.abandoned = true;
            if (!quiet)
                Log.Info($"audio: the PulseAudio server {output.failure ?? "did not answer in time"}; trying the next sound output");
            return null;
        }
        Log.Info($"audio: sound plays through the {output.Name} device at {output.SampleRate} Hz in {output.periodFrames}-frame periods");
        return output;
    }

    public void Start(AudioMixer mixer)
    {
        if (this.mixer != null) throw new InvalidOperationException("the sound server output is already started");
        clock = new DeviceClock(mixer.SampleRate, mixer.FramesMixed);
        this.mixer = mixer;
    }

    // Nothing to step: the writing thread keeps the server fed on its own.
    public void Tick(double realDeltaSeconds)
    {
    }

    public double HeardFrames(long mixed) => clock?.HeardFrames(Stopwatch.GetTimestamp(), mixed) ?? mixed;

    void Run()
    {
        uint bytesPerFrame = 4 * AudioMixer.OutputChannels;
        var attr = new PulseSimple.BufferAttr
        {
            MaxLength = uint.MaxValue,
            TLength = (uint)(periodFrames * QueuedPeriods) * bytesPerFrame,
            PreBuf = uint.MaxValue,
            MinReq = (uint)periodFrames * bytesPerFrame,
            FragSize = uint.MaxValue,
        };
        try
        {
            handle = PulseSimple.Open("Tug of Tunes", PulseSimple.Playback, null, "music", SampleRate, attr, out var code);
            if (handle == IntPtr.Zero) failure = $"refused the connection (error {code})";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = $"cannot be reached: {e.Message}";
        }
        opened.Set();
        if (handle == IntPtr.Zero) return;
        if (abandoned)
        {
            PulseSimple.pa_simple_free(handle);
            return;
        }
        Feed();
        PulseSimple.pa_simple_free(handle);
    }

    void Feed()
    {
        var period = new float[periodFrames * AudioMixer.OutputChannels];
        while (!stopping)
        {
            if (mixer is not { } m || clock is not { } c)
            {
                // Silence keeps the stream open until the audio system starts pulling.
                Array.Clear(period);
                if (PulseSimple.pa_simple_write(handle, period, (UIntPtr)(period.Length * 4), out _) < 0) return;
                continue;
            }
            try
            {
                m.Render(period);
            }
            catch (Exception)
            {
                // A fault in the mix must not end the thread, or every sound would stop: this period is silence.
                Array.Clear(period);
            }
            var written = m.FramesMixed;
            if (PulseSimple.pa_simple_write(handle, period, (UIntPtr)(period.Length * 4), out var code) < 0)
            {
                Log.Error($"audio: the PulseAudio server stopped taking sound (error {code})");
                return;
            }
            var now = Stopwatch.GetTimestamp();
            var latency = PulseSimple.pa_simple_get_latency(handle, out var latencyCode);
            if (latencyCode == 0 && latency != ulong.MaxValue) c.OnHeard(now, written - latency * 1e-6 * SampleRate);
        }
    }

    /// <summary>Stops feeding the server at once; the writing thread ends (and lets go of the stream) when its write returns.</summary>
    public void Abandon()
    {
        stopping = true;
        mixer = null;
    }

    public void Dispose()
    {
        Abandon();
        // A server that hangs keeps the thread in its write: it is left behind rather than waited for.
        if (thread.IsAlive && !thread.Join(StopTimeoutMs))
            Log.Error($"audio: the {Name} device did not close within {StopTimeoutMs} ms and is left behind");
    }
}
