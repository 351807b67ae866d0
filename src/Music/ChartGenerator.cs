namespace TugOfTunes.Music;

/// <summary>
/// Turns a song's sung lines into charts. Hard places a note on every sung onset: the melody through the lanes,
/// and from the third week on a harmony note that starts with a melody note as a second (or third) note beside it, and
/// one under a held melody note as a tap beside the hold. The easier charts keep the metrically strongest of those
/// onsets. Within each singer's line the lanes move with the tune: up in pitch is a step to the right, down a step to
/// the left, a repeated pitch goes back and forth between two lanes, and from the fifth week a short stab of two or
/// three repeats stays in its lane (a jack).
/// </summary>
public static class ChartGenerator
{
    /// <summary>
    /// Time between two notes of one lane and side, counted from a hold's end. A hit arrow leaves its receptor 50 ms
    /// after the hit and the next one of the lane enters it 180 ms before its time, so 230 ms keeps the two apart, and
    /// 25 ms more leaves a frame at 60 a second to spare (a triplet's 250 ms was seen to let the next arrow in early);
    /// a lane may still come round every third sixteenth at 176 beats a minute, the fastest the storm week plays.
    /// </summary>
    public const double MinLaneGapMs = 255;

    /// <summary>
    /// The longest run of repeats that stays in one lane (a jack); a longer one goes to and fro. A jack keeps the
    /// lane gap too: a receptor tells apart only arrows that are not inside it together, so a stab that is to jack
    /// at the storm week's tempo is written a dotted eighth apart.
    /// </summary>
    public const int MaxJackNotes = 3;

    /// <summary>A player arrow rises for 1.6 s before its time, so none may come earlier than that.</summary>
    public const double PlayerLeadInMs = 1600;

    /// <summary>The first week whose hard charts have jumps and taps under holds.</summary>
    public const int FirstJumpWeek = 2;

    /// <summary>The first week whose stabs chart as jacks.</summary>
    public const int FirstJackWeek = 4;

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
        var week = plan.Score.Style.Week;
        var moments = Moments(plan, harmony: week >= FirstJumpWeek);
        var jacks = week >= FirstJackWeek;
        var hard = Place(plan, moments, holds: true, jacks);
        var chosen = difficulty switch
        {
            Difficulty.Hard => hard,
            Difficulty.Normal => Place(plan, Strongest(plan, hard, NormalShare, chords: true), holds: true, jacks),
            _ => Place(plan, Strongest(plan, hard, EasyShare, chords: false), holds: false, jacks: false),
        };
        var barSteps = plan.Score.StepsPerBar;
        var tempo = plan.Score.Tempo;
        var sections = plan.BarSingers
            .Select((singer, bar) => new Note
            {
                mustHitSection = singer == Singer.Player,
                lengthInSteps = barSteps,
                // Times and holds are whole milliseconds, which a float holds exactly for far longer than any song.
                sectionNotes = chosen.Where(p => p.Moment.Step / barSteps == bar)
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

    /// <summary>
    /// What one singer starts at one moment: a melody note (or none) and the harmony notes that start with it.
    /// <see cref="Repeats"/> counts the melody notes of the same pitch in a row this one belongs to.
    /// </summary>
    sealed record Moment(Singer Singer, double At, SungNote? Lead, IReadOnlyList<SungNote> Harmony, int Repeats)
    {
        public int Step => (int)At;

        public SungNote Strongest => Lead ?? Harmony[0];
    }

    static List<Moment> Moments(SongPlan plan, bool harmony)
    {
        var moments = new List<Moment>();
        foreach (var side in plan.Vocals.GroupBy(v => v.Singer))
        {
            // The melody's top note at each moment leads; any other note sung then (a chord written "3,5", the harmony) goes beside it.
            var leads = side.Where(v => v.Voice == 0).GroupBy(v => v.At).Select(g => g.MaxBy(v => v.Midi)).ToList();
            var runs = new Dictionary<SungNote, int>();
            for (var i = 0; i < leads.Count;)
            {
                // Repeats a beat or less apart are one stab.
                var end = i;
                while (end + 1 < leads.Count && leads[end + 1].Midi == leads[i].Midi && leads[end + 1].At - leads[end].At <= 4)
                {
                    end++;
                }
                for (var k = i; k <= end; k++)
                {
                    runs[leads[k]] = end - i + 1;
                }
                i = end + 1;
            }
            foreach (var at in side.GroupBy(v => v.At))
            {
                var lead = at.Where(v => v.Voice == 0).Select(v => (SungNote?)v).MaxBy(v => v!.Value.Midi);
                var others = harmony || lead is null ? at.Where(v => v != lead).ToList() : [];
                if (lead is null && others.Count == 0)
                {
                    continue;
                }
                moments.Add(new Moment(side.Key, at.Key, lead, others, lead is { } l ? runs[l] : 1));
            }
        }
        return moments;
    }

    /// <summary>
    /// The metrically strongest moments of the hard chart, each side on its own, until they hold the given share of
    /// its notes. Normal keeps the second note of every other chord and never a third, so it is never jumpier than
    /// hard; easy keeps single notes only. Ties are cut at evenly spread places rather than by time, so the
    /// end of a song is thinned as much as its start.
    /// </summary>
    static List<Moment> Strongest(SongPlan plan, List<(Moment Moment, ChartNote Chart)> hard, double share, bool chords)
    {
        var kept = new List<Moment>();
        foreach (var side in hard.GroupBy(p => p.Moment.Singer))
        {
            var byMoment = side.GroupBy(p => p.Moment).Select((g, index) => (Moment: g.Key, Notes: g.Count(), Index: index)).ToList();
            var chordIndex = 0;
            var trimmed = byMoment.Select(m =>
            {
                var chord = m.Notes > 1 && m.Moment.Lead is not null;
                var keepChord = chords && chord && chordIndex++ % 2 == 0;
                var harmony = m.Moment.Lead is null || keepChord ? m.Moment.Harmony.Take(1).ToList() : [];
                return (Moment: m.Moment with { Harmony = harmony }, Notes: m.Moment.Lead is null ? 1 : 1 + harmony.Count, m.Index);
            }).ToList();
            var wanted = (int)Math.Round(side.Count() * share);
            var count = 0;
            var strongestFirst = trimmed.OrderByDescending(o => Strength(plan, o.Moment.Strongest))
                .ThenBy(o => o.Index * 0.6180339887 % 1.0);
            foreach (var (moment, notes, _) in strongestFirst)
            {
                if (count + notes > wanted)
                {
                    continue;
                }
                kept.Add(moment);
                count += notes;
            }
        }
        return kept.OrderBy(o => o.At).ToList();
    }

    /// <summary>Downbeat 4, half bar 3, beat 2, eighth 1, anything else 0; a held note counts one more.</summary>
    static int Strength(SongPlan plan, SungNote note)
    {
        var inBar = note.Step % plan.Score.StepsPerBar;
        // A tuplet's later notes fall between the grid's places, the weakest of all.
        var metre = note.Late > 0 ? 0
            : inBar == 0 ? 4 : inBar * 2 == plan.Score.StepsPerBar ? 3 : inBar % 4 == 0 ? 2 : inBar % 2 == 0 ? 1 : 0;
        return metre + (note.Length >= 8 ? 1 : 0);
    }

    static List<(Moment Moment, ChartNote Chart)> Place(SongPlan plan, IReadOnlyList<Moment> moments, bool holds, bool jacks)
    {
        var placed = new List<(Moment, ChartNote)>();
        var stepMs = plan.StepSeconds * 1000;
        foreach (var side in moments.GroupBy(o => o.Singer))
        {
            var sung = plan.Vocals.Where(v => v.Singer == side.Key && v.Voice == 0).Select(v => v.Midi).DefaultIfEmpty(60).ToList();
            var lanes = new LaneWalker(sung.Min(), sung.Max());
            foreach (var moment in side)
            {
                var time = Math.Round(moment.At * stepMs);
                if (moment.Singer == Singer.Player && time < PlayerLeadInMs)
                {
                    continue;
                }
                var extras = moment.Harmony.Count;
                int lane;
                if (moment.Lead is { } note)
                {
                    var length = note.Length * stepMs;
                    var hold = holds && note.Length >= 4 && length >= MinHoldNoteMs ? Math.Round(length - stepMs) : 0;
                    var jack = jacks && moment.Repeats is > 1 and <= MaxJackNotes && hold == 0;
                    lane = lanes.Next(note, time, hold, jack);
                    if (lane >= 0)
                    {
                        placed.Add((moment, new ChartNote(time, lane, hold)));
                    }
                }
                else if (lanes.HeldAt(time) is int held and >= 0)
                {
                    // A harmony syllable under a held melody note: a tap beside the hold.
                    lane = held;
                }
                else
                {
                    lane = lanes.Next(moment.Harmony[0], time, 0, jack: false);
                    extras--;
                    if (lane >= 0)
                    {
                        placed.Add((moment, new ChartNote(time, lane, 0)));
                    }
                }
                var taken = new List<int> { lane };
                for (var i = 0; i < extras && lane >= 0; i++)
                {
                    if (lanes.Beside(taken, time) is int other and >= 0)
                    {
                        taken.Add(other);
                        placed.Add((moment, new ChartNote(time, other, 0)));
                    }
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
        int laneRun;

        /// <summary>
        /// The lane for <paramref name="note"/>, or -1 when every lane is still taken; a <paramref name="jack"/> repeat
        /// stays in the last lane when that lane is free again.
        /// </summary>
        public int Next(SungNote note, double time, double hold, bool jack)
        {
            // However the notes between were thinned, a lane never takes more than a jack's notes in a row.
            var jacked = jack && lastLane >= 0 && note.Midi == lastMidi && free[lastLane] <= time && laneRun < MaxJackNotes;
            var lane = jacked ? lastLane : Choose(note, time);
            if (lane >= 0 && lane == lastLane && laneRun >= MaxJackNotes)
            {
                // Only the jack's own lane is free: the syllable goes without an arrow rather than make the jack longer.
                lane = -1;
            }
            if (lane >= 0)
            {
                laneRun = lane == lastLane && time - lastEnd < FreshLineMs ? laneRun + 1 : 1;
                repeatFrom = lastLane >= 0 && note.Midi == lastMidi ? lastLane : -1;
                lastLane = lane;
                lastMidi = note.Midi;
                lastEnd = time + hold;
                free[lane] = time + hold + MinLaneGapMs;
            }
            return lane;
        }

        /// <summary>The lane of the melody note still held at <paramref name="time"/>, or -1.</summary>
        public int HeldAt(double time) => lastLane >= 0 && lastEnd > time ? lastLane : -1;

        /// <summary>
        /// One more lane beside those <paramref name="taken"/> at <paramref name="time"/> (a chord, or a tap beside a
        /// hold): the first one's mirror, else the free one farthest from it, else any free one.
        /// </summary>
        public int Beside(IReadOnlyList<int> taken, double time)
        {
            var lane = taken[0];
            var best = -1;
            var farthest = lane < Lanes / 2 ? Lanes - 1 : 0;
            var next = lane < Lanes / 2 ? lane + 1 : lane - 1;
            foreach (var other in new[] { Lanes - 1 - lane, farthest, next, 0, 1, 2, 3 })
            {
                if (!taken.Contains(other) && free[other] <= time)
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
