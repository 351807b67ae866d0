using System.Numerics;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The song scene "Prototype", laid out as an editor would: the stage and its lighting, the four receptors with their
/// judgement zones, the arrow templates, the pop-ups and countdown pictures, and the interface, all wired to the
/// song scene's components. Loading it asynchronously first renders the start of the song's tracks.
/// </summary>
public static class PrototypeScene
{
    /// <summary>Arrow speed and receptor line: 6 × 1.6 s = 2 × 5 + 1 − 1.4, so an arrow meets the line at its note time.</summary>
    public const float ArrowSpeed = 6;
    public const float YIndex = 1.4f;

    /// <summary>Half-widths of the judgement windows around the note time, in milliseconds: sick, good, combo, bad.</summary>
    public static readonly float[] WindowsMs = [45, 90, 135, 180];

    /// <summary>Height of an arrow's trigger box in world units: thin, so a zone is entered when the arrow's centre arrives.</summary>
    const float ArrowBoxHeight = 0.02f;

    /// <summary>Where the four lanes stand across the screen, in canvas pixels.</summary>
    static readonly float[] LaneX = [760, 890, 1020, 1150];

    const float NoteSize = 0.7f;

    static readonly Color Hint = new(0.78f, 0.74f, 0.9f);

    /// <summary>The colour behind the stage, which the loading screen shares.</summary>
    public static readonly Color Background = new(0.05f, 0.04f, 0.1f);

    public static void Register(Engine engine)
    {
        ArtCatalog.RegisterAll();
        engine.Scenes.Register(new SceneDefinition(GameManager.SceneName, Build, Prepare));
    }

    /// <summary>
    /// Renders the lead-in of the chosen song's tracks, the rest rendering on while the scene plays, and meanwhile
    /// paints the week's pictures. The progress follows the tracks, the larger part of the work.
    /// </summary>
    static async Task Prepare(SceneLoadProgress progress)
    {
        if (SongToPlay() is not { } song) return;
        var week = SongCatalogue.Weeks.First(w => w.Songs.Contains(song)).Week;
        var painting = Task.Run(() => Weeks.PaintAhead(week));
        if (SongTracks.For(song) is { } tracks)
        {
            while (tracks.LeadInReady < 1)
            {
                progress.Report(tracks.LeadInReady);
                await Task.Delay(1);
            }
        }
        await painting;
        progress.Report(1);
    }

    /// <summary>
    /// Sets the shared state as the menus would to play SONG: in story mode from its place in its week, at
    /// DIFFICULTY; in free play on its own. A song no week holds goes to free play, which tells the player so.
    /// </summary>
    public static void Choose(string song, string? difficulty, bool story)
    {
        var week = SongCatalogue.Weeks.FirstOrDefault(w => w.Songs.Contains(song));
        if (story && week != null)
        {
            GameData.gameMode = GameData.StoryMode;
            GameData.weekID = week.Week;
            GameData.songID = week.Songs.ToList().IndexOf(song);
            GameData.gameDiffucltie = difficulty ?? "normal";
            return;
        }
        if (difficulty is not (null or "normal")) Log.Info($"free play always plays the normal chart; {difficulty} is played in story mode");
        GameData.gameMode = GameData.FreePlay;
        GameData.songName = song;
    }

    /// <summary>The song the shared state asks for, found the way the song scene will find it; null if none.</summary>
    public static string? SongToPlay()
    {
        if (GameData.gameMode == GameData.StoryMode)
        {
            var week = SongCatalogue.Weeks.ElementAtOrDefault(GameData.weekID);
            return week?.Songs.ElementAtOrDefault(GameData.songID);
        }
        return SongCatalogue.AllSongs.Contains(GameData.songName) ? GameData.songName : null;
    }

    static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Background;
        PrototypeSounds.Create(engine);
        var game = engine.CreateObject("GameManager").AddComponent<GameManager>();
        var ui = engine.CreateObject("UiManager").AddComponent<UiManager>();
        var scheduler = engine.CreateObject("ArrowController").AddComponent<ArrowController>();

        BuildStage(engine, game);
        BuildLanes(engine, scheduler);
        var lanes = BuildInterface(engine, ui, game);
        game.weeks = Weeks.All();
        game.compliments = Judgement.Texts.Select(PopUp).ToList();
        ui.readyImg = Countdown("ready");
        ui.setImg = Countdown("set");
        ui.goImg = Countdown("go");

        Action[] presses = [game.BtnLeftPressed, game.BtnDownPressed, game.BtnUpPressed, game.BtnRightPressed];
        Action[] releases = [game.BtnLeftUp, game.BtnDownUp, game.BtnUpUp, game.BtnRightUp];
        var input = engine.Get<InputSystem>();
        for (var lane = 0; lane < 4; lane++)
        {
            lanes[lane].Pressed += presses[lane];
            lanes[lane].Released += releases[lane];
            LaneControls.Bind(input, lane, lanes[lane]);
        }
        if (Autoplay.enabled) game.SceneObject.AddComponent<Autoplay>().startButton = ui.startPanel!.GetComponentInChildren<Button>();
    }

    static void BuildStage(Engine engine, GameManager game)
    {
        game.backgroundParent = engine.CreateObject("Backgrounds");
        game.player1Parent = engine.CreateObject("Player");
        game.player2Parent = engine.CreateObject("Opponent");
        game.gfParent = engine.CreateObject("Companion");

        var light = engine.CreateObject("Stage light");
        var wash = PrototypeArt.AddSprite(light, StageFocus.White, 10, 8);
        wash.Size = new Vector2(20, 10);
        var stage = light.AddComponent<AnimationController>();
        stage.Graph = PrototypeArt.Stage(StageFocus.White);
        game.bgAnim = stage;
        var focus = light.AddComponent<StageFocus>();
        focus.stage = stage;
        focus.opponentShade = Shade(engine, light, "opponent shade", darkOnLeft: true, x: -4.5f);
        focus.playerShade = Shade(engine, light, "player shade", darkOnLeft: false, x: 4.5f);

        game.boxPlayer = engine.Instantiate(Weeks.Character("standby", "standby", Weeks.PlayerSpot, misses: true), game.player1Parent);
        game.boxPlayer.SetActive(false);
    }

    static Sprite Shade(Engine engine, SceneObject parent, string name, bool darkOnLeft, float x)
    {
        var obj = engine.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(x, 0, 0);
        var sprite = PrototypeArt.AddSprite(obj, StageFocus.ShadeTexture(name, darkOnLeft), 10, 9);
        sprite.Size = new Vector2(9, 10);
        sprite.Color = Color.White.WithAlpha(0);
        return sprite;
    }

    /// <summary>
    /// Receptors, zones and arrow templates. Sizes are worked out in world units and divided by the receptors' scale
    /// (an eighth of the world's width, set when the scene starts), as the zones are the receptors' children.
    /// </summary>
    static void BuildLanes(Engine engine, ArrowController scheduler)
    {
        var scale = ScreenSize.GetScreenToWorldWidth(engine) * 0.125f;
        var unitsPerMs = ArrowSpeed * 0.001f;
        var receptorHeight = 2 * WindowsMs[^1] * unitsPerMs - ArrowBoxHeight;
        scheduler.YIndex = YIndex;
        scheduler.controls = new SceneObject[4];
        scheduler.arrows = new Template[4];
        var markers = new SceneObject[4];
        for (var lane = 0; lane < 4; lane++)
        {
            var receptor = engine.CreateObject($"Receptor {PrototypeArt.PoseWords[lane]}");
            PrototypeArt.AddSprite(receptor, ArtBook.Get($"receptor/{lane}"), NoteSize, 15);
            receptor.AddComponent<BoxTrigger>().Size = new Vector2(NoteSize, receptorHeight / scale);
            receptor.AddComponent<AnimationController>().Graph = PrototypeArt.Receptor(lane);
            var fixedArrow = receptor.AddComponent<FixedArrow>();
            var impact = engine.CreateObject("impact", receptor);
            PrototypeArt.AddSprite(impact, ArtBook.Frames($"impact/{lane}")[0], NoteSize * 1.6f, 25);
            var fx = impact.AddComponent<AnimationController>();
            fx.Graph = PrototypeArt.Impact(lane);
            fixedArrow.fxAnim = fx;
            AddZones(engine, receptor, fixedArrow, scale, unitsPerMs);
            receptor.SetActive(false);
            scheduler.controls[lane] = receptor;
            scheduler.arrows[lane] = ArrowTemplate(lane, scale);

            var marker = engine.CreateObject($"Lane marker {lane}");
            var rect = marker.AddComponent<UiRect>();
            rect.Anchor = Anchor.TopLeft;
            rect.AnchoredPosition = new Vector2(LaneX[lane], 100);
            rect.Size = Vector2.Zero;
            markers[lane] = marker;
        }
        (scheduler.leftArrow, scheduler.downArrow, scheduler.upArrow, scheduler.rightArrow) = (markers[0], markers[1], markers[2], markers[3]);
    }

    /// <summary>
    /// The judgement bands of a lane, bottom to top: bad, combo, good, sick, good, combo, bad. A rising arrow enters
    /// each band when its centre is the band's window edge from the note time, and the band entered last names the
    /// judgement, so each band starts at its edge and runs to the next one's.
    /// </summary>
    static void AddZones(Engine engine, SceneObject receptor, FixedArrow fa, float scale, float unitsPerMs)
    {
        var edges = new List<(float FromMs, string Degree)>();
        for (var i = WindowsMs.Length - 1; i >= 0; i--) edges.Add((-WindowsMs[i], Judgement.Texts[i]));
        for (var i = 1; i < WindowsMs.Length; i++) edges.Add((WindowsMs[i - 1], Judgement.Texts[i]));
        for (var i = 0; i < edges.Count; i++)
        {
            var toMs = i + 1 < edges.Count ? edges[i + 1].FromMs : WindowsMs[^1];
            var bottom = edges[i].FromMs * unitsPerMs - ArrowBoxHeight / 2;
            var top = toMs * unitsPerMs - ArrowBoxHeight / 2;
            var zone = engine.CreateObject($"zone {edges[i].Degree} {i}", receptor);
            zone.Tag = "Zone";
            var box = zone.AddComponent<BoxTrigger>();
            box.Size = new Vector2(NoteSize, (top - bottom) / scale);
            box.Offset = new Vector2(0, (top + bottom) / 2 / scale);
            var trigger = zone.AddComponent<ComplimentTrigger>();
            trigger.degree = edges[i].Degree;
            trigger.fa = fa;
        }
    }

    static Template ArrowTemplate(int lane, float scale) => new($"arrow {lane}", engine =>
    {
        var arrow = engine.CreateObject($"Arrow {PrototypeArt.PoseWords[lane]}");
        arrow.Tag = Arrow.TagName;
        PrototypeArt.AddSprite(arrow, ArtBook.Get($"arrow/{lane}"), NoteSize, 20);
        arrow.AddComponent<BoxTrigger>().Size = new Vector2(NoteSize * 0.8f, ArrowBoxHeight / scale);
        arrow.AddComponent<MovingBody>();
        arrow.AddComponent<Arrow>().speed = ArrowSpeed;
        var trail = engine.CreateObject("hold", arrow).AddComponent<Trail>();
        trail.Time = 0;
        trail.Width = 0.45f;
        trail.Color = Art.Palette.Lane(lane);
        trail.SortOrder = 19;
        trail.Enabled = false;
        return arrow;
    });

    static Template PopUp(string degree) => new($"popup {degree}", engine =>
    {
        var obj = engine.CreateObject($"Pop-up {degree}");
        // Between the singers and clear of the lanes, so no arrow crosses it.
        obj.Transform.Position = new Vector3(-0.4f, 1.3f, 0);
        var picture = ArtBook.Get($"popup/{degree}");
        PrototypeArt.AddSprite(obj, picture, 1.3f, 30);
        obj.AddComponent<AnimationController>().Graph = PrototypeArt.PopUp(picture);
        obj.AddComponent<Compliment>();
        return obj;
    });

    static Template Countdown(string word) => new($"countdown {word}", engine =>
    {
        var obj = engine.CreateObject($"Countdown {word}");
        obj.Transform.Position = new Vector3(-1.5f, 0.8f, 0);
        PrototypeArt.AddSprite(obj, ArtBook.Get($"countdown/{word}"), 2.4f, 40);
        return obj;
    });

    static PressControl[] BuildInterface(Engine engine, UiManager ui, GameManager game)
    {
        var bar = Layout.Rect(engine, "Health bar", null, Anchor.Bottom, new(0, -70), new(560, 22), new(0.5f, 1));
        ui.scoreBarHolder = bar.SceneObject;
        var slider = Layout.Rect(engine, "Bar", bar.SceneObject, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject.AddComponent<Slider>();
        slider.Min = 0;
        slider.Max = UiManager.OutOfHealthAt;
        slider.Value = UiManager.OutOfHealthAt / 2;
        slider.Radius = 11;
        slider.Fill = new Color(0.92f, 0.3f, 0.4f);
        slider.Background = new Color(0.3f, 0.85f, 0.5f);
        ui.scoreBar = slider;
        var split = Layout.Rect(engine, "Bar split", bar.SceneObject, Anchor.Center, Vector2.Zero, Vector2.Zero, new(0.5f));
        split.SceneObject.AddComponent<BarSplit>().bar = slider;
        game.player1IconParent = Layout.Rect(engine, "Player icon", split.SceneObject, Anchor.Center, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;
        game.player2IconParent = Layout.Rect(engine, "Opponent icon", split.SceneObject, Anchor.Center, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject;
        bar.SceneObject.SetActive(false);

        var holder = Layout.Rect(engine, "Lane controls", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f));
        ui.controlsHolder = holder.SceneObject;
        var lanes = new PressControl[4];
        for (var lane = 0; lane < 4; lane++)
        {
            var control = Layout.Rect(engine, $"Lane {PrototypeArt.PoseWords[lane]}", holder.SceneObject, Anchor.TopLeft, new(LaneX[lane], 590), new(120, 100), new(0.5f));
            control.SceneObject.AddComponent<UiImage>().Texture = ArtBook.Get($"ui/lane/{lane}");
            lanes[lane] = control.SceneObject.AddComponent<PressControl>();
        }
        holder.SceneObject.SetActive(false);

        // The panels stand between the two singers, narrow enough to leave both faces in view.
        var start = Panel(engine, "Start panel", new(440, 250));
        ui.startPanel = start;
        Text(engine, start, "Title", Describe(), 36, new(0, -62));
        Text(engine, start, "Keys", "Lanes: D F J K or the arrow keys", 22, new(0, -14)).Color = Hint;
        var startButton = ButtonOn(engine, start, "Start", new(0, 66));
        startButton.Clicked += () => ui.StartGame(start);
        BindConfirm(engine, startButton);

        var outOfHealth = Panel(engine, "Out of health", new(440, 270));
        ui.outOfHealthPanel = outOfHealth;
        Text(engine, outOfHealth, "Heading", "Out of health!", 38, new(0, -80)).Font = Font.Bold;
        ui.outOfHealthText = Text(engine, outOfHealth, "Countdown", "", 28, new(0, -26));
        var giveUp = ButtonOn(engine, outOfHealth, "Give up", new(0, 72));
        giveUp.Clicked += ui.GameOver;
        BindConfirm(engine, giveUp);
        outOfHealth.SetActive(false);

        var message = Panel(engine, "Message", new(560, 300));
        ui.messagePanel = message;
        ui.messageText = Text(engine, message, "Message text", "", 26, new(0, -50));
        var onward = ButtonOn(engine, message, "Continue", new(0, 96));
        onward.Clicked += ui.MessageContinue;
        BindConfirm(engine, onward);
        message.SetActive(false);
        return lanes;
    }

    /// <summary>The start panel's title: the song and how it is played.</summary>
    static string Describe() => SongToPlay() is { } song
        ? GameData.gameMode == GameData.StoryMode ? $"{song} ({GameData.gameDiffucltie})" : song
        : "Tug of Tunes";

    static void BindConfirm(Engine engine, Button button)
    {
        var input = engine.Get<InputSystem>();
        foreach (var key in new[] { Key.Enter, Key.Space }) input.BindKey(key, button.Tap, owner: button.SceneObject);
        input.BindPad(PadButton.Start, button.Tap, owner: button.SceneObject);
    }

    static SceneObject Panel(Engine engine, string name, Vector2 size)
    {
        var rect = Layout.Rect(engine, name, null, Anchor.Center, Vector2.Zero, size, new(0.5f));
        var panel = rect.SceneObject.AddComponent<Panel>();
        panel.Color = new Color(0.1f, 0.08f, 0.2f, 0.92f);
        panel.Radius = 20;
        return rect.SceneObject;
    }

    static Label Text(Engine engine, SceneObject parent, string name, string text, float size, Vector2 at)
    {
        var label = Layout.Rect(engine, name, parent, Anchor.Center, at, new(parent.GetComponent<UiRect>()!.Size.X - 40, 120), new(0.5f))
            .SceneObject.AddComponent<Label>();
        label.Text = text;
        label.Size = size;
        label.Alignment = TextAlign.Center;
        return label;
    }

    static Button ButtonOn(Engine engine, SceneObject parent, string caption, Vector2 at)
    {
        var rect = Layout.Rect(engine, caption, parent, Anchor.Center, at, new(240, 72), new(0.5f));
        var face = rect.SceneObject.AddComponent<Panel>();
        face.Color = new Color(0.95f, 0.45f, 0.35f);
        face.Radius = 20;
        var button = rect.SceneObject.AddComponent<Button>();
        var label = Layout.Rect(engine, "caption", rect.SceneObject, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject.AddComponent<Label>();
        label.Text = caption;
        label.Size = 34;
        label.Font = Font.Bold;
        label.Alignment = TextAlign.Center;
        return button;
    }
}
