using TugOfTunes.Game.Charts;
using TugOfTunes.Music;

namespace TugOfTunes.Tests.Music;

public class ChartTests
{
    private static readonly Dictionary<string, Score> Scores =
        SongCatalogue.AllSongs.ToDictionary(s => s, s => SongCatalogue.LoadScore(MusicFixtures.Assets, s));

    /// <summary>A committed chart read the way the song scene reads it.</summary>
    private static Root Committed(string song, Difficulty difficulty)
    {
        string text = File.ReadAllText(SongCatalogue.ChartPath(MusicFixtures.Assets, song, difficulty));
        var root = ChartReader.Read(text, out string? error);
        Assert.True(root is not null, $"{song} {difficulty}: {error}");
        Assert.Null(ChartReader.Unplayable(root));
        return root;
    }

    private static IEnumerable<(bool Player, float Time, int Lane, float Hold)> Entries(Root root) =>
        root.song!.notes!.SelectMany(section => section.sectionNotes!.Select(e => (section.mustHitSection, e[0], (int)e[1], e[2])));

    [Fact]
    public void Committed_charts_are_what_the_scores_generate()
    {
        var stale = new List<string>();
        foreach (var score in Scores.Values)
        {
            foreach (var (file, json) in SongCharts.ForSong(score))
            {
                string path = Path.Combine(MusicFixtures.Assets, "charts", file);
                if (!File.Exists(path) || File.ReadAllText(path) != json)
                {
                    stale.Add(file);
                }
            }
        }
        Assert.True(stale.Count == 0, "regenerate with `dotnet run --project tools/ChartGen -- charts`: " + string.Join(", ", stale));
    }

    [Fact]
    public void Charts_read_back_with_their_song_tempo_and_sections()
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
    public void Every_note_is_a_sung_onset_of_its_own_side_and_follows_the_rules_of_play()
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
                    for (int i = 1; i < inLane.Count; i++)
                    {
                        float gap = inLane[i].Time - (inLane[i - 1].Time + inLane[i - 1].Hold);
                        Assert.True(gap >= 400, $"{song} {difficulty}: lane {lane.Key} has {gap} ms before {inLane[i].Time}");
                    }
                }
                Assert.True(difficulty != Difficulty.Easy || entries.All(e => e.Hold == 0), $"{song}: holds on easy");
            }
        }
    }

    [Fact]
    public void Easier_charts_hold_fewer_notes_and_the_harder_ones_sustain_long_notes()
    {
        foreach (var song in Scores.Keys)
        {
            int easy = Entries(Committed(song, Difficulty.Easy)).Count();
            int normal = Entries(Committed(song, Difficulty.Normal)).Count();
            int hard = Entries(Committed(song, Difficulty.Hard)).Count();
            Assert.True(easy < normal && normal < hard && easy * 2 <= hard, $"{song}: {easy} / {normal} / {hard}");
            Assert.Contains(Entries(Committed(song, Difficulty.Normal)), e => e.Hold > 0);
            Assert.Contains(Entries(Committed(song, Difficulty.Hard)), e => e.Hold > 0);
        }
    }

    [Fact]
    public void Lanes_rise_and_fall_with_the_tune()
    {
        // Short notes a second apart leave every lane free, so each one lands where its pitch puts it.
        var plan = SongPlan.Build(ScoreParser.Parse("""
            song contour
            style meadow
            tempo 60
            key C
            phrase tune: 1:2 r 3 r 5 r 8 r | 6 r 4 r 2 r 1 r
            section them: sing opponent melody tune
            section us: sing player melody tune+2
            arrange them us
            """));
        var chart = ChartGenerator.Generate(plan, Difficulty.Hard);
        var pitchAt = plan.Vocals.ToDictionary(v => Math.Round(plan.SecondsAt(v.Step) * 1000), v => v.Midi);

        foreach (var side in chart.Sections.GroupBy(s => s.MustHitSection))
        {
            var byPitch = side.SelectMany(s => s.Notes).OrderBy(n => pitchAt[n.TimeMs]).Select(n => n.Lane).ToArray();
            Assert.Equal(8, byPitch.Length);
            Assert.Equal(byPitch.Order(), byPitch);
            Assert.Equal(0, byPitch[0]);
            Assert.Equal(3, byPitch[^1]);
        }
    }
}
