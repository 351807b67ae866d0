/*
 * Plays the three songs of story week 1 by autoplay on the game's own content, then opens the
 * store's folder afresh to see what was saved. Each pass of the loop reaches a song's scene,
 * checks the week and song, runs to the results and reads them. The results must be up before the
 * next pass, as Enter works there as the way on.
 */
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests.Play;

public class StoryWeekTests
{
    [Fact]
    public void AutoplayWalksWeek1FromItsFirstSongToItsLastAndWeek2IsUnlockedOnDisk()
    {
        var stage = SongStage.Open(() => SongChoice.Choose("paper-kite", "normal", story: true), autoplay: true);
        // Open has just put a store of its own in place; its folder is needed to read the file
        // again at the end.
        var folder = Preferences.Shared.Folder;
        var played = new List<string>();
        var shown = new List<string>();
        for (var song = 0; song < 3; song++)
        {
            if (song > 0)
            {
                // "Next song" answers Enter, as the results' way on.
                stage.Runner.Press(Key.Enter);
                stage.Runner.Frame();
                stage.Runner.Release(Key.Enter);
                stage.UntilNextScene();
            }
            else
            {
                stage.Runner.Frame();
            }

            Assert.Equal((1, song), (GameData.weekID, stage.Game.songID));
            played.Add(stage.Game.songName!);
            stage.RunToEnd();
            shown.Add(stage.Ui.score!.Text);
            Assert.True(stage.Ui.youWin!.ActiveSelf, $"song {song} was not won");
            // The first two songs offer the next one; the third has none to offer.
            Assert.Equal(song < 2, stage.Ui.toNextSong!.ActiveSelf);
        }

        Assert.Equal(["paper-kite", "folded-note", "ink-and-string"], played);
        Assert.Equal("Ink and String (normal)", stage.Ui.gameOverText!.Text);
        Assert.True(stage.Ui.toHome!.ActiveSelf);
        Assert.Empty(stage.Engine.Faults);

        // What a fresh start of the game reads: the file alone, nothing of this run's memory.
        var restarted = new Preferences(folder);
        Assert.Equal(PrefKeys.Unlocked, restarted.GetString(PrefKeys.WeekLock(2)));
        Assert.Equal(GameData.score, restarted.GetInt(PrefKeys.WeekScore(1)));
        Assert.True(restarted.GetInt(PrefKeys.Coins) > 0);
        // Each song must show a score text of its own, so one left over from the song before would
        // be caught.
        Assert.Equal(shown.Count, shown.Distinct().Count());
    }
}
