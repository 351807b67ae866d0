namespace TugOfTunes.Music;

/// <summary>The two tracks of a song: the band ("-Inst") and the two singers ("-Voices").</summary>
public enum Track
{
    Instrumental,
    Voices,
}

/// <summary>
/// Renders one track of a song as interleaved 16-bit stereo at 44,100 Hz, block after block: each call to
/// <see cref="Render(Span{short})"/> continues where the last one stopped, and the blocks put together are
/// sample for sample the track that <see cref="RenderAll"/> makes. Setting one up lays out the score and
/// judges its loudness from a few short windows, so the first block can follow within milliseconds.
/// One instance is used from one thread at a time.
/// </summary>
public sealed class TrackRenderer
{
    public const int SampleRate = Dsp.SampleRate;
    public const int Channels = EventMixer.Channels;

    private const float InstrumentalGain = 0.38f;
    private const float VoicesGain = 0.35f;

    private readonly EventMixer mixer;

    public TrackRenderer(Score score, Track track)
        : this(SongPlan.Build(score), track)
    {
    }

    public TrackRenderer(SongPlan plan, Track track)
    {
        Track = track;
        var events = track == Track.Instrumental ? SongSounds.Instrumental(plan) : SongSounds.Voices(plan);
        mixer = new EventMixer(events, LengthFramesOf(plan));
        mixer.Gain = track == Track.Instrumental ? InstrumentalGain : VoicesGain;
    }

    public Track Track { get; }

    /// <summary>Frames in the whole track; both tracks of a song have the same length.</summary>
    public long LengthFrames => mixer.FrameCount;

    public double LengthSeconds => (double)LengthFrames / SampleRate;

    /// <summary>Frames rendered so far: where the next block starts.</summary>
    public long Position { get; private set; }

    public bool IsFinished => Position >= LengthFrames;

    /// <summary>A song's track length in frames, known from its score alone.</summary>
    public static long LengthFramesOf(Score score) => LengthFramesOf(SongPlan.Build(score));

    public static long LengthFramesOf(SongPlan plan) => SongSounds.LengthFrames(plan);

    /// <summary>
    /// Renders the next frames into <paramref name="interleavedStereo"/> (an even number of samples, left then
    /// right) and returns how many frames of the track it held; past the end the rest is silence.
    /// </summary>
    public int Render(Span<short> interleavedStereo)
    {
        if (interleavedStereo.Length % Channels != 0)
        {
            throw new ArgumentException("a block holds whole stereo frames", nameof(interleavedStereo));
        }
        int frames = (int)Math.Clamp(LengthFrames - Position, 0, interleavedStereo.Length / Channels);
        mixer.Render(Position, interleavedStereo);
        Position += frames;
        if (IsFinished)
        {
            mixer.Release();
        }
        return frames;
    }

    /// <summary>The whole track in one array, from the start whatever was rendered before.</summary>
    public short[] RenderAll()
    {
        var pcm = new short[checked((int)(LengthFrames * Channels))];
        mixer.Render(0, pcm);
        mixer.Release();
        return pcm;
    }
}
