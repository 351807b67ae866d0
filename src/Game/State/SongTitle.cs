using System.Globalization;

namespace TugOfTunes.Game.State;

/// <summary>
/// A song's name as the player reads it: "odd-friend" is "Odd Friend", "eye-of-the-gale" is "Eye of the Gale". The
/// name itself stays the key of the song's tracks, charts and best score.
/// </summary>
public static class SongTitle
{
    static readonly HashSet<string> SmallWords =
        new(StringComparer.Ordinal) { "a", "an", "and", "at", "by", "for", "in", "of", "on", "or", "the", "to" };

    public static string Of(string songName)
    {
        if (OwnSong.IsId(songName)) return OwnSongs.TitleOf(songName);
        var words = songName.Split('-', StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
        {
            var word = words[i];
            var small = i > 0 && i < words.Length - 1 && SmallWords.Contains(word);
            words[i] = small ? word : char.ToUpper(word[0], CultureInfo.InvariantCulture) + word[1..];
        }
        return words.Length == 0 ? songName : string.Join(' ', words);
    }
}
