using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.State;
using TugOfTunes.Music;

namespace TugOfTunes.Game.Content.Weeks;

public static partial class WeekBook
{
    /// <summary>
    /// The stand-in week of the songs folder: a plain city-at-dusk stage in greys and a teal light, and an opponent
    /// in a plain grey hoodie, so no story week's characters sing a player's own song. It is no story week: it never
    /// enters <see cref="Records"/>, the menus or the adverts; its number only names its pictures.
    /// </summary>
    public static readonly WeekRecord OwnSongsRecord = new(OwnSongsWeekNumber, [], 0,
        new(Backdrop.City, C("#1C2230"), C("#3A4356"), C("#7C8798"), C("#2A303C"), C("#1A1E27"), C("#4A4F5A"), C("#5FD3C6")),
        new()
        {
            HeadRadius = 50, TorsoLength = 98, TorsoWidth = 70, LegLength = 104,
            Skin = C("#D9B59A"), HairColour = C("#2E2E35"), Top = C("#8A8F9C"), TopTrim = C("#5FD3C6"), Bottom = C("#3C4150"),
            Shoes = C("#E8E8EE"), Eyes = C("#3B4A5A"), Facing = 1,
        },
        "");

    public const int OwnSongsWeekNumber = 90;

    static readonly Lazy<IReadOnlyList<string>> OwnSongsArt = new(() => ArtCatalog.RegisterWeek(OwnSongsRecord));

    /// <summary>The songs of the songs folder that are ready, as one week the song scene's free play finds them in.</summary>
    public static Week OwnSongs(IEnumerable<OwnSong> songs)
    {
        _ = OwnSongsArt.Value;
        var ready = songs.Where(s => s.State == OwnSongState.Ready).ToList();
        var week = Make(OwnSongsRecord with { Songs = ready.Select(s => s.Id).ToList() });
        List<TextAsset> Held(Difficulty d) =>
            ready.Select(s => new TextAsset($"songs/{s.Id}/{Chart.DifficultyName(d)}", s.Charts[d])).ToList();
        week.jsonFileEasy = Held(Difficulty.Easy);
        week.jsonFiles = week.jsonFilesNormal = Held(Difficulty.Normal);
        week.jsonFilesHard = Held(Difficulty.Hard);
        return week;
    }
}
