using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.UI;
using static TugOfTunes.Game.Content.Pages.MenuLayout;
using Palette = TugOfTunes.Game.Content.Art.Palette;

namespace TugOfTunes.Game.Content.Pages;

/// <summary>The main menu's free-play page, wired to <see cref="Loader"/>.</summary>
public static class FreePlayPage
{
    static readonly Vector2 TileSize = new(205, 58);

    /// <summary>The practice page lists this many of a song's sections: more than any score of the game has.</summary>
    public const int SectionSlots = 48;

    /// <summary>Every song of every week in week order, on tiles locked until their week is open, and beside them the
    /// focused song's details with the difficulty, play and practice. A tile's child 0 is its best score and its child
    /// 1, 0, 0 its lock mark. Returns the first song's tile.</summary>
    public static CaptionButton Build(Engine engine, SceneObject page, Loader loader, MenuFocus focus)
    {
        Button(engine, page, "Back", new(110, BackY), new(160, 56), loader.BackToMenu, 26);
        Heading(engine, page, "Free play");
        Button(engine, page, "Records", new(880, BackY), new(180, 56), loader.OpenFreePlayRecords, 26);
        var menu = page.AddComponent<FreePlayMenu>();
        menu.loader = loader;
        menu.focus = focus;
        var songs = Widgets.Fill(engine, "Songs", page).SceneObject;
        loader.freePlaySongs = songs;
        menu.songs = songs;
        CaptionButton? first = null;
        var index = 0;
        foreach (var song in WeekBook.Records.SelectMany(w => w.Songs))
        {
            var tile = SongTile(engine, songs, song, new(130 + index % 4 * 215, 186 + index / 4 * 64), menu);
            first ??= tile;
            index++;
        }
        Details(engine, page, menu);
        Practice(engine, menu, focus);
        return first!;
    }

    /// <summary>The focused song: difficulty, title, week, tempo and length, notes and rating per chart, play and practice.</summary>
    static void Details(Engine engine, SceneObject page, FreePlayMenu menu)
    {
        var panel = Widgets.Panel(engine, "Song details", new(370, 540), page, Anchor.TopLeft, new(895, 150));
        menu.difficultyColours = DifficultyColours;
        menu.difficultyButtons = FreePlayMenu.Difficulties.Select((d, i) =>
        {
            var button = Widgets.Button(engine, panel, d.ToUpperInvariant(), new(-112 + i * 112, -212), new(106, 50), 22);
            button.Button.Clicked += () => menu.ChooseDifficulty(i);
            return button;
        }).ToArray();
        menu.title = Line(engine, panel, "Title", -140, 32);
        menu.title.Font = Font.Bold;
        menu.weekText = Line(engine, panel, "Week", -98, 24);
        menu.weekText.Color = Widgets.Hint;
        menu.tempoText = Line(engine, panel, "Tempo", -58, 22);
        menu.notesText = Line(engine, panel, "Notes", -20, 19);
        // The charts' difficulty numbers, one per chart.
        menu.ratingText = Line(engine, panel, "Rating", 14, 19);
        menu.ratingText.Color = Widgets.Hint;
        Widgets.Button(engine, panel, "Play", new(0, 96), new(280, 64), 30).Button.Clicked += menu.PlayShown;
        Widgets.Button(engine, panel, "Practice", new(0, 176), new(280, 64), 30).Button.Clicked += menu.OpenPractice;
    }

    static Label Line(Engine engine, SceneObject panel, string name, float y, float size) =>
        Text(engine, panel, name, "", size, new(0, y), new(340, size + 10));

    /// <summary>The practice page over free play: the song's sections, the loop, the rate and the start.</summary>
    static void Practice(Engine engine, FreePlayMenu menu, MenuFocus focus)
    {
        var overlay = Widgets.Fill(engine, "Practice", null).SceneObject;
        overlay.AddComponent<Panel>().Color = Palette.Ink.WithAlpha(0.97f);
        overlay.AddComponent<Canvas>().SortOrder = 8;
        menu.practicePanel = overlay;
        Button(engine, overlay, "Back", new(110, BackY), new(160, 56), menu.ClosePractice, 26);
        menu.practiceTitle = Text(engine, overlay, "Heading", "", 34, new(720, 46), new(900, 50), Anchor.TopLeft);
        menu.practiceTitle.Font = Font.Bold;
        Text(engine, overlay, "Sections", "Sections: press one to start there; with the loop on, a later one ends the loop", 20,
            new(440, 160), new(860, 30), Anchor.TopLeft).Color = Widgets.Hint;
        menu.sectionButtons = Enumerable.Range(0, SectionSlots).Select(i =>
        {
            var at = new Vector2(100 + i % 6 * 136, 205 + i / 6 * 52);
            return Button(engine, overlay, "", at, new(130, 46), () => menu.SectionClicked(i), 18);
        }).ToArray();

        var side = Widgets.Panel(engine, "Run", new(330, 470), overlay, Anchor.TopLeft, new(925, 180));
        menu.rangeText = Widgets.Text(engine, side, "Range", "", 24, new(0, -180));
        menu.rangeText.Color = FreePlayMenu.InRun;
        var loop = Widgets.Button(engine, side, "Loop: off", new(0, -110), new(240, 60), 26);
        loop.Button.Clicked += menu.ToggleLoop;
        menu.loopText = loop.caption;
        Widgets.Text(engine, side, "Rate heading", "Rate", 22, new(0, -45)).Color = Widgets.Hint;
        Widgets.Button(engine, side, "-", new(-105, 5), new(70, 60), 36).Button.Clicked += menu.Slower;
        menu.rateText = Widgets.Text(engine, side, "Rate", "1.00x", 32, new(0, 5));
        menu.rateText.Font = Font.Bold;
        Widgets.Button(engine, side, "+", new(105, 5), new(70, 60), 36).Button.Clicked += menu.Faster;
        var start = Widgets.Button(engine, side, "Start", new(0, 150), new(240, 72), 34);
        start.Button.Clicked += menu.StartPractice;
        menu.practiceStart = start;
        focus.Add(overlay, layer: 1, back: menu.ClosePractice, first: start);
        overlay.SetActive(false);
    }

    /// <summary>A caption button laid out by hand, so that its best score comes first among its children.</summary>
    static CaptionButton SongTile(Engine engine, SceneObject songs, string song, Vector2 at, FreePlayMenu menu)
    {
        var obj = On(engine, song, songs, at, TileSize).SceneObject;
        var face = obj.AddComponent<UiImage>();
        face.Border = 40;
        face.BorderScale = TileSize.Y / 96;
        var tile = obj.AddComponent<CaptionButton>();
        tile.face = face;
        tile.faceTexture = ArtBook.Get("ui/button");
        tile.focusTexture = ArtBook.Get("ui/button/focus");
        tile.button = obj.AddComponent<Button>();
        tile.button.Interactable = false;
        tile.button.Clicked += () => menu.TileClicked(song, tile);
        Text(engine, obj, "Best", "", 15, new(-32, 14), new(130, 20)).Color = Palette.Ink;
        var frame = Widgets.Rect(engine, "Lock frame", obj, Anchor.Right, new(-22, 0), new(32, 38), new(0.5f)).SceneObject;
        var plate = Widgets.Fill(engine, "Lock plate", frame).SceneObject;
        var mark = Picture(engine, plate, "Lock", "menu/lock", Vector2.Zero, new(28, 32)).SceneObject;
        // A locked tile takes no press; while the lock mark shows, a press anywhere on the tile says what opens it.
        var why = Widgets.Rect(engine, "Why locked", mark, Anchor.Center, new(22 - TileSize.X / 2, 0), TileSize, new(0.5f)).SceneObject;
        why.AddComponent<Button>().Clicked += () => menu.loader?.ShowNotice(LockedHint(song));
        // The chosen chart's difficulty number, where the lock stands on a locked tile.
        Text(engine, obj, "Rating", "", 15, new(62, 14), new(50, 20)).Color = Palette.Ink;
        tile.caption = Text(engine, obj, "Title", SongTitle.Of(song), 19, new(-12, -9), new(176, 28));
        tile.caption.Font = Font.Bold;
        tile.Focused = false;
        return tile;
    }

    static string LockedHint(string song)
    {
        var week = WeekBook.Holding(song)?.Number ?? 0;
        return $"{SongTitle.Of(song)} opens with week {week}: win week {week - 1} in story mode, or unlock it there with coins.";
    }
}
