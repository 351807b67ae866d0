namespace TugOfTunes.Platform.Audio;

/// <summary>
/// Sums every playback channel into one interleaved stereo float stream. <see cref="Render"/> runs on
/// whichever thread the output pulls from (the device's audio thread, or the frame loop for the null device);
/// it allocates nothing, takes no lock and never waits for the frame loop.
/// </summary>
public sealed class AudioMixer
{
    public const int OutputChannels = 2;

    // 5 ms: short enough that a volume change is heard at once, long enough not to click.
    const double RampSeconds = 0.005;

    MixVoice[] voices = [];
    volatile bool paused;
    volatile float masterVolume = 1f;
    readonly float rampStep;

    // Published with the voices' state: a reader that sees the same even value before and after its reads
    // has a consistent picture of one finished render.
    int publishSequence;
    long framesMixed;

    internal AudioMixer(int sampleRate)
    {
        SampleRate = sampleRate;
        rampStep = (float)(1.0 / (RampSeconds * sampleRate));
    }

    public int SampleRate { get; }

    /// <summary>Output frames rendered so far. Exact on the rendering thread, at most one render behind elsewhere.</summary>
    public long FramesMixed => Volatile.Read(ref framesMixed);

    internal bool Paused
    {
        get => paused;
        set => paused = value;
    }

    internal float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = value;
    }

    /// <summary>Frame loop only. Voices are never removed, so the mixer swaps in a longer copy of the list.</summary>
    internal void Add(MixVoice voice)
    {
        var old = voices;
        var grown = new MixVoice[old.Length + 1];
        old.CopyTo(grown, 0);
        grown[^1] = voice;
        Volatile.Write(ref voices, grown);
    }

    /// <summary>Fills STEREO (left, right, left, …) with the next frames of the mix.</summary>
    public void Render(Span<float> stereo)
    {
        stereo.Clear();
        var frames = stereo.Length / OutputChannels;
        var start = framesMixed;
        var held = paused;
        var master = masterVolume;
        var list = Volatile.Read(ref voices);
        foreach (var voice in list) voice.Mix(stereo, frames, start, SampleRate, held, master, rampStep);
        foreach (ref var sample in stereo) sample = Math.Clamp(sample, -1f, 1f);

        var sequence = publishSequence;
        Volatile.Write(ref publishSequence, sequence + 1);
        foreach (var voice in list) voice.Publish();
        Volatile.Write(ref framesMixed, start + frames);
        Volatile.Write(ref publishSequence, sequence + 2);
    }

    /// <summary>
    /// A consistent read of VOICE's published state and the frame count it belongs to. Gives up rather than
    /// wait when the mixing thread keeps publishing under it; the caller then keeps what it knew.
    /// </summary>
    internal bool TryRead(MixVoice voice, out VoiceState state, out long mixed)
    {
        for (var attempt = 0; attempt < 8; attempt++)
        {
            var before = Volatile.Read(ref publishSequence);
            state = voice.ReadPublished();
            mixed = Volatile.Read(ref framesMixed);
            if ((before & 1) == 0 && Volatile.Read(ref publishSequence) == before) return true;
            Thread.SpinWait(4);
        }
        state = default;
        mixed = 0;
        return false;
    }
}
