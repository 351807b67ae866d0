using System.Numerics;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Music;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Weeks;

/// <summary>
/// The week records (<see cref="Records"/>) and what the song scene makes of them: each week's songs with their
/// charts, and the characters, icons and stage it puts up. A week whose own pictures are not painted yet borrows the
/// first week's, so every week plays on a finished stage.
/// </summary>
public static partial class WeekBook
{
    public static readonly Vector3 PlayerSpot = new(4.4f, -0.2f, 0);
    public static readonly Vector3 OpponentSpot = new(-4.4f, -0.1f, 0);

    /// <summary>The companion sits on its speaker box at the back of the stage, between the two singers.</summary>
    public static readonly Vector3 CompanionSpot = new(0, 0.4f, 0);
    const float CompanionHeight = 4.5f;
    const float CharacterHeight = 4.6f;
    const float IconSize = 104;

    /// <summary>Every week in number order.</summary>
    public static IReadOnlyList<WeekRecord> Records
    {
        get
        {
            lock (records) return records.ToArray();
        }
    }

    /// <summary>The week that holds SONG, or null when none does.</summary>
    public static WeekRecord? Holding(string song) => Records.FirstOrDefault(w => w.Songs.Contains(song));

    /// <summary>
    /// Adds WEEK after the last one, with its pictures, for the menus, the adverts and the song scene to pick up the
    /// next time they are built. Disposing the result takes the week and its pictures away again.
    /// </summary>
    public static IDisposable Add(WeekRecord week)
    {
        lock (records)
        {
            if (week.Number != records.Count) throw new ArgumentException($"week {week.Number} would stand at place {records.Count}");
            records.Add(week);
        }
        var pictures = ArtCatalog.RegisterWeek(week);
        return new Removal(() =>
        {
            lock (records) records.Remove(week);
            foreach (var name in pictures) ArtBook.Remove(name);
        });
    }

    sealed class Removal(Action remove) : IDisposable
    {
        Action? pending = remove;

        public void Dispose() => Interlocked.Exchange(ref pending, null)?.Invoke();
    }

    public static List<Week> All() => Records.Select(Make).ToList();

    static Week Make(WeekRecord record)
    {
        var w = record.Number;
        return new Week
        {
            weekID = w,
            songs = record.Songs.ToList(),
            jsonFiles = Charts(record, Difficulty.Normal),
            jsonFileEasy = Charts(record, Difficulty.Easy),
            jsonFilesNormal = Charts(record, Difficulty.Normal),
            jsonFilesHard = Charts(record, Difficulty.Hard),
            player1 = Character("player", "player", PlayerSpot, misses: true),
            player1Icon = Icon("icon/player", isBoyfriend: true),
            players2 =
                [.. Keys(record, "opponent", "/idle").Select(k => Character("opponent", $"opponent/{k}", OpponentSpot, misses: false))],
            players2Icons = [.. Keys(record, "icon/opponent", "").Select(k => Icon($"icon/opponent/{k}", isBoyfriend: false))],
            backgrounds = [.. Keys(record, "stage", "").Select(Background)],
            girlfriend = record.Companion ? CompanionTemplate : null,
            switchIDs = record.Switches.ToList(),
            dialogue = record.Dialogue,
        };
    }

    /// <summary>The art keys of the week's pictures under PREFIX in the order its switches bring them on: its own
    /// number (or 0, the first week's finished art, while it has none), then its picture after the switch.</summary>
    static IEnumerable<string> Keys(WeekRecord week, string prefix, string suffix)
    {
        var own = week.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return ArtBook.Has($"{prefix}/{own}{suffix}") ? own : "0";
        if (ArtBook.Has($"{prefix}/{week.SecondArt}{suffix}")) yield return week.SecondArt;
    }

    static List<TextAsset> Charts(WeekRecord week, Difficulty difficulty) =>
        week.Songs.Select(s => new TextAsset("charts/" + Chart.FileName(s, difficulty))).ToList();

    /// <summary>A character of the stage; ART is its picture prefix. Only the player has miss poses.</summary>
    public static Template Character(string name, string art, Vector3 spot, bool misses) => new(name, engine =>
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = spot;
        Widgets.Sprite(obj, ArtBook.Frames($"{art}/idle")[0], CharacterHeight, 0);
        obj.AddComponent<AnimationController>().Graph = SongSceneArt.Character(art, misses);
        obj.AddComponent<Boyfriend>();
        return obj;
    });

    /// <summary>The companion: behind the singers, bobbing to the music for as long as the song plays.</summary>
    static readonly Template CompanionTemplate = new("companion", engine =>
    {
        var obj = engine.CreateObject("companion");
        obj.Transform.Position = CompanionSpot;
        Widgets.Sprite(obj, ArtBook.Frames("companion/idle")[0], CompanionHeight, -10);
        obj.AddComponent<AnimationController>().Graph = SongSceneArt.Companion();
        return obj;
    });

    /// <summary>The stand-by singer's health-bar icon, on the player's side: every song scene keeps one for the story event.</summary>
    public static readonly Template StandbyIcon = Icon("icon/standby", isBoyfriend: true);

    /// <summary>A health-bar icon: ART while its side holds on, ART-losing while it is losing.</summary>
    static Template Icon(string art, bool isBoyfriend) => new(art, engine =>
    {
        var obj = engine.CreateObject(art);
        var rect = obj.AddComponent<UiRect>();
        rect.Size = new Vector2(IconSize, IconSize);
        // Showing its picture from the start: an icon brought on mid-song has a frame before its manager's first step.
        var image = obj.AddComponent<UiImage>();
        var icon = obj.AddComponent<IconSpritesManager>();
        icon.winingIcon = image.Texture = ArtBook.Get(art);
        icon.losingIcon = ArtBook.Get(art + "-losing");
        icon.isBoyfriend = isBoyfriend;
        return obj;
    });

    static Template Background(string key) => new($"stage/{key}", engine =>
    {
        var obj = engine.CreateObject($"stage {key}");
        Widgets.Sprite(obj, ArtBook.Get($"stage/{key}"), 10, -100);
        // Some stages have a layer in front of the characters.
        if (ArtBook.Has($"stage/{key}/front"))
            Widgets.Sprite(engine.CreateObject("front", obj), ArtBook.Get($"stage/{key}/front"), 10, 5);
        return obj;
    });

    // Of the stand-by singer, only the picture that sizes its sprite: the rest waits for the story event that shows it.
    static readonly string[] ScenePictures =
        ["stage/", "player/", "standby/idle#0", "companion/", "opponent/", "icon/", "arrow/", "receptor/", "impact/", "popup/",
            "countdown/", "ui/lane/"];

    static readonly System.Text.RegularExpressions.Regex WeekPicture = new(@"^(?:stage|opponent|icon/opponent)/(\d+)");

    /// <summary>
    /// Paints every picture the song scene shows for WEEK (off the frame loop, while the scene loads), so that
    /// building the scene only picks up finished pictures. Other weeks' stages and opponents are left alone.
    /// </summary>
    public static void PaintAhead(int week)
    {
        ArtBook.Prepare(ArtBook.Names.ToArray().Where(name =>
        {
            if (!ScenePictures.Any(name.StartsWith)) return false;
            var own = WeekPicture.Match(name);
            return !own.Success || own.Groups[1].Value == week.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }));
    }
}
