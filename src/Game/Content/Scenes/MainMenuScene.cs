using System.Numerics;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Pages;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Promo;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.UI;
using Palette = TugOfTunes.Game.Content.Art.Palette;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The main menu "MainMenu", laid out as an editor would and wired to <see cref="Loader"/>: the wallet, the content
/// page with the two modes and the more-games panel, the story page with its carousels, the free-play grid, the
/// out-of-coins panel and the loading screen. Positions are canvas pixels of the 1280x720 screen. Loading it
/// asynchronously paints the week cards and portraits.
/// </summary>
public static class MainMenuScene
{
    public const string DefaultMoreGamesEndpoint = "https://more-games.tug-of-tunes.invalid/games.json";

    /// <summary>The settings file's line for the more-games list's address.</summary>
    public const string MoreGamesSetting = "more-games.url";

    /// <summary>The gold of focus, progress and best scores.</summary>
    public static readonly Color Gold = Color.FromHex("#FFE27A");

    static readonly Color Shade = Palette.Ink.WithAlpha(0.55f);
    static readonly string[] Difficulties = ["EASY", "NORMAL", "HARD"];
    static readonly Color[] DifficultyColours = [Color.FromHex("#5EE08C"), Color.FromHex("#FFE27A"), Color.FromHex("#FF5C93")];

    public static string WeekName(int week) => "week" + week.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The free-play page finds each week's record by name, as "Weeks/" + name.</summary>
    public static void RegisterWeekRecords()
    {
        foreach (var week in WeekBook.All()) Assets.Shared.Register("Weeks/" + WeekName(week.weekID), week);
    }

    static IEnumerable<string> Pictures() =>
        new[] { "stage/0", "menu/coin", "menu/lock", "menu/more-games", "menu/game-icon", "menu/title", "ui/panel", "ui/button",
                "ui/button/focus" }
            .Concat(WeekBook.Records.SelectMany(w => new[] { $"menu/card/{w.Number}", $"icon/opponent/{w.Number}-winning" }));

    public static Task Prepare(SceneLoadProgress progress)
    {
        var names = Pictures().ToList();
        var done = 0;
        Parallel.ForEach(names, name =>
        {
            ArtBook.Get(name);
            progress.Report(Interlocked.Increment(ref done) / (float)names.Count);
        });
        return Task.CompletedTask;
    }

    public static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Palette.Ink;
        var loaderObject = engine.CreateObject("Loader");
        var loader = loaderObject.AddComponent<Loader>();
        var focus = loaderObject.AddComponent<MenuFocus>();
        var weeks = WeekBook.Records;
        loader.weekCoinsWorth = weeks.Select(w => w.Price).ToList();
        loader.weeksNames = weeks.Select(w => WeekName(w.Number)).ToList();

        Widgets.Sprite(engine, "Backdrop", ArtBook.Get("stage/0"), Vector2.Zero, 10, -100);
        var ui = Layer(engine, "Menu interface", null, Shade);
        Wallet(engine, ui, loader);

        var content = Layer(engine, "Content", ui);
        loader.contentPanel = content;
        focus.Add(content, first: ContentPage(engine, content, loader));

        var story = Layer(engine, "Story mode", ui);
        loader.storyModePanel = story;
        focus.Add(story, back: loader.BackToMenu, first: StoryPage(engine, story, loader));
        story.SetActive(false);

        var free = Layer(engine, "Free play", ui);
        loader.freePlayPanel = free;
        focus.Add(free, back: loader.BackToMenu, first: FreePlayPage(engine, free, loader));
        OwnSongsSection.Build(engine, free, ui, loader, focus);
        free.SetActive(false);

        var outOfCoins = OutOfCoins(engine, loader);
        focus.Add(outOfCoins, layer: 1, back: () => loader.Close(outOfCoins));

        // Keys go nowhere while the song loads.
        focus.Add(Loading(engine, loader), layer: 2);

        // The settings page lies over the menu; leaving it gives the page beneath its keys back.
        loader.settingsPanel = SettingsPage.Build(engine, () => AudioManager.instance?.Play("Cancel-Menu"), focus).SceneObject;
        SaveNotice(engine, loader);
    }

    /// <summary>A strip along the bottom, over every page and the settings page, that says progress was not saved.</summary>
    static void SaveNotice(Engine engine, Loader loader)
    {
        var panel = Widgets.Panel(engine, "Save notice", new(1000, 56), null, Anchor.Bottom, new(0, -8));
        panel.AddComponent<Canvas>().SortOrder = 15;
        loader.saveNoticePanel = panel;
        loader.saveNoticeText = Widgets.Text(engine, panel, "Notice", "", 22, Vector2.Zero);
        loader.saveNoticeText.Color = Gold;
        panel.SetActive(false);
    }

    /// <summary>A whole-screen layer; with a colour it is a shade that also stops taps reaching what lies beneath.</summary>
    static SceneObject Layer(Engine engine, string name, SceneObject? parent, Color? shade = null, int order = 0)
    {
        var layer = Widgets.Fill(engine, name, parent).SceneObject;
        if (shade is { } colour) layer.AddComponent<Panel>().Color = colour;
        if (order != 0) layer.AddComponent<Canvas>().SortOrder = order;
        return layer;
    }

    /// <summary>A rectangle centred on canvas point AT (pixels from the top-left of the screen).</summary>
    static UiRect On(Engine engine, string name, SceneObject page, Vector2 at, Vector2 size) =>
        Widgets.Rect(engine, name, page, Anchor.TopLeft, at, size, new(0.5f));

    static CaptionButton Button(Engine engine, SceneObject page, string caption, Vector2 at, Vector2 size, Action pressed, float text = 32)
    {
        var button = Widgets.Button(engine, page, caption, at - new Vector2(640, 360), size, text);
        button.Button.Clicked += pressed;
        return button;
    }

    static UiImage Picture(
        Engine engine, SceneObject parent, string name, string art, Vector2 at, Vector2 size, Anchor anchor = Anchor.Center)
    {
        var image = Widgets.Rect(engine, name, parent, anchor, at, size, new(0.5f)).SceneObject.AddComponent<UiImage>();
        image.Texture = ArtBook.Get(art);
        return image;
    }

    static Label Text(
        Engine engine, SceneObject parent, string name, string text, float size, Vector2 at, Vector2 box, Anchor anchor = Anchor.Center)
    {
        var label = Widgets.Label(Widgets.Rect(engine, name, parent, anchor, at, box, new(0.5f)), text, size);
        return label;
    }

    /// <summary>The back buttons sit under the advert banner's strip at the top left, so the banner never covers them.</summary>
    const float BackY = 112;

    /// <summary>A page's heading, between the banner's strip and the wallet.</summary>
    static void Heading(Engine engine, SceneObject page, string text) =>
        Text(engine, page, "Heading", text, 40, new(850, 46), new(300, 56), Anchor.TopLeft).Font = Font.Bold;

    static void Wallet(Engine engine, SceneObject ui, Loader loader)
    {
        var wallet = Widgets.Panel(engine, "Wallet", new(230, 64), ui, Anchor.TopRight, new(-24, 16));
        Picture(engine, wallet, "Coin", "menu/coin", new(-78, 0), new(44, 44));
        loader.coins = Text(engine, wallet, "Coins", "0", 30, new(22, 0), new(150, 44));
        loader.coins.Alignment = TextAlign.Right;
        loader.coins.Font = Font.Bold;
    }

    /// <summary>The first page: the title, the two modes, the settings and the more-games panel. Returns the story-mode
    /// button.</summary>
    static CaptionButton ContentPage(Engine engine, SceneObject page, Loader loader)
    {
        Picture(engine, page, "Title", "menu/title", new(0, 180), new(800, 182), Anchor.Top);
        var story = Button(engine, page, "Story mode", new(640, 390), new(380, 88), loader.StoryModeClicked, 36);
        Button(engine, page, "Free play", new(640, 490), new(380, 88), loader.FreePlayClicked, 36);
        Button(engine, page, "Settings", new(640, 590), new(380, 88), loader.SettingsClicked, 36);
        Text(engine, page, "Keys", "Arrows or D F J K move, Enter chooses, Escape goes back", 22, new(0, -34), new(900, 30), Anchor.Bottom)
            .Color = Widgets.Hint;

        var panel = Widgets.Panel(engine, "More games", new(200, 244), page, Anchor.BottomRight, new(-24, -24));
        Text(engine, panel, "Heading", "More games", 24, new(0, -94), new(180, 30)).Font = Font.Bold;
        var tile = Widgets.Button(engine, panel, "", new(0, 18), new(164, 164));
        var icon = Picture(engine, tile.SceneObject, "Icon", "menu/more-games", Vector2.Zero, new(132, 132));
        var demo = panel.AddComponent<Demo>();
        demo.moreGamesParent = panel;
        demo.moreGamesIcon = icon;
        demo.serverUrl = engine.Get<RunChoices>().MoreGamesEndpoint;
        demo.defaultIcon = ArtBook.Get("menu/game-icon");
        tile.Button.Clicked += demo.OnMoreGamesClick;
        return story;
    }

    /// <summary>The story page: back, the week carousel with its tracks, the difficulty carousel and the start,
    /// unlock and trial buttons. Returns the start button, where the focus starts.</summary>
    static CaptionButton StoryPage(Engine engine, SceneObject page, Loader loader)
    {
        Button(engine, page, "Back", new(110, BackY), new(160, 56), loader.BackToMenu, 26);
        Heading(engine, page, "Story mode");

        var card = new Vector2(MenuArt.CardWidth, MenuArt.CardHeight);
        var titles = On(engine, "Titles", page, new(480, 285), card).SceneObject;
        var tracks = On(engine, "Tracks", page, new(1010, 285), new(300, MenuArt.CardHeight)).SceneObject;
        loader.titlesHolder = titles;
        loader.tracksHolder = tracks;
        foreach (var week in WeekBook.Records)
        {
            var w = week.Number;
            var title = Widgets.Fill(engine, $"Week {w}", titles).SceneObject;
            title.AddComponent<UiImage>().Texture = ArtBook.Get($"menu/card/{w}");
            Text(engine, title, "Name", $"Week {w}", 46, new(110, -40), new(330, 60)).Font = Font.Bold;
            Text(engine, title, "Best", "", 26, new(110, 22), new(330, 40)).Color = Gold;
            Picture(engine, title, "Portrait", $"icon/opponent/{w}-winning", MenuArt.PortraitCentre - card / 2, new(150, 150));

            var list = Widgets.Panel(engine, $"Tracks of week {w}", new(300, MenuArt.CardHeight), tracks);
            Widgets.Text(engine, list, "Heading", "Tracks", 24, new(0, -90)).Color = Widgets.Hint;
            Widgets.Text(engine, list, "Songs", string.Join("\n", week.Songs.Select(SongTitle.Of)), 28, new(0, 16));
        }
        Button(engine, page, "<", new(120, 285), new(76, 100), loader.Previous, 44);
        Button(engine, page, ">", new(840, 285), new(76, 100), loader.Next, 44);

        var difficulties = On(engine, "Difficulties", page, new(480, 490), new(300, 64)).SceneObject;
        loader.difficultiesHolder = difficulties;
        for (var i = 0; i < Difficulties.Length; i++)
        {
            var caption = Text(engine, difficulties, Difficulties[i], Difficulties[i], 46, Vector2.Zero, new(300, 64));
            caption.Font = Font.Bold;
            caption.Color = DifficultyColours[i];
        }
        Button(engine, page, "<", new(270, 490), new(68, 68), loader.Left, 36);
        Button(engine, page, ">", new(690, 490), new(68, 68), loader.Right, 36);

        var start = Button(engine, page, "Start", new(480, 620), new(300, 88), () => loader.StartStroyMode(false), 40);
        loader.startBtn = start.SceneObject;
        var unlock = Button(engine, page, "Unlock", new(320, 620), new(290, 88), loader.UnlockWeek, 32);
        Picture(engine, unlock.SceneObject, "Coin", "menu/coin", new(-118, 0), new(36, 36));
        loader.unlockBtn = unlock.SceneObject;
        loader.watchAdBtn =
            Button(engine, page, "Try once: watch a video", new(680, 620), new(360, 88), loader.WatchRewardAd, 26).SceneObject;
        return start;
    }

    /// <summary>Every song of every week in week order, on tiles locked until their week is open. A tile's child 0 is
    /// its best score and its child 1, 0, 0 its lock mark. Returns the first song's tile.</summary>
    static CaptionButton FreePlayPage(Engine engine, SceneObject page, Loader loader)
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

    static SceneObject OutOfCoins(Engine engine, Loader loader)
    {
        var overlay = Layer(engine, "Out of coins", null, Palette.Ink.WithAlpha(0.7f), order: 10);
        loader.outOfCoinsPanel = overlay;
        var box = Widgets.Panel(engine, "Box", new(580, 330), overlay);
        Picture(engine, box, "Coin", "menu/coin", new(0, -112), new(64, 64));
        Widgets.Text(engine, box, "Heading", "Not enough coins", 38, new(0, -52)).Font = Font.Bold;
        Widgets.Text(engine, box, "Offer", "Watch a video to get 1000 coins.", 26, new(0, 0)).Color = Widgets.Hint;
        Widgets.Button(engine, box, "Watch video", new(-125, 92), new(240, 76), 28).Button.Clicked += loader.WatchAds;
        Widgets.Button(engine, box, "Close", new(135, 92), new(190, 76), 28).Button.Clicked += () => loader.Close(overlay);
        overlay.SetActive(false);
        return overlay;
    }

    static SceneObject Loading(Engine engine, Loader loader)
    {
        var panel = Layer(engine, "Loading", null, Palette.Ink.WithAlpha(0.92f), order: 20);
        loader.loadingPanel = panel;
        Picture(engine, panel, "Title", "menu/title", new(0, -80), new(800, 182));
        loader.slider = ProgressBar(engine, panel, new(0, 90));
        loader.loadingTxt = Text(engine, panel, "Loading", "Loading 0%", 28, new(0, 140), new(400, 40));
        panel.SetActive(false);
        return panel;
    }

    /// <summary>The loading bar of the title and the menu: gold on the panels' violet.</summary>
    public static Slider ProgressBar(Engine engine, SceneObject parent, Vector2 at, Anchor anchor = Anchor.Center)
    {
        var slider = Widgets.Rect(engine, "Loading bar", parent, anchor, at, new(620, 20), new(0.5f)).SceneObject.AddComponent<Slider>();
        slider.Radius = 10;
        slider.Fill = Gold;
        slider.Background = new Color(0.1f, 0.08f, 0.2f, 0.92f);
        return slider;
    }
}
