namespace TugOfTunes.Music;

/// <summary>
/// The game's short sounds and its menu music, made by the synthesizer on request: interleaved 16-bit stereo
/// at 44,100 Hz. Each has its own pitch shape so that a player can tell them apart without looking.
/// </summary>
public static class SoundEffects
{
    public const string MenuMusic = "Splash-Intro";

    private const int Channels = EventMixer.Channels;

    // Eight bars in the first week's style; the loop's echoes wrap round to its start so it repeats without a seam.
    private const string MenuScore = """
        song menu
        style meadow
        tempo 104
        key F
        comp arp
        chords loop: 1 6 4 5 1 3 4 5
        drums beat: kick X.......x.x..... snare ....x.......x... hat x.x.x.x.x.x.x.xo
        bass walk: r...r.f.o...f.t.
        section all: bars 8 chords loop drums beat bass walk
        arrange all
        """;

    private static readonly Dictionary<string, Func<short[]>> Makers = new(StringComparer.Ordinal)
    {
        [MenuMusic] = MenuLoop,
        ["Confirm-Menu"] = () => Notes(Wave.Square, 0.26f, 0.06, (76, 0.0), (83, 0.06)),
        ["Cancel-Menu"] = () => Notes(Wave.Triangle, 0.42f, 0.07, (71, 0.0), (64, 0.07)),
        ["Intro1"] = () => Notes(Wave.Triangle, 0.45f, 0.16, (62, 0.0)),
        ["Intro2"] = () => Notes(Wave.Triangle, 0.45f, 0.16, (66, 0.0)),
        ["Intro3"] = () => Notes(Wave.Triangle, 0.45f, 0.16, (69, 0.0)),
        ["IntroGo"] = () => Notes(Wave.Saw, 0.3f, 0.45, (74, 0.0), (78, 0.0), (81, 0.0), (86, 0.0)),
        ["Pixel-Text"] = () => Notes(Wave.Pulse, 0.16f, 0.03, (84, 0.0)),
    };

    public static IReadOnlyCollection<string> Names => Makers.Keys;

    /// <summary>The named sound; throws <see cref="KeyNotFoundException"/> for a name not in <see cref="Names"/>.</summary>
    public static short[] Render(string name) =>
        Makers.TryGetValue(name, out var make) ? make() : throw new KeyNotFoundException($"no sound effect named '{name}'");

    /// <summary>Notes given as (midi pitch, start in seconds), each lasting <paramref name="seconds"/> with a short bright pluck.</summary>
    private static short[] Notes(Wave wave, float gain, double seconds, params (int Midi, double At)[] notes)
    {
        var shape = new ToneShape(0.002f, (float)seconds * 0.8f, 0.25f, 0.06f, 3500f, 1.5f);
        var events = notes.Select(n => (SoundEvent)new ToneSound(Dsp.Frames(n.At), Dsp.Frames(seconds), gain, 0.5f,
            wave, [Dsp.MidiToHz(n.Midi)], shape)).ToArray();
        long frames = events.Max(e => e.Start + e.Reach);
        var pcm = new short[frames * Channels];
        new EventMixer(events, frames).Render(0, pcm);
        return pcm;
    }

    private static short[] MenuLoop()
    {
        var plan = SongPlan.Build(ScoreParser.Parse(MenuScore));
        long loopFrames = Dsp.Frames(plan.MusicSeconds);
        var full = new short[TrackRenderer.LengthFramesOf(plan) * Channels];
        var mixer = new EventMixer(SongSounds.Instrumental(plan), full.Length / Channels);
        mixer.Gain = 0.3f;
        mixer.Render(0, full);
        var loop = full.AsSpan(0, (int)loopFrames * Channels).ToArray();
        for (int i = loop.Length; i < full.Length; i++)
        {
            int at = (i - loop.Length) % loop.Length;
            loop[at] = (short)Math.Clamp(loop[at] + full[i], short.MinValue, short.MaxValue);
        }
        return loop;
    }
}
