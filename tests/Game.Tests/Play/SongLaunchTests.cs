/*
 * Checks the song options of the command line: `LaunchOptions.Parse` refuses bad ones with a
 * message, and `SongChoice.Choose` turns good ones into the static `GameData` that the game reads.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.State;

namespace TugOfTunes.Tests.Play;

public class SongLaunchTests
{
    /// <summary>
    /// "Hard" is refused because the values are matched by case.
    /// </summary>
    [Theory]
    [InlineData("--mode must be one of story, free", "--mode", "arcade")]
    [InlineData("--difficulty must be one of easy, normal, hard", "--difficulty", "Hard")]
    [InlineData("--song needs a value", "--song")]
    public void SongOptionsRefuseWhatSelectsNothing(string expected, params string[] args) =>
        Assert.Contains(expected, Assert.Throws<LaunchOptionsException>(() => LaunchOptions.Parse(args)).Message);

    /// <summary>
    /// In story mode the song is found by its week and place and `songName` stays empty; in free
    /// play the name itself is kept. An unknown song falls back to free play even when story was
    /// asked for.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--song", "hollow-step", "--mode", "story", "--difficulty", "hard" }, "StoryMode", 2, 1, "hard", "")]
    [InlineData(new[] { "--song", "hollow-step", "--mode", "story" }, "StoryMode", 2, 1, "normal", "")]
    [InlineData(new[] { "--song", "hollow-step" }, "FreePlay", 0, 0, "normal", "hollow-step")]
    [InlineData(new[] { "--song", "hollow-step", "--difficulty", "easy" }, "FreePlay", 0, 0, "easy", "hollow-step")]
    [InlineData(new[] { "--song", "not-a-song", "--mode", "story" }, "FreePlay", 0, 0, "normal", "not-a-song")]
    public void ASongOnTheCommandLineSetsTheSharedStateAsTheMenusWould(
        string[] args, string mode, int week, int song, string difficulty, string freeSong)
    {
        // `GameData` is static, so values left by an earlier row would otherwise show up here.
        GameData.Reset();
        var options = LaunchOptions.Parse(args);
        SongChoice.Choose(options.Song!, options.Difficulty, story: options.Mode == "story");
        Assert.Equal((mode, week, song, difficulty, freeSong),
            (GameData.gameMode, GameData.weekID, GameData.songID, GameData.gameDiffucltie, GameData.songName));
    }
}
