using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Pages;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene's panels: the start panel, the revive offer when the player runs out of health, the message that
/// says why a song cannot be played, the pause control and the pause menu, the results with their way on and the
/// reward claim, and the loading screen. Each panel is a page of one menu focus: the arrows, D F J K or the d-pad move
/// its lit button and Enter, Space or the pad's A press it.
/// </summary>
public static class SongScenePanels
{
    /// <summary>The judgement colours of the results' five counts, as the pop-ups show them; misses in grey.</summary>
    static readonly Color[] CountColours =
        [Color.FromHex("#FFE45C"), Color.FromHex("#8BF08A"), Color.FromHex("#8CCBFF"), Color.FromHex("#D7B2EE"), Color.FromHex("#B8B4C8")];

    public static void Build(SongSceneRefs scene)
    {
        var (engine, ui) = (scene.Engine, scene.Ui);
        // The panels stand between the two singers, narrow enough to leave both faces in view.
        var start = Widgets.Panel(engine, "Start panel", new(440, 250));
        ui.startPanel = start;
        Widgets.Text(engine, start, "Title", SongChoice.Describe(), 36, new(0, -62));
        ui.keysHint = Widgets.Text(engine, start, "Keys", engine.Get<LaneControls>().Describe(), 22, new(0, -14));
        ui.keysHint.Color = Widgets.Hint;
        var startButton = Widgets.Button(engine, start, "Start", new(0, 66));
        startButton.Button.Clicked += () => ui.StartGame(start);
        // Shown by the dialogue box, at once or when its conversation is over.
        start.SetActive(false);

        var outOfHealth = Widgets.Panel(engine, "Out of health", new(440, 270));
        ui.outOfHealthPanel = outOfHealth;
        Widgets.Text(engine, outOfHealth, "Heading", "Out of health!", 38, new(0, -80)).Font = Font.Bold;
        ui.outOfHealthText = Widgets.Text(engine, outOfHealth, "Countdown", "", 28, new(0, -26));
        Widgets.Button(engine, outOfHealth, "Give up", new(0, 72)).Button.Clicked += ui.GameOver;
        outOfHealth.SetActive(false);

        // Tall enough for the results: the counts, the accuracy and grade, and the timing.
        var message = Widgets.Panel(engine, "Message", new(600, 400));
        ui.messagePanel = message;
        ui.messageText = Widgets.Text(engine, message, "Message text", "", 26, new(0, -70));
        var playDefault = Widgets.Button(engine, message, "Play " + SongTitle.Of(UiManager.DefaultSong), new(-120, 140), new(320, 72), 30);
        playDefault.Button.Clicked += ui.MessageContinue;
        ui.messagePlayDefault = playDefault.SceneObject;
        var menuButton = Widgets.Button(engine, message, "Menu", new(180, 140), new(200, 72));
        menuButton.Button.Clicked += ui.MessageMenu;
        ui.messageMenu = menuButton.SceneObject.GetComponent<UiRect>();
        message.SetActive(false);

        PauseControl(engine, ui);
        var focus = ui.SceneObject.AddComponent<MenuFocus>();
        focus.Add(start, first: startButton);
        focus.Add(outOfHealth, layer: 1);
        // The song while it is offered, the way back to the menu otherwise.
        focus.Add(message, layer: 1, first: playDefault);
        PauseMenu(engine, ui, focus);
        Results(engine, ui, focus);
        // Keys go nowhere while the next scene loads.
        focus.Add(Loading(engine, ui), layer: 5);

        if (engine.Get<ReplayWatch>().Replay is { } replay)
        {
            scene.Game.SceneObject.AddComponent<ReplayDriver>().startButton = startButton.Button;
            var tag = Line(engine, ui.controlsHolder!, "Replay tag", $"Replay - played to {replay.Result.Score}", 26, new(-300, -250), 420);
            tag.Font = Font.Bold;
        }
        else if (engine.Get<RunChoices>().Autoplay)
        {
            scene.Game.SceneObject.AddComponent<Autoplay>().startButton = startButton.Button;
        }
    }

    /// <summary>A small pause button at the top left while play runs; Escape and the pad's Start pause and resume.</summary>
    static void PauseControl(Engine engine, UiManager ui)
    {
        // Below the banner's strip along the top, clear of the receptors on the right.
        var pause = Widgets.Button(engine, ui.controlsHolder!, "II", new(24, 96), new(76, 76), 30, Anchor.TopLeft);
        pause.Button.Clicked += ui.PauseBtnClicked;
        var input = engine.Get<InputSystem>();
        input.BindKey(Key.Escape, ui.TogglePause, owner: ui.SceneObject);
        input.BindPad(PadButton.Start, ui.TogglePause, owner: ui.SceneObject);
    }

    static void PauseMenu(Engine engine, UiManager ui, MenuFocus focus)
    {
        // Below the advert banner, with room for the scroll speed under the buttons.
        var menu = Widgets.Panel(engine, "Pause menu", new(440, 600), at: new(0, 22));
        ui.pausePanel = menu;
        Picture(engine, menu, "Paused", "ui/paused", new(0, -185), new(330, 117));
        var resume = Widgets.Button(engine, menu, "Resume", new(0, -75), new(280, 72));
        resume.Button.Clicked += ui.ResumeBtnClicked;
        // The pause key (Escape, the pad's Start) resumes, so the page has no way back of its own.
        focus.Add(menu, layer: 1, first: resume);
        Widgets.Button(engine, menu, "Restart", new(0, 15), new(280, 72)).Button.Clicked += ui.RestartBtnClicked;
        // The settings page lies over the paused song and gives the pause menu back when it is left.
        var settings = SettingsPage.Build(engine, () => menu.SetActive(true), focus);
        Widgets.Button(engine, menu, "Settings", new(0, 105), new(280, 72)).Button.Clicked += () =>
        {
            menu.SetActive(false);
            SettingsPage.Open(settings);
        };
        Widgets.Button(engine, menu, "Menu", new(0, 195), new(280, 72)).Button.Clicked += ui.MenuBtnClicked;
        ScrollSpeedRow(engine, menu);
        menu.SetActive(false);
    }

    /// <summary>The scroll speed, changeable without leaving the song: the arrows cross at the new pace on resuming.</summary>
    static void ScrollSpeedRow(Engine engine, SceneObject menu)
    {
        var row = Widgets.Rect(engine, "Scroll speed row", menu, Anchor.Center, new(0, 262), new(400, 56), new(0.5f)).SceneObject;
        var stepper = row.AddComponent<SettingStepper>();
        stepper.setting = SettingKeys.ScrollSpeedMs;
        Widgets.Label(Widgets.Rect(engine, "Scroll speed caption", row, Anchor.Center, new(-95, 0), new(190, 50), new(0.5f)),
            SettingKeys.ScrollSpeedMs.Label, 26);
        Widgets.Button(engine, row, "-", new(40, 0), new(56, 48), 26).Button.Clicked += () => stepper.Step(-1);
        stepper.value = Widgets.Label(Widgets.Rect(engine, "Scroll speed value", row, Anchor.Center, new(105, 0), new(80, 50), new(0.5f)),
            "", 26);
        Widgets.Button(engine, row, "+", new(170, 0), new(56, 48), 26).Button.Clicked += () => stepper.Step(1);
    }

    /// <summary>
    /// The results: the win or lose banner at the top (the win one over its turning rays), the song's headline, the
    /// five counts in their judgement colours, the score, the coins earned and the best, and the controls.
    /// </summary>
    /// <summary>The win and lose banners' size on the results panel.</summary>
    static readonly Vector2 OutcomeSize = new(370, 120);

    static void Results(Engine engine, UiManager ui, MenuFocus focus)
    {
        // Low enough, and the banner small enough, that the advert strip along the top never covers the banner.
        var panel = Widgets.Panel(engine, "Results", new(860, 620), at: new(0, 40));
        ui.gameOverPanel = panel;
        ui.radial = Picture(engine, panel, "Rays", "ui/radial", new(0, -262), new(400, 400));
        ui.radial.AddComponent<radial>();
        ui.radial.SetActive(false);
        ui.youWin = Picture(engine, panel, "You win", "ui/you-win", new(0, -262), OutcomeSize);
        ui.youWin.SetActive(false);
        ui.youLose = Picture(engine, panel, "You lose", "ui/you-lose", new(0, -262), OutcomeSize);
        ui.youLose.SetActive(false);

        // The song as the start panel names it, until the outcome gives the headline its own words.
        ui.gameOverText = Widgets.Text(engine, panel, "Headline", SongChoice.Describe(), 44, new(0, -160));
        ui.gameOverText.Font = Font.Bold;

        string[] captions = ["Sick", "Good", "Combo", "Bad", "Miss"];
        var counts = new Label[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            var x = (i - 2) * 150;
            var caption = Line(engine, panel, captions[i], captions[i], 28, new(x, -92), 140);
            caption.Color = CountColours[i];
            caption.Font = Font.Bold;
            counts[i] = Line(engine, panel, captions[i] + " count", "0", 46, new(x, -50), 140);
        }
        (ui.sick, ui.good, ui.combo, ui.bad, ui.miss) = (counts[0], counts[1], counts[2], counts[3], counts[4]);

        ui.score = Widgets.Text(engine, panel, "Score", "Score: 0", 52, new(0, 28));
        ui.score.Font = Font.Bold;
        Picture(engine, panel, "Coin", "ui/coin", new(-250, 104), new(52, 52));
        ui.coins = Line(engine, panel, "Coins", "0", 44, new(-120, 104), 200, TextAlign.Left);
        ui.coins.Font = Font.Bold;
        ui.best = Line(engine, panel, "Best", "", 30, new(190, 104), 320);
        ui.best.Color = Widgets.Hint;

        ui.accuracy = Line(engine, panel, "Accuracy", "", 24, new(0, 158), 800);
        Records(engine, ui, panel);

        var size = new Vector2(230, 72);
        Widgets.Button(engine, panel, "Replay", new(-270, 225), size).Button.Clicked += ui.ReplaySong;
        ui.toHome = Group(engine, panel, "To home");
        var menu = Widgets.Button(engine, ui.toHome, "Menu", new(0, 225), size);
        menu.Button.Clicked += ui.MainMenu;
        ui.toNextSong = Group(engine, panel, "To next song");
        var next = Widgets.Button(engine, ui.toNextSong, "Next song", new(0, 225), size);
        next.Button.Clicked += ui.NextSong;
        focus.Add(panel, layer: 1, first: next, orElse: menu);
        var claim = Widgets.Button(engine, panel, "Claim x4", new(270, 225), size);
        claim.Button.Clicked += ui.Claim;
        ui.claimBtn = claim.SceneObject;
        Line(engine, ui.claimBtn, "Claim hint", "a video pays three times more", 20, new(0, 52), 300).Color = Widgets.Hint;
        panel.SetActive(false);
    }

    /// <summary>The chart's personal best and the play's rank, "Watch replay" and "Records" at the panel's top corners.</summary>
    static void Records(Engine engine, UiManager ui, SceneObject panel)
    {
        var watching = engine.Get<ReplayWatch>().Replay;
        var line = watching == null ? "" : $"Replay: it was played to {watching.Result.Score}";
        ui.recordLine = Line(engine, panel, "Record", line, 20, new(0, 182), 800);
        ui.recordLine.Color = Widgets.Hint;
        var size = new Vector2(190, 52);
        var watch = Widgets.Button(engine, panel, "Watch replay", new(-325, -262), size, 24);
        watch.Button.Clicked += ui.WatchReplay;
        ui.watchReplay = watch.SceneObject;
        ui.watchReplay.SetActive(false);
        var page = RecordsPage.Build(engine, ui.PlayChosenReplay);
        Widgets.Button(engine, panel, "Records", new(325, -262), size, 24).Button.Clicked +=
            () => page.Open(ui.keptPlay?.Song ?? SongChoice.Song(), ui.keptPlay?.Difficulty ?? PlayArchive.PlayedDifficulty);
    }

    static SceneObject Loading(Engine engine, UiManager ui)
    {
        var screen = Widgets.Fill(engine, "Loading", null).SceneObject;
        screen.AddComponent<Panel>().Color = new Color(0.05f, 0.04f, 0.1f, 0.97f);
        ui.loadingPanel = screen;
        var slider = Widgets.Rect(engine, "Progress", screen, Anchor.Center, new(0, 40), new(640, 26), new(0.5f))
            .SceneObject.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = 1;
        slider.Radius = 13;
        slider.Fill = new Color(0.95f, 0.45f, 0.55f);
        slider.Background = new Color(0.2f, 0.17f, 0.32f);
        ui.slider = slider;
        ui.loadingTxt = Line(engine, screen, "Loading text", UiManager.LoadingText(0), 40, new(0, -30), 640);
        ui.loadingTxt.Font = Font.Bold;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>A line of text WIDTH wide, AT from the centre of PARENT.</summary>
    static Label Line(Engine engine, SceneObject parent, string name, string text, float size, Vector2 at, float width,
        TextAlign alignment = TextAlign.Center) =>
        Widgets.Label(Widgets.Rect(engine, name, parent, Anchor.Center, at, new(width, size * 1.5f), new(0.5f)), text, size, alignment);

    /// <summary>An invisible group filling its panel: what the results show or keep hidden as one.</summary>
    static SceneObject Group(Engine engine, SceneObject parent, string name)
    {
        var group = Widgets.Fill(engine, name, parent).SceneObject;
        group.SetActive(false);
        return group;
    }

    static SceneObject Picture(Engine engine, SceneObject parent, string name, string art, Vector2 at, Vector2 size)
    {
        var rect = Widgets.Rect(engine, name, parent, Anchor.Center, at, size, new(0.5f));
        rect.SceneObject.AddComponent<UiImage>().Texture = ArtBook.Get(art);
        return rect.SceneObject;
    }
}
