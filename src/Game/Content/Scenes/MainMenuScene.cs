using System.Numerics;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Pages;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Promo;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.UI;
using static TugOfTunes.Game.Content.Pages.MenuLayout;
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
        // Escape on the first page asks to quit.
        focus.Add(content, back: loader.AskToQuit, first: ContentPage(engine, content, loader));

        var story = Layer(engine, "Story mode", ui);
        loader.storyModePanel = story;
        focus.Add(story, back: loader.BackToMenu, first: StoryPage(engine, story, loader));
        story.SetActive(false);

        var free = Layer(engine, "Free play", ui);
        loader.freePlayPanel = free;
        focus.Add(free, back: loader.BackToMenu, first: FreePlayPage.Build(engine, free, loader, focus));
        OwnSongsSection.Build(engine, free, ui, loader, focus);
        free.SetActive(false);

        var outOfCoins = OutOfCoins(engine, loader);
        focus.Add(outOfCoins, layer: 1, back: () => loader.Close(outOfCoins));
        var (quit, stay) = QuitPanel(engine, loader);
        focus.Add(quit, layer: 1, back: () => loader.Close(quit), first: stay);

        // Keys go nowhere while the song loads.
        focus.Add(Loading(engine, loader), layer: 2);

        // The settings page lies over the menu; leaving it gives the page beneath its keys back.
        loader.settingsPanel = SettingsPage.Build(engine, () => AudioManager.instance?.Play("Cancel-Menu"), focus).SceneObject;
        loader.recordsPage = RecordsPage.Build(engine, loader.Prototype, focus);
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

    static void Wallet(Engine engine, SceneObject ui, Loader loader)
    {
        var wallet = Widgets.Panel(engine, "Wallet", new(230, 64), ui, Anchor.TopRight, new(-24, 16));
        Picture(engine, wallet, "Coin", "menu/coin", new(-78, 0), new(44, 44));
        loader.coins = Text(engine, wallet, "Coins", "0", 30, new(22, 0), new(150, 44));
        loader.coins.Alignment = TextAlign.Right;
        loader.coins.Font = Font.Bold;
    }

    /// <summary>The first page: the title, the two modes, the settings, quitting and the more-games panel. Returns the
    /// story-mode button.</summary>
    static CaptionButton ContentPage(Engine engine, SceneObject page, Loader loader)
    {
        Picture(engine, page, "Title", "menu/title", new(0, 180), new(800, 182), Anchor.Top);
        var size = new Vector2(380, 76);
        var story = Button(engine, page, "Story mode", new(640, 350), size, loader.StoryModeClicked, 36);
        Button(engine, page, "Free play", new(640, 435), size, loader.FreePlayClicked, 36);
        Button(engine, page, "Settings", new(640, 520), size, loader.SettingsClicked, 36);
        Button(engine, page, "Quit", new(640, 605), size, loader.AskToQuit, 36);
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
        demo.tell = loader.ShowNotice;
        tile.Button.Clicked += demo.OnMoreGamesClick;
        DevTools.AddPanel(engine, page, loader);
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
            var caption = Text(engine, difficulties, Difficulties[i], Difficulties[i], 46, new(-30, 0), new(240, 64));
            caption.Font = Font.Bold;
            caption.Color = DifficultyColours[i];
            // The week's difficulty number beside the word, one per week: the loader shows the chosen week's.
            foreach (var week in WeekBook.Records)
            {
                Text(engine, caption.SceneObject, $"Rating of week {week.Number}", ChartAsset.Rating(week.Songs, (Difficulty)i),
                    30, new(150, 4), new(70, 40)).Color = DifficultyColours[i];
            }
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
        loader.recordsLine = Text(engine, page, "Records line", "", 20, new(1010, 490), new(340, 96), Anchor.TopLeft);
        loader.recordsLine.Color = Gold;
        Button(engine, page, "Records", new(1010, 620), new(220, 72), loader.OpenStoryRecords, 30);
        return start;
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

    /// <summary>The question before the game closes, over the first page. Returns the panel and its "Stay" button,
    /// where the focus starts (a stray Enter keeps the game open).</summary>
    static (SceneObject Panel, CaptionButton Stay) QuitPanel(Engine engine, Loader loader)
    {
        var overlay = Layer(engine, "Quit", null, Palette.Ink.WithAlpha(0.7f), order: 10);
        loader.quitPanel = overlay;
        var box = Widgets.Panel(engine, "Box", new(520, 250), overlay);
        Widgets.Text(engine, box, "Heading", "Quit the game?", 38, new(0, -52)).Font = Font.Bold;
        Widgets.Button(engine, box, "Quit", new(-120, 52), new(200, 76), 28).Button.Clicked += loader.Quit;
        var stay = Widgets.Button(engine, box, "Stay", new(120, 52), new(200, 76), 28);
        stay.Button.Clicked += () => loader.Close(overlay);
        overlay.SetActive(false);
        return (overlay, stay);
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
