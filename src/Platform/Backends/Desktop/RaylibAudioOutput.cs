using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// The sound card, through one raylib audio stream that our mixer fills from raylib's audio thread. Raylib's own
/// sounds are not used: they keep 32-bit float stereo copies of every track and cannot say where they are.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Enough for a healthy device to close cleanly at exit; a device that takes longer is left behind.
    const int CloseWaitMs = 300;

    // Raylib's stream callback carries no user pointer, and there is one audio device per library copy.
    static volatile RaylibAudioOutput? active;
    // A device left behind might still call in; the mixer must never be rendered by two threads at once.
    static int rendering;

    readonly RaylibAudioLibrary library;
    readonly bool ownsDevice;
    AudioStream stream;
    bool streaming;
    bool disposed;
    volatile AudioMixer? mixer;
    DeviceClock? clock;

    RaylibAudioOutput(RaylibAudioLibrary library, bool ownsDevice)
    {
        this.library = library;
        this.ownsDevice = ownsDevice;
    }

    public string Name => library.Name;

    /// <summary>
    /// Opens the sound card; null when there is none, so the engine uses the null device, with an information line unless
    /// QUIET (the retries after a loss).
    /// </summary>
    /// <remarks>
    /// The latency is the device's own period: with a fill callback raylib asks for exactly what the device
    /// pulls, so the stream's own buffer size plays no part. Opening can take a while (a sound server that is
    /// waking), so once the game runs it is done off the frame loop.
    /// </remarks>
    public static RaylibAudioOutput? TryOpen(bool quiet = false)
    {
        RegisterDecoders();
        if (active is not null)
        {
            Log.Error("audio: the sound card is already open for another audio system");
            return null;
        }
        var library = RaylibAudioLibrary.Current();
        if (library == null) return null;
        AlsaMessages.RouteToLog();
        lock (library.Lock)
        {
            var wasReady = library.IsAudioDeviceReady();
            if (!wasReady) library.InitAudioDevice();
            if (!library.IsAudioDeviceReady())
            {
                if (!quiet) Log.Info("audio: no sound device is ready; sound runs on the null device");
                return null;
            }
            Log.Info($"audio: sound plays through the {library.Name} device");
            return new RaylibAudioOutput(library, ownsDevice: !wasReady);
        }
    }

    /// <summary>Lets <see cref="AudioDecoders"/> open the compressed formats raylib decodes. Needs no sound card.</summary>
    public static void RegisterDecoders()
    {
        foreach (var extension in new[] { ".ogg", ".mp3", ".flac", ".qoa" }) AudioDecoders.Register(extension, Decode);
    }

    /// <summary>Any file raylib decodes (it reads WAVE too, which is how the tests reach this path without an encoder).</summary>
    internal static AudioClip? Decode(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error($"audio file {path} does not exist");
            return null;
        }
        var wave = Raylib.LoadWave(path);
        try
        {
            if (!Raylib.IsWaveValid(wave) || wave.Channels is not (1 or 2))
            {
                Log.Error($"audio file {path} cannot be decoded (or has {wave.Channels} channels; only mono and stereo are played)");
                return null;
            }
            // Raylib's "sample count" of a wave is its frame count.
            var samples = checked((int)(wave.SampleCount * wave.Channels));
            var data = Raylib.LoadWaveSamples(wave);
            try
            {
                return new AudioClip(Path.GetFileNameWithoutExtension(path), (int)wave.SampleRate, (int)wave.Channels,
                    new ReadOnlySpan<float>(data, samples));
            }
            finally
            {
                Raylib.UnloadWaveSamples(data);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public void Start(AudioMixer mixer)
    {
        if (streaming || disposed) throw new InvalidOperationException("the sound card output is already started");
        clock = new DeviceClock(mixer.SampleRate, mixer.FramesMixed);
        this.mixer = mixer;
        active = this;
        lock (library.Lock)
        {
            stream = library.LoadAudioStream((uint)mixer.SampleRate, 32, AudioMixer.OutputChannels);
            library.SetAudioStreamCallback(stream, &Fill);
            library.PlayAudioStream(stream);
        }
        streaming = true;
    }

    // Nothing to step: the device pulls the mix on its own thread at its own pace.
    public void Tick(double realDeltaSeconds)
    {
    }

    public double HeardFrames(long mixed) => clock?.HeardFrames(Stopwatch.GetTimestamp(), mixed) ?? mixed;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var span = new Span<float>(buffer, (int)frames * AudioMixer.OutputChannels);
        if (Interlocked.Exchange(ref rendering, 1) == 1)
        {
            span.Clear();
            return;
        }
        try
        {
            var self = active;
            if (self?.mixer is { } m && self.clock is { } c)
            {
                c.OnRequest(Stopwatch.GetTimestamp(), m.FramesMixed, (int)frames);
                m.Render(span);
            }
            else
            {
                span.Clear();
            }
        }
        catch (Exception)
        {
            // An exception must not unwind into raylib's thread: that would take the process down. Play silence.
            span.Clear();
        }
        finally
        {
            Volatile.Write(ref rendering, 0);
        }
    }

    /// <summary>Closes the device, waiting a moment for it: one that does not close in time is left behind, logged.</summary>
    public void Dispose()
    {
        if (Release() is { } closing && !closing.Join(CloseWaitMs))
            Log.Error($"audio: the {Name} device did not close within {CloseWaitMs} ms and is left behind");
    }

    /// <summary>Lets go of a device that stopped answering without waiting for it: closing it may never return.</summary>
    public void Abandon() => Release();

    /// <summary>Stops feeding the device at once and closes it on a thread of its own, returned (null if nothing to close).</summary>
    Thread? Release()
    {
        if (disposed) return null;
        disposed = true;
        mixer = null;
        if (active == this) active = null;
        if (!streaming && !ownsDevice) return null;
        // Until the close returns, this copy's globals are in use: a device opened meanwhile goes to a fresh copy.
        library.BeginClose();
        var closing = new Thread(Close) { IsBackground = true, Name = "audio device close" };
        closing.Start();
        return closing;
    }

    void Close()
    {
        lock (library.Lock)
        {
            if (streaming)
            {
                library.StopAudioStream(stream);
                library.UnloadAudioStream(stream);
                streaming = false;
            }
            if (ownsDevice && library.IsAudioDeviceReady()) library.CloseAudioDevice();
        }
        library.EndClose();
    }
}
