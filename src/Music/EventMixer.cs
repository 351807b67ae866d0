using System.Buffers;

namespace TugOfTunes.Music;

/// <summary>
/// Sums sound events into interleaved float stereo, before any gain or limiting. Each event's dry sound is
/// rendered once, when the mix first reaches it, and kept until the mix has passed its last echo, so rendering
/// a track in small blocks costs the same as rendering it whole, and any range holds exactly the samples a
/// full render holds there.
/// </summary>
sealed class EventMixer
{
    public const int Channels = 2;

    readonly SoundEvent[] events;
    readonly int maxReach;
    readonly Dictionary<int, float[]> rendered = [];

    public EventMixer(IEnumerable<SoundEvent> sounds, long frameCount)
    {
        events = sounds.OrderBy(e => e.Start).ToArray();
        maxReach = events.Length == 0 ? 0 : events.Max(e => e.Reach);
        FrameCount = frameCount;
    }

    public long FrameCount { get; }

    /// <summary>Drops every kept dry sound; the next render makes them again as needed.</summary>
    public void Release()
    {
        foreach (var dry in rendered.Values)
        {
            ArrayPool<float>.Shared.Return(dry);
        }
        rendered.Clear();
    }

    /// <summary>
    /// Sums every event reaching into the frames of <paramref name="mix"/>, from <paramref name="start"/> on;
    /// the dry sounds that reach past this range stay for the next one. Frames past the end are silence.
    /// </summary>
    public void Mix(long start, Span<float> mix)
    {
        mix.Clear();
        var end = Math.Min(start + mix.Length / Channels, FrameCount);
        Evict(start);
        if (end <= start)
        {
            return;
        }
        float[]? scratch = null;
        try
        {
            for (var e = FirstReaching(start); e < events.Length && events[e].Start < end; e++)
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
                    var needed = (int)Math.Min(sound.Length, end - sound.Start);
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

    void Evict(long before)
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

    static void AddWithEchoes(Span<float> mix, long start, long end, ReadOnlySpan<float> dry, SoundEvent sound)
    {
        var left = sound.Left;
        var right = sound.Right;
        // A sound widened by a few milliseconds reaches one ear first: it stays where it is panned but spreads out.
        long leftLate = Math.Max(0, -sound.Widen);
        long rightLate = Math.Max(0, sound.Widen);
        for (var tap = 0; tap <= sound.EchoTaps; tap++)
        {
            // Echoes bounce between the sides so the tail widens the mix instead of smearing the centre.
            (var l, var r) = tap % 2 == 1 ? (right, left) : (left, right);
            var at = sound.Start + (long)tap * sound.EchoDelay;
            Add(mix, start, end, dry, at + leftLate, l, 0);
            Add(mix, start, end, dry, at + rightLate, r, 1);
            left *= sound.EchoFeedback;
            right *= sound.EchoFeedback;
        }
    }

    static void Add(Span<float> mix, long start, long end, ReadOnlySpan<float> dry, long at, float gain, int channel)
    {
        if (gain == 0)
        {
            return;
        }
        var from = Math.Max(start, at);
        var to = Math.Min(end, at + dry.Length);
        for (var f = from; f < to; f++)
        {
            mix[(int)(f - start) * Channels + channel] += dry[(int)(f - at)] * gain;
        }
    }

    int FirstReaching(long frame)
    {
        var earliest = frame - maxReach;
        var lo = 0;
        var hi = events.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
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
