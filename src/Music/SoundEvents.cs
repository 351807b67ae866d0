namespace TugOfTunes.Music;

/// <summary>
/// One sounding note or hit at an absolute frame. An event renders from its own start with nothing carried
/// in from outside, and its echoes are delayed copies of itself, so any range of a track is just the sum of
/// the events that reach into it.
/// </summary>
abstract class SoundEvent
{
    protected SoundEvent(long start, int length, float gain, float pan)
    {
        Start = start;
        Length = length;
        var angle = Math.Clamp(pan, 0f, 1f) * MathF.PI / 2f;
        Left = gain * MathF.Cos(angle);
        Right = gain * MathF.Sin(angle);
    }

    public long Start { get; }

    /// <summary>Frames of the dry sound.</summary>
    public int Length { get; }

    public float Left { get; }

    public float Right { get; }

    public int EchoDelay { get; init; }

    public int EchoTaps { get; init; }

    public float EchoFeedback { get; init; }

    /// <summary>Frames by which the right side lags the left (negative: the left lags); 0 keeps the sound a point.</summary>
    public int Widen { get; init; }

    public int Reach => Length + EchoTaps * EchoDelay + Math.Abs(Widen);

    /// <summary>Writes the first <c>dry.Length</c> frames of the mono sound.</summary>
    public abstract void Render(Span<float> dry);
}

sealed class DrumSound(Drum drum, long start, float gain, Palette palette)
    : SoundEvent(start, Dsp.Frames(LengthOf(drum, palette)), gain, drum switch
    {
        Drum.ClosedHat or Drum.OpenHat => 0.62f,
        Drum.Clap => 0.42f,
        _ => 0.5f,
    })
{
    static double LengthOf(Drum drum, Palette p) => drum switch
    {
        Drum.Kick => p.KickDecay,
        Drum.Snare => 0.22,
        Drum.ClosedHat => p.HatDecay * 5,
        Drum.OpenHat => 0.3,
        _ => 0.3,
    };

    public override void Render(Span<float> dry)
    {
        var noise = new Noise((uint)Start);
        switch (drum)
        {
            case Drum.Kick:
                Kick(dry);
                break;
            case Drum.Snare:
                Snare(dry, ref noise);
                break;
            case Drum.Clap:
                Clap(dry, ref noise);
                break;
            default:
                Hat(dry, ref noise, drum == Drum.OpenHat ? 0.09f : palette.HatDecay);
                break;
        }
        Dsp.FadeTail(dry, Length);
    }

    void Kick(Span<float> dry)
    {
        var sweep = 1f;
        var sweepDecay = Dsp.Decay(0.03f);
        var amp = 1f;
        var ampDecay = Dsp.Decay(palette.KickDecay / 3f);
        var phase = 0f;
        for (var i = 0; i < dry.Length; i++)
        {
            var hz = 48f + (palette.KickStart - 48f) * sweep;
            phase += hz * Dsp.Dt;
            dry[i] = Dsp.Sine(phase) * amp;
            sweep *= sweepDecay;
            amp *= ampDecay;
        }
    }

    void Snare(Span<float> dry, ref Noise noise)
    {
        var amp = 1f;
        var ampDecay = Dsp.Decay(0.055f);
        var tone = 1f;
        var toneDecay = Dsp.Decay(0.03f);
        var low = 0f;
        var lowCoef = Dsp.OnePole(900f);
        for (var i = 0; i < dry.Length; i++)
        {
            var n = noise.Next();
            low += lowCoef * (n - low);
            dry[i] = (n - low) * amp * 0.8f + Dsp.Sine(palette.SnareTone * i * Dsp.Dt) * tone * 0.6f;
            amp *= ampDecay;
            tone *= toneDecay;
        }
    }

    static void Clap(Span<float> dry, ref Noise noise)
    {
        var band = new BandPass(1300f, 1.5f);
        var tail = Dsp.Decay(0.07f);
        var amp = 1f;
        var burst = Dsp.Frames(0.011);
        for (var i = 0; i < dry.Length; i++)
        {
            var env = i < 3 * burst ? 1f - (float)(i % burst) / burst : amp;
            if (i >= 3 * burst)
            {
                amp *= tail;
            }
            dry[i] = band.Next(noise.Next()) * env * 1.6f;
        }
    }

    static void Hat(Span<float> dry, ref Noise noise, float decaySeconds)
    {
        var amp = 1f;
        var ampDecay = Dsp.Decay(decaySeconds);
        var low = 0f;
        var lowCoef = Dsp.OnePole(6000f);
        for (var i = 0; i < dry.Length; i++)
        {
            var n = noise.Next();
            low += lowCoef * (n - low);
            dry[i] = (n - low) * amp;
            amp *= ampDecay;
        }
    }
}

/// <summary>One or more oscillators through a swept two-pole low-pass: bass notes, plucks, pads and stabs.</summary>
sealed class ToneSound : SoundEvent
{
    readonly Wave wave;
    readonly float[] hz;
    readonly int noteOff;
    readonly int attack;
    readonly int release;
    readonly float decaySeconds;
    readonly float sustain;
    readonly float cutoff;
    readonly float sweep;

    public ToneSound(long start, int noteFrames, float gain, float pan, Wave wave, float[] hz, ToneShape shape)
        : base(start, noteFrames + Dsp.Frames(shape.Release), gain, pan)
    {
        this.wave = wave;
        this.hz = hz;
        noteOff = noteFrames;
        attack = Math.Max(1, Dsp.Frames(shape.Attack));
        release = Dsp.Frames(shape.Release);
        decaySeconds = shape.Decay;
        sustain = shape.Sustain;
        cutoff = shape.Cutoff;
        sweep = shape.Sweep;
    }

    public override void Render(Span<float> dry)
    {
        var env = new Envelope(attack, decaySeconds, sustain, noteOff, release);
        var voices = hz.Length;
        Span<float> phases = stackalloc float[voices];
        Span<float> steps = stackalloc float[voices];
        for (var v = 0; v < voices; v++)
        {
            // Spreading the voices' start phases and detuning them slightly keeps chords from sounding like one buzz.
            phases[v] = v * 0.37f % 1f;
            steps[v] = hz[v] * (1f + 0.0015f * (v % 2 == 0 ? v : -v)) * Dsp.Dt;
        }
        // Every wave is brought to the loudness of a saw, so a score may swap instruments without re-balancing the mix.
        var level = Dsp.SawRms / (Dsp.Rms(wave) * MathF.Sqrt(voices));
        var sweepLeft = 1f;
        var sweepDecay = Dsp.Decay(0.12f);
        var a = 0f;
        var b = 0f;
        for (var i = 0; i < dry.Length; i++)
        {
            var x = 0f;
            for (var v = 0; v < voices; v++)
            {
                var p = phases[v] + steps[v];
                p -= (int)p;
                phases[v] = p;
                x += Dsp.Osc(wave, p);
            }
            var coef = Dsp.OnePole(cutoff * (1f + sweep * sweepLeft));
            sweepLeft *= sweepDecay;
            a += coef * (x - a);
            b += coef * (a - b);
            dry[i] = b * level * env.Next();
        }
        Dsp.FadeTail(dry, Length);
    }
}

/// <summary>Envelope and filter settings of a <see cref="ToneSound"/>; times in seconds, cutoff in hertz.</summary>
readonly record struct ToneShape(float Attack, float Decay, float Sustain, float Release, float Cutoff, float Sweep);
