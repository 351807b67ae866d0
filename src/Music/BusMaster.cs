using System.Runtime.Intrinsics;

namespace TugOfTunes.Music;

/// <summary>
/// The last stage of a track: a level, a high shelf that gives the mix its air, a gentle compressor that evens it
/// out, the song's section by section dynamics (after the compressor, so it cannot flatten them), and a limiter that
/// looks a couple of milliseconds ahead so that no peak, between the samples included, passes its ceiling. It pulls
/// float stereo from its source (the mixer's summed events) and gives 16-bit samples. The stages run frame by frame with their state
/// carried from one call to the next, so a track made in blocks of any size is sample for sample the whole
/// track; it only ever goes forward from the first frame.
/// </summary>
sealed class BusMaster
{
    const int Channels = EventMixer.Channels;
    const int FetchFrames = 4096;

    // The compressor: 2:1 over a soft knee, quick enough to hold a chorus down, slow enough not to pump.
    const float ThresholdDb = -14f;
    const float KneeDb = 8f;
    const float Ratio = 2f;
    const int ControlFrames = 16;
    static readonly float DetectorAttack = 1f - Dsp.Decay(0.005f);
    static readonly float DetectorRelease = 1f - Dsp.Decay(0.2f);

    /// <summary>How far ahead the limiter looks; the gain glides down over this long before a peak.</summary>
    static readonly int LookAhead = Dsp.Frames(0.0025);
    static readonly double BoxScale = 1.0 / (LookAhead + 1);

    static readonly float LimiterRelease = 1f - Dsp.Decay(0.08f);

    /// <summary>The offset tracker's speed: a 10 Hz one-pole, far under the lowest bass note.</summary>
    static readonly float DcCoefficient = Dsp.OnePole(10f);

    // The next samples enter the ring at the head; a frame is judged once the interpolator has the samples after it.
    const int Delay = Interpolator.Latency + 1;
    const float Unreachable = 0.8f;
    // The interpolator's phases in lanes of four, for a multiply-add per lane.
    static readonly Vector128<float>[][] Phases = Interpolator.Phases
        .Select(p => Enumerable.Range(0, Interpolator.TapsPerPhase / 4)
            .Select(q => Vector128.Create((float)p[4 * q], (float)p[4 * q + 1], (float)p[4 * q + 2], (float)p[4 * q + 3]))
            .ToArray())
        .ToArray();

    readonly Action<long, Span<float>> source;
    readonly Func<long, float> dynamics;
    Shelf leftShelf;
    Shelf rightShelf;
    readonly float gain;
    readonly float ceiling;
    readonly int ring;
    readonly float[] shaped;
    readonly float[] wanted;
    readonly float[] lowest;
    readonly long[] window;
    readonly float[] fetched = new float[FetchFrames * Channels];
    readonly float[] taps = new float[Interpolator.TapsPerPhase];
    readonly Vector128<float>[] lanes = new Vector128<float>[Interpolator.TapsPerPhase / 4];
    long fetchedFrom = long.MinValue;
    long head;
    int windowFirst;
    int box;
    int windowCount;
    double lowestSum;
    float envelope;
    float compressorGain = 1f;
    float compressorStep;
    float limiterGain = 1f;
    float dcLeft;
    float dcRight;

    /// <param name="source">Fills a span with interleaved stereo from a frame on; past the end, silence.</param>
    /// <param name="gain">Level the source is multiplied by first.</param>
    /// <param name="ceiling">Highest magnitude, between samples too, that leaves the limiter.</param>
    /// <param name="air">The high shelf; none when left out.</param>
    /// <param name="dynamics">A level for each frame, after the compressor; unity when left out.</param>
    public BusMaster(Action<long, Span<float>> source, float gain, float ceiling, Air air = default, Func<long, float>? dynamics = null)
    {
        this.source = source;
        this.dynamics = dynamics ?? (_ => 1f);
        leftShelf = new Shelf(air);
        rightShelf = new Shelf(air);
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
        for (var i = 0; i < destination.Length; i += Channels)
        {
            var frame = Advance();
            var at = Slot(frame) * Channels;
            destination[i] = ToShort(shaped[at] * limiterGain);
            destination[i + 1] = ToShort(shaped[at + 1] * limiterGain);
        }
    }

    static short ToShort(float x) => (short)MathF.Round(Math.Clamp(x, -1f, 1f) * 32767f);

    int Slot(long frame) => (int)(frame & (ring - 1));

    /// <summary>Takes in one more frame and returns the frame that is now ready to leave, with its limiter gain set.</summary>
    long Advance()
    {
        var h = head++;
        Compress(h);
        var judged = h - Delay;
        var peak = judged < 0 ? 0f : PeakAround(judged);
        var need = peak > ceiling ? ceiling / peak : 1f;
        wanted[Slot(judged)] = need;
        PushWindow(judged, need);
        // The lowest gain any frame of the next LookAhead needs, averaged over as many frames, falls in a straight
        // line to each peak and is never above what any frame needs.
        var start = judged - LookAhead;
        var low = WindowMinimum(start);
        // The box holds the minima of the last LookAhead + 1 frames; the one it drops is that many frames old.
        lowestSum += low - lowest[box];
        lowest[box] = low;
        box = box + 1 == lowest.Length ? 0 : box + 1;
        var smooth = (float)(lowestSum * BoxScale);
        limiterGain = MathF.Min(smooth, limiterGain + (1f - limiterGain) * LimiterRelease);
        return start;
    }

    void Compress(long frame)
    {
        var raw = Fetch(frame);
        // A slow high-pass first: a decaying kick or a lopsided wave would otherwise leave an offset in the mix.
        var left = raw[0] * gain;
        var right = raw[1] * gain;
        dcLeft += (left - dcLeft) * DcCoefficient;
        dcRight += (right - dcRight) * DcCoefficient;
        left = leftShelf.Next(left - dcLeft);
        right = rightShelf.Next(right - dcRight);
        var loudest = MathF.Max(MathF.Abs(left), MathF.Abs(right));
        envelope += (loudest - envelope) * (loudest > envelope ? DetectorAttack : DetectorRelease);
        if (frame % ControlFrames == 0)
        {
            // The gain moves in straight lines between control points, so it never steps audibly.
            var target = CompressorGain(envelope);
            compressorStep = (target - compressorGain) / ControlFrames;
        }
        compressorGain += compressorStep;
        var level = compressorGain * dynamics(frame);
        var at = Slot(frame) * Channels;
        shaped[at] = left * level;
        shaped[at + 1] = right * level;
    }

    static float CompressorGain(float level)
    {
        var db = 20f * MathF.Log10(MathF.Max(level, 1e-6f));
        var over = db - ThresholdDb;
        float reduction;
        if (over <= -KneeDb / 2)
        {
            return 1f;
        }
        if (over < KneeDb / 2)
        {
            var into = over + KneeDb / 2;
            reduction = (1f - 1f / Ratio) * into * into / (2f * KneeDb);
        }
        else
        {
            reduction = (1f - 1f / Ratio) * over;
        }
        return MathF.Pow(10f, -reduction / 20f);
    }

    ReadOnlySpan<float> Fetch(long frame)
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
    float PeakAround(long frame)
    {
        var peak = 0f;
        for (var c = 0; c < Channels; c++)
        {
            var edge = MathF.Max(MathF.Abs(Shaped(frame, c)), MathF.Abs(Shaped(frame + 1, c)));
            peak = MathF.Max(peak, edge);
            if (edge < ceiling * Unreachable)
            {
                continue;
            }
            var oldest = frame - Interpolator.TapsPerPhase + Delay + 1;
            for (var m = 0; m < taps.Length; m++)
            {
                taps[m] = Shaped(oldest + m, c);
            }
            for (var q = 0; q < lanes.Length; q++)
            {
                lanes[q] = Vector128.Create(taps[4 * q], taps[4 * q + 1], taps[4 * q + 2], taps[4 * q + 3]);
            }
            foreach (var phase in Phases)
            {
                var sum = Vector128<float>.Zero;
                for (var q = 0; q < lanes.Length; q++)
                {
                    sum += phase[q] * lanes[q];
                }
                peak = MathF.Max(peak, MathF.Abs(Vector128.Sum(sum)));
            }
        }
        return peak;
    }

    // A frame before the first maps to a slot no frame has written yet, which still holds silence.
    float Shaped(long frame, int channel) => shaped[(Slot(frame) << 1) + channel];

    /// <summary>Keeps the frames of the look-ahead window in a queue whose gains rise from front to back.</summary>
    void PushWindow(long frame, float need)
    {
        while (windowCount > 0 && wanted[Slot(window[(windowFirst + windowCount - 1) & (ring - 1)])] >= need)
        {
            windowCount--;
        }
        window[(windowFirst + windowCount) & (ring - 1)] = frame;
        windowCount++;
    }

    float WindowMinimum(long from)
    {
        while (window[windowFirst] < from)
        {
            windowFirst = (windowFirst + 1) & (ring - 1);
            windowCount--;
        }
        return wanted[Slot(window[windowFirst])];
    }
}

/// <summary>
/// A high shelf: from <see cref="Hz"/> up, <see cref="Db"/> decibels more (0: the shelf does nothing), and above
/// <see cref="TopHz"/> a gentle roll-off, so the lift brightens the presence and air without a fizz at the very top
/// (which is also where the peaks between samples grow).
/// </summary>
readonly record struct Air(float Hz, float Db, float TopHz = 17000f);

/// <summary>
/// The air of one channel: the usual bilinear high shelf (slope 1) and a two-pole low-pass, state carried frame to frame.
/// </summary>
struct Shelf
{
    Biquad lift;
    Biquad top;
    readonly bool on;

    public Shelf(Air air)
    {
        on = air.Db != 0;
        if (!on)
        {
            return;
        }
        var a = Math.Pow(10, air.Db / 40.0);
        var w = 2 * Math.PI * air.Hz / Dsp.SampleRate;
        var cos = Math.Cos(w);
        var root = 2 * Math.Sqrt(a) * Math.Sin(w) / 2 * Math.Sqrt(2);
        var a0 = (a + 1) - (a - 1) * cos + root;
        lift = new Biquad(
            a * ((a + 1) + (a - 1) * cos + root) / a0, -2 * a * ((a - 1) + (a + 1) * cos) / a0,
            a * ((a + 1) + (a - 1) * cos - root) / a0, 2 * ((a - 1) - (a + 1) * cos) / a0, ((a + 1) - (a - 1) * cos - root) / a0);
        w = 2 * Math.PI * air.TopHz / Dsp.SampleRate;
        cos = Math.Cos(w);
        var alpha = Math.Sin(w) / Math.Sqrt(2);
        a0 = 1 + alpha;
        top = new Biquad((1 - cos) / 2 / a0, (1 - cos) / a0, (1 - cos) / 2 / a0, -2 * cos / a0, (1 - alpha) / a0);
    }

    public float Next(float x) => on ? top.Next(lift.Next(x)) : x;

    struct Biquad(double b0, double b1, double b2, double a1, double a2)
    {
        readonly float b0 = (float)b0, b1 = (float)b1, b2 = (float)b2, a1 = (float)a1, a2 = (float)a2;
        float z1;
        float z2;

        public float Next(float x)
        {
            var y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }
}
