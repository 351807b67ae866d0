using System.Buffers;

namespace TugOfTunes.Music;

/// <summary>
/// Sums sound events into interleaved 16-bit stereo. Each event's dry sound is rendered once, when the mix
/// first reaches it, and kept until the mix has passed its last echo, so rendering a track in small blocks
/// costs the same as rendering it whole, and any range holds exactly the samples a full render holds there.
/// </summary>
internal sealed class EventMixer
{
    public const int Channels = 2;

    // A stateless soft knee: a per-sample curve cannot differ between a block and the whole track,
    // and it holds every peak under -0.3 dBFS (0.966).
    private const float Knee = 0.8f;
    private const float Ceiling = 0.96f;

    private const int ChunkFrames = 1 << 14;

    private readonly SoundEvent[] events;
    private readonly int maxReach;
    private readonly Dictionary<int, float[]> rendered = [];

    public EventMixer(IEnumerable<SoundEvent> sounds, long frameCount)
    {
        events = sounds.OrderBy(e => e.Start).ToArray();
        maxReach = events.Length == 0 ? 0 : events.Max(e => e.Reach);
        FrameCount = frameCount;
    }

    public long FrameCount { get; }

    /// <summary>Level applied to the summed events before the soft knee.</summary>
    public float Gain { get; set; } = 1f;

    /// <summary>Fills <paramref name="destination"/> with the frames from <paramref name="startFrame"/> on; frames past the end are silence.</summary>
    public void Render(long startFrame, Span<short> destination)
    {
        var mix = ArrayPool<float>.Shared.Rent(ChunkFrames * Channels);
        try
        {
            for (int done = 0; done < destination.Length; done += ChunkFrames * Channels)
            {
                int samples = Math.Min(ChunkFrames * Channels, destination.Length - done);
                var part = mix.AsSpan(0, samples);
                MixRaw(startFrame + done / Channels, part);
                var target = destination.Slice(done, samples);
                for (int i = 0; i < samples; i++)
                {
                    target[i] = (short)MathF.Round(Shape(part[i] * Gain) * 32767f);
                }
            }
        }
        finally
        {
            ArrayPool<float>.Shared.Return(mix);
        }
    }

    /// <summary>Drops every kept dry sound; the next render makes them again as needed.</summary>
    public void Release()
    {
        foreach (var dry in rendered.Values)
        {
            ArrayPool<float>.Shared.Return(dry);
        }
        rendered.Clear();
    }

    private static float Shape(float x)
    {
        float magnitude = MathF.Abs(x);
        if (magnitude <= Knee)
        {
            return x;
        }
        const float room = Ceiling - Knee;
        return MathF.CopySign(Knee + room * MathF.Tanh((magnitude - Knee) / room), x);
    }

    /// <summary>
    /// Sums, before gain and limiting, every event reaching into the frames of <paramref name="mix"/>;
    /// the dry sounds that reach past this range stay for the next one.
    /// </summary>
    private void MixRaw(long start, Span<float> mix)
    {
        mix.Clear();
        long end = Math.Min(start + mix.Length / Channels, FrameCount);
        Evict(start);
        if (end <= start)
        {
            return;
        }
        float[]? scratch = null;
        try
        {
            for (int e = FirstReaching(start); e < events.Length && events[e].Start < end; e++)
            {
                var sound = events[e];
                if (sound.Start + sound.Reach <= start)
                {
                    continue;
                }
                ReadOnlySpan<float> dry;
                if (rendered.TryGetValue(e, out var kept))
                {
                    dry = kept.AsSpan(0, sound.Length);
                }
                else if (sound.Start + sound.Reach > end)
                {
                    var whole = ArrayPool<float>.Shared.Rent(sound.Length);
                    sound.Render(whole.AsSpan(0, sound.Length));
                    rendered[e] = whole;
                    dry = whole.AsSpan(0, sound.Length);
                }
                else
                {
                    // Nothing later needs this sound: render only as far as this range reaches.
                    int needed = (int)Math.Min(sound.Length, end - sound.Start);
                    if (scratch is null || scratch.Length < needed)
                    {
                        if (scratch is not null)
                        {
                            ArrayPool<float>.Shared.Return(scratch);
                        }
                        scratch = ArrayPool<float>.Shared.Rent(Math.Max(needed, 1 << 16));
                    }
                    var span = scratch.AsSpan(0, needed);
                    sound.Render(span);
                    dry = span;
                }
                AddWithEchoes(mix, start, end, dry, sound);
            }
        }
        finally
        {
            if (scratch is not null)
            {
                ArrayPool<float>.Shared.Return(scratch);
            }
        }
    }

    private void Evict(long before)
    {
        List<int>? gone = null;
        foreach (var (e, dry) in rendered)
        {
            if (events[e].Start + events[e].Reach <= before)
            {
                (gone ??= []).Add(e);
                ArrayPool<float>.Shared.Return(dry);
            }
        }
        gone?.ForEach(e => rendered.Remove(e));
    }

    private static void AddWithEchoes(Span<float> mix, long start, long end, ReadOnlySpan<float> dry, SoundEvent sound)
    {
        float left = sound.Left;
        float right = sound.Right;
        Add(mix, start, end, dry, sound.Start, left, right);
        for (int tap = 1; tap <= sound.EchoTaps; tap++)
        {
            // Echoes bounce between the sides so the tail widens the mix instead of smearing the centre.
            left *= sound.EchoFeedback;
            right *= sound.EchoFeedback;
            (float l, float r) = tap % 2 == 1 ? (right, left) : (left, right);
            Add(mix, start, end, dry, sound.Start + (long)tap * sound.EchoDelay, l, r);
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
}
