namespace TugOfTunes.Music;

/// <summary>
/// The instrument that gives a week its colour, on top of the band's plain waves. The struck ones (strings, bells,
/// mallets) ring on and die away by themselves; the blown and keyed ones hold as long as the note.
/// </summary>
public enum Timbre
{
    /// <summary>A soft plucked string (a delay line fed back through a gentle low-pass).</summary>
    Pluck,

    /// <summary>A bright, thin plucked string picked near its end.</summary>
    Harpsichord,

    /// <summary>A wooden bar: two-operator FM at a whole ratio, the brightness gone in a moment.</summary>
    Mallet,

    /// <summary>A bell: FM at an inharmonic ratio that rings for seconds.</summary>
    Bell,

    /// <summary>Glass: FM high above the note, a clear shimmer.</summary>
    Glass,

    /// <summary>Brass: a saw whose filter opens with its breath and scoops into the pitch.</summary>
    Brass,

    /// <summary>A double reed: a narrow pulse through a nasal formant, with vibrato.</summary>
    Reed,

    /// <summary>An organ: sines on its drawbars, a key click and a rotating tremolo.</summary>
    Organ,

    /// <summary>Five detuned saws, beating against each other.</summary>
    Supersaw,
}

/// <summary>One chord or note of a <see cref="Timbre"/>; each tone is one voice.</summary>
sealed class InstrumentSound : SoundEvent
{
    readonly Timbre timbre;
    readonly float[] hz;
    readonly int noteOff;
    readonly int strum;

    /// <param name="strumFrames">How much later each tone starts than the one under it (a strummed chord).</param>
    public InstrumentSound(long start, int noteFrames, float gain, float pan, Timbre timbre, float[] hz, int strumFrames = 0)
        : base(start, noteFrames + strumFrames * Math.Max(0, hz.Length - 1) + Dsp.Frames(RingOf(timbre)), gain, pan)
    {
        this.timbre = timbre;
        this.hz = hz;
        noteOff = noteFrames;
        strum = strumFrames;
    }

    /// <summary>The struck voices come first in <see cref="Timbre"/>; they ring on after their note by themselves.</summary>
    public static bool IsStruck(Timbre timbre) => timbre <= Timbre.Glass;

    /// <summary>Seconds a voice sounds on after its note ends.</summary>
    static double RingOf(Timbre timbre) => timbre switch
    {
        Timbre.Bell or Timbre.Glass => 0.45,
        Timbre.Pluck or Timbre.Harpsichord => 0.35,
        Timbre.Mallet => 0.2,
        Timbre.Organ => 0.04,
        _ => 0.09,
    };

    // Set so each colour sits beside the band's own waves as the loudness bench's voices-over-band figure shows, by week.
    static float LevelOf(Timbre timbre) => timbre switch
    {
        Timbre.Pluck => 1.5f,
        Timbre.Harpsichord => 0.55f,
        Timbre.Mallet => 1.0f,
        Timbre.Bell => 0.7f,
        Timbre.Glass => 0.6f,
        Timbre.Brass => 1.0f,
        Timbre.Reed => 1.2f,
        Timbre.Organ => 0.55f,
        _ => 0.38f,
    };

    public override void Render(Span<float> dry)
    {
        dry.Clear();
        var level = LevelOf(timbre) / MathF.Sqrt(hz.Length);
        var release = Dsp.Frames(RingOf(timbre));
        for (var v = 0; v < hz.Length; v++)
        {
            var from = Math.Min(dry.Length, v * strum);
            var voice = dry[from..];
            var seed = (uint)(Start + 7919 * v);
            switch (timbre)
            {
                case Timbre.Pluck:
                    PluckedString(voice, hz[v], seed, 0.5f, 2500f, level);
                    break;
                case Timbre.Harpsichord:
                    PluckedString(voice, hz[v], seed, 0.15f, 9000f, level);
                    break;
                case Timbre.Mallet:
                    Fm(voice, hz[v], 4f, 2.2f, 0.05f, 0.35f, level);
                    break;
                case Timbre.Bell:
                    Fm(voice, hz[v], 1.4f, 3f, 0.9f, 1.6f, level);
                    break;
                case Timbre.Glass:
                    Fm(voice, hz[v], 3.5f, 1.6f, 0.6f, 1.8f, level);
                    break;
                case Timbre.Brass:
                    Brass(voice, hz[v], release, level);
                    break;
                case Timbre.Reed:
                    Reed(voice, hz[v], release, level);
                    break;
                case Timbre.Organ:
                    Organ(voice, hz[v], release, level);
                    break;
                default:
                    Supersaw(voice, hz[v], release, level);
                    break;
            }
        }
        Dsp.FadeTail(dry, Length);
    }

    /// <summary>
    /// A string: a burst of noise, coloured by <paramref name="tone"/>, circulating in a delay line one period long.
    /// The loop's averaging filter (weight <paramref name="loss"/> on the older sample) takes the highs away a
    /// little more on every pass, which is what makes it sound plucked; an all-pass tunes the fraction of a sample.
    /// After the note the string is damped.
    /// </summary>
    void PluckedString(Span<float> dry, float hz, uint seed, float loss, float tone, float level)
    {
        var period = Dsp.SampleRate / hz;
        var whole = (int)MathF.Floor(period - loss - 0.01f);
        var fraction = period - loss - whole;
        var allPass = (1f - fraction) / (1f + fraction);
        var line = new float[Math.Max(2, whole)];
        var noise = new Noise(seed);
        var low = 0f;
        var coefficient = Dsp.OnePole(tone);
        for (var i = 0; i < line.Length; i++)
        {
            low += coefficient * (noise.Next() - low);
            line[i] = low;
        }
        var mean = line.Average();
        for (var i = 0; i < line.Length; i++)
        {
            line[i] = (line[i] - mean) * 2.5f;
        }
        var damping = 0.998f;
        var damped = MathF.Pow(0.02f, 1f / Dsp.Frames(0.08));
        var at = 0;
        var previous = 0f;
        var apIn = 0f;
        var apOut = 0f;
        for (var i = 0; i < dry.Length; i++)
        {
            var x = line[at];
            var averaged = (1f - loss) * x + loss * previous;
            previous = x;
            // First-order all-pass: y = a*x + x[-1] - a*y[-1].
            var tuned = allPass * averaged + apIn - allPass * apOut;
            apIn = averaged;
            apOut = tuned;
            line[at] = tuned * (i < noteOff ? damping : damped);
            at = at + 1 == line.Length ? 0 : at + 1;
            dry[i] += x * level;
        }
    }

    /// <summary>
    /// Two-operator FM: a modulator at <paramref name="ratio"/> times the note bends a sine's phase by
    /// <paramref name="index"/>, which falls away over <paramref name="indexDecay"/> seconds, so the strike is bright
    /// and the ring pure; the note itself falls over <paramref name="decay"/> seconds, and faster once it is let go.
    /// </summary>
    void Fm(Span<float> dry, float hz, float ratio, float index, float indexDecay, float decay, float level)
    {
        var amp = 1f;
        var fall = Dsp.Decay(decay);
        // Let go, a bell is damped within its ring: a fast arpeggio of long rings would cost more than it adds.
        var let = Dsp.Decay(MathF.Min(decay, 0.12f));
        var bright = index;
        var dim = Dsp.Decay(indexDecay);
        var attack = Dsp.Frames(0.002);
        for (var i = 0; i < dry.Length; i++)
        {
            var t = i * Dsp.Dt;
            var modulator = Dsp.Sine(ratio * hz * t);
            var onset = i < attack ? (float)i / attack : 1f;
            dry[i] += Dsp.Sine(hz * t + bright * modulator / (2f * MathF.PI)) * amp * onset * level;
            amp *= i < noteOff ? fall : let;
            bright *= dim;
        }
    }

    void Brass(Span<float> dry, float hz, int release, float level)
    {
        var env = new Envelope(Dsp.Frames(0.04), 0.3f, 0.75f, noteOff, release);
        var phase = 0f;
        var a = 0f;
        var b = 0f;
        for (var i = 0; i < dry.Length; i++)
        {
            var e = env.Next();
            // The lips start a little flat and the tone opens as the breath grows.
            var scoop = 1f - 0.03f * MathF.Exp(-i * Dsp.Dt / 0.03f);
            phase += hz * scoop * Dsp.Dt;
            phase -= (int)phase;
            var coefficient = Dsp.OnePole(hz * (1.5f + 7f * e));
            a += coefficient * (Dsp.Osc(Wave.Saw, phase) - a);
            b += coefficient * (a - b);
            dry[i] += b * e * level;
        }
    }

    void Reed(Span<float> dry, float hz, int release, float level)
    {
        var env = new Envelope(Dsp.Frames(0.03), 0.2f, 0.85f, noteOff, release);
        var nasal = new BandPass(1400f, 2.5f);
        var phase = 0f;
        for (var i = 0; i < dry.Length; i++)
        {
            var t = i * Dsp.Dt;
            var vibrato = 1f + 0.006f * Dsp.Sine(5.2f * t) * Math.Clamp((t - 0.15f) / 0.3f, 0f, 1f);
            phase += hz * vibrato * Dsp.Dt;
            phase -= (int)phase;
            var source = phase < 0.18f ? 0.82f : -0.18f;
            dry[i] += (nasal.Next(source) * 1.4f + source * 0.35f) * env.Next() * level;
        }
    }

    static readonly (float Harmonic, float Level)[] Drawbars = [(0.5f, 0.6f), (1f, 1f), (2f, 0.7f), (3f, 0.45f), (4f, 0.35f), (6f, 0.2f)];

    void Organ(Span<float> dry, float hz, int release, float level)
    {
        var env = new Envelope(Dsp.Frames(0.006), 0.5f, 1f, noteOff, release);
        var click = Dsp.Frames(0.004);
        for (var i = 0; i < dry.Length; i++)
        {
            var t = i * Dsp.Dt;
            var x = 0f;
            foreach (var (harmonic, weight) in Drawbars)
            {
                x += Dsp.Sine(harmonic * hz * t) * weight;
            }
            var tremolo = 1f + 0.12f * Dsp.Sine(6.3f * t);
            var clicked = i < click ? (1f - (float)i / click) * Dsp.Sine(3000f * t) * 0.5f : 0f;
            dry[i] += (x * tremolo + clicked) * env.Next() * level;
        }
    }

    static readonly float[] Detune = [-0.11f, -0.045f, 0f, 0.05f, 0.12f];

    void Supersaw(Span<float> dry, float hz, int release, float level)
    {
        var env = new Envelope(Dsp.Frames(0.01), 0.4f, 0.8f, noteOff, release);
        Span<float> phases = stackalloc float[Detune.Length];
        Span<float> steps = stackalloc float[Detune.Length];
        for (var v = 0; v < Detune.Length; v++)
        {
            phases[v] = v * 0.29f % 1f;
            steps[v] = Dsp.MidiToHz(69f + 12f * MathF.Log2(hz / 440f) + Detune[v]) * Dsp.Dt;
        }
        var a = 0f;
        var coefficient = Dsp.OnePole(6000f);
        for (var i = 0; i < dry.Length; i++)
        {
            var x = 0f;
            for (var v = 0; v < Detune.Length; v++)
            {
                var p = phases[v] + steps[v];
                p -= (int)p;
                phases[v] = p;
                x += Dsp.Osc(Wave.Saw, p);
            }
            a += coefficient * (x - a);
            dry[i] += a * env.Next() * level;
        }
    }
}
