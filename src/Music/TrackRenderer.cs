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
/// sample for sample the track that <see cref="RenderAll"/> makes. Setting one up only lays out the score,
/// so the first block can follow within milliseconds. The score's own gain (measured once by the chart tool)
/// brings the song to the loudness every song shares. One instance is used from one thread at a time.
/// </summary>
public sealed class TrackRenderer
{
    public const int SampleRate = Dsp.SampleRate;
    public const int Channels = EventMixer.Channels;

    // The band and the singers play as two channels that the game adds together, so their ceilings share the
    // headroom under -1 dB true peak: whatever each one does, the sum never passes it. The limiter's own quick look
    // between the samples can read a little under a meter's long one, so the two keep 0.7 dB of margin as well.
    const float InstrumentalGain = 0.52f;
    const float VoicesGain = 1.45f;
    const float InstrumentalCeiling = 0.46f;
    const float VoicesCeiling = 0.36f;

    // Air on both tracks, a little more on the singers so their consonants and breath come forward of the band.
    internal static readonly Air InstrumentalAir = new(2800f, 9f);
    static readonly Air VoicesAir = new(3200f, 9f);

    readonly EventMixer mixer;
    readonly float gain;
    readonly float ceiling;
    readonly Air air;
    readonly SongPlan plan;
    readonly BusMaster master;
    readonly long from;

    public TrackRenderer(Score score, Track track)
        : this(SongPlan.Build(score), track)
    {
    }

    public TrackRenderer(SongPlan plan, Track track)
        : this(plan, track, 0)
    {
    }

    /// <summary>
    /// Only the part of the track from frame FROM up to frame TO (the track's end when null), as if it were the whole
    /// track: practice and previews start in the middle of a song without rendering what comes before. Sounds begun
    /// before FROM ring on into it; the compressor and limiter start afresh there.
    /// </summary>
    public TrackRenderer(SongPlan plan, Track track, long from, long? to = null)
    {
        Track = track;
        var events = track == Track.Instrumental ? SongSounds.Instrumental(plan) : SongSounds.Voices(plan);
        mixer = new EventMixer(events, LengthFramesOf(plan));
        this.from = Math.Clamp(from, 0, mixer.FrameCount);
        LengthFrames = Math.Clamp(to ?? mixer.FrameCount, this.from, mixer.FrameCount) - this.from;
        gain = (track == Track.Instrumental ? InstrumentalGain : VoicesGain) * MathF.Pow(10f, (float)plan.Score.GainDb / 20f);
        ceiling = track == Track.Instrumental ? InstrumentalCeiling : VoicesCeiling;
        air = track == Track.Instrumental ? InstrumentalAir : VoicesAir;
        this.plan = plan;
        master = NewMaster();
    }

    void Source(long frame, Span<float> mix) => mixer.Mix(frame + from, mix);

    // A part of the track starts FROM frames in: its section levels are read from there as well.
    BusMaster NewMaster()
    {
        var curve = SectionDynamics.Curve(plan);
        return new(Source, gain, ceiling, air, frame => curve(frame + from));
    }

    /// <summary>The highest peak the two tracks of a song can reach together, as a fraction of full scale.</summary>
    public static float CombinedCeiling => InstrumentalCeiling + VoicesCeiling;

    public Track Track { get; }

    /// <summary>Frames in the whole track (or the part asked for); both tracks of a song have the same length.</summary>
    public long LengthFrames { get; }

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
        var frames = (int)Math.Clamp(LengthFrames - Position, 0, interleavedStereo.Length / Channels);
        master.Render(interleavedStereo[..(frames * Channels)]);
        interleavedStereo[(frames * Channels)..].Clear();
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
        NewMaster().Render(pcm);
        mixer.Release();
        return pcm;
    }
}
