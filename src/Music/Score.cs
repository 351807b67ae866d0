namespace TugOfTunes.Music;

/// <summary>Who carries a section: its notes go to that side of the chart and that voice sings them.</summary>
public enum Singer
{
    None,
    Opponent,
    Player,
}

public enum Drum
{
    Kick,
    Snare,
    ClosedHat,
    OpenHat,
    Clap,
}

/// <summary>A chord tone the bass plays, relative to the bar's chord.</summary>
public enum BassTone
{
    Root,
    Third,
    Fifth,
    Seventh,
    Octave,
    Low,
}

/// <summary>How the chords are played: held pads, broken arpeggios or short off-beat stabs.</summary>
public enum Comp
{
    Pad,
    Arp,
    Stab,
}

/// <summary>
/// One melody note inside a phrase; steps are sixteenth notes from the phrase start. A note of a tuplet (three in
/// the time of two, say) starts <see cref="Late"/> of a step after its step.
/// </summary>
public readonly record struct PhraseNote(int Step, int Length, int Degree, int Accidental, double Late = 0);

public sealed record Phrase(string Name, IReadOnlyList<PhraseNote> Notes, int Steps);

/// <summary>A chord named by the scale degree of its root; a seventh adds the fourth stacked third.</summary>
public readonly record struct ChordSymbol(int Degree, bool Seventh);

/// <summary>Chords bar by bar; a bar may split into several equal parts.</summary>
public sealed record Progression(string Name, IReadOnlyList<IReadOnlyList<ChordSymbol>> Bars);

public readonly record struct DrumHit(Drum Drum, int Step, bool Accent);

/// <summary>A drum loop whose length is a whole number of bars.</summary>
public sealed record DrumPattern(string Name, IReadOnlyList<DrumHit> Hits, int Steps);

public readonly record struct BassNote(BassTone Tone, int Step, int Length);

public sealed record BassPattern(string Name, IReadOnlyList<BassNote> Notes, int Steps);

/// <summary>A phrase as a section uses it, moved up or down by whole scale degrees.</summary>
public readonly record struct MelodyRef(Phrase Phrase, int Shift);

public sealed record Section(
    string Name,
    Singer Singer,
    int Bars,
    Progression? Chords,
    DrumPattern? Drums,
    BassPattern? Bass,
    IReadOnlyList<MelodyRef> Melody,
    IReadOnlyList<MelodyRef>? Harmony = null)
{
    /// <summary>A second voice of the same singer, sung against the melody: chords where the two start together.</summary>
    public IReadOnlyList<MelodyRef> HarmonyLine => Harmony ?? [];
}

/// <summary>A song as written; <see cref="GainDb"/> is the level that brings its mix to the loudness all songs share.</summary>
public sealed record Score(
    string Name,
    Palette Style,
    int Tempo,
    int Tonic,
    Scale Scale,
    int BeatsPerBar,
    Comp Comp,
    Wave ChordWave,
    Wave BassWave,
    IReadOnlyList<Section> Arrangement,
    double GainDb = 0)
{
    public int StepsPerBar => BeatsPerBar * 4;
}
