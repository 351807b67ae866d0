namespace TugOfTunes.Music;

/// <summary>
/// The sound events of a song's two tracks, laid out from its plan. Both tracks come from the same plan,
/// so the singers stay on the band's beat.
/// </summary>
static class SongSounds
{
    // A track never ends sooner than this after the last bar, even where nothing sounds on.
    const double MinTailSeconds = 1.0;
    const double EndPaddingSeconds = 0.05;

    /// <summary>
    /// How much later a plucked or stabbed chord reaches its far ear: about 12 ms, under the point where it would sound as an echo.
    /// </summary>
    static readonly int PadWiden = Dsp.Frames(0.012);

    /// <summary>
    /// Frames of both tracks: past the last bar until every release and echo of either track is over, so
    /// neither ends on a cut-off sound. Laying out the events costs a fraction of a millisecond; nothing is rendered.
    /// </summary>
    public static long LengthFrames(SongPlan plan)
    {
        var lastSound = Instrumental(plan).Concat(Voices(plan)).Select(e => e.Start + e.Reach).DefaultIfEmpty(0).Max();
        return Math.Max(FrameAt(plan, plan.TotalSteps) + Dsp.Frames(MinTailSeconds), lastSound + Dsp.Frames(EndPaddingSeconds));
    }

    static long FrameAt(SongPlan plan, int step) => Dsp.Frames(plan.SecondsAt(step));

    static int FramesOf(SongPlan plan, double steps, double less = 0) =>
        Math.Max(Dsp.Frames(0.02), Dsp.Frames(steps * plan.StepSeconds - less));

    public static IEnumerable<SoundEvent> Instrumental(SongPlan plan)
    {
        var p = plan.Score.Style;
        var echo = Dsp.Frames(p.EchoSteps * plan.StepSeconds);
        foreach (var hit in plan.Drums)
        {
            var gain = hit.Drum switch
            {
                Drum.Kick => 0.68f,
                Drum.Snare => 0.55f,
                Drum.Clap => 0.5f,
                Drum.OpenHat => 0.26f,
                _ => 0.24f,
            } * (hit.Accent ? 1.35f : 1f);
            var echoed = hit.Drum is Drum.Snare or Drum.Clap;
            yield return new DrumSound(hit.Drum, FrameAt(plan, hit.Step), gain, p)
            {
                EchoDelay = echo,
                EchoTaps = echoed ? 2 : 0,
                EchoFeedback = p.EchoFeedback * 0.6f,
            };
        }
        var bassShape = new ToneShape(0.003f, 0.2f, 0.7f, 0.03f, p.BassCutoff, 2.5f);
        foreach (var n in plan.Bass)
        {
            yield return new ToneSound(FrameAt(plan, n.Step), FramesOf(plan, n.Length, 0.012), 0.42f, 0.5f,
                plan.Score.BassWave, [Dsp.MidiToHz(n.Midi)], bassShape);
        }
        foreach (var chord in plan.Chords)
        {
            foreach (var sound in ChordEvents(plan, chord, echo))
            {
                yield return sound;
            }
        }
    }

    static IEnumerable<SoundEvent> ChordEvents(SongPlan plan, PlayedChord chord, int echo)
    {
        var p = plan.Score.Style;
        var hz = chord.Midis.Select(m => Dsp.MidiToHz(m)).ToArray();
        var start = FrameAt(plan, chord.Step);
        var comp = plan.Score.Comp;
        // Arpeggios and stabs sit on a quiet pad so the harmony never drops out between their notes. The pad's
        // tones are spread, every other one to the left and the rest to the right, so the chord fills the stereo
        // field around the centred drums and bass.
        var padGain = (comp == Comp.Pad ? 0.38f : 0.26f) * MathF.Sqrt(0.5f);
        var padShape = new ToneShape(0.06f, 0.5f, 0.75f, 0.25f, p.PadCutoff * 0.6f, 0.3f);
        var colour = p.Colour;
        var struck = InstrumentSound.IsStruck(colour);
        // A held colour takes the place of a held pad; under arpeggios or stabs it holds the chord beside the pad.
        var colourHolds = !struck && comp != Comp.Stab;
        for (var side = 0; side < 2 && !(colourHolds && comp == Comp.Pad); side++)
        {
            yield return new ToneSound(start, FramesOf(plan, chord.Length), padGain, side, plan.Score.ChordWave,
                hz.Where((_, tone) => tone % 2 == side).ToArray(), padShape)
            {
                EchoDelay = echo,
                EchoTaps = 1,
                EchoFeedback = p.EchoFeedback * 0.5f,
            };
        }
        if (colourHolds)
        {
            yield return new InstrumentSound(start, FramesOf(plan, chord.Length), comp == Comp.Pad ? 0.3f : 0.12f, 0.5f, colour, hz)
            {
                Widen = PadWiden,
                EchoDelay = echo,
                EchoTaps = 1,
                EchoFeedback = p.EchoFeedback * 0.5f,
            };
        }
        else if (struck && comp == Comp.Pad)
        {
            // A struck colour over a held pad strums the chord at its start and again half-way through a long one.
            var strum = Dsp.Frames(0.022);
            for (var s = 0; s < chord.Length; s += Math.Max(8, chord.Length / 2))
            {
                yield return new InstrumentSound(FrameAt(plan, chord.Step + s), FramesOf(plan, Math.Min(8, chord.Length - s)),
                    0.26f, s == 0 ? 0.35f : 0.65f, colour, hz, strum)
                {
                    Widen = PadWiden,
                    EchoDelay = echo,
                    EchoTaps = 2,
                    EchoFeedback = p.EchoFeedback,
                };
            }
        }
        if (comp == Comp.Arp)
        {
            var pluck = new ToneShape(0.002f, 0.12f, 0.15f, 0.08f, p.PadCutoff, 1.5f);
            var n = 0;
            for (var s = 0; s < chord.Length; s += p.ArpSteps, n++)
            {
                // Up through the chord and on into the next octave, then back to the bottom.
                var tone = n % (hz.Length + 1);
                var pitch = tone == hz.Length ? hz[0] * 2f : hz[tone];
                var at = FrameAt(plan, chord.Step + s);
                var frames = FramesOf(plan, p.ArpSteps * 0.9);
                var pan = n % 2 == 0 ? 0.1f : 0.9f;
                var widen = (n % 2 == 0 ? -1 : 1) * PadWiden;
                yield return struck
                    ? new InstrumentSound(at, frames, 0.3f, pan, colour, [pitch])
                    {
                        Widen = widen,
                        EchoDelay = echo,
                        EchoTaps = 3,
                        EchoFeedback = p.EchoFeedback,
                    }
                    : new ToneSound(at, frames, 0.28f, pan, plan.Score.ChordWave, [pitch], pluck)
                    {
                        Widen = widen,
                        EchoDelay = echo,
                        EchoTaps = 3,
                        EchoFeedback = p.EchoFeedback,
                    };
            }
        }
        else if (comp == Comp.Stab)
        {
            // The colour plays the stabs: short brass blasts, a harpsichord's chop.
            for (var s = 2; s < chord.Length; s += 4)
            {
                yield return new InstrumentSound(FrameAt(plan, chord.Step + s), FramesOf(plan, 1.5), 0.45f, s % 8 == 2 ? 0.05f : 0.95f,
                    colour, hz)
                {
                    Widen = (s % 8 == 2 ? -1 : 1) * PadWiden,
                    EchoDelay = echo,
                    EchoTaps = 2,
                    EchoFeedback = p.EchoFeedback,
                };
            }
        }
    }

    public static IEnumerable<SoundEvent> Voices(SongPlan plan)
    {
        var p = plan.Score.Style;
        var opponent = new VoiceTimbre(Wave.Saw, 0.92f, p.Vibrato, 0.5f, 0.4f);
        var player = new VoiceTimbre(Wave.Pulse, 1.1f, p.Vibrato * 0.8f, 0.45f, 0.6f);
        // Each voice (melody or harmony) of each singer glides on from its own last note.
        var previous = new Dictionary<(Singer, int), SungNote>();
        foreach (var n in plan.Vocals)
        {
            // A note that follows straight on from the voice's last one glides from its pitch.
            int? from = previous.TryGetValue((n.Singer, n.Voice), out var prev) && prev.Step + prev.Length == n.Step && n.Late == 0
                ? prev.Midi
                : null;
            // The gap before the next syllable is what lets the listener (and the onset detector) hear it start anew.
            yield return new VocalSound(Dsp.Frames(plan.SecondsAt(n.At)), FramesOf(plan, n.Length, 0.035),
                n.Singer == Singer.Player ? player : opponent, n.Midi, from, n.Step * 7 + n.Step / 3 + n.Voice);
            previous[(n.Singer, n.Voice)] = n;
        }
    }
}
