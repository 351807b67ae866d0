using TugOfTunes.Game.Charts;
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class ChartTests
{
    static readonly Dictionary<string, Score> Scores =
        SongCatalogue.AllSongs.ToDictionary(s => s, s => SongCatalogue.LoadScore(MusicFixtures.Assets, s));

    /// <summary>A committed chart read the way the song scene reads it.</summary>
    static Root Committed(string song, Difficulty difficulty)
    {
        var text = File.ReadAllText(SongCatalogue.ChartPath(MusicFixtures.Assets, song, difficulty));
        var root = ChartAsset.Read(text, out var error);
        Assert.True(root is not null, $"{song} {difficulty}: {error}");
        Assert.Null(ChartReader.Unplayable(root));
        return root;
    }

    static IEnumerable<(bool Player, float Time, int Lane, float Hold)> Entries(Root root) =>
        root.song!.notes!.SelectMany(section => section.sectionNotes!.Select(e => (section.mustHitSection, e[0], (int)e[1], e[2])));

    [Fact]
    public void CommittedChartsAreWhatTheScoresGenerate()
    {
        var stale = new List<string>();
        foreach (var score in Scores.Values)
        {
            foreach (var (file, json) in SongCharts.ForSong(score))
            {
                var path = Path.Combine(MusicFixtures.Assets, "charts", file);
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
            var onsets = plan.Vocals.ToDictionary(v => Math.Round(plan.SecondsAt(v.Step) * 1000), v => v.Singer);
            foreach (var difficulty in SongCharts.Difficulties)
            {
                var entries = Entries(Committed(song, difficulty)).OrderBy(e => e.Time).ToList();
                foreach (var e in entries)
                {
                    Assert.True(onsets.TryGetValue(e.Time, out var singer), $"{song} {difficulty}: {e.Time} ms is not sung");
                    Assert.Equal(e.Player ? Singer.Player : Singer.Opponent, singer);
                    Assert.InRange(e.Lane, 0, 3);
                    Assert.True(!e.Player || e.Time >= 1600, $"{song} {difficulty}: player note at {e.Time} ms");
                }
                foreach (var lane in entries.GroupBy(e => (e.Player, e.Lane)))
                {
                    var inLane = lane.ToList();
                    for (var i = 1; i < inLane.Count; i++)
                    {
                        var gap = inLane[i].Time - (inLane[i - 1].Time + inLane[i - 1].Hold);
                        Assert.True(gap >= ChartGenerator.MinLaneGapMs,
                            $"{song} {difficulty}: lane {lane.Key} has {gap} ms before {inLane[i].Time}");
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
            var easy = Entries(Committed(song, Difficulty.Easy)).Count();
            var normal = Entries(Committed(song, Difficulty.Normal)).Count();
            var hard = Entries(Committed(song, Difficulty.Hard)).Count();
            Assert.True(easy < normal && normal < hard && easy * 2 <= hard, $"{song}: {easy} / {normal} / {hard}");
            Assert.Contains(Entries(Committed(song, Difficulty.Normal)), e => e.Hold > 0);
            Assert.Contains(Entries(Committed(song, Difficulty.Hard)), e => e.Hold > 0);
        }
    }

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
        var week = SongCatalogue.Weeks.Single(w => w.Songs.Contains(song)).Week;
        var chart = ChartDensity.Of(ChartGenerator.Generate(plan, difficulty), plan);
        var hard = ChartDensity.Of(ChartGenerator.Generate(plan, Difficulty.Hard), plan);

        Assert.Empty(DifficultyTargets.Misses(week, chart, hard, difficulty));
        if (week < ChartGenerator.FirstJumpWeek || difficulty == Difficulty.Easy)
        {
            Assert.Equal(0, chart.JumpShare);
        }
    }

    [Fact]
    public void HardGetsBusierWeekByWeekFromTwoToFourAndAHalfNotesASecond()
    {
        var rates = SongCatalogue.Weeks.Select(w => w.Songs.Average(song =>
        {
            var plan = SongPlan.Build(Scores[song]);
            return ChartDensity.Of(ChartGenerator.Generate(plan, Difficulty.Hard), plan).PlayerRate;
        })).ToList();

        Assert.True(rates[0] >= 2.0 && rates[^1] >= 4.5, string.Join(", ", rates.Select(r => r.ToString("F2"))));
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
        var pitchAt = plan.Vocals.ToDictionary(v => Math.Round(plan.SecondsAt(v.Step) * 1000), v => v.Midi);

        foreach (var side in Entries(chart).GroupBy(e => e.Player))
        {
            var notes = side.OrderBy(n => n.Time).ToList();
            Assert.Equal([0, 1, 2, 1, 2, 1, 0, 2, 1, 0, 2], notes.Select(n => n.Lane));
            for (var i = 1; i < notes.Count; i++)
            {
                var rise = pitchAt[notes[i].Time] - pitchAt[notes[i - 1].Time];
                var move = notes[i].Lane - notes[i - 1].Lane;
                Assert.True(rise == 0 ? move != 0 : Math.Sign(move) == Math.Sign(rise),
                    $"note {i}: pitch {rise:+0;-0;0}, lane {move:+0;-0;0}");
            }
        }
    }
}
