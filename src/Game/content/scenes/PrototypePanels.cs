using System.Numerics;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform;
using static TugOfTunes.Game.Content.Scenes.PrototypeScene;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene's panels around play: the pause control and the pause menu, the results with their way on and the
/// reward claim, and the loading screen, wired to the interface controller as an editor would.
/// </summary>
static class PrototypePanels
{
    static readonly Color Hint = new(0.78f, 0.74f, 0.9f);

    /// <summary>The judgement colours of the results' five counts, as the pop-ups show them; misses in grey.</summary>
    static readonly Color[] CountColours =
        [Color.FromHex("#FFE45C"), Color.FromHex("#8BF08A"), Color.FromHex("#8CCBFF"), Color.FromHex("#D7B2EE"), Color.FromHex("#B8B4C8")];

    public static void Build(Engine engine, UiManager ui, SceneObject playControls)
    {
        PauseControl(engine, ui, playControls);
        PauseMenu(engine, ui);
        Results(engine, ui);
        Loading(engine, ui);
    }

    /// <summary>A small pause button in the corner while play runs; Escape and the pad's Start pause and resume.</summary>
    static void PauseControl(Engine engine, UiManager ui, SceneObject playControls)
    {
        var rect = Layout.Rect(engine, "Pause", playControls, Anchor.TopLeft, new(52, 52), new(72, 72), new(0.5f));
        var face = rect.SceneObject.AddComponent<Panel>();
        face.Color = new Color(0.1f, 0.08f, 0.2f, 0.8f);
        face.Radius = 18;
        rect.SceneObject.AddComponent<Button>().Clicked += ui.PauseBtnClicked;
        for (var bar = -1; bar <= 1; bar += 2)
        {
            var stroke = Layout.Rect(engine, "bar", rect.SceneObject, Anchor.Center, new(bar * 11, 0), new(12, 36), new(0.5f));
            var paint = stroke.SceneObject.AddComponent<Panel>();
            paint.Color = Color.White;
            paint.Radius = 4;
        }
        var input = engine.Get<InputSystem>();
        input.BindKey(Key.Escape, ui.TogglePause, owner: ui.SceneObject);
        input.BindPad(PadButton.Start, ui.TogglePause, owner: ui.SceneObject);
    }

    static void PauseMenu(Engine engine, UiManager ui)
    {
        var menu = Panel(engine, "Pause menu", new(440, 420));
        ui.pausePanel = menu;
        Picture(engine, menu, "Paused", "ui/paused", new(0, -140), new(330, 117));
        var resume = ButtonOn(engine, menu, "Resume", new(0, -30), 280);
        resume.Clicked += ui.ResumeBtnClicked;
        BindConfirm(engine, resume, pad: false);
        ButtonOn(engine, menu, "Restart", new(0, 60), 280).Clicked += ui.RestartBtnClicked;
        ButtonOn(engine, menu, "Menu", new(0, 150), 280).Clicked += ui.MenuBtnClicked;
        menu.SetActive(false);
    }

    /// <summary>
    /// The results: the win or lose banner at the top (the win one over its turning rays), the song's headline, the
    /// five counts in their judgement colours, the score, the coins earned and the best, and the controls.
    /// </summary>
    static void Results(Engine engine, UiManager ui)
    {
        var panel = Panel(engine, "Results", new(860, 560));
        ui.gameOverPanel = panel;
        ui.radial = Picture(engine, panel, "Rays", "ui/radial", new(0, -262), new(400, 400));
        ui.radial.AddComponent<radial>();
        ui.radial.SetActive(false);
        ui.youWin = Picture(engine, panel, "You win", "ui/you-win", new(0, -262), new(430, 140));
        ui.youWin.SetActive(false);
        ui.youLose = Picture(engine, panel, "You lose", "ui/you-lose", new(0, -262), new(430, 140));
        ui.youLose.SetActive(false);

        ui.gameOverText = Text(engine, panel, "Headline", Headline(), 44, new(0, -160));
        ui.gameOverText.Font = Font.Bold;

        string[] captions = ["Sick", "Good", "Combo", "Bad", "Miss"];
        var counts = new Label[captions.Length];
        for (var i = 0; i < captions.Length; i++)
        {
            var x = (i - 2) * 150;
            var caption = Text(engine, panel, captions[i], captions[i], 28, new(x, -92), width: 140);
            caption.Color = CountColours[i];
            caption.Font = Font.Bold;
            counts[i] = Text(engine, panel, captions[i] + " count", "0", 46, new(x, -50), width: 140);
        }
        (ui.sick, ui.good, ui.combo, ui.bad, ui.miss) = (counts[0], counts[1], counts[2], counts[3], counts[4]);

        ui.score = Text(engine, panel, "Score", "Score: 0", 52, new(0, 28));
        ui.score.Font = Font.Bold;
        Picture(engine, panel, "Coin", "ui/coin", new(-250, 104), new(52, 52));
        ui.coins = Text(engine, panel, "Coins", "0", 44, new(-120, 104), width: 200);
        ui.coins.Alignment = TextAlign.Left;
        ui.coins.Font = Font.Bold;
        ui.best = Text(engine, panel, "Best", "", 30, new(190, 104), width: 320);
        ui.best.Color = Hint;

        var replay = ButtonOn(engine, panel, "Replay", new(-270, 200), 230);
        replay.Clicked += ui.ReplaySong;
        var home = Group(engine, panel, "To home");
        ui.toHome = home;
        var menu = ButtonOn(engine, home, "Menu", new(0, 200), 230);
        menu.Clicked += ui.MainMenu;
        BindConfirm(engine, menu);
        var next = Group(engine, panel, "To next song");
        ui.toNextSong = next;
        var onward = ButtonOn(engine, next, "Next song", new(0, 200), 230);
        onward.Clicked += ui.NextSong;
        BindConfirm(engine, onward);
        var claim = ButtonOn(engine, panel, "Claim x4", new(270, 200), 230);
        claim.Clicked += ui.Claim;
        ui.claimBtn = claim.SceneObject;
        Text(engine, panel, "Claim hint", "watch a video for three times more coins", 20, new(270, 252), width: 300).Color = Hint;
        panel.SetActive(false);
    }

    static void Loading(Engine engine, UiManager ui)
    {
        var screen = Layout.Rect(engine, "Loading", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f));
        screen.SceneObject.AddComponent<Panel>().Color = new Color(0.05f, 0.04f, 0.1f, 0.97f);
        ui.loadingPanel = screen.SceneObject;
        var bar = Layout.Rect(engine, "Progress", screen.SceneObject, Anchor.Center, new(0, 40), new(640, 26), new(0.5f));
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = 1;
        slider.Radius = 13;
        slider.Fill = new Color(0.95f, 0.45f, 0.55f);
        slider.Background = new Color(0.2f, 0.17f, 0.32f);
        ui.slider = slider;
        var text = Layout.Rect(engine, "Loading text", screen.SceneObject, Anchor.Center, new(0, -30), new(640, 80), new(0.5f)).SceneObject.AddComponent<Label>();
        text.Text = UiManager.LoadingText(0);
        text.Size = 40;
        text.Font = Font.Bold;
        text.Alignment = TextAlign.Center;
        ui.loadingTxt = text;
        screen.SceneObject.SetActive(false);
    }

    /// <summary>The results' headline until the outcome changes it: the song and, in story mode, the week.</summary>
    static string Headline() => SongToPlay() is { } song
        ? State.GameData.gameMode == State.GameData.StoryMode ? $"Week {State.GameData.weekID + 1}: {song}" : song
        : "Song over";

    /// <summary>An invisible group at the panel's middle: what the results show or keep hidden as one.</summary>
    static SceneObject Group(Engine engine, SceneObject parent, string name)
    {
        var group = Layout.Rect(engine, name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;
        group.SetActive(false);
        return group;
    }

    static SceneObject Picture(Engine engine, SceneObject parent, string name, string art, Vector2 at, Vector2 size)
    {
        var rect = Layout.Rect(engine, name, parent, Anchor.Center, at, size, new(0.5f));
        rect.SceneObject.AddComponent<UiImage>().Texture = ArtBook.Get(art);
        return rect.SceneObject;
    }
}
