using TugOfTunes.Music;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.State;

/// <summary>
/// What the player chose to play, kept in the shared state: written by the command line and the menus alike, read
/// by the song scene when it loads.
/// </summary>
public static class SongChoice
{
    /// <summary>
    /// Chooses SONG: in story mode from its place in its week, at DIFFICULTY; in free play on its own. A song no week
    /// holds goes to free play, which tells the player so.
    /// </summary>
    public static void Choose(string song, string? difficulty, bool story)
    {
        var week = SongCatalogue.Weeks.FirstOrDefault(w => w.Songs.Contains(song));
        if (story && week != null)
        {
            GameData.gameMode = GameData.StoryMode;
            GameData.weekID = week.Week;
            GameData.songID = week.Songs.ToList().IndexOf(song);
            GameData.gameDiffucltie = difficulty ?? "normal";
            return;
        }
        GameData.gameMode = GameData.FreePlay;
        GameData.songName = song;
        GameData.gameDiffucltie = difficulty ?? "normal";
    }

    /// <summary>The song chosen, found the way the song scene will find it; null if there is none.</summary>
    public static string? Song()
    {
        if (GameData.gameMode == GameData.StoryMode)
        {
            var week = SongCatalogue.Weeks.ElementAtOrDefault(GameData.weekID);
            return week?.Songs.ElementAtOrDefault(GameData.songID);
        }
        return SongCatalogue.AllSongs.Contains(GameData.songName) || OwnSong.IsId(GameData.songName) ? GameData.songName : null;
    }

    /// <summary>The choice in a few words for the player: the song's title, and its difficulty but for free play's normal.</summary>
    public static string Describe() => Song() is { } song
        ? GameData.gameMode == GameData.StoryMode || GameData.gameDiffucltie is "easy" or "hard"
            ? $"{SongTitle.Of(song)} ({GameData.gameDiffucltie})"
            : SongTitle.Of(song)
        : "Tug of Tunes";
}
