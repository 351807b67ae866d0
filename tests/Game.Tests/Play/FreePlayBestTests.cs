/*
 * Ends a free-play song by hand at each difficulty and checks that the best score lands under that
 * chart's preference key alone.
 */
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests.Play;

public sealed class FreePlayBestTests
{
    /// <summary>The song's best key is the normal chart's alone; easy and hard keep theirs beside it.</summary>
    [Theory]
    [InlineData("easy", "fixture-songScore-easy")]
    [InlineData("normal", "fixture-songScore")]
    [InlineData("hard", "fixture-songScore-hard")]
    public void AFreePlayBestIsKeptUnderItsChartsKeyAndOnlyNormalsIsTheSongsBest(string difficulty, string key)
    {
        var stage = SongStage.OpenFixture(SongStage.Chart());
        GameData.gameDiffucltie = difficulty;
        stage.Runner.Frame();
        // Ten hits at 350 points make the 3500 expected below. Setting songEnds by hand brings on
        // the results without playing a note.
        GameData.sick = 10;
        stage.Game.songEnds = true;
        stage.RunToEnd(limit: 3);

        var keys = new[] { "easy", "normal", "hard" }.Select(d => PrefKeys.SongScore(SongStage.FixtureSong, d));
        // Compares all three keys at once, so a score written under a second difficulty fails too.
        Assert.Equal(keys.Select(k => k == key ? 3500 : 0), keys.Select(k => Preferences.Shared.GetInt(k)));
        Assert.Equal(difficulty == "normal" ? 3500 : 0, Preferences.Shared.GetInt(PrefKeys.SongScore(SongStage.FixtureSong)));
        Assert.Equal("New best: 3500", stage.Ui.best!.Text);
    }
}
