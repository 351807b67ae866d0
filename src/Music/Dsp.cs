namespace TugOfTunes.Music;

/// <summary>Small building blocks of the synthesizer. Everything is float and stepwise so a render is repeatable bit for bit.</summary>
static class Dsp
{
    public const int SampleRate = 44100;
    public const float Dt = 1f / SampleRate;

    const int TableSize = 2048;
    static readonly float[] SineTable = BuildSine();

    static float[] BuildSine()
    {
        var table = new float[TableSize + 1];
        for (var i = 0; i <= TableSize; i++)
        {
            table[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        }
        return table;
    }

    /// <summary>Sine of a phase measured in turns, taken as its fractional part.</summary>
    public static float Sine(float phase)
    {
        var x = (phase - MathF.Floor(phase)) * TableSize;
        var i = (int)x;
        var frac = x - i;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * frac;
    }

    // The pulse is offset so that its average is zero: a quarter-duty wave would otherwise carry DC.
    public static float Osc(Wave wave, float phase) => wave switch
    {
        Wave.Saw => 2f * phase - 1f,
        Wave.Square => phase < 0.5f ? 1f : -1f,
        Wave.Pulse => phase < 0.25f ? 1.5f : -0.5f,
        _ => 4f * MathF.Abs(phase - 0.5f) - 1f,
    };

    public const float SawRms = 0.57735f;

    /// <summary>Root-mean-square level of one cycle of <see cref="Osc"/>.</summary>
    public static float Rms(Wave wave) => wave switch
    {
        Wave.Square => 1f,
        Wave.Pulse => 0.8660254f,
        _ => SawRms,
    };

    public static float MidiToHz(float midi) => 440f * MathF.Pow(2f, (midi - 69f) / 12f);

    /// <summary>Per-sample factor that shrinks a value to 1/e in <paramref name="seconds"/>.</summary>
    public static float Decay(float seconds) => MathF.Exp(-1f / (seconds * SampleRate));

    /// <summary>Coefficient of a one-pole low-pass; cheap enough to recompute per sample for sweeps.</summary>
    public static float OnePole(float cutoff) => MathF.Min(1f, 2f * MathF.PI * cutoff * Dt);

    public static int Frames(double seconds) => (int)Math.Round(seconds * SampleRate);

    /// <summary>Fades the last few milliseconds of an event so that its cut-off never clicks.</summary>
    public static void FadeTail(Span<float> dry, int totalLength)
    {
        var fade = Math.Min(220, totalLength);
        var from = totalLength - fade;
        for (var i = Math.Max(from, 0); i < dry.Length; i++)
        {
            dry[i] *= (float)(totalLength - i) / fade;
        }
    }
}

/// <summary>A repeatable white-noise source; each event seeds its own.</summary>
struct Noise(uint seed)
{
    uint state = seed * 2654435761u | 1u;

    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / 16777216f) - 1f;
    }
}

/// <summary>Chamberlin state-variable filter used as a band-pass (formants, claps).</summary>
struct BandPass(float centre, float q)
{
    readonly float f = 2f * MathF.Sin(MathF.PI * MathF.Min(centre, 6000f) * Dsp.Dt);
    readonly float damping = 1f / q;
    float low;
    float band;

    public float Next(float x)
    {
        low += f * band;
        var high = x - low - damping * band;
        band += f * high;
        return band;
    }
}

/// <summary>Linear attack, exponential fall to a sustain level, linear release after the note's end.</summary>
struct Envelope(int attack, float decaySeconds, float sustain, int noteOff, int release)
{
    readonly float decay = Dsp.Decay(decaySeconds);
    float fall = 1f;
    float level;
    float releaseFrom = -1f;
    int i;

    public float Next()
    {
        if (i < attack)
        {
            level = (float)i / attack;
        }
        else if (i < noteOff)
        {
            level = sustain + (1f - sustain) * fall;
            fall *= decay;
        }
        else
        {
            if (releaseFrom < 0f)
            {
                releaseFrom = level;
            }
            level = release <= 0 ? 0f : MathF.Max(0f, releaseFrom * (1f - (float)(i - noteOff) / release));
        }
        i++;
        return level;
    }
}
