/*
 * Turns the text of a song into a Score in one pass from top to bottom. Parse hands each non-blank
 * line to a ParseState, which stores single settings in fields and named patterns, phrases and
 * sections in dictionaries, then Finish checks the whole and fills gaps from the style. Because
 * there is one pass, a name must be defined above the line that uses it, and the meter must be
 * settled before the first definition. Helpers report bad input as a plain FormatException, and
 * Parse adds the line number. Sizes are checked as they are read, so that a short text cannot ask
 * for a huge song.
 */
using System.Globalization;

namespace TugOfTunes.Music;

/// <summary>
/// A line of 0 means no line can be blamed, and the message then goes out without its "line N:"
/// prefix. Deriving from FormatException lets a caller catch both kinds at once, but it is also why
/// the catch filters in Parse must exclude this type.
/// </summary>
public sealed class ScoreFormatException(int line, string message)
    : FormatException(line > 0 ? $"line {line}: {message}" : message)
{
    public int Line { get; } = line;
}

/// <summary>Reads the line-based score text described in src/Music/README.md.</summary>
public static class ScoreParser
{
    /// <summary>
    /// The index of a name is its pitch in semitones above C, so the order of the entries matters.
    /// </summary>
    static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];
    /// <summary>
    /// Flats map to the same numbers as the matching sharps: "Eb" and "D#" both give 3. Spellings
    /// in neither table, such as "Cb" or "E#", are refused as unknown keys.
    /// </summary>
    static readonly Dictionary<string, int> Flats = new(StringComparer.Ordinal)
    {
        ["Db"] = 1, ["Eb"] = 3, ["Gb"] = 6, ["Ab"] = 8, ["Bb"] = 10,
    };

    /// <summary>A song's gain stays within this many decibels; more would only ever be a typing mistake.</summary>
    public const double MaxGainDb = 24;

    /// <summary>The longest song a score may describe: a limit far past every real song that bounds the work asked for.</summary>
    public const int MaxSongSeconds = 10 * 60;

    // Bars that ten minutes can hold at the fastest tempo and the shortest meter; counts are checked against it
    // before anything is made from them.
    internal const int MaxBars = MaxSongSeconds * 240 / 60 / 2;

    /// <summary>
    /// Stops at the first bad line and throws, so the caller gets either a complete score or one
    /// error. Line numbers count from 1 and include blank and comment lines, to match what an
    /// editor shows.
    /// </summary>
    public static Score Parse(string text)
    {
        var state = new ParseState();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Tabs become spaces first because the comment rule, the keyword split and Tokens look
            // for ' ' alone. The final Trim also removes the '\r' that Windows line ends leave
            // after splitting on '\n'.
            var line = StripComment(lines[i].Replace('\t', ' ')).Trim();
            if (line.Length == 0)
            {
                continue;
            }
            try
            {
                state.LineNumber = i + 1;
                state.Line(line);
            }
            catch (FormatException e) when (e is not ScoreFormatException)
            {
                // The helpers don't know which line they are reading, so the number is added here,
                // once for all of them.
                throw new ScoreFormatException(i + 1, e.Message);
            }
        }
        try
        {
            return state.Finish();
        }
        catch (FormatException e) when (e is not ScoreFormatException)
        {
            // The length of the song is only known at the end; it is the arrangement's fault.
            throw new ScoreFormatException(state.ArrangeLine, e.Message);
        }
    }

    // '#' also marks sharps ("C#", "4#"), so only a '#' that starts a word opens a comment.
    static string StripComment(string line)
    {
        for (var i = 0; i < line.Length; i++)
        {
            // In "4#:2 # hook" the first '#' follows a '4' and stays, while the second follows a
            // space and cuts the rest.
            if (line[i] == '#' && (i == 0 || line[i - 1] == ' '))
            {
                return line[..i];
            }
        }
        return line;
    }

    /// <summary>
    /// Gives the tonic as 0 to 11 semitones above C. The match is case-sensitive, so "c" is not a
    /// key.
    /// </summary>
    static int ParseKey(string name)
    {
        var index = Array.IndexOf(NoteNames, name);
        if (index >= 0)
        {
            return index;
        }
        return Flats.TryGetValue(name, out var flat) ? flat : throw new FormatException($"unknown key '{name}'");
    }

    /// <summary>
    /// Everything gathered during one Parse call. Each kind of definition has its own dictionary,
    /// so a drum pattern and a phrase may share a name. A setting line given twice simply
    /// overwrites the earlier value, whereas a definition given twice is an error.
    /// </summary>
    sealed class ParseState
    {
        readonly Dictionary<string, Progression> chords = new(StringComparer.Ordinal);
        readonly Dictionary<string, DrumPattern> drums = new(StringComparer.Ordinal);
        readonly Dictionary<string, BassPattern> basses = new(StringComparer.Ordinal);
        readonly Dictionary<string, Phrase> phrases = new(StringComparer.Ordinal);
        readonly Dictionary<string, Section> sections = new(StringComparer.Ordinal);
        readonly List<Section> arrangement = [];
        string? name;
        Palette? style;
        /// <summary>
        /// 0 stands for "not given yet", which works because accepted tempos start at 40.
        /// </summary>
        int tempo;
        /// <summary>
        /// Nullable because 0 is a real key, C, and could not also mean "missing".
        /// </summary>
        int? tonic;
        string? scale;
        int beatsPerBar = 4;
        bool patternsStarted;
        /// <summary>
        /// This and the two waves below stay null until the text sets them, so that Finish can tell
        /// a deliberate choice from a gap the style should fill.
        /// </summary>
        Comp? comp;
        Wave? chordWave;
        Wave? bassWave;
        double gainDb;
        /// <summary>
        /// Running total over all arrange lines. It is a long because a section's bars times a
        /// repeat count may pass the int range before the limit check sees it: 1200 bars *
        /// 2,000,000 is already 2.4 billion.
        /// </summary>
        long arrangedBars;

        /// <summary>
        /// Set by Parse before each call to Line; Arrange copies it for errors that only Finish can
        /// find.
        /// </summary>
        public int LineNumber { get; set; }

        /// <summary>The last arrange line (0 before there is one).</summary>
        public int ArrangeLine { get; private set; }

        /// <summary>
        /// A step is a sixteenth note, four to a beat: 16 in 4/4 and 12 in 3/4.
        /// </summary>
        int StepsPerBar => beatsPerBar * 4;

        /// <summary>
        /// Handles one stripped, non-empty line. A keyword without a value passes an empty string
        /// on, which the value parsers then refuse with their own message.
        /// </summary>
        public void Line(string line)
        {
            var space = line.IndexOf(' ');
            var keyword = space < 0 ? line : line[..space];
            var rest = space < 0 ? "" : line[(space + 1)..].Trim();
            switch (keyword)
            {
                case "song":
                    name = Word(rest, "song name");
                    break;
                case "style":
                    style = Palette.TryGet(rest, out var p) ? p : throw new FormatException($"unknown style '{rest}'");
                    break;
                case "tempo":
                    tempo = Int(rest, "tempo");
                    if (tempo is < 40 or > 240)
                    {
                        throw new FormatException("tempo must be 40 to 240 beats a minute");
                    }
                    break;
                case "key":
                    tonic = ParseKey(rest);
                    break;
                case "scale":
                    // The lookup here is only a check that reports the error on this line; the
                    // name is kept, and Finish makes the Scale from it.
                    scale = Scale.TryGet(rest, out _) ? rest : throw new FormatException($"unknown scale '{rest}'");
                    break;
                case "meter":
                    Meter(rest);
                    break;
                case "comp":
                    comp = Enum.TryParse<Comp>(rest, true, out var c) ? c : throw new FormatException($"unknown comp '{rest}'");
                    break;
                case "instruments":
                    Instruments(rest);
                    break;
                case "chords":
                    Define(rest, chords, ParseProgression);
                    break;
                case "drums":
                    Define(rest, drums, ParseDrums);
                    break;
                case "bass":
                    Define(rest, basses, ParseBass);
                    break;
                case "phrase":
                    Define(rest, phrases, ParsePhrase);
                    break;
                case "section":
                    Define(rest, sections, ParseSection);
                    break;
                case "arrange":
                    Arrange(rest);
                    break;
                case "gain":
                    // The invariant culture makes '.' the decimal point on every machine, and the
                    // chosen styles refuse exponents and thousands separators. A value that parses
                    // as NaN fails too, since NaN compares false with the limit.
                    gainDb = double.TryParse(rest, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
                        CultureInfo.InvariantCulture, out var db) && Math.Abs(db) <= MaxGainDb
                        ? db
                        : throw new FormatException($"gain must be a number of decibels from -{MaxGainDb} to {MaxGainDb}");
                    break;
                default:
                    throw new FormatException($"unknown keyword '{keyword}'");
            }
        }

        /// <summary>
        /// Must run after the last line, since the settings may come in any order and the length
        /// depends on both tempo and arrangement. Errors thrown here are reported at the last
        /// arrange line, or without a line if there was none.
        /// </summary>
        public Score Finish()
        {
            if (name is null || style is null || tempo == 0 || tonic is null)
            {
                throw new FormatException("a score needs song, style, tempo and key");
            }
            if (arrangement.Count == 0)
            {
                throw new FormatException("a score needs an arrange line");
            }
            // The bar limit alone isn't enough, as slower tempos and longer meters stretch a bar.
            // 300 bars of 4/4 at 120 last 300 * 4 * 60 / 120 = 600 seconds and just pass; 301 bars
            // last 602 and fail.
            var seconds = arrangedBars * beatsPerBar * 60.0 / tempo;
            if (seconds > MaxSongSeconds)
            {
                throw new FormatException(
                    $"the arrangement lasts {seconds / 60:0.#} minutes; a song may last at most {MaxSongSeconds / 60}");
            }
            // What the text left out comes from the style. This is done last so that the style
            // line may stand after the lines that override it.
            return new Score(name, style, tempo, tonic.Value, Scale.Get(scale ?? style.Scale), beatsPerBar,
                comp ?? style.Comp, chordWave ?? style.PadWave, bassWave ?? style.BassWave, arrangement, gainDb);
        }

        /// <summary>
        /// Reads pairs such as "chords saw bass square". Either instrument may be left out and
        /// keeps the style's wave; if one is named twice, the later pair wins.
        /// </summary>
        void Instruments(string rest)
        {
            var tokens = Tokens(rest).ToArray();
            if (tokens.Length == 0 || tokens.Length % 2 != 0)
            {
                throw new FormatException("instruments need pairs of 'chords|bass wave'");
            }
            for (var i = 0; i < tokens.Length; i += 2)
            {
                // Enum.TryParse also accepts numbers, so "2" would quietly pick a wave by its
                // position; the int check turns that into an error.
                var wave = Enum.TryParse<Wave>(tokens[i + 1], true, out var w) && !int.TryParse(tokens[i + 1], out _)
                    ? w
                    : throw new FormatException($"unknown wave '{tokens[i + 1]}' (saw, square, pulse, triangle)");
                switch (tokens[i])
                {
                    case "chords":
                        chordWave = wave;
                        break;
                    case "bass":
                        bassWave = wave;
                        break;
                    default:
                        throw new FormatException($"unknown instrument '{tokens[i]}' (chords or bass)");
                }
            }
        }

        void Meter(string rest)
        {
            // Pattern and phrase lengths are checked against StepsPerBar as they are read. A later
            // change of meter would leave stored patterns that no longer fill whole bars.
            if (patternsStarted)
            {
                throw new FormatException("meter must come before chords, patterns and phrases");
            }
            var parts = rest.Split('/');
            if (parts.Length != 2 || parts[1] != "4")
            {
                throw new FormatException("meter must be N/4");
            }
            beatsPerBar = Int(parts[0], "beats per bar");
            // MaxBars is worked out from the lower bound here: ten minutes at 240 beats a minute
            // are 2400 beats, or 1200 bars of 2. Allowing a shorter meter means changing that sum
            // as well.
            if (beatsPerBar is < 2 or > 7)
            {
                throw new FormatException("meter must have 2 to 7 beats");
            }
        }

        /// <summary>
        /// Shared by all five kinds of definition: splits off the name, refuses a duplicate, and
        /// stores the result only once the body has parsed.
        /// </summary>
        void Define<T>(string rest, Dictionary<string, T> into, Func<string, string, T> parse)
        {
            patternsStarted = true;
            // Splitting at the first colon leaves later ones in the body, where phrases use them
            // for note lengths. A result of 0 is an empty name and -1 a missing colon, so both are
            // refused.
            var colon = rest.IndexOf(':');
            if (colon <= 0)
            {
                throw new FormatException("expected 'NAME: ...'");
            }
            var key = Word(rest[..colon].Trim(), "name");
            if (into.ContainsKey(key))
            {
                throw new FormatException($"'{key}' is defined twice");
            }
            into[key] = parse(key, rest[(colon + 1)..].Trim());
        }

        Progression ParseProgression(string key, string body)
        {
            var bars = new List<IReadOnlyList<ChordSymbol>>();
            foreach (var token in Tokens(body))
            {
                // A space separates bars and a comma splits one bar: "1 4,57" is a bar of the
                // first degree, then a bar shared by the fourth and a fifth with its seventh.
                bars.Add(token.Split(',').Select(ParseChord).ToArray());
            }
            return bars.Count > 0 ? new Progression(key, bars) : throw new FormatException("a progression needs chords");
        }

        static ChordSymbol ParseChord(string token)
        {
            // Position decides the meaning of a 7: "7" is the seventh degree, "57" the fifth with
            // a seventh, "77" the seventh with a seventh. An empty token, as in "1,,4", fails on
            // length before its first character is read.
            var seventh = token.Length == 2 && token[1] == '7';
            if ((token.Length != 1 && !seventh) || token[0] is < '1' or > '7')
            {
                throw new FormatException($"bad chord '{token}' (a degree 1-7, optionally followed by 7)");
            }
            return new ChordSymbol(token[0] - '0', seventh);
        }

        DrumPattern ParseDrums(string key, string body)
        {
            var tokens = Tokens(body).ToArray();
            if (tokens.Length == 0 || tokens.Length % 2 != 0)
            {
                throw new FormatException("drums need pairs of 'lane pattern'");
            }
            var hits = new List<DrumHit>();
            // -1 tells CheckLength that no length is set yet; the first lane sets it and the
            // others must match.
            var steps = -1;
            for (var i = 0; i < tokens.Length; i += 2)
            {
                var lane = tokens[i];
                var pattern = tokens[i + 1];
                steps = CheckLength(pattern, steps);
                for (var s = 0; s < pattern.Length; s++)
                {
                    var ch = pattern[s];
                    if (ch == '.')
                    {
                        continue;
                    }
                    var drum = (lane, ch) switch
                    {
                        ("kick", 'x' or 'X') => Drum.Kick,
                        ("snare", 'x' or 'X') => Drum.Snare,
                        ("hat", 'x' or 'X') => Drum.ClosedHat,
                        ("hat", 'o') => Drum.OpenHat,
                        ("clap", 'x' or 'X') => Drum.Clap,
                        _ => throw new FormatException($"bad drum '{ch}' in lane '{lane}'"),
                    };
                    // Hits are stored lane by lane, so the list as a whole is not in step order. A
                    // capital X is the accented form.
                    hits.Add(new DrumHit(drum, s, ch == 'X'));
                }
            }
            return new DrumPattern(key, hits, steps);
        }

        BassPattern ParseBass(string key, string body)
        {
            // Joining the tokens lets the writer put spaces between beats or bars; they take no
            // time.
            var pattern = string.Concat(Tokens(body));
            var steps = CheckLength(pattern, -1);
            var notes = new List<BassNote>();
            for (var s = 0; s < pattern.Length; s++)
            {
                var ch = pattern[s];
                if (ch is '.' or '-')
                {
                    // A hyphen lengthens the last note only if that note reaches right up to this
                    // step; after a rest or at the start it is silence. In "r---f-.-" the root
                    // lasts 4 steps, the fifth starts at 4 and lasts 2, and the final hyphen is
                    // ignored because 4 + 2 is not 7.
                    if (ch == '-' && notes.Count > 0 && notes[^1].Step + notes[^1].Length == s)
                    {
                        notes[^1] = notes[^1] with { Length = notes[^1].Length + 1 };
                    }
                    continue;
                }
                var tone = ch switch
                {
                    'r' => BassTone.Root,
                    't' => BassTone.Third,
                    'f' => BassTone.Fifth,
                    's' => BassTone.Seventh,
                    'o' => BassTone.Octave,
                    'l' => BassTone.Low,
                    _ => throw new FormatException($"bad bass tone '{ch}' (r t f s o l - .)"),
                };
                notes.Add(new BassNote(tone, s, 1));
            }
            return new BassPattern(key, notes, steps);
        }

        /// <summary>
        /// Returns the length in steps so that the caller can pass it back as the expected length
        /// of the next lane; a negative expected length accepts any. Empty text needs its own test
        /// because 0 is a multiple of every bar length.
        /// </summary>
        int CheckLength(string pattern, int expected)
        {
            if (pattern.Length == 0 || pattern.Length % StepsPerBar != 0)
            {
                throw new FormatException($"a pattern must be a whole number of {StepsPerBar}-step bars");
            }
            if (expected >= 0 && pattern.Length != expected)
            {
                throw new FormatException("all lanes of a pattern must be the same length");
            }
            return pattern.Length;
        }

        Phrase ParsePhrase(string key, string body)
        {
            var notes = new List<PhraseNote>();
            var step = 0;
            // A length holds until another is given, across bar lines too, and starts as one beat.
            // "1 3 5:2 6" therefore has lengths 4, 4, 2 and 2, 12 steps in all.
            var length = 4;
            foreach (var token in Tokens(body))
            {
                if (token == "|")
                {
                    // A bar line takes no time and stores nothing; it only checks the writer's
                    // counting, so a note may cross a bar if no line is written there.
                    if (step % StepsPerBar != 0)
                    {
                        throw new FormatException($"bar line after {step} steps in phrase '{key}'");
                    }
                    continue;
                }
                var parts = token.Split(':');
                if (parts.Length > 2)
                {
                    throw new FormatException($"bad note '{token}'");
                }
                if (parts.Length == 2)
                {
                    length = Int(parts[1], "note length");
                    // With both the length and the running total capped at MaxBars, adding them
                    // below cannot overflow an int.
                    if (length <= 0 || length > MaxBars * StepsPerBar)
                    {
                        throw new FormatException($"bad note length in '{token}'");
                    }
                }
                // "5/6/5" shares the length evenly between its parts (a triplet over a beat is "5/6/5:4"), and
                // "3,5" sings its degrees at once; a part may be "r".
                var parts2 = parts[0].Split('/');
                // Each part needs at least one whole step, or two parts could share a step and the
                // length division below would give 0.
                if (parts2.Length > length)
                {
                    throw new FormatException($"'{token}' puts {parts2.Length} notes into {length} steps");
                }
                for (var i = 0; i < parts2.Length; i++)
                {
                    // The cast keeps the fraction that integer division would drop. For "5/6/5:4"
                    // the parts fall at 0, 1.33 and 2.67, giving steps 0, 1 and 2 with Late 0,
                    // 0.33 and 0.67, each 4 / 3 = 1 step long.
                    var at = (double)i * length / parts2.Length;
                    var part = new PhraseNote((int)at, Math.Max(1, length / parts2.Length), 0, 0, at - (int)at);
                    // A rest yields no pitches and so no note, though the time still passes below.
                    // Pitches joined by commas get the same step, length and lateness.
                    foreach (var pitch in parts2[i] == "r" ? [] : parts2[i].Split(','))
                    {
                        // The accidental is a suffix, so "4#" is degree 4 raised by a semitone.
                        // The degree may be 0 or negative, which Scale.Semitones places below the
                        // tonic.
                        var accidental = pitch.EndsWith('#') ? 1 : pitch.EndsWith('b') ? -1 : 0;
                        var degree = Int(accidental == 0 ? pitch : pitch[..^1], "degree");
                        notes.Add(part with { Step = step + part.Step, Degree = degree, Accidental = accidental });
                    }
                }
                // Moves on once per token, however many notes it held.
                step += length;
                if (step > MaxBars * StepsPerBar)
                {
                    throw new FormatException($"phrase '{key}' is longer than {MaxBars} bars");
                }
            }
            // A phrase made only of rests is refused here as well.
            if (notes.Count == 0 || step % StepsPerBar != 0)
            {
                throw new FormatException($"phrase '{key}' must hold notes and fill whole bars ({step} steps)");
            }
            return new Phrase(key, notes, step);
        }

        /// <summary>
        /// Reads pairs of field and value in any order, but "melody" must come last because it
        /// takes all the remaining words. A sung section gets its length from its melody; any other
        /// must state its bars.
        /// </summary>
        Section ParseSection(string key, string body)
        {
            var tokens = Tokens(body).ToList();
            var singer = Singer.None;
            var bars = 0;
            Progression? progression = null;
            DrumPattern? drumPattern = null;
            BassPattern? bassPattern = null;
            var melody = new List<MelodyRef>();
            var harmony = new List<MelodyRef>();
            for (var i = 0; i < tokens.Count; i++)
            {
                var word = tokens[i];
                if (word == "melody")
                {
                    var lines = tokens.Skip(i + 1).ToList();
                    var split = lines.IndexOf("harmony");
                    // Words up to "harmony" are the melody and those after it the second voice:
                    // "melody a b+2 harmony c" sings a, then b two degrees up, against c.
                    melody.AddRange((split < 0 ? lines : lines[..split]).Select(Melody));
                    harmony.AddRange(split < 0 ? [] : lines[(split + 1)..].Select(Melody));
                    break;
                }
                if (i + 1 >= tokens.Count)
                {
                    throw new FormatException($"'{word}' needs a value");
                }
                var value = tokens[++i];
                switch (word)
                {
                    case "sing":
                        singer = value switch
                        {
                            "opponent" => Singer.Opponent,
                            "player" => Singer.Player,
                            _ => throw new FormatException($"sing must be opponent or player, not '{value}'"),
                        };
                        break;
                    case "bars":
                        bars = Int(value, "bars");
                        if (bars is < 1 or > MaxBars)
                        {
                            throw new FormatException($"bars must be 1 to {MaxBars}, not {bars}");
                        }
                        break;
                    case "chords":
                        progression = Lookup(chords, value, "chords");
                        break;
                    case "drums":
                        drumPattern = Lookup(drums, value, "drums");
                        break;
                    case "bass":
                        bassPattern = Lookup(basses, value, "bass");
                        break;
                    default:
                        throw new FormatException($"unknown section field '{word}'");
                }
            }
            // Summed as long because LINQ's int Sum throws an OverflowException, which Parse does
            // not translate. The division leaves no remainder, since each phrase fills whole bars
            // and the meter can no longer change.
            var melodyBars = melody.Sum(m => (long)m.Phrase.Steps) / StepsPerBar;
            if (melodyBars > MaxBars)
            {
                throw new FormatException($"section '{key}' is longer than {MaxBars} bars");
            }
            if (singer == Singer.None)
            {
                if (melody.Count > 0)
                {
                    throw new FormatException($"section '{key}' has a melody but nobody sings it");
                }
            }
            else if (melody.Count == 0)
            {
                throw new FormatException($"section '{key}' is sung but has no melody");
            }
            else if (bars != 0 && bars != melodyBars)
            {
                throw new FormatException($"section '{key}' says {bars} bars but its melody lasts {melodyBars}");
            }
            else
            {
                bars = (int)melodyBars;
            }
            // Catches the section nobody sings that gives no bars; a melody that got this far
            // lasts at least one.
            if (bars <= 0)
            {
                throw new FormatException($"section '{key}' needs bars or a melody");
            }
            // The melody sets the section's length, so a longer harmony would run past its end; a
            // shorter one is allowed.
            if (harmony.Sum(m => (long)m.Phrase.Steps) > melody.Sum(m => (long)m.Phrase.Steps))
            {
                throw new FormatException($"section '{key}' has a harmony longer than its melody");
            }
            return new Section(key, singer, bars, progression, drumPattern, bassPattern, melody, harmony);
        }

        MelodyRef Melody(string token)
        {
            // A phrase name may hold hyphens, so only a trailing signed number is a shift.
            var sign = token.LastIndexOfAny(['+', '-']);
            // "hook+2" is hook two degrees up and "verse-2" is verse two degrees down, while
            // "hook-b" stays a whole name because "-b" is no number. A sign in first place would
            // leave no name, hence the test for above 0.
            if (sign > 0 && int.TryParse(token[sign..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var shift))
            {
                return new MelodyRef(Lookup(phrases, token[..sign], "phrase"), shift);
            }
            return new MelodyRef(Lookup(phrases, token, "phrase"), 0);
        }

        /// <summary>
        /// Several arrange lines add to one another in order. A repeated section is the same
        /// Section object entered several times.
        /// </summary>
        void Arrange(string rest)
        {
            ArrangeLine = LineNumber;
            foreach (var token in Tokens(rest))
            {
                var parts = token.Split('*');
                var times = parts.Length == 2 ? Int(parts[1], "repeat count") : 1;
                var section = Lookup(sections, parts[0], "section");
                if (parts.Length > 2 || times < 1)
                {
                    throw new FormatException($"bad repeat '{token}' (a section name, optionally followed by *N)");
                }
                // Counted before a single entry is added, so no repeat count can ask for more than a song holds.
                arrangedBars += (long)section.Bars * times;
                if (arrangedBars > MaxBars)
                {
                    throw new FormatException($"the arrangement is longer than {MaxBars} bars");
                }
                for (var i = 0; i < times; i++)
                {
                    arrangement.Add(section);
                }
            }
        }

        /// <summary>
        /// Finds names from earlier lines only; the match is case-sensitive.
        /// </summary>
        static T Lookup<T>(Dictionary<string, T> from, string key, string what) =>
            from.TryGetValue(key, out var value) ? value : throw new FormatException($"no {what} named '{key}'");

        static IEnumerable<string> Tokens(string text) =>
            text.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        /// <summary>
        /// Text with a decimal point, spaces or a value beyond the int range fails here as a
        /// FormatException; limits on the value are left to the caller.
        /// </summary>
        static int Int(string text, string what) =>
            int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v)
                ? v
                : throw new FormatException($"bad {what} '{text}'");

        static string Word(string text, string what)
        {
            // The length test is needed because All is true for an empty string. The narrow
            // character set keeps ':', '*', '+' and spaces out of names, where they would clash
            // with the syntax around them.
            if (text.Length == 0 || !text.All(ch => char.IsAsciiLetterLower(ch) || char.IsAsciiDigit(ch) || ch == '-'))
            {
                throw new FormatException($"bad {what} '{text}' (lower-case letters, digits and hyphens)");
            }
            return text;
        }
    }
}
