/*
 * Registers the main menu scene and builds its object tree in code. Register stores the week
 * records by name and hands the engine Prepare, which requests the pictures in parallel, and
 * Build, which creates the scene. Build makes the Loader and MenuFocus components first, because
 * the page methods after it write labels, holders and panels into the Loader's fields and wire its
 * methods to the buttons. Page methods return the button where the focus starts, or the overlay
 * they made, and Build passes that to MenuFocus. What the pages then show is left to the Loader.
 */
using System.Numerics;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Promo;
using TugOfTunes.Music;
using TugOfTunes.Platform;
using static TugOfTunes.Game.Content.Scenes.MenuWidgets;
using Palette = TugOfTunes.Game.Content.Art.Palette;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The main menu "MainMenu", laid out as an editor would and wired to <see cref="Loader"/>: the wallet, the content
/// page with the two modes and the more-games panel, the story page with its carousels, the free-play grid, the
/// out-of-coins panel and the loading screen. Loading it asynchronously paints the week cards and portraits.
/// </summary>
public static class MainMenuScene
{
    /// <summary>What each week costs to unlock; week 0 is always open.</summary>
    public static readonly IReadOnlyList<int> WeekPrices = [0, 300, 600, 900, 1200, 1600, 2000, 2500, 3000];

    /// <summary>The more-games list's address: the setting of the command line, else one that never resolves, so
    /// the panel hides as it does offline.</summary>
    public static string MoreGamesEndpoint { get; set; } = DefaultMoreGamesEndpoint;

    /// <summary>
    /// The .invalid top-level domain is reserved, so no real host can ever answer here. As a const
    /// it is ready for the property's initializer above, whatever the order of the two
    /// declarations.
    /// </summary>
    public const string DefaultMoreGamesEndpoint = "https://more-games.tug-of-tunes.invalid/games.json";

    /// <summary>
    /// Index-matched with DifficultyColours: StoryPage loops over this array's length and reads the
    /// colour at the same index, so a new difficulty needs a colour too.
    /// </summary>
    static readonly string[] Difficulties = ["EASY", "NORMAL", "HARD"];
    static readonly Color[] DifficultyColours = [Color.FromHex("#5EE08C"), Color.FromHex("#FFE27A"), Color.FromHex("#FF5C93")];

    /// <summary>
    /// The one place where a week's name is formed: week 3 gives "week3". Register uses it for the
    /// asset key "Weeks/week3" and Build for the Loader's weeksNames, so both must keep going
    /// through it or the lookup by name fails. The invariant culture keeps the key the same in
    /// every locale.
    /// </summary>
    public static string WeekName(int week) => "week" + week.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Register(Engine engine)
    {
        ArtCatalog.RegisterAll();
        // The free-play page finds each week's record by name, as "Weeks/" + name.
        foreach (var week in Weeks.All()) Assets.Shared.Register("Weeks/" + WeekName(week.weekID), week);
        // Build and Prepare are passed as delegates, so registering creates no scene objects.
        engine.Scenes.Register(new SceneDefinition(Loader.SceneName, Build, Prepare));
    }

    /// <summary>
    /// Six fixed names plus two per week, so nine weeks would give 6 + 18 = 24. The names must
    /// match those the page methods ask ArtBook for; a picture missing here is first requested
    /// while the scene is being built.
    /// </summary>
    static IEnumerable<string> Pictures() =>
        new[] { "stage/0", "menu/coin", "menu/lock", "menu/more-games", "menu/game-icon", "menu/title" }
            .Concat(SongCatalogue.Weeks.SelectMany(w => new[] { $"menu/card/{w.Week}", $"icon/opponent/{w.Week}-winning" }));

    /// <summary>
    /// Parallel.ForEach blocks its caller until every picture is done, so the task returned is
    /// already complete.
    /// </summary>
    static Task Prepare(SceneLoadProgress progress)
    {
        // The iterator is run once into a list, which gives the count that the progress is divided
        // by.
        var names = Pictures().ToList();
        var done = 0;
        Parallel.ForEach(names, name =>
        {
            ArtBook.Get(name);
            // The loop body runs on several threads, so the counter is raised atomically and each
            // picture reports its own number. The cast avoids integer division: 6 of 24 reports
            // 0.25 rather than 0.
            progress.Report(Interlocked.Increment(ref done) / (float)names.Count);
        });
        return Task.CompletedTask;
    }

    static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Palette.Ink;
        PrototypeSounds.Create(engine);
        var loaderObject = engine.CreateObject("Loader");
        var loader = loaderObject.AddComponent<Loader>();
        var focus = loaderObject.AddComponent<MenuFocus>();
        focus.ring = FocusRing(engine);
        // Copied, so the Loader holds a list of its own and the shared prices stay as declared.
        loader.weekCoinsWorth = WeekPrices.ToList();
        loader.weeksNames = SongCatalogue.Weeks.Select(w => WeekName(w.Week)).ToList();

        var backdrop = engine.CreateObject("Backdrop");
        PrototypeArt.AddSprite(backdrop, ArtBook.Get("stage/0"), 10, -100);
        // Shade at 0.55 alpha leaves 45% of the backdrop showing. The wallet and the three pages
        // are children of this layer; the wallet belongs to none of the pages, so hiding one of
        // them leaves it in view.
        var ui = Page(engine, "Menu interface", shade: Palette.Ink.WithAlpha(0.55f));
        Wallet(engine, ui, loader);

        var content = Page(engine, "Content", ui);
        loader.contentPanel = content;
        var story = ContentPage(engine, content, loader);
        // This page stays active, so it is the one showing when the scene opens; it is also the
        // only page added without a back action.
        focus.Add(content, first: story);

        var storyPage = Page(engine, "Story mode", ui);
        loader.storyModePanel = storyPage;
        // Arguments are evaluated first, so StoryPage has filled the page and returned its start
        // button before focus.Add runs. The page is switched off only after that.
        focus.Add(storyPage, back: loader.BackToMenu, first: StoryPage(engine, storyPage, loader));
        storyPage.SetActive(false);

        var freePage = Page(engine, "Free play", ui);
        loader.freePlayPanel = freePage;
        focus.Add(freePage, back: loader.BackToMenu, first: FreePlayPage(engine, freePage, loader));
        freePage.SetActive(false);

        var outOfCoins = OutOfCoins(engine, loader);
        // Focus layers 1 and 2 rank the two overlays in the same order as their canvases' sort
        // orders, 10 and 20; keep the two rankings in step.
        focus.Add(outOfCoins, layer: 1, back: () => loader.Close(outOfCoins));

        var loadingPanel = Loading(engine, loader);
        // Keys go nowhere while the song loads.
        focus.Add(loadingPanel, layer: 2);
    }

    static void Wallet(Engine engine, SceneObject ui, Loader loader)
    {
        // Offsets run from the panel's centre, whose edges lie at -110 and 110. The coin covers
        // -102 to -58 and the label -53 to 97, so a wider label would run into the coin.
        var wallet = Panel(engine, "Wallet", ui, Anchor.TopRight, new(-130, 44), new(220, 56), PanelColour, 28);
        Picture(engine, wallet, "Coin", ArtBook.Get("menu/coin"), new(-80, 0), new(44, 44));
        loader.coins = Text(engine, wallet, "Coins", "0", 30, new(22, 0), new(150, 44), TextAlign.Right);
        loader.coins.Font = Font.Bold;
    }

    /// <summary>The first page: the title, the two modes and the more-games panel. Returns the story-mode button.</summary>
    static Button ContentPage(Engine engine, SceneObject page, Loader loader)
    {
        // Positive y runs downwards, so offsets from the top are positive and those from the
        // bottom negative.
        Picture(engine, page, "Title", ArtBook.Get("menu/title"), new(0, 140), new(800, 182), Anchor.Top);
        var story = CaptionButton(engine, page, "Story mode", new(0, 350), new(360, 84), loader.StoryModeClicked, 36, Anchor.Top);
        CaptionButton(engine, page, "Free play", new(0, 460), new(360, 84), loader.FreePlayClicked, 36, Anchor.Top);
        Text(engine, page, "Keys", "Arrows or D F J K to move, Enter to choose, Escape to go back", 22, new(0, -36), new(900, 30), anchor: Anchor.Bottom)
            .Color = Hint;

        var panel = Panel(engine, "More games", page, Anchor.BottomRight, new(-120, -130), new(190, 220), PanelColour);
        Text(engine, panel, "Heading", "More games", 24, new(0, -86), new(180, 30)).Font = Font.Bold;
        var icon = Picture(engine, panel, "Icon", ArtBook.Get("menu/more-games"), new(0, 18), new(140, 140));
        var demo = panel.AddComponent<Demo>();
        demo.moreGamesParent = panel;
        demo.moreGamesIcon = icon;
        // Read while the scene is being built, so MoreGamesEndpoint has to be set before then to
        // have an effect.
        demo.serverUrl = MoreGamesEndpoint;
        demo.defaultIcon = ArtBook.Get("menu/game-icon");
        icon.SceneObject.AddComponent<Button>().Clicked += demo.OnMoreGamesClick;
        return story;
    }

    /// <summary>The story page: back, the week carousel with its tracks, the difficulty carousel and the start,
    /// unlock and trial buttons. Returns the start button, where the focus starts.</summary>
    static Button StoryPage(Engine engine, SceneObject page, Loader loader)
    {
        CaptionButton(engine, page, "Back", new(100, 44), new(150, 56), loader.BackToMenu, 26, Anchor.TopLeft);
        Text(engine, page, "Heading", "Story mode", 40, new(0, 44), new(500, 56), anchor: Anchor.Top).Font = Font.Bold;

        // Both holders get exactly one child per week, in catalogue order, so child i of one
        // belongs with child i of the other. Any extra child would break that pairing.
        var titles = Layout.Rect(engine, "Titles", page, Anchor.TopLeft, new(480, 250), new(MenuArt.CardWidth, MenuArt.CardHeight), new(0.5f)).SceneObject;
        var tracks = Layout.Rect(engine, "Tracks", page, Anchor.TopLeft, new(1000, 250), new(300, MenuArt.CardHeight), new(0.5f)).SceneObject;
        loader.titlesHolder = titles;
        loader.tracksHolder = tracks;
        foreach (var week in SongCatalogue.Weeks)
        {
            var w = week.Week;
            // Stretched with no offset, so every week's card fills the same rectangle and they lie
            // on top of one another.
            var title = Layout.Rect(engine, $"Week {w}", titles, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;
            title.AddComponent<UiImage>().Texture = ArtBook.Get($"menu/card/{w}");
            var name = Text(engine, title, "Name", $"Week {w}", 44, new(110, -40), new(330, 60));
            name.Font = Font.Bold;
            Text(engine, title, "Best", "", 26, new(110, 20), new(330, 40)).Color = Gold;
            // PortraitCentre is measured from the card's top-left corner, while Picture places
            // from the parent's centre, so half the card is subtracted. On a card of 400 by 200,
            // the point (300, 80) would become (100, -20).
            var centre = MenuArt.PortraitCentre - new Vector2(MenuArt.CardWidth, MenuArt.CardHeight) / 2;
            Picture(engine, title, "Portrait", ArtBook.Get($"icon/opponent/{w}-winning"), centre, new(150, 150));

            var list = Panel(engine, $"Tracks of week {w}", tracks, Anchor.Center, Vector2.Zero, new(300, MenuArt.CardHeight), PanelColour);
            Text(engine, list, "Heading", "Tracks", 24, new(0, -92), new(260, 34)).Color = Hint;
            Text(engine, list, "Songs", string.Join("\n", week.Songs.Select(SongTitle.Of)), 28, new(0, 18), new(270, 170));
        }
        // The arrows stand 360 either side of the card's centre at x 480; the difficulty arrows
        // below stand 210 either side of the same line.
        CaptionButton(engine, page, "<", new(120, 250), new(72, 96), loader.Previous, 44, Anchor.TopLeft);
        CaptionButton(engine, page, ">", new(840, 250), new(72, 96), loader.Next, 44, Anchor.TopLeft);

        var difficulties = Layout.Rect(engine, "Difficulties", page, Anchor.TopLeft, new(480, 460), new(300, 64), new(0.5f)).SceneObject;
        loader.difficultiesHolder = difficulties;
        for (var i = 0; i < Difficulties.Length; i++)
        {
            // The captions share one spot, and each child's index is its difficulty's index in the
            // array.
            var caption = Text(engine, difficulties, Difficulties[i], Difficulties[i], 44, Vector2.Zero, new(300, 64));
            caption.Font = Font.Bold;
            caption.Color = DifficultyColours[i];
        }
        CaptionButton(engine, page, "<", new(270, 460), new(64, 64), loader.Left, 36, Anchor.TopLeft);
        CaptionButton(engine, page, ">", new(690, 460), new(64, 64), loader.Right, 36, Anchor.TopLeft);

        // Start covers x 340 to 620 and so overlaps both Unlock (195 to 465) and the trial button
        // (495 to 825): it is laid out to take turns with that pair. All three are left active
        // here and handed to the Loader as objects.
        var start = CaptionButton(engine, page, "Start", new(480, 590), new(280, 84), () => loader.StartStroyMode(false), 38, Anchor.TopLeft);
        loader.startBtn = start.SceneObject;
        var unlock = CaptionButton(engine, page, "Unlock", new(330, 590), new(270, 84), loader.UnlockWeek, 32, Anchor.TopLeft);
        // Added after the caption, which CaptionButton promises as child 0.
        Picture(engine, unlock.SceneObject, "Coin", ArtBook.Get("menu/coin"), new(-105, 0), new(40, 40));
        loader.unlockBtn = unlock.SceneObject;
        var trial = CaptionButton(engine, page, "Try once: watch a video", new(660, 590), new(330, 84), loader.WatchRewardAd, 26, Anchor.TopLeft);
        loader.watchAdBtn = trial.SceneObject;
        return start;
    }

    /// <summary>Every song of every week, in week order: a grid of buttons, locked until their week is open. Returns
    /// the first song's button.</summary>
    static Button FreePlayPage(Engine engine, SceneObject page, Loader loader)
    {
        CaptionButton(engine, page, "Back", new(100, 44), new(150, 56), loader.BackToMenu, 26, Anchor.TopLeft);
        Text(engine, page, "Heading", "Free play", 40, new(0, 44), new(500, 56), anchor: Anchor.Top).Font = Font.Bold;
        var songs = Page(engine, "Songs", page);
        loader.freePlaySongs = songs;
        Button? first = null;
        var index = 0;
        foreach (var song in SongCatalogue.AllSongs)
        {
            // Four columns, filled row by row; index / 4 is integer division. Index 5 is column 1,
            // row 1, at (490, 208). Steps of 300 by 80 leave gaps of 14 and 10 around buttons of
            // 286 by 70.
            var at = new Vector2(190 + index % 4 * 300, 128 + index / 4 * 80);
            index++;
            // The object is named after the song as the catalogue spells it; only the title label
            // uses the display form from SongTitle.
            var obj = Panel(engine, song, songs, Anchor.TopLeft, at, new(286, 70), ButtonColour, 16);
            var button = obj.AddComponent<Button>();
            button.Interactable = false;
            // The foreach variable is new on each pass, so each button keeps its own song.
            button.Clicked += () => loader.FreePlayBattle(song);
            first ??= button;
            Text(engine, obj, "Best", "", 18, new(0, 17), new(250, 24)).Color = Palette.Ink;
            var frame = Layout.Rect(engine, "Lock frame", obj, Anchor.Right, new(-26, 0), new(40, 46), new(0.5f)).SceneObject;
            var plate = Layout.Rect(engine, "Lock plate", frame, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;
            Picture(engine, plate, "Lock", ArtBook.Get("menu/lock"), Vector2.Zero, new(35, 40));
            var title = Text(engine, obj, "Title", SongTitle.Of(song), 26, new(0, -10), new(260, 32));
            title.Font = Font.Bold;
        }
        // Relies on the catalogue holding at least one song; with none, the null would go on to
        // focus.Add.
        return first!;
    }

    /// <summary>
    /// Has no parent and carries its own canvas: order 10 puts it below the loading screen at 20
    /// and the focus ring at 100. It is hidden only once its contents are built.
    /// </summary>
    static SceneObject OutOfCoins(Engine engine, Loader loader)
    {
        var overlay = Page(engine, "Out of coins", shade: Palette.Ink.WithAlpha(0.7f));
        overlay.AddComponent<Canvas>().SortOrder = 10;
        loader.outOfCoinsPanel = overlay;
        var box = Panel(engine, "Box", overlay, Anchor.Center, Vector2.Zero, new(560, 320), PanelColour, 24);
        Picture(engine, box, "Coin", ArtBook.Get("menu/coin"), new(0, -110), new(64, 64));
        Text(engine, box, "Heading", "Not enough coins", 38, new(0, -52), new(520, 50)).Font = Font.Bold;
        // The 1000 is only text here; the reward itself comes through loader.WatchAds, so the two
        // must agree.
        Text(engine, box, "Offer", "Watch a video to get 1000 coins.", 26, new(0, 0), new(520, 40)).Color = Hint;
        CaptionButton(engine, box, "Watch video", new(-120, 90), new(220, 72), loader.WatchAds, 28);
        CaptionButton(engine, box, "Close", new(130, 90), new(180, 72), () => loader.Close(overlay), 28);
        overlay.SetActive(false);
        return overlay;
    }

    static SceneObject Loading(Engine engine, Loader loader)
    {
        var panel = Page(engine, "Loading", shade: Palette.Ink.WithAlpha(0.92f));
        panel.AddComponent<Canvas>().SortOrder = 20;
        loader.loadingPanel = panel;
        Picture(engine, panel, "Title", ArtBook.Get("menu/title"), new(0, -80), new(800, 182));
        // The panel is clear because the slider on the same object paints both track and fill.
        // Radius 10 is half the height of 20, which rounds the ends fully.
        var bar = Panel(engine, "Bar", panel, Anchor.Center, new(0, 90), new(620, 20), Color.Clear, 10);
        var slider = bar.AddComponent<Slider>();
        slider.Radius = 10;
        slider.Fill = Gold;
        slider.Background = PanelColour;
        loader.slider = slider;
        loader.loadingTxt = Text(engine, panel, "Loading", "Loading 0%", 28, new(0, 140), new(400, 40));
        panel.SetActive(false);
        return panel;
    }
}
