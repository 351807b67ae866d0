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
    /// <summary>Every song of every week in week order, on tiles locked until their week is open. A tile's child 0 is
    /// its best score and its child 1, 0, 0 its lock mark. Returns the first song's tile.</summary>
    public static CaptionButton Build(Engine engine, SceneObject page, Loader loader)
    {
        Button(engine, page, "Back", new(110, BackY), new(160, 56), loader.BackToMenu, 26);
        Heading(engine, page, "Free play");
        var songs = Widgets.Fill(engine, "Songs", page).SceneObject;
        loader.freePlaySongs = songs;
        CaptionButton? first = null;
        var index = 0;
        foreach (var song in WeekBook.Records.SelectMany(w => w.Songs))
        {
            var tile = SongTile(engine, songs, song, new(190 + index % 4 * 300, 186 + index / 4 * 76), loader);
            first ??= tile;
            index++;
        }
        return first!;
    }

    /// <summary>A caption button laid out by hand, so that its best score comes first among its children.</summary>
    static CaptionButton SongTile(Engine engine, SceneObject songs, string song, Vector2 at, Loader loader)
    {
        var size = new Vector2(288, 70);
        var obj = On(engine, song, songs, at, size).SceneObject;
        var face = obj.AddComponent<UiImage>();
        face.Border = 40;
        face.BorderScale = size.Y / 96;
        var tile = obj.AddComponent<CaptionButton>();
        tile.face = face;
        tile.faceTexture = ArtBook.Get("ui/button");
        tile.focusTexture = ArtBook.Get("ui/button/focus");
        tile.button = obj.AddComponent<Button>();
        tile.button.Interactable = false;
        tile.button.Clicked += () => loader.FreePlayBattle(song);
        Text(engine, obj, "Best", "", 18, new(-8, 16), new(230, 22)).Color = Palette.Ink;
        var frame = Widgets.Rect(engine, "Lock frame", obj, Anchor.Right, new(-28, 0), new(40, 46), new(0.5f)).SceneObject;
        var plate = Widgets.Fill(engine, "Lock plate", frame).SceneObject;
        Picture(engine, plate, "Lock", "menu/lock", Vector2.Zero, new(35, 40));
        tile.caption = Text(engine, obj, "Title", SongTitle.Of(song), 25, new(-12, -10), new(236, 32));
        tile.caption.Font = Font.Bold;
        tile.Focused = false;
        return tile;
    }
}
