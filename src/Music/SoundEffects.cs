namespace TugOfTunes.Music;

/// <summary>
/// The game's short sounds and its menu music, made by the synthesizer on request: interleaved 16-bit stereo
/// at 44,100 Hz. Each has its own pitch shape so that a player can tell them apart without looking.
/// </summary>
public static class SoundEffects
{
    public const string MenuMusic = "Splash-Intro";

    const int Channels = EventMixer.Channels;

    // Eight bars in the first week's style; the loop's echoes wrap round to its start so it repeats without a seam.
    // Its gain brings it to the songs' loudness.
    const string MenuScore = """
        song menu
        style meadow
        tempo 104
        key F
        gain 1.3
        comp arp
        chords loop: 1 6 4 5 1 3 4 5
        drums beat: kick X.......x.x..... snare ....x.......x... hat x.x.x.x.x.x.x.xo
        bass walk: r...r.f.o...f.t.
        section all: bars 8 chords loop drums beat bass walk
        arrange all
        """;

    // A menu sound, measured over its loudest 400 ms, sits a little under the music's loudness so it answers a
    // key without drowning the music; the typing blip repeats once a character, so it is quieter still.
    const double EffectLufs = -17;
    const double BlipLufs = -24;
    // A miss comes in the middle of the song, perhaps several in a row: it tells the player without scolding them.
    const double MissLufs = -20;
    // The limiter's quick look between samples can read a little low, so the effects keep a margin under -1 dBTP.
    const float Ceiling = 0.82f;
    const double WarmUpSeconds = 2;

    static readonly Dictionary<string, Func<short[]>> Makers = new(StringComparer.Ordinal)
    {
        [MenuMusic] = MenuLoop,
        ["Confirm-Menu"] = () => Notes(Wave.Square, EffectLufs, 0.06, (76, 0.0), (83, 0.06)),
        ["Cancel-Menu"] = () => Notes(Wave.Triangle, EffectLufs, 0.07, (71, 0.0), (64, 0.07)),
        ["Intro1"] = () => Notes(Wave.Triangle, EffectLufs, 0.16, (62, 0.0)),
        ["Intro2"] = () => Notes(Wave.Triangle, EffectLufs, 0.16, (66, 0.0)),
        ["Intro3"] = () => Notes(Wave.Triangle, EffectLufs, 0.16, (69, 0.0)),
        ["IntroGo"] = () => Notes(Wave.Saw, EffectLufs, 0.45, (74, 0.0), (78, 0.0), (81, 0.0), (86, 0.0)),
        ["Pixel-Text"] = () => Notes(Wave.Pulse, BlipLufs, 0.03, (84, 0.0)),
        // Two low notes, a semitone apart and falling: the one shape among the effects that sounds wrong.
        ["Miss-Note"] = () => Notes(Wave.Square, MissLufs, 0.07, (47, 0.0), (48, 0.0), (42, 0.05)),
    };

    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>The named sound; throws <see cref="KeyNotFoundException"/> for a name not in <see cref="Names"/>.</summary>
    public static short[] Render(string name) =>
        Makers.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no sound effect named '{name}'");

    /// <summary>Notes given as (midi pitch, start in seconds), each lasting <paramref name="seconds"/> with a short bright pluck.</summary>
    static short[] Notes(Wave wave, double lufs, double seconds, params (int Midi, double At)[] notes)
    {
        var shape = new ToneShape(0.002f, (float)seconds * 0.8f, 0.25f, 0.06f, 3500f, 1.5f);
        var events = notes.Select(n => (SoundEvent)new ToneSound(Dsp.Frames(n.At), Dsp.Frames(seconds), 1f, 0.5f,
            wave, [Dsp.MidiToHz(n.Midi)], shape)).ToArray();
        var frames = events.Max(e => e.Start + e.Reach);
        var raw = new float[frames * Channels];
        new EventMixer(events, frames).Mix(0, raw);
        // A sound this short is measured in a moment, so it is simply measured again until the limiter's share is made up.
        const double closeEnough = 0.25;
        var gain = 1f;
        var off = lufs - Loudness.Measure(raw, Dsp.SampleRate).MaxMomentaryLufs;
        var pcm = Array.Empty<short>();
        for (var pass = 0; pass < 4 && (pass == 0 || Math.Abs(off) > closeEnough); pass++)
        {
            gain *= MathF.Pow(10f, (float)off / 20f);
            pcm = Mastered(raw, gain);
            off = lufs - Loudness.Measure(pcm, Dsp.SampleRate).MaxMomentaryLufs;
        }
        return pcm;
    }

    static short[] MenuLoop()
    {
        var score = ScoreParser.Parse(MenuScore);
        var plan = SongPlan.Build(score);
        var loop = Dsp.Frames(plan.MusicSeconds) * Channels;
        var full = new float[TrackRenderer.LengthFramesOf(plan) * Channels];
        new EventMixer(SongSounds.Instrumental(plan), full.Length / Channels).Mix(0, full);
        // The echoes past the loop's end wrap round to its start. The loop's last seconds are played into the
        // compressor and limiter first, so they come round to the start in the state they leave it.
        var warmUp = Math.Min(loop, Dsp.Frames(WarmUpSeconds) * Channels);
        var played = new float[warmUp + loop];
        for (var i = 0; i < full.Length; i++)
        {
            played[warmUp + i % loop] += full[i];
        }
        played.AsSpan(loop, warmUp).CopyTo(played);
        return Mastered(played, MathF.Pow(10f, (float)score.GainDb / 20f), TrackRenderer.InstrumentalAir)[warmUp..];
    }

    static short[] Mastered(float[] raw, float gain, Air air = default)
    {
        void Source(long frame, Span<float> into)
        {
            into.Clear();
            var from = (int)Math.Min(frame * Channels, raw.Length);
            var count = Math.Min(into.Length, raw.Length - from);
            raw.AsSpan(from, count).CopyTo(into);
        }
        var pcm = new short[raw.Length];
        new BusMaster(Source, gain, Ceiling, air).Render(pcm);
        return pcm;
    }
}
