namespace TugOfTunes.Platform.Audio;

/// <summary>
/// Sound data as interleaved 16-bit PCM (mono or stereo). Songs are rendered while their scene loads, so a clip
/// may know its full length before all of it exists: <see cref="ReadyFrames"/> is the watermark up to which
/// samples are valid, advanced by one producer thread through <see cref="Append(ReadOnlySpan{short})"/>.
/// Playback past the watermark is silence, never stale memory, and the position keeps advancing through the gap
/// at the normal rate: the song clock (and every chart timed against it) stays in step, and the missed part is
/// skipped rather than played late. The renderer runs well ahead of playback, so this is a logged fault, not a mode.
/// </summary>
public sealed class AudioClip
{
    internal const float SampleScale = 1f / 32768f;

    readonly short[] samples;
    long readyFrames;
    volatile bool underran;
    bool underrunReported;

    /// <summary>A finished clip that takes ownership of SAMPLES (no copy: a 150 s song is 26 MB).</summary>
    public AudioClip(string name, int sampleRate, int channels, short[] samples)
        : this(name, sampleRate, channels, FrameCount(samples.Length, channels), samples) => readyFrames = LengthFrames;

    /// <summary>A finished clip from float samples in [-1, 1]; values outside are clamped.</summary>
    public AudioClip(string name, int sampleRate, int channels, ReadOnlySpan<float> samples)
        : this(name, sampleRate, channels, FrameCount(samples.Length, channels)) => Append(samples);

    /// <summary>A clip of LENGTHFRAMES frames of which none is ready yet; fill it with <c>Append</c>.</summary>
    public AudioClip(string name, int sampleRate, int channels, long lengthFrames)
        : this(name, sampleRate, channels, lengthFrames, new short[checked(Math.Max(lengthFrames, 0) * Math.Clamp(channels, 1, 2))])
    {
    }

    AudioClip(string name, int sampleRate, int channels, long lengthFrames, short[] samples)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        ArgumentOutOfRangeException.ThrowIfNegative(lengthFrames);
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        LengthFrames = lengthFrames;
        this.samples = samples;
    }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public long LengthFrames { get; }

    public double LengthSeconds => (double)LengthFrames / SampleRate;

    /// <summary>Frames from the start that hold their final samples. Safe to read from any thread.</summary>
    public long ReadyFrames => Volatile.Read(ref readyFrames);

    public bool IsComplete => ReadyFrames >= LengthFrames;

    internal short[] Samples => samples;

    /// <summary>Adds interleaved frames after the ready ones. One producer at a time.</summary>
    public void Append(ReadOnlySpan<short> interleaved)
    {
        var start = ReserveFrames(interleaved.Length);
        interleaved.CopyTo(samples.AsSpan(checked((int)(start * Channels))));
        Publish(start, interleaved.Length);
    }

    /// <summary>Adds interleaved float frames (clamped to [-1, 1]) after the ready ones. One producer at a time.</summary>
    public void Append(ReadOnlySpan<float> interleaved)
    {
        var start = ReserveFrames(interleaved.Length);
        var target = samples.AsSpan(checked((int)(start * Channels)), interleaved.Length);
        for (var i = 0; i < interleaved.Length; i++)
        {
            var v = interleaved[i];
            // NaN from a misbehaving synthesizer voice becomes silence rather than full scale.
            target[i] = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * 32767f);
        }
        Publish(start, interleaved.Length);
    }

    long ReserveFrames(int sampleCount)
    {
        var start = readyFrames;
        var frames = FrameCount(sampleCount, Channels);
        if (start + frames > LengthFrames)
            throw new InvalidOperationException($"audio clip '{Name}' is {LengthFrames} frames long; {start + frames} would overflow it");
        return start;
    }

    // The release write orders the sample stores before the watermark, so the mixer never reads a frame early.
    void Publish(long start, int sampleCount) => Volatile.Write(ref readyFrames, start + sampleCount / Channels);

    /// <summary>Called by the mixer when it had to play silence for frames that are not ready.</summary>
    internal void NoteUnderrun() => underran = true;

    /// <summary>True once for a clip that has starved; the frame loop logs it.</summary>
    internal bool TakeFirstUnderrun()
    {
        if (!underran || underrunReported) return false;
        underrunReported = true;
        return true;
    }

    static long FrameCount(int sampleCount, int channels)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip is mono or stereo");
        if (sampleCount % channels != 0) throw new ArgumentException($"{sampleCount} samples do not make whole {channels}-channel frames");
        return sampleCount / channels;
    }
}
