using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Tests.Play;

namespace TugOfTunes.Tests.Music;

public class DenseChartPlayTests
{
    /// <summary>The song of each week whose hard chart gives the player the most notes a second.</summary>
    public static TheoryData<int, string> DensestOfEachWeek()
    {
        var data = new TheoryData<int, string>();
        foreach (var week in SongCatalogue.Weeks)
        {
            data.Add(week.Week, week.Songs.MaxBy(song =>
            {
                var plan = SongPlan.Build(SongCatalogue.LoadScore(MusicFixtures.Assets, song));
                return ChartDensity.Of(ChartGenerator.Generate(plan, Difficulty.Hard), plan).PlayerRate;
            })!);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(DensestOfEachWeek))]
    public void AutoplayGetsOnlySickOnTheDensestHardChartOfTheWeek(int week, string song)
    {
        var stage = SongStage.Open(() => SongChoice.Choose(song, "hard", story: true), fps: 60, autoplay: true);
        // Weeks 6 and 7 open with a conversation: autoplay shows each line whole, then moves on, two taps a line.
        stage.Runner.Until(() => !double.IsNaN(stage.Game.songStartTime), limit: 30);
        var notes = stage.Game.rootSong!.song!.notes!.Where(s => s.mustHitSection).Sum(s => s.sectionNotes!.Count);
        stage.RunToEnd();

        Assert.True(notes > 100, $"week {week}: {song} has only {notes} player notes");
        Assert.Equal((notes, 0, 0, 0, 0), (GameData.sick, GameData.good, GameData.combo, GameData.bad, GameData.miss));
        Assert.Empty(stage.Engine.Faults);
    }
}
