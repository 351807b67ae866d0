using System.Runtime.Intrinsics;

namespace TugOfTunes.Music;

/// <summary>
/// The last stage of a track: a level, a gentle compressor that evens out the mix, and a limiter that looks a
/// couple of milliseconds ahead so that no peak, between the samples included, passes its ceiling. It pulls
/// float stereo from its source (the mixer's summed events) and gives 16-bit samples. The stages run frame by frame with their state
/// carried from one call to the next, so a track made in blocks of any size is sample for sample the whole
/// track; it only ever goes forward from the first frame.
/// </summary>
internal sealed class BusMaster
{
    private const int Channels = EventMixer.Channels;
    private const int FetchFrames = 4096;

    // The compressor: 2:1 over a soft knee, quick enough to hold a chorus down, slow enough not to pump.
    private const float ThresholdDb = -14f;
    private const float KneeDb = 8f;
    private const float Ratio = 2f;
    private const int ControlFrames = 16;
    private static readonly float DetectorAttack = 1f - Dsp.Decay(0.005f);
    private static readonly float DetectorRelease = 1f - Dsp.Decay(0.2f);

    /// <summary>How far ahead the limiter looks; the gain glides down over this long before a peak.</summary>
    private static readonly int LookAhead = Dsp.Frames(0.0025);
    private static readonly double BoxScale = 1.0 / (LookAhead + 1);

    private static readonly float LimiterRelease = 1f - Dsp.Decay(0.08f);

    /// <summary>The offset tracker's speed: a 10 Hz one-pole, far under the lowest bass note.</summary>
    private static readonly float DcCoefficient = Dsp.OnePole(10f);

    // The next samples enter the ring at the head; a frame is judged once the interpolator has the samples after it.
    private const int Delay = Interpolator.Latency + 1;
    private const float Unreachable = 0.8f;
    // The interpolator's phases in lanes of four, for three multiply-adds a phase.
    private static readonly Vector128<float>[][] Phases = Interpolator.Phases
        .Select(p => Enumerable.Range(0, Interpolator.TapsPerPhase / 4)
            .Select(q => Vector128.Create((float)p[4 * q], (float)p[4 * q + 1], (float)p[4 * q + 2], (float)p[4 * q + 3]))
            .ToArray())
        .ToArray();

    private readonly Action<long, Span<float>> source;
    private readonly float gain;
    private readonly float ceiling;
    private readonly int ring;
    private readonly float[] shaped;
    private readonly float[] wanted;
    private readonly float[] lowest;
    private readonly long[] window;
    private readonly float[] fetched = new float[FetchFrames * Channels];
    private readonly float[] taps = new float[Interpolator.TapsPerPhase];
    private long fetchedFrom = long.MinValue;
    private long head;
    private int windowFirst;
    private int box;
    private int windowCount;
    private double lowestSum;
    private float envelope;
    private float compressorGain = 1f;
    private float compressorStep;
    private float limiterGain = 1f;
    private float dcLeft;
    private float dcRight;

    /// <param name="source">Fills a span with interleaved stereo from a frame on; past the end, silence.</param>
    /// <param name="gain">Level the source is multiplied by first.</param>
    /// <param name="ceiling">Highest magnitude, between samples too, that leaves the limiter.</param>
    public BusMaster(Action<long, Span<float>> source, float gain, float ceiling)
    {
        this.source = source;
        this.gain = gain;
        this.ceiling = ceiling;
        // A power of two, so a frame's slot is a mask of its number.
        ring = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(LookAhead + Delay + 4));
        shaped = new float[ring * Channels];
        wanted = new float[ring];
        lowest = new float[LookAhead + 1];
        window = new long[ring];
        Array.Fill(lowest, 1f);
        lowestSum = LookAhead + 1;
    }

    /// <summary>The next frames of the track; past its end they fade into silence.</summary>
    public void Render(Span<short> destination)
    {
        for (int i = 0; i < destination.Length; i += Channels)
        {
            long frame = Advance();
            int at = Slot(frame) * Channels;
            destination[i] = ToShort(shaped[at] * limiterGain);
            destination[i + 1] = ToShort(shaped[at + 1] * limiterGain);
        }
    }

    private static short ToShort(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);

    private int Slot(long frame) => (int)(frame & (ring - 1));

    /// <summary>Takes in one more frame and returns the frame that is now ready to leave, with its limiter gain set.</summary>
    private long Advance()
    {
        long h = head++;
        Compress(h);
        long judged = h - Delay;
        float peak = judged < 0 ? 0f : PeakAround(judged);
        float need = peak > ceiling ? ceiling / peak : 1f;
        wanted[Slot(judged)] = need;
        PushWindow(judged, need);
        // The lowest gain any frame of the next LookAhead needs, averaged over as many frames, falls in a straight
        // line to each peak and is never above what any frame needs.
        long start = judged - LookAhead;
        float low = WindowMinimum(start);
        // The box holds the minima of the last LookAhead + 1 frames; the one it drops is that many frames old.
        lowestSum += low - lowest[box];
        lowest[box] = low;
        box = box + 1 == lowest.Length ? 0 : box + 1;
        float smooth = (float)(lowestSum * BoxScale);
        limiterGain = MathF.Min(smooth, limiterGain + (1f - limiterGain) * LimiterRelease);
        return start;
    }

    private void Compress(long frame)
    {
        var raw = Fetch(frame);
        // A slow high-pass first: a decaying kick or a lopsided wave would otherwise leave an offset in the mix.
        float left = raw[0] * gain;
        float right = raw[1] * gain;
        dcLeft += (left - dcLeft) * DcCoefficient;
        dcRight += (right - dcRight) * DcCoefficient;
        left -= dcLeft;
        right -= dcRight;
        float level = MathF.Max(MathF.Abs(left), MathF.Abs(right));
        envelope += (level - envelope) * (level > envelope ? DetectorAttack : DetectorRelease);
        if (frame % ControlFrames == 0)
        {
            // The gain moves in straight lines between control points, so it never steps audibly.
            float target = CompressorGain(envelope);
            compressorStep = (target - compressorGain) / ControlFrames;
        }
        compressorGain += compressorStep;
        int at = Slot(frame) * Channels;
        shaped[at] = left * compressorGain;
        shaped[at + 1] = right * compressorGain;
    }

    private static float CompressorGain(float level)
    {
        float db = 20f * MathF.Log10(MathF.Max(level, 1e-6f));
        float over = db - ThresholdDb;
        float reduction;
        if (over <= -KneeDb / 2)
        {
            return 1f;
        }
        if (over < KneeDb / 2)
        {
            float into = over + KneeDb / 2;
            reduction = (1f - 1f / Ratio) * into * into / (2f * KneeDb);
        }
        else
        {
            reduction = (1f - 1f / Ratio) * over;
        }
        return MathF.Pow(10f, -reduction / 20f);
    }

    private ReadOnlySpan<float> Fetch(long frame)
    {
        if (frame < fetchedFrom || frame >= fetchedFrom + FetchFrames)
        {
            fetchedFrom = frame;
            source(frame, fetched);
        }
        return fetched.AsSpan((int)(frame - fetchedFrom) * Channels, Channels);
    }

    /// <summary>
    /// The highest magnitude at a frame and on the curve to the next one. In music the curve between two samples
    /// rises less than 2 dB over them, so only stretches that come that near the ceiling are interpolated.
    /// </summary>
    private float PeakAround(long frame)
    {
        float peak = 0f;
        for (int c = 0; c < Channels; c++)
        {
            float edge = MathF.Max(MathF.Abs(Shaped(frame, c)), MathF.Abs(Shaped(frame + 1, c)));
            peak = MathF.Max(peak, edge);
            if (edge < ceiling * Unreachable)
            {
                continue;
            }
            long oldest = frame - Interpolator.TapsPerPhase + Delay + 1;
            for (int m = 0; m < taps.Length; m++)
            {
                taps[m] = Shaped(oldest + m, c);
            }
            var first = Vector128.Create(taps[0], taps[1], taps[2], taps[3]);
            var second = Vector128.Create(taps[4], taps[5], taps[6], taps[7]);
            var third = Vector128.Create(taps[8], taps[9], taps[10], taps[11]);
            foreach (var phase in Phases)
            {
                float y = Vector128.Sum(phase[0] * first + phase[1] * second + phase[2] * third);
                peak = MathF.Max(peak, MathF.Abs(y));
            }
        }
        return peak;
    }

    // A frame before the first maps to a slot no frame has written yet, which still holds silence.
    private float Shaped(long frame, int channel) => shaped[(Slot(frame) << 1) + channel];

    /// <summary>Keeps the frames of the look-ahead window in a queue whose gains rise from front to back.</summary>
    private void PushWindow(long frame, float need)
    {
        while (windowCount > 0 && wanted[Slot(window[(windowFirst + windowCount - 1) & (ring - 1)])] >= need)
        {
            windowCount--;
        }
        window[(windowFirst + windowCount) & (ring - 1)] = frame;
        windowCount++;
    }

    private float WindowMinimum(long from)
    {
        while (window[windowFirst] < from)
        {
            windowFirst = (windowFirst + 1) & (ring - 1);
            windowCount--;
        }
        return wanted[Slot(window[windowFirst])];
    }
}
