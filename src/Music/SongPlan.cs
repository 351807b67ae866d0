namespace TugOfTunes.Music;

/// <summary>
/// A sung note on the song's sixteenth-note grid; <see cref="Step"/> counts from the audio's start, and a tuplet's note
/// starts <see cref="Late"/> of a step after it. Voice 0 is the singer's melody, 1 the harmony sung against it.
/// </summary>
public readonly record struct SungNote(Singer Singer, int Step, int Length, int Midi, int Voice = 0, double Late = 0)
{
    /// <summary>Where the note starts, in steps from the audio's start.</summary>
    public double At => Step + Late;
}

public readonly record struct PlayedNote(int Step, int Length, int Midi);

public readonly record struct PlayedChord(int Step, int Length, int[] Midis);

public readonly record struct PlayedHit(Drum Drum, int Step, bool Accent);

/// <summary>
/// A score laid out in time: every note and hit at its absolute step. The synthesizer and the chart
/// generator both read this one plan, which is why chart notes and sung onsets cannot drift apart.
/// </summary>
public sealed class SongPlan
{
    SongPlan(Score score, double rate)
    {
        Score = score;
        Rate = rate;
        StepSeconds = 15.0 / (score.Tempo * rate);
    }

    public const double MinRate = 0.25;
    public const double MaxRate = 4;

    public Score Score { get; }

    /// <summary>How much faster than written the song is played (practice slows it down): the tempo changes, the
    /// pitches do not, since every sound is made afresh at its new time.</summary>
    public double Rate { get; }

    public double StepSeconds { get; }

    public int TotalSteps { get; private set; }

    /// <summary>Where the last bar ends; the tracks run on a little longer, until the last echo has died away.</summary>
    public double MusicSeconds => TotalSteps * StepSeconds;

    /// <summary>Who sings each bar; a chart section is one bar.</summary>
    public IReadOnlyList<Singer> BarSingers { get; private set; } = [];

    public IReadOnlyList<SungNote> Vocals { get; private set; } = [];

    public IReadOnlyList<PlayedNote> Bass { get; private set; } = [];

    public IReadOnlyList<PlayedChord> Chords { get; private set; } = [];

    public IReadOnlyList<PlayedHit> Drums { get; private set; } = [];

    public double SecondsAt(double step) => step * StepSeconds;

    public static SongPlan Build(Score score, double rate = 1)
    {
        if (!(rate is >= MinRate and <= MaxRate))
        {
            throw new ArgumentOutOfRangeException(nameof(rate), rate, $"a song plays at {MinRate} to {MaxRate} times its tempo");
        }
        var plan = new SongPlan(score, rate);
        plan.Lay();
        return plan;
    }

    void Lay()
    {
        var singers = new List<Singer>();
        var vocals = new List<SungNote>();
        var bass = new List<PlayedNote>();
        var chords = new List<PlayedChord>();
        var drums = new List<PlayedHit>();
        var barSteps = Score.StepsPerBar;
        var voiceBase = 45 + Mod(Score.Tonic - 9, 12);
        var bar = 0;
        foreach (var section in Score.Arrangement)
        {
            var sectionStart = bar * barSteps;
            var sectionSteps = section.Bars * barSteps;
            var sungBase = section.Singer == Singer.Player ? voiceBase + 12 : voiceBase;
            foreach (var (line, voice) in new[] { (section.Melody, 0), (section.HarmonyLine, 1) })
            {
                var at = sectionStart;
                foreach (var m in line)
                {
                    foreach (var n in m.Phrase.Notes)
                    {
                        var midi = sungBase + Score.Scale.Semitones(n.Degree + m.Shift) + n.Accidental;
                        vocals.Add(new SungNote(section.Singer, at + n.Step, n.Length, midi, voice, n.Late));
                    }
                    at += m.Phrase.Steps;
                }
            }
            var chordSpans = ChordSpans(section, sectionStart);
            foreach (var (step, length, symbol) in chordSpans)
            {
                chords.Add(new PlayedChord(step, length, PadVoicing(symbol)));
            }
            if (section.Bass is { } bassPattern)
            {
                for (var loop = sectionStart; loop < sectionStart + sectionSteps; loop += bassPattern.Steps)
                {
                    foreach (var n in bassPattern.Notes)
                    {
                        var step = loop + n.Step;
                        if (step >= sectionStart + sectionSteps)
                        {
                            break;
                        }
                        var symbol = chordSpans.LastOrDefault(c => c.Step <= step).Symbol;
                        var length = Math.Min(n.Length, sectionStart + sectionSteps - step);
                        bass.Add(new PlayedNote(step, length, BassPitch(symbol, n.Tone)));
                    }
                }
            }
            if (section.Drums is { } drumPattern)
            {
                for (var loop = sectionStart; loop < sectionStart + sectionSteps; loop += drumPattern.Steps)
                {
                    drums.AddRange(drumPattern.Hits
                        .Where(h => loop + h.Step < sectionStart + sectionSteps)
                        .Select(h => new PlayedHit(h.Drum, loop + h.Step, h.Accent)));
                }
            }
            for (var i = 0; i < section.Bars; i++)
            {
                singers.Add(section.Singer);
            }
            bar += section.Bars;
        }
        TotalSteps = bar * barSteps;
        BarSingers = singers;
        Vocals = vocals.OrderBy(v => v.At).ThenBy(v => v.Voice).ThenBy(v => v.Midi).ToArray();
        Bass = bass;
        Chords = chords;
        Drums = drums.OrderBy(d => d.Step).ThenBy(d => d.Drum).ToArray();
    }

    List<(int Step, int Length, ChordSymbol Symbol)> ChordSpans(Section section, int sectionStart)
    {
        var spans = new List<(int, int, ChordSymbol)>();
        if (section.Chords is not { } progression)
        {
            return spans;
        }
        var barSteps = Score.StepsPerBar;
        for (var b = 0; b < section.Bars; b++)
        {
            var parts = progression.Bars[b % progression.Bars.Count];
            var partSteps = barSteps / parts.Count;
            for (var p = 0; p < parts.Count; p++)
            {
                var length = p == parts.Count - 1 ? barSteps - p * partSteps : partSteps;
                spans.Add((sectionStart + b * barSteps + p * partSteps, length, parts[p]));
            }
        }
        return spans;
    }

    int[] ChordTones(ChordSymbol symbol)
    {
        var count = symbol.Seventh ? 4 : 3;
        var tones = new int[count];
        for (var i = 0; i < count; i++)
        {
            tones[i] = Score.Scale.Semitones(symbol.Degree + 2 * i);
        }
        return tones;
    }

    // Folding every tone into one octave and a fifth keeps the chords close together as they change.
    int[] PadVoicing(ChordSymbol symbol) =>
        ChordTones(symbol).Select(s => Fold(48 + Score.Tonic + s, 53, 65)).Order().ToArray();

    int BassPitch(ChordSymbol symbol, BassTone tone)
    {
        if (symbol.Degree == 0)
        {
            symbol = new ChordSymbol(1, false);
        }
        var tones = ChordTones(symbol);
        var root = Fold(36 + Score.Tonic + tones[0], 33, 44);
        return tone switch
        {
            BassTone.Root => root,
            BassTone.Third => root + tones[1] - tones[0],
            BassTone.Fifth => root + tones[2] - tones[0],
            BassTone.Seventh => root + Score.Scale.Semitones(symbol.Degree + 6) - tones[0],
            BassTone.Octave => root + 12,
            _ => root - 12 >= 28 ? root - 12 : root,
        };
    }

    static int Fold(int midi, int low, int high)
    {
        while (midi > high)
        {
            midi -= 12;
        }
        while (midi < low)
        {
            midi += 12;
        }
        return midi;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;
}
