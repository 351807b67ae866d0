namespace TugOfTunes.Music;

/// <summary>
/// A sung syllable: a buzzy source through three vowel formants with a little breath above them, a breathy consonant
/// at the onset, a glide
/// from the previous pitch and a vibrato that grows in as the note is held.
/// </summary>
sealed class VocalSound : SoundEvent
{
    // First three formants (Hz) and their levels for five vowels.
    static readonly float[][] Vowels =
    [
        [800f, 1150f, 2900f, 1f, 0.5f, 0.25f],
        [420f, 1900f, 2600f, 1f, 0.35f, 0.25f],
        [300f, 2250f, 3000f, 1f, 0.3f, 0.2f],
        [470f, 820f, 2800f, 1f, 0.6f, 0.15f],
        [330f, 700f, 2500f, 1f, 0.45f, 0.12f],
    ];

    const int ControlRate = 16;
    static readonly int AttackFrames = Dsp.Frames(0.004);
    static readonly int ReleaseFrames = Dsp.Frames(0.022);
    static readonly int ConsonantFrames = Dsp.Frames(0.014);
    static readonly float BreathCoefficient = Dsp.OnePole(5000f);
    const float Breath = 0.14f;

    readonly VoiceTimbre timbre;
    readonly float midi;
    readonly float glideFrom;
    readonly int noteOff;
    readonly int vowel;

    public VocalSound(long start, int noteFrames, VoiceTimbre timbre, int midi, int? previousMidi, int vowel)
        : base(start, noteFrames + ReleaseFrames, timbre.Gain, timbre.Pan)
    {
        this.timbre = timbre;
        this.midi = midi;
        // Without a note to glide from, the voice scoops up a semitone, as singers do.
        glideFrom = (previousMidi ?? midi - 1) - midi;
        noteOff = noteFrames;
        this.vowel = vowel % Vowels.Length;
    }

    public override void Render(Span<float> dry)
    {
        var v = Vowels[vowel];
        var shift = timbre.FormantShift;
        var f1 = new BandPass(v[0] * shift, 9f);
        var f2 = new BandPass(v[1] * shift, 11f);
        var f3 = new BandPass(v[2] * shift, 13f);
        var noise = new Noise((uint)Start ^ 0x5bd1e995u);
        var env = new Envelope(AttackFrames, 0.09f, 0.82f, noteOff, ReleaseFrames);
        var glide = glideFrom;
        var glideDecay = MathF.Pow(Dsp.Decay(0.028f), ControlRate);
        var phase = 0f;
        var step = 0f;
        var body = 0f;
        var breathLow = 0f;
        for (var i = 0; i < dry.Length; i++)
        {
            if (i % ControlRate == 0)
            {
                var t = i * Dsp.Dt;
                var depth = timbre.Vibrato * Math.Clamp((t - 0.12f) / 0.25f, 0f, 1f);
                var bend = glide + depth * Dsp.Sine(5.6f * t);
                step = Dsp.MidiToHz(midi + bend) * Dsp.Dt;
                glide *= glideDecay;
            }
            phase += step;
            phase -= (int)phase;
            var source = Dsp.Osc(timbre.Wave, phase) + 0.08f * noise.Next();
            body += 0.08f * (source - body);
            var x = f1.Next(source) * v[3] + f2.Next(source) * v[4] + f3.Next(source) * v[5] + body * 0.6f;
            var consonant = i < ConsonantFrames ? noise.Next() * (1f - (float)i / ConsonantFrames) * 0.9f : 0f;
            // Breath: the noise above the formants, which is what puts a singer in front of a band.
            var hiss = noise.Next();
            breathLow += BreathCoefficient * (hiss - breathLow);
            dry[i] = (x * 0.35f + consonant + (hiss - breathLow) * Breath) * env.Next();
        }
        Dsp.FadeTail(dry, Length);
    }
}

/// <summary>How one singer sounds: source wave, formant shift (vocal-tract size), vibrato depth in semitones.</summary>
sealed record VoiceTimbre(Wave Wave, float FormantShift, float Vibrato, float Gain, float Pan);
