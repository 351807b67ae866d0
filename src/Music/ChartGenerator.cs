namespace TugOfTunes.Music;

/// <summary>
/// Turns a song's sung lines into charts. Hard places a note on every sung onset, and from the third week on a
/// second one beside it where a bar's first syllable falls on an accented drum hit; the easier charts keep the metrically
/// strongest of those onsets. Within each singer's line the lanes move with the tune: up in pitch is a step to
/// the right, down a step to the left, and a repeated pitch goes back and forth between two lanes.
/// </summary>
public static class ChartGenerator
{
    /// <summary>
    /// Time between two notes of one lane and side, counted from a hold's end. A hit arrow leaves its receptor 50 ms
    /// after the hit and the next one of the lane enters it 180 ms before its time, so 250 ms keeps the two apart;
    /// a lane may then come round every third sixteenth at 176 beats a minute, the fastest the storm week plays.
    /// </summary>
    public const double MinLaneGapMs = 250;

    /// <summary>A player arrow rises for 1.6 s before its time, so none may come earlier than that.</summary>
    public const double PlayerLeadInMs = 1600;

    /// <summary>The first week whose hard charts have jumps.</summary>
    public const int FirstJumpWeek = 2;

    /// <summary>Shares of hard's notes that normal and easy keep.</summary>
    public const double NormalShare = 0.65;
    public const double EasyShare = 0.35;

    const int Lanes = 4;

    /// <summary>Sung notes at least this long (and a beat or more) become holds on normal and hard.</summary>
    const double MinHoldNoteMs = 450;

    /// <summary>A leap of this many semitones or more moves two lanes.</summary>
    const int Leap = 5;

    /// <summary>
    /// The chart of <paramref name="plan"/> at <paramref name="difficulty"/>, one section a bar, as the game's assets hold it.
    /// </summary>
    public static Root Generate(SongPlan plan, Difficulty difficulty)
    {
        var accents = plan.Drums.Where(d => d.Accent).Select(d => d.Step).ToHashSet();
        var jumps = plan.Score.Style.Week >= FirstJumpWeek;
        var onsets = plan.Vocals.Select(n => new Onset(n, jumps && IsDownbeat(plan, n) && accents.Contains(n.Step))).ToList();
        var hard = Place(plan, onsets, holds: true);
        var chosen = difficulty switch
        {
            Difficulty.Hard => hard,
            Difficulty.Normal => Place(plan, Strongest(plan, hard, NormalShare, keepJumps: true), holds: true),
            _ => Place(plan, Strongest(plan, hard, EasyShare, keepJumps: false), holds: false),
        };
        var barSteps = plan.Score.StepsPerBar;
        var tempo = plan.Score.Tempo;
        var sections = plan.BarSingers
            .Select((singer, bar) => new Note
            {
                mustHitSection = singer == Singer.Player,
                lengthInSteps = barSteps,
                // Times and holds are whole milliseconds, which a float holds exactly for far longer than any song.
                sectionNotes = chosen.Where(p => p.Note.Step / barSteps == bar)
                    .Select(p => new[] { (float)p.Chart.TimeMs, p.Chart.Lane, (float)p.Chart.HoldMs }).ToList(),
                bpm = tempo,
                changeBPM = false,
                altAnim = false,
            })
            .ToList();
        var song = new Song
        {
            player2 = "opponent",
            player1 = "player",
            speed = difficulty switch
            {
                Difficulty.Easy => 1.2f,
                Difficulty.Normal => 1.5f,
                _ => 1.8f,
            },
            needsVoices = true,
            sectionLengths = [],
            song = plan.Score.Name,
            notes = sections,
            bpm = tempo,
            sections = sections.Count,
            validScore = true,
        };
        return new Root { song = song, bpm = tempo, sections = sections.Count, notes = [] };
    }

    /// <summary>A note as it is placed: time from the start of the audio and hold length in milliseconds, and its lane.</summary>
    readonly record struct ChartNote(double TimeMs, int Lane, double HoldMs);

    /// <summary>A sung onset as a chart may use it: one note, or two at once when it is a jump.</summary>
    readonly record struct Onset(SungNote Note, bool Jump);

    static bool IsDownbeat(SongPlan plan, SungNote note) => note.Step % plan.Score.StepsPerBar == 0;

    /// <summary>
    /// The metrically strongest onsets of the hard chart, each side on its own, until they hold the given share of
    /// its notes, with their jumps or without. Ties are cut at evenly spread places rather than by time, so the
    /// end of a song is thinned as much as its start.
    /// </summary>
    static List<Onset> Strongest(SongPlan plan, List<(SungNote Note, ChartNote Chart)> hard, double share, bool keepJumps)
    {
        var kept = new List<Onset>();
        foreach (var side in hard.GroupBy(p => p.Note.Singer))
        {
            var byOnset = side.GroupBy(p => p.Note).Select((g, index) => (Onset: new Onset(g.Key, g.Count() > 1), Index: index)).ToList();
            var wanted = (int)Math.Round(side.Count() * share);
            var count = 0;
            var strongestFirst = byOnset.OrderByDescending(o => Strength(plan, o.Onset.Note)).ThenBy(o => o.Index * 0.6180339887 % 1.0);
            foreach (var (onset, _) in strongestFirst)
            {
                var taken = onset with { Jump = onset.Jump && keepJumps };
                var notes = taken.Jump ? 2 : 1;
                if (count + notes > wanted)
                {
                    continue;
                }
                kept.Add(taken);
                count += notes;
            }
        }
        return kept.OrderBy(o => o.Note.Step).ToList();
    }

    /// <summary>Downbeat 4, half bar 3, beat 2, eighth 1, anything else 0; a held note counts one more.</summary>
    static int Strength(SongPlan plan, SungNote note)
    {
        var inBar = note.Step % plan.Score.StepsPerBar;
        var metre = inBar == 0 ? 4 : inBar * 2 == plan.Score.StepsPerBar ? 3 : inBar % 4 == 0 ? 2 : inBar % 2 == 0 ? 1 : 0;
        return metre + (note.Length >= 8 ? 1 : 0);
    }

    static List<(SungNote Note, ChartNote Chart)> Place(SongPlan plan, IReadOnlyList<Onset> onsets, bool holds)
    {
        var placed = new List<(SungNote, ChartNote)>();
        var stepMs = plan.StepSeconds * 1000;
        foreach (var side in onsets.GroupBy(o => o.Note.Singer))
        {
            var sung = plan.Vocals.Where(v => v.Singer == side.Key).Select(v => v.Midi).ToList();
            var lanes = new LaneWalker(sung.Min(), sung.Max());
            foreach (var onset in side)
            {
                var note = onset.Note;
                var time = Math.Round(note.Step * stepMs);
                if (note.Singer == Singer.Player && time < PlayerLeadInMs)
                {
                    continue;
                }
                var length = note.Length * stepMs;
                var hold = holds && note.Length >= 4 && length >= MinHoldNoteMs ? Math.Round(length - stepMs) : 0;
                var lane = lanes.Next(note, time, hold);
                if (lane < 0)
                {
                    continue;
                }
                placed.Add((note, new ChartNote(time, lane, hold)));
                if (onset.Jump && lanes.Beside(lane, time) is int other and >= 0)
                {
                    placed.Add((note, new ChartNote(time, other, 0)));
                }
            }
        }
        return placed.OrderBy(p => p.Item2.TimeMs).ThenBy(p => p.Item2.Lane).ToList();
    }

    /// <summary>
    /// Chooses one singer's lanes note by note. A line starts where its pitch sits in the singer's range (lowest
    /// to highest note of the song); then
    /// each note moves from the last: right when the tune rises (two lanes on a leap), left when it falls, and to
    /// and fro between two lanes while a pitch repeats. A rising line at the right edge starts again from the
    /// left, and a falling one at the left edge from the right, so a long run reads as a roll. Where the lane the
    /// tune asks for is still taken, the nearest free one in the same direction serves.
    /// </summary>
    sealed class LaneWalker(int lowest, int highest)
    {
        // The first note of a line, and one after a rest of a bar or more, takes its lane from its pitch alone.
        const double FreshLineMs = 1500;

        readonly double[] free = [double.MinValue, double.MinValue, double.MinValue, double.MinValue];
        int lastLane = -1;
        int lastMidi;
        double lastEnd = double.MinValue;
        int repeatFrom = -1;

        /// <summary>The lane for <paramref name="note"/>, or -1 when every lane is still taken.</summary>
        public int Next(SungNote note, double time, double hold)
        {
            var lane = Choose(note, time);
            if (lane >= 0)
            {
                repeatFrom = lastLane >= 0 && note.Midi == lastMidi ? lastLane : -1;
                lastLane = lane;
                lastMidi = note.Midi;
                lastEnd = time + hold;
                free[lane] = time + hold + MinLaneGapMs;
            }
            return lane;
        }

        /// <summary>A second lane for a jump on <paramref name="lane"/>: its mirror, else the free one farthest from it.</summary>
        public int Beside(int lane, double time)
        {
            var best = -1;
            foreach (var other in new[] { Lanes - 1 - lane, lane < Lanes / 2 ? Lanes - 1 : 0, lane < Lanes / 2 ? lane + 1 : lane - 1 })
            {
                if (other != lane && free[other] <= time)
                {
                    best = other;
                    break;
                }
            }
            if (best >= 0)
            {
                free[best] = time + MinLaneGapMs;
            }
            return best;
        }

        int Choose(SungNote note, double time)
        {
            if (lastLane < 0 || time - lastEnd >= FreshLineMs)
            {
                return Nearest(ByPitch(note.Midi), time);
            }
            var interval = note.Midi - lastMidi;
            if (interval == 0)
            {
                // Back to the lane before the repeat, or, for its first note, one step toward the middle.
                var other = repeatFrom >= 0 && repeatFrom != lastLane ? repeatFrom : lastLane < Lanes / 2 ? lastLane + 1 : lastLane - 1;
                return Nearest(other, time, avoid: lastLane);
            }
            var direction = Math.Sign(interval);
            var step = Math.Abs(interval) >= Leap ? 2 : 1;
            var target = lastLane + direction * step;
            if (target is < 0 or >= Lanes)
            {
                // Past the edge: round again from the other side, or, from a lane short of it, to the edge itself.
                target = lastLane == (direction > 0 ? Lanes - 1 : 0) ? (direction > 0 ? 0 : Lanes - 1) : (direction > 0 ? Lanes - 1 : 0);
            }
            for (var lane = target; lane is >= 0 and < Lanes; lane += direction)
            {
                if (lane != lastLane && free[lane] <= time)
                {
                    return lane;
                }
            }
            return Nearest(target, time, avoid: lastLane);
        }

        int ByPitch(int midi) => highest == lowest ? 1 : (midi - lowest) * Lanes / (highest - lowest + 1);

        int Nearest(int preferred, double time, int avoid = -1)
        {
            for (var distance = 0; distance < Lanes; distance++)
            {
                foreach (var lane in new[] { preferred + distance, preferred - distance })
                {
                    if (lane is >= 0 and < Lanes && lane != avoid && free[lane] <= time)
                    {
                        return lane;
                    }
                }
            }
            return avoid >= 0 && free[avoid] <= time ? avoid : -1;
        }
    }
}
