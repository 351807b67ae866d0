/*
 * Holds the note charts to the scores they come from, by two routes. One reads the committed files
 * through Committed and flattens them with Entries into a row per note; the other builds a
 * SongPlan from a score and runs ChartGenerator on it in memory. The stale-file test ties the two
 * together, so limits measured on generated charts also speak for the files while it passes. Tests
 * over the catalogue share the parsed Scores; those on contour, craft and the difficulty number
 * parse small scores written inline.
 */
using TugOfTunes.Game.Charts;
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class ChartTests
{
    /// <summary>
    /// Parsed once for the whole class and keyed by catalogue name. A score that fails to load
    /// fails the tests that use this field, whichever song they are about.
    /// </summary>
    static readonly Dictionary<string, Score> Scores =
        SongCatalogue.AllSongs.ToDictionary(s => s, s => SongCatalogue.LoadScore(MusicFixtures.Assets, s));

    /// <summary>A committed chart read the way the song scene reads it.</summary>
    static Root Committed(string song, Difficulty difficulty)
    {
        // A chart that can't be read comes back null with its reason in error; one that reads must
        // also get null, meaning no objection, from Unplayable.
        var text = File.ReadAllText(SongCatalogue.ChartPath(MusicFixtures.Assets, song, difficulty));
        var root = ChartAsset.Read(text, out var error);
        Assert.True(root is not null, $"{song} {difficulty}: {error}");
        Assert.Null(ChartReader.Unplayable(root));
        return root;
    }

    /// <summary>
    /// The side comes from the section's mustHitSection, not from the lane number, so both sides
    /// use lanes 0 to 3. An entry is time, lane and hold, with times in milliseconds. Rows come in
    /// file order, so callers that compare neighbours sort first.
    /// </summary>
    static IEnumerable<(bool Player, float Time, int Lane, float Hold)> Entries(Root root) =>
        root.song!.notes!.SelectMany(section => section.sectionNotes!.Select(e => (section.mustHitSection, e[0], (int)e[1], e[2])));

    [Fact]
    public void CommittedChartsAreWhatTheScoresGenerate()
    {
        // Gathers the stale files before failing, so one run names them all.
        var stale = new List<string>();
        foreach (var score in Scores.Values)
        {
            foreach (var (file, json) in SongCharts.ForSong(score))
            {
                var path = Path.Combine(MusicFixtures.Assets, "charts", file);
                // Existence is tested first because reading a missing file would throw instead of
                // listing it. The match is on exact text, so a change of spacing or line endings
                // alone makes a file stale.
                if (!File.Exists(path) || File.ReadAllText(path) != json)
                {
                    stale.Add(file);
                }
            }
        }
        Assert.True(stale.Count == 0, "regenerate with `dotnet run --project tools/ChartGen -- charts`: " + string.Join(", ", stale));
    }

    [Fact]
    public void ChartsReadBackWithTheirSongTempoAndSections()
    {
        foreach (var (song, score) in Scores)
        {
            var plan = SongPlan.Build(score);
            foreach (var difficulty in SongCharts.Difficulties)
            {
                var root = Committed(song, difficulty);
                Assert.Equal(score.Tempo, root.bpm);
                Assert.Equal(song, root.song!.song);
                // A chart has one section per bar. Bars where nobody sings count as not the
                // player's: singers None, Opponent, Player must give false, false, true.
                Assert.Equal(plan.BarSingers.Count, root.song.notes!.Count);
                Assert.Equal(plan.BarSingers.Select(s => s == Singer.Player), root.song.notes.Select(n => n.mustHitSection));
            }
        }
    }

    [Fact]
    public void EveryNoteIsASungOnsetOfItsOwnSideAndFollowsTheRulesOfPlay()
    {
        foreach (var (song, score) in Scores)
        {
            var plan = SongPlan.Build(score);
            // Onsets are rounded to whole milliseconds to match the times in the chart. Those
            // times are floats, which hold whole numbers exactly up to 16,777,216, so the lookup
            // needs no tolerance. Voices that start together on one side merge into one onset.
            var onsets = plan.Vocals.Select(v => (Math.Round(plan.SecondsAt(v.At) * 1000), v.Singer)).ToHashSet();
            foreach (var difficulty in SongCharts.Difficulties)
            {
                var entries = Entries(Committed(song, difficulty)).OrderBy(e => e.Time).ToList();
                foreach (var e in entries)
                {
                    Assert.True(onsets.Contains((e.Time, e.Player ? Singer.Player : Singer.Opponent)),
                        $"{song} {difficulty}: {e.Time} ms is not sung by that side");
                    Assert.InRange(e.Lane, 0, 3);
                    Assert.True(!e.Player || e.Time >= 1600, $"{song} {difficulty}: player note at {e.Time} ms");
                }
                // Grouping keeps the order by time set above, so neighbours in a lane are
                // consecutive notes. The side is part of the key because the two sides' lanes are
                // separate.
                foreach (var lane in entries.GroupBy(e => (e.Player, e.Lane)))
                {
                    var inLane = lane.ToList();
                    for (var i = 1; i < inLane.Count; i++)
                    {
                        // Measured from the end of the earlier hold, not its start: a note at 1000
                        // held 400, then one at 1500, leaves 100 ms.
                        var gap = inLane[i].Time - (inLane[i - 1].Time + inLane[i - 1].Hold);
                        Assert.True(gap >= ChartGenerator.MinLaneGapMs,
                            $"{song} {difficulty}: lane {lane.Key} has {gap} ms before {inLane[i].Time}");
                    }
                }
                // A jack (one lane again and again with nothing between, each within two beats) is short.
                var twoBeats = plan.SecondsAt(8) * 1000;
                foreach (var side in entries.GroupBy(e => e.Player))
                {
                    // Notes struck together become one moment with lane -1, which can't match a
                    // neighbour, so a chord ends a jack.
                    var moments = side.GroupBy(e => e.Time).Select(g => (Time: g.Key, Lane: g.Count() == 1 ? g.First().Lane : -1)).ToList();
                    var run = 1;
                    for (var i = 1; i < moments.Count; i++)
                    {
                        // At 120 beats a minute two beats are 1000 ms, so lone notes in lane 2 at
                        // 0, 500 and 1600 count 1, 2 and then 1 again, the last pause being 1100.
                        var again = moments[i].Lane >= 0 && moments[i].Lane == moments[i - 1].Lane &&
                            moments[i].Time - moments[i - 1].Time <= twoBeats;
                        run = again ? run + 1 : 1;
                        Assert.True(run <= ChartGenerator.MaxJackNotes,
                            $"{song} {difficulty}: {run} notes in lane {moments[i].Lane} at {moments[i].Time}");
                    }
                }
                Assert.True(difficulty != Difficulty.Easy || entries.All(e => e.Hold == 0), $"{song}: holds on easy");
            }
        }
    }

    [Fact]
    public void EasierChartsHoldFewerNotesAndTheHarderOnesSustainLongNotes()
    {
        foreach (var song in Scores.Keys)
        {
            // Counts take in both sides. Easy must have at most half of hard: 100 / 150 / 200
            // passes, 100 / 150 / 199 does not.
            var easy = Entries(Committed(song, Difficulty.Easy)).Count();
            var normal = Entries(Committed(song, Difficulty.Normal)).Count();
            var hard = Entries(Committed(song, Difficulty.Hard)).Count();
            Assert.True(easy < normal && normal < hard && easy * 2 <= hard, $"{song}: {easy} / {normal} / {hard}");
            Assert.Contains(Entries(Committed(song, Difficulty.Normal)), e => e.Hold > 0);
            Assert.Contains(Entries(Committed(song, Difficulty.Hard)), e => e.Hold > 0);
        }
    }

    /// <summary>
    /// Gives each song and difficulty its own test case, so a failure names one chart and the rest
    /// still run.
    /// </summary>
    public static TheoryData<string, Difficulty> EveryChart()
    {
        var data = new TheoryData<string, Difficulty>();
        foreach (var song in SongCatalogue.AllSongs)
        {
            foreach (var difficulty in SongCharts.Difficulties)
            {
                data.Add(song, difficulty);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryChart))]
    public void EveryChartIsAsBusyAsItsWeekAndDifficultyAsk(string song, Difficulty difficulty)
    {
        var plan = SongPlan.Build(Scores[song]);
        // Single throws unless the song belongs to exactly one week, so a song listed twice or in
        // no week fails here.
        var week = SongCatalogue.Weeks.Single(w => w.Songs.Contains(song)).Week;
        var chart = ChartDensity.Of(ChartGenerator.Generate(plan, difficulty), plan);
        // The song's hard chart goes along as the reference for the target checks; when the
        // difficulty is Hard, both measurements are of the same chart.
        var hard = ChartDensity.Of(ChartGenerator.Generate(plan, Difficulty.Hard), plan);

        // Misses returns the targets not met, so a failure shows them instead of a bare false.
        Assert.Empty(DifficultyTargets.Misses(week, chart, hard, difficulty));
        Assert.Empty(ChartCraft.Misses(week, difficulty, ChartCraft.Of(ChartGenerator.Generate(plan, difficulty), plan),
            ChartCraft.Of(ChartGenerator.Generate(plan, Difficulty.Hard), plan)));
        if (week < ChartGenerator.FirstJumpWeek || difficulty == Difficulty.Easy)
        {
            Assert.Equal(0, chart.JumpShare);
        }
    }

    [Fact]
    public void HardGetsBusierWeekByWeekFromTwoToFourAndAHalfNotesASecond()
    {
        // Each song weighs the same in its week's average, however long it is.
        var rates = SongCatalogue.Weeks.Select(w => w.Songs.Average(song =>
        {
            var plan = SongPlan.Build(Scores[song]);
            return ChartDensity.Of(ChartGenerator.Generate(plan, Difficulty.Hard), plan).PlayerRate;
        })).ToList();

        Assert.True(rates[0] >= 2.0 && rates[^1] >= 4.5, string.Join(", ", rates.Select(r => r.ToString("F2"))));
        // Pairs each week with the next, so the order of SongCatalogue.Weeks matters, and two
        // equal weeks fail.
        Assert.All(rates.Zip(rates.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"{pair.First:F2} then {pair.Second:F2}"));
    }

    [Fact]
    public void LanesMoveWithTheTuneAndARepeatedPitchGoesToAndFro()
    {
        // Eighths at 90 beats a minute: up a step at a time, a pitch four times over, down, and a leap up.
        var plan = SongPlan.Build(ScoreParser.Parse("""
            song contour
            style meadow
            tempo 90
            key C
            phrase tune: 1:2 2 3 3 3 3 2 5 | 4 3 r:4 8:8
            section them: sing opponent melody tune
            section us: sing player melody tune+1
            arrange them us
            """));
        var chart = ChartGenerator.Generate(plan, Difficulty.Hard);
        // Keyed by onset, so the tune must stay single-voiced: two notes at one time would throw
        // as a duplicate key. The two singers don't clash because they sing in different bars.
        var pitchAt = plan.Vocals.ToDictionary(v => Math.Round(plan.SecondsAt(v.At) * 1000), v => v.Midi);

        foreach (var side in Entries(chart).GroupBy(e => e.Player))
        {
            var notes = side.OrderBy(n => n.Time).ToList();
            // The degrees 1 2 3 3 3 3 2 5 4 3 8 give these lanes. The player sings the tune a
            // degree higher, which keeps its ups and downs, so both sides expect the same row.
            Assert.Equal([0, 1, 2, 1, 2, 1, 0, 2, 1, 0, 2], notes.Select(n => n.Lane));
            for (var i = 1; i < notes.Count; i++)
            {
                var rise = pitchAt[notes[i].Time] - pitchAt[notes[i - 1].Time];
                var move = notes[i].Lane - notes[i - 1].Lane;
                // A repeated pitch must change lane; otherwise the lane moves the way the pitch
                // does, by any distance. From degree 2 to 5 the pitch rises and the lane goes from
                // 0 to 2.
                Assert.True(rise == 0 ? move != 0 : Math.Sign(move) == Math.Sign(rise),
                    $"note {i}: pitch {rise:+0;-0;0}, lane {move:+0;-0;0}");
            }
        }
    }

    [Fact]
    public void AHarmonyChartsAsChordsAndTapsUnderAHoldAndARunAsAStream()
    {
        // At 140 beats a minute: a held tonic with the second voice moving under it, a chord of three on an off-beat
        // eighth, then twelve sixteenths up and down and a quarter.
        var plan = SongPlan.Build(ScoreParser.Parse("""
            song craft
            style clockwork
            tempo 140
            key C
            phrase lead: 1:8 2:2 3 4 5 | 1:1 2 3 4 5 6 7 8 7 6 5 4 3:4
            phrase second: r:2 3:2 r:4 4,6:2 r:6 | r:16
            section intro: bars 2
            section us: sing player melody lead harmony second
            arrange intro us
            """));
        var hard = ChartGenerator.Generate(plan, Difficulty.Hard);
        var craft = ChartCraft.Of(hard, plan);
        var notes = PlayerNote.Of(hard);

        // The lead's 2 and the second voice's 4,6 meet on step 8 of the first bar and make the
        // single chord. The stream is 13 because the closing quarter starts one sixteenth after
        // the twelfth note.
        Assert.Equal((1, 1, 1, 1, 1, 13), (craft.Holds, craft.HoldsWithTaps, craft.Chords, craft.OffBeatChords, craft.TripleChords,
            craft.LongestStream));
        var hold = notes.Single(n => n.HoldMs > 0);
        // Index 1 relies on the notes coming in time order: after the held tonic, the next onset
        // is the second voice's 3 on step 2.
        var tap = notes[1];
        Assert.True(tap.TimeMs > hold.TimeMs && tap.TimeMs < hold.TimeMs + hold.HoldMs && tap.Lane != hold.Lane, $"{tap} under {hold}");
        var chord = notes.GroupBy(n => n.TimeMs).Single(g => g.Count() > 1);
        Assert.Equal(3, chord.Select(n => n.Lane).Distinct().Count());
        // Hard drops nothing here: 5 lead and 3 second-voice notes in the first bar and 13 in the
        // next make 21. The opponent has no section, so all the vocals are the player's.
        Assert.Equal(plan.Vocals.Count, notes.Count);

        var normal = ChartCraft.Of(ChartGenerator.Generate(plan, Difficulty.Normal), plan);
        var easy = ChartCraft.Of(ChartGenerator.Generate(plan, Difficulty.Easy), plan);
        Assert.Equal((0, 0, 0), (normal.TripleChords, easy.Chords, easy.Holds));
    }

    [Fact]
    public void TheDifficultyNumberRisesWithTheNotesASecondAndTheChords()
    {
        // Each line is harder than the one before it: quarters, eighths, the eighths faster, sixteenths, sixteenths with chords.
        var table = new (int Tempo, string Tune)[]
        {
            (100, "1:4 2 3 4 | 5:4 4 3 2"),
            (100, "1:2 2 3 4 5 4 3 2 | 1:2 2 3 4 5 4 3 2"),
            (150, "1:2 2 3 4 5 4 3 2 | 1:2 2 3 4 5 4 3 2"),
            (150, "1:1 2 3 4 5 6 7 8 7 6 5 4 3 2 1 2 | 3:1 4 5 6 7 8 7 6 5 4 3 2 1 2 3 4"),
            (150, "1:1 2 3 4 5 6 7 8 7 6 5 4 3 2 1 2 | 3,5:1 4 5 6,8 7 8 7 6,8 5 4 3 2,4 1 2 3 4"),
        };
        // Rows two and three share a tune, so tempo alone separates them; the last row is the
        // fourth with an upper note added in four places. The tune is sung four times after two
        // empty bars, the same layout for each row.
        var numbers = table.Select(t => ChartDifficulty.Of(ChartGenerator.Generate(SongPlan.Build(ScoreParser.Parse($"""
            song rate
            style clockwork
            tempo {t.Tempo}
            key C
            phrase tune: {t.Tune}
            section intro: bars 2
            section us: sing player melody tune tune tune tune
            arrange intro us
            """)), Difficulty.Hard))).ToList();

        Assert.True(numbers[0] >= 1 && numbers.Zip(numbers.Skip(1)).All(p => p.Second > p.First), string.Join(", ", numbers));
    }

    [Fact]
    public void TheDifficultyNumberRisesWithTheWeeksOnEveryDifficulty()
    {
        foreach (var difficulty in SongCharts.Difficulties)
        {
            // Averages the committed files, not fresh charts. The comparison uses unrounded
            // values, so two weeks may print alike in the message and still differ.
            var weeks = SongCatalogue.Weeks.Select(w => w.Songs.Average(song => ChartDifficulty.Of(Committed(song, difficulty)))).ToList();
            Assert.True(weeks.Zip(weeks.Skip(1)).All(p => p.Second > p.First),
                $"{difficulty}: {string.Join(", ", weeks.Select(w => w.ToString("F1")))}");
        }
    }
}
