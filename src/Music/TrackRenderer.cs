using System.Buffers;

namespace TugOfTunes.Music;

/// <summary>
/// One track of a song (or an effect) as interleaved 16-bit stereo PCM at 44,100 Hz. Any range renders to
/// exactly the samples the whole track would hold there, and instances are immutable, so several threads may
/// render different ranges of one track at once.
/// </summary>
public sealed class TrackRenderer
{
    public const int SampleRate = Dsp.SampleRate;
    public const int Channels = 2;

    // A stateless soft knee: a per-sample curve cannot differ between a range and the whole track,
    // and it holds every peak under -0.3 dBFS.
    private const float Knee = 0.8f;
    private const float Ceiling = 0.96f;

    private const int ProbeCount = 48;
    private const int ProbeFrames = 2048;

    private readonly SoundEvent[] events;
    private readonly int maxReach;
    private readonly float gain;

    /// <param name="targetRms">Loudness to bring the track to, or null to play the events at their own gains.</param>
    internal TrackRenderer(IEnumerable<SoundEvent> sounds, long frameCount, float? targetRms)
    {
        events = sounds.OrderBy(e => e.Start).ToArray();
        maxReach = events.Length == 0 ? 0 : events.Max(e => e.Reach);
        FrameCount = frameCount;
        gain = targetRms is { } target ? target / MeasureRms() : 1f;
    }

    public long FrameCount { get; }

    public double LengthSeconds => (double)FrameCount / SampleRate;

    /// <summary>Renders the whole track: <see cref="FrameCount"/> × 2 samples, left then right.</summary>
    public short[] RenderAll()
    {
        var pcm = new short[checked((int)(FrameCount * Channels))];
        Render(0, pcm);
        return pcm;
    }

    /// <summary>
    /// Fills <paramref name="destination"/> (an even number of samples, left then right) with the frames
    /// from <paramref name="startFrame"/> on; frames past the end of the track are silence.
    /// </summary>
    public void Render(long startFrame, Span<short> destination)
    {
        if (destination.Length % Channels != 0 || startFrame < 0)
        {
            throw new ArgumentException("a whole number of stereo frames from a non-negative start is needed");
        }
        const int chunk = 1 << 15;
        var mix = ArrayPool<float>.Shared.Rent(chunk * Channels);
        try
        {
            for (int done = 0; done < destination.Length; done += chunk * Channels)
            {
                int samples = Math.Min(chunk * Channels, destination.Length - done);
                var part = mix.AsSpan(0, samples);
                MixRaw(startFrame + done / Channels, part);
                var target = destination.Slice(done, samples);
                for (int i = 0; i < samples; i++)
                {
                    target[i] = (short)MathF.Round(Shape(part[i] * gain) * 32767f);
                }
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(mix);
        }
    }

    private static float Shape(float x)
    {
        float magnitude = MathF.Abs(x);
        if (magnitude <= Knee)
        {
            return x;
        }
        float room = Ceiling - Knee;
        return MathF.CopySign(Knee + room * MathF.Tanh((magnitude - Knee) / room), x);
    }

    /// <summary>Sums, before gain and limiting, every event reaching into the frames of <paramref name="mix"/>.</summary>
    private void MixRaw(long start, Span<float> mix)
    {
        mix.Clear();
        int frames = mix.Length / Channels;
        long end = Math.Min(start + frames, FrameCount);
        if (end <= start)
        {
            return;
        }
        int first = FirstReaching(start);
        float[]? dry = null;
        try
        {
            for (int e = first; e < events.Length && events[e].Start < end; e++)
            {
                var sound = events[e];
                if (sound.Start + sound.Reach <= start)
                {
                    continue;
                }
                int needed = (int)Math.Min(sound.Length, end - sound.Start);
                if (dry is null || dry.Length < needed)
                {
                    if (dry is not null)
                    {
                        ArrayPool<float>.Shared.Return(dry);
                    }
                    dry = ArrayPool<float>.Shared.Rent(Math.Max(needed, 1 << 16));
                }
                var drySpan = dry.AsSpan(0, needed);
                sound.Render(drySpan);
                float left = sound.Left;
                float right = sound.Right;
                Add(mix, start, end, drySpan, sound.Start, left, right);
                for (int tap = 1; tap <= sound.EchoTaps; tap++)
                {
                    // Echoes bounce between the sides so the tail widens the mix instead of smearing the centre.
                    left *= sound.EchoFeedback;
                    right *= sound.EchoFeedback;
                    (float l, float r) = tap % 2 == 1 ? (right, left) : (left, right);
                    Add(mix, start, end, drySpan, sound.Start + (long)tap * sound.EchoDelay, l, r);
                }
            }
        }
        finally
        {
            if (dry is not null)
            {
                ArrayPool<float>.Shared.Return(dry);
            }
        }
    }

    private static void Add(Span<float> mix, long start, long end, ReadOnlySpan<float> dry, long at, float left, float right)
    {
        long from = Math.Max(start, at);
        long to = Math.Min(end, at + dry.Length);
        for (long f = from; f < to; f++)
        {
            float x = dry[(int)(f - at)];
            int o = (int)(f - start) * Channels;
            mix[o] += x * left;
            mix[o + 1] += x * right;
        }
    }

    private int FirstReaching(long frame)
    {
        long earliest = frame - maxReach;
        int lo = 0;
        int hi = events.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (events[mid].Start < earliest)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    /// <summary>
    /// Loudness from short windows spread evenly over the track, counting only the windows where something
    /// plays: a fixed set of probes gives every range of the track the same gain.
    /// </summary>
    private float MeasureRms()
    {
        if (FrameCount < ProbeFrames)
        {
            return 1f;
        }
        var window = new float[ProbeFrames * Channels];
        var powers = new double[ProbeCount];
        for (int p = 0; p < ProbeCount; p++)
        {
            long at = (long)((p + 0.5) / ProbeCount * (FrameCount - ProbeFrames));
            MixRaw(at, window);
            double sum = 0;
            foreach (float x in window)
            {
                sum += x * x;
            }
            powers[p] = sum / window.Length;
        }
        double loudest = powers.Max();
        var active = powers.Where(pw => pw >= loudest * 0.1).ToArray();
        return loudest <= 1e-12 ? 1f : (float)Math.Sqrt(active.Average());
    }
}
