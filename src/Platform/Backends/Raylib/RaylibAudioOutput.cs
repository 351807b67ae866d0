using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TugOfTunes.Platform;

/// <summary>
/// The sound card, through one raylib audio stream that our mixer fills from raylib's audio thread. Raylib's own
/// sounds are not used: they keep 32-bit float stereo copies of every track and cannot say where they are.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Raylib's stream callback carries no user pointer, and there is one audio device per process.
    static volatile RaylibAudioOutput? active;

    readonly bool ownsDevice;
    AudioStream stream;
    bool streaming;
    volatile AudioMixer? mixer;
    DeviceClock? clock;

    RaylibAudioOutput(bool ownsDevice)
    {
        this.ownsDevice = ownsDevice;
    }

    public string Name => "raylib";

    /// <summary>Opens the sound card; null (with an information line) when there is none, so the engine uses the null device.</summary>
    /// <remarks>
    /// The latency is the device's own period: with a fill callback raylib asks for exactly what the device
    /// pulls, so the stream's own buffer size plays no part.
    /// </remarks>
    public static RaylibAudioOutput? TryOpen()
    {
        RegisterDecoders();
        if (active is not null)
        {
            Log.Error("audio: the sound card is already open for another audio system");
            return null;
        }
        bool wasReady = Raylib.IsAudioDeviceReady();
        if (!wasReady) Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("audio: no sound device is ready; sound runs on the null device");
            return null;
        }
        return new RaylibAudioOutput(ownsDevice: !wasReady);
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
            int samples = checked((int)(wave.SampleCount * wave.Channels));
            float* data = Raylib.LoadWaveSamples(wave);
            try
            {
                return new AudioClip(Path.GetFileNameWithoutExtension(path), (int)wave.SampleRate, (int)wave.Channels, new ReadOnlySpan<float>(data, samples));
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
        if (streaming) throw new InvalidOperationException("the sound card output is already started");
        clock = new DeviceClock(mixer.SampleRate);
        this.mixer = mixer;
        active = this;
        stream = Raylib.LoadAudioStream((uint)mixer.SampleRate, 32, AudioMixer.OutputChannels);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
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
        try
        {
            var self = active;
            if (self?.mixer is { } m && self.clock is { } c)
            {
                c.OnRequest(Stopwatch.GetTimestamp(), m.FramesMixed, (int)frames);
                m.Render(span);
            }
            else span.Clear();
        }
        catch (Exception)
        {
            // An exception must not unwind into raylib's thread: that would take the process down. Play silence.
            span.Clear();
        }
    }

    public void Dispose()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        mixer = null;
        if (active == this) active = null;
        if (ownsDevice && Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
