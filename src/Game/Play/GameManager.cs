using System.Collections;
using System.Numerics;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Randomness;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Play;

/// <summary>
/// The song scene's controller: it reads what the menus chose, puts the week's stage and characters up, reads the
/// chart and fetches the song's tracks; on start it runs the countdown, hands the chart to the scheduler, starts
/// both tracks and times the song's end. It also judges the lane presses against the receptors.
/// </summary>
public sealed class GameManager : Component, ISongControl
{
    public const string ScaredBf = "ScaredBf";
    public const string FocusOnEnemy = "FocusOnEnemyBool";
    public const string NoteImpact = "note impact";

    /// <summary>Where the player's health-bar icon stands from the point where the bar's colours meet.</summary>
    public static readonly Vector2 PlayerIconPosition = new(52.6f, 0);

    /// <summary>Seconds of game time between the steps of the ready sequence.</summary>
    public const float ReadyStep = 0.7f;

    [ThreadStatic]
    public static GameManager? instance;

    public SceneObject? player1IconParent;
    public SceneObject? player1;
    public AnimationController? player1Anim;
    public SceneObject? player1Icon;
    public SceneObject? gf;
    public SceneObject? background;
    public bool gameStarted;
    public bool songEnds;
    public int score;
    public SceneObject? backgroundParent;
    public SceneObject? gfParent;
    public SceneObject? player1Parent;
    public SceneObject? player2Parent;
    public SceneObject? player2IconParent;
    public SceneObject? icons2Parent;
    public SceneObject? player2;
    public AnimationController? player2Anim;
    public SceneObject? player2Icon;
    public Root? rootSong;
    public AudioChannel? songInst;
    public AudioChannel? songVoices;
    public List<Week> weeks = new();
    public Week? week;
    public int songID;
    public List<Template> compliments = new();
    public const int addScore = 7;
    public const int missScore = 3;
    public AnimationController? bgAnim;
    public SceneObject? boxPlayer;

    /// <summary>The stand-by singer's health-bar icon, hidden under <see cref="player1IconParent"/> until it takes the
    /// player's place.</summary>
    public SceneObject? boxPlayerIcon;
    public bool coroutineEnabled = true;

    /// <summary>Why the chosen song cannot be played, in words for the player; null when it can.</summary>
    public string? problem;

    /// <summary>The game time at which both tracks started (NaN until then): the zero of the chart's note times.</summary>
    public double songStartTime = double.NaN;

    /// <summary>The story week's running total as this song found it, for a replay to start from again.</summary>
    public int weekScoreBefore;

    readonly List<Renderer> hiddenArrows = new();

    /// <summary>The song being played, as the catalogue names its tracks.</summary>
    public string? songName;

    /// <summary>The game time at which the countdown began (NaN until then).</summary>
    public double readyStartTime = double.NaN;

    /// <summary>The hash of the chart's text being played, for its replay (<see cref="Replay.HashChart"/>).</summary>
    public string? chartHash;

    /// <summary>The lane presses and releases judged so far, as a replay keeps them.</summary>
    public readonly List<ReplayInput> inputs = new();

    /// <summary>The practice run's line (rate, loop), shown only in practice.</summary>
    public Label? practiceLine;

    SongFacts? practiceFacts;
    SongTracks? practiceTracks;
    int practiceLoops;

    static bool InStory => GameData.gameMode == GameData.StoryMode;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        GameData.coins = 0;
        GameData.sick = 0;
        GameData.good = 0;
        GameData.miss = 0;
        GameData.score = 0;
        GameData.combo = 0;
        GameData.bad = 0;
        Engine.Get<PlayStats>().Reset();
        if (InStory && GameData.weekID == 0)
        {
            bgAnim?.SetBool(ScaredBf, true);
            player2IconParent?.SetActive(false);
        }
        if (InStory && GameData.songID == 0) GameData.weekScore = 0;
        weekScoreBefore = GameData.weekScore;
        songID = GameData.songID;
        if (songID == 0)
        {
            GameData.backgroundID = 0;
            GameData.player2ID = 0;
        }
        if (InStory) StoryMode(GameData.weekID);
        else FreePlay();

        if (problem == null && songInst?.Clip == null) problem = $"The music of \"{songName}\" could not be made.";
        if (problem == null) return;
        Log.Error($"the song cannot be played: {problem}");
        // A free-play name that named no song is the song that failed as well (the default one may be missing).
        if (Singleton.IsLive(UiManager.instance, Engine))
            UiManager.instance!.ShowProblem(problem, songName ?? (InStory ? null : GameData.songName));
    }

    public void StoryMode(int weekID)
    {
        if (weekID < 0 || weekID >= weeks.Count)
        {
            problem = $"Week {weekID} is not in this game.";
            return;
        }
        week = weeks[weekID];
        if (songID < 0 || songID >= week.songs.Count)
        {
            problem = $"Week {weekID} has no song number {songID + 1}.";
            return;
        }
        if (week.switchIDs.Contains(songID))
        {
            GameData.backgroundID++;
            GameData.player2ID++;
        }
        background = Place(Pick(week.backgrounds, GameData.backgroundID, "background"), backgroundParent);
        PlacePlayer();
        gf = Place(week.girlfriend, gfParent);
        PlaceOpponent(GameData.player2ID);

        var charts = week.ChartsFor(GameData.gameDiffucltie);
        if (charts == null)
        {
            problem = $"\"{GameData.gameDiffucltie}\" is not a difficulty: choose easy, normal or hard.";
            return;
        }
        LoadSong(charts, songID);
    }

    public void FreePlay()
    {
        Log.Info("Freeplay");
        // Any week's song can be played alone; the two songs of the first week are found first, as they always were.
        for (var w = 0; w < weeks.Count && week == null; w++)
        {
            var index = weeks[w].songs.IndexOf(GameData.songName);
            if (index < 0) continue;
            Log.Info(GameData.songName);
            GameData.songID = index;
            week = weeks[w];
        }
        if (week == null)
        {
            problem = $"There is no song called \"{GameData.songName}\".";
            return;
        }
        background = Place(Pick(week.backgrounds, 0, "background"), backgroundParent);
        PlacePlayer();
        PlaceOpponent(0);
        LoadSong(week.ChartsFor(GameData.gameDiffucltie) ?? week.jsonFilesNormal, GameData.songID);
    }

    void PlacePlayer()
    {
        player1 = Place(week!.player1, player1Parent);
        player1Anim = player1?.GetComponentInChildren<AnimationController>();
        player1Icon = Place(week.player1Icon, player1IconParent);
        Anchor(player1Icon, PlayerIconPosition);
    }

    void PlaceOpponent(int index)
    {
        player2 = Place(Pick(week!.players2, index, "opponent"), player2Parent);
        player2Anim = player2?.GetComponentInChildren<AnimationController>();
        player2Icon = Place(Pick(week.players2Icons, index, "opponent icon"), player2IconParent);
        Anchor(player2Icon, new Vector2(-56.4f, 0));
    }

    void LoadSong(List<TextAsset> charts, int index)
    {
        songName = week!.songs[index];
        if (index >= charts.Count)
        {
            problem = $"\"{songName}\" has no chart for this difficulty.";
            return;
        }
        rootSong = ChartAsset.Read(charts[index], out var error);
        chartHash = charts[index].text is { } chartText ? Replay.HashChart(chartText) : null;
        if (Engine.Get<ReplayWatch>().Replay is { } replay && replay.ChartHash != chartHash)
        {
            Log.Error($"replay of \"{songName}\" ({replay.Difficulty}) refused: it was made on chart {replay.ChartHash}, " +
                      $"this is {chartHash}");
            problem = $"This replay was made on another version of the chart of \"{songName}\" and cannot be played back.";
            Engine.Get<ReplayWatch>().Clear();
            rootSong = null;
            return;
        }
        if (rootSong != null) error = ChartReader.Unplayable(rootSong);
        if (error != null)
        {
            Log.Error($"chart {charts[index]}: {error}");
            problem = $"The chart of \"{songName}\" cannot be played: {error}.";
            rootSong = null;
            return;
        }
        if (!Singleton.IsLive(AudioManager.instance, Engine))
        {
            problem = "The sound catalogue is missing.";
            return;
        }
        AudioManager.instance!.KeepOnlySong(songName);
        songInst = AudioManager.instance.GetAudioSource(songName + "-Inst");
        songVoices = AudioManager.instance.GetAudioSource(songName + "-Voices");
        if (GameData.practice is { } run) SetUpPractice(run);
    }

    /// <summary>Plays the run's sections only, at its rate: the chart cut and stretched to them, on tracks rendered
    /// from them at the new tempo.</summary>
    void SetUpPractice(PracticeRun run)
    {
        var facts = SongTracks.Facts(songName!);
        var tracks = facts == null ? null : SongTracks.Practice(songName!, run);
        var chart = tracks == null ? null : PracticeChart.For(rootSong!, facts!, run, tracks);
        if (chart == null || songInst == null)
        {
            problem = $"\"{songName}\" cannot be practised: its score has no such sections.";
            return;
        }
        rootSong = chart;
        (practiceFacts, practiceTracks) = (facts, tracks);
        songInst.Clip = tracks!.Instrumental;
        if (songVoices != null) songVoices.Clip = tracks.Voices;
        Log.Info($"practice run of \"{songName}\": {PracticeChart.Line(facts!, run, 0)}");
        ShowPracticeLine();
    }

    void ShowPracticeLine()
    {
        if (practiceLine == null || practiceFacts == null || GameData.practice is not { } run) return;
        practiceLine.Text = PracticeChart.Line(practiceFacts, run, practiceLoops);
        practiceLine.SceneObject.SetActive(true);
    }

    /// <summary>A looped run starts again from its music's start each time its last section ends, until the player leaves.</summary>
    IEnumerator LoopPractice()
    {
        var period = PracticeChart.LoopSeconds(practiceFacts!, GameData.practice!, practiceTracks!);
        while (true)
        {
            yield return Wait.Seconds(period);
            practiceLoops++;
            ShowPracticeLine();
            ArrowController.instance!.SpawnArrowsBySong(rootSong!.song!.notes!);
            songStartTime = Time.Time;
            Engine.Get<ArrowClock>().Clock.Reset();
            songInst!.Play();
            songVoices?.Play();
        }
    }

    /// <summary>
    /// The entry of LIST at INDEX. Stage changes can step past the end of a week's lists (a replayed switch song
    /// advances again); the stage then stays on the last entry rather than losing its background or opponent.
    /// </summary>
    static Template? Pick(Template[] list, int index, string what)
    {
        if (list.Length == 0) return null;
        if (index >= 0 && index < list.Length) return list[index];
        var kept = Math.Clamp(index, 0, list.Length - 1);
        Log.Info($"{what} {index} is past the week's {list.Length}; number {kept} stays on stage");
        return list[kept];
    }

    /// <summary>An instance of TEMPLATE at its own placement, moved under PARENT without moving in the world.</summary>
    SceneObject? Place(Template? template, SceneObject? parent)
    {
        if (template == null) return null;
        var made = Engine.Instantiate(template);
        var at = made.Transform.Position;
        made.SetParent(parent);
        if (made.GetComponent<UiRect>() == null) made.Transform.Position = at;
        return made;
    }

    static void Anchor(SceneObject? icon, Vector2 position)
    {
        if (icon?.GetComponent<UiRect>() is { } rect) rect.AnchoredPosition = position;
    }

    bool ISongControl.Playing => gameStarted && !songEnds;
    bool ISongControl.ResultsAhead => coroutineEnabled;
    bool ISongControl.HasProblem => problem != null;
    int ISongControl.SongID => songID;
    Week? ISongControl.Week => week;
    int ISongControl.WeekScoreBefore => weekScoreBefore;
    IReadOnlyList<SceneObject> ISongControl.Receptors => ArrowController.instance?.controls ?? [];

    void ISongControl.ShowArrows(bool shown)
    {
        if (shown)
        {
            foreach (var renderer in hiddenArrows) renderer.Enabled = true;
            hiddenArrows.Clear();
            return;
        }
        // Only what is drawn now is hidden, so a hold's trail that was off stays off when the arrows come back.
        foreach (var arrow in Engine.Get<ArrowClock>().Arrows)
        {
            foreach (var part in arrow.SceneObject.SelfAndDescendants())
            {
                if (part.GetComponent<Renderer>() is not { Enabled: true } renderer) continue;
                renderer.Enabled = false;
                hiddenArrows.Add(renderer);
            }
        }
    }

    public void StopSong()
    {
        songInst?.Stop();
        songVoices?.Stop();
        StopAllRoutines();
    }

    public void StartGame()
    {
        if (problem != null || gameStarted) return;
        gameStarted = true;
        readyStartTime = Time.Time;
        StartRoutine(GetReady());
    }

    public IEnumerator GetReady()
    {
        var ui = UiManager.instance!;
        var sounds = AudioManager.instance!;
        sounds.Play("Intro1");
        yield return Wait.Seconds(ReadyStep);
        var shown = Show(ui.readyImg);
        sounds.Play("Intro2");
        yield return Wait.Seconds(ReadyStep);
        Engine.Destroy(shown);
        shown = Show(ui.setImg);
        sounds.Play("Intro3");
        yield return Wait.Seconds(ReadyStep);
        Engine.Destroy(shown);
        shown = Show(ui.goImg);
        sounds.Play("IntroGo");
        yield return Wait.Seconds(ReadyStep);
        Engine.Destroy(shown);
        ui.DisplayPrototypeUI(true);
        yield return Wait.Seconds(ReadyStep);

        // From here to the end, one frame: the note timers and both tracks count from the same instant.
        ArrowController.instance!.SpawnArrowsBySong(rootSong!.song!.notes!);
        if (InStory)
        {
            Log.Info("Events ");
            StartRoutine(new SongEvent().DoEvents());
        }
        songStartTime = Time.Time;
        Engine.Get<ArrowClock>().Clock.Reset();
        songInst!.Play();
        // The catalogue's channels outlive the scene: a miss at the end of the last run left the voices silent.
        if (songVoices != null) songVoices.Volume = 1;
        songVoices?.Play();
        Log.Info($"song start: \"{songName}\", {songInst.Clip!.LengthSeconds:0.00} s");
        // The song ends with its music, which stops their timers: a chart that runs on past it is worth a line.
        if (ChartReader.EntriesFrom(rootSong, songInst.Clip.LengthSeconds) is > 0 and var late)
        {
            Log.Error($"{late} {(late == 1 ? "entry" : "entries")} of the chart of \"{songName}\" come at or after the end of its music " +
                      $"({songInst.Clip.LengthSeconds:0.00} s) and are never played");
        }

        StartRoutine(practiceTracks != null && GameData.practice is { Loop: true }
            ? LoopPractice()
            : SongFinished((float)songInst.Clip.LengthSeconds));
    }

    /// <summary>
    /// The moment of the song being heard, on the game-time scale of the note times: the instrumental's heard position
    /// from the song's start. NaN when no song plays, and on the null device, whose clock is game time itself.
    /// </summary>
    public double HeardSongTime()
    {
        // The device is asked first: reading a channel's position takes a consistent look at the mixer's state.
        if (double.IsNaN(songStartTime) || !Engine.Has<AudioSystem>() || Engine.Get<AudioSystem>().Output is NullAudioOutput)
            return double.NaN;
        return songInst is { IsPlaying: true } inst ? songStartTime + inst.Time : double.NaN;
    }

    /// <summary>A countdown picture; a missing one leaves its beat without a picture rather than stopping the song.</summary>
    SceneObject? Show(Template? picture) => picture == null ? null : Engine.Instantiate(picture);

    public IEnumerator SongFinished(float duration)
    {
        yield return Wait.Seconds(duration);
        songEnds = true;
        yield return Wait.Seconds(0.5);
    }

    protected override void Update()
    {
        if (songEnds) GameOver();
    }

    /// <summary>
    /// The sound catalogue outlives the scene: tracks still under way when the player leaves (mid-song, or in the
    /// half second after the game-over begins) would otherwise play on through every later scene.
    /// </summary>
    protected override void OnDestroy()
    {
        songInst?.Stop();
        songVoices?.Stop();
        if (practiceTracks == null) return;
        // The channels are the catalogue's: the song's own tracks come back on them when it is next played in full.
        if (songInst != null) songInst.Clip = null;
        if (songVoices != null) songVoices.Clip = null;
    }

    public void GameOver()
    {
        Adverts.HideBanner(Engine);
        StartRoutine(SetGameOver());
    }

    /// <summary>
    /// The end of the song, once per scene: play stops, the counts, the score and the coins earned are shown, the
    /// best score, the coins and a story week's progress are saved, and the win or the loss decides the way on.
    /// </summary>
    public IEnumerator SetGameOver()
    {
        if (!coroutineEnabled) yield break;
        coroutineEnabled = false;
        Log.Info($"song over: \"{songName}\" after {Time.Time - songStartTime:0.00} s of game time");
        yield return Wait.Seconds(0.5);
        ArrowController.instance?.StopAllRoutines();
        songInst?.Stop();
        songVoices?.Stop();
        var ui = UiManager.instance!;
        // The receptors go with the lane controls and the health bar: the results panel stands over the lanes.
        ui.DisplayPrototypeUI(false);
        Adverts.ShowInterstitial(Engine);
        yield return Wait.Seconds(0.5);

        ui.gameOverPanel?.SetActive(true);
        Write(ui.sick, GameData.sick);
        Write(ui.good, GameData.good);
        Write(ui.combo, GameData.combo);
        Write(ui.bad, GameData.bad);
        Write(ui.miss, GameData.miss);
        if (ui.accuracy != null) ui.accuracy.Text = Scoring.ResultLine(Engine.Get<PlayStats>());
        GameData.score = Scoring.Score();
        // A practice run counts nothing: it never reaches the saving below.
        if (GameData.practice != null)
        {
            PracticeOver(ui);
            yield break;
        }
        var songScore = GameData.score;
        var songs = week?.songs.Count ?? 1;
        string bestKey;
        if (GameData.gameMode == GameData.FreePlay)
        {
            bestKey = PrefKeys.SongScore(songName ?? "", GameData.gameDiffucltie);
        }
        else
        {
            (GameData.score, GameData.weekScore) = Rewards.InWeek(GameData.score, GameData.weekScore, GameData.songID, songs);
            bestKey = PrefKeys.WeekScore(week?.weekID ?? GameData.weekID);
        }
        var won = !ui.outOfHealthBool;
        var story = GameData.gameMode == GameData.StoryMode;
        var weekGoesOn = story && songID < songs - 1;
        int? unlocks = won && story && !weekGoesOn && !GameData.AdsWatched ? GameData.weekID + 1 : null;
        ui.songReward = Rewards.Reward(GameData.score, GameRandom.Range(Rewards.LeastDivisor, Rewards.DivisorsEnd));
        // The best, its timing, the coins and the unlock are saved in one write: a crash keeps all of them or none.
        // A replay being watched pays and keeps nothing (it was paid and kept when it was played); practice neither.
        var watching = Engine.Get<ReplayWatch>().Replay != null;
        var newBest = false;
        var saved = !watching && !Engine.Get<PlayMarks>().Practice && Rewards.SaveResults(
            Preferences.Shared, Engine.Get<PlayStats>(), bestKey, GameData.score, ui.songReward, unlocks, out newBest);
        // After the song's results are saved: a record book in trouble never costs the results.
        if (!watching) ui.ShowRecord(PlayArchive.Keep(Engine, this, ui.revives));
        var best = Preferences.Shared.GetInt(bestKey);
        // A story song keeps no best of its own: what it may raise is its week's, and the label says so.
        var (raised, kept) = story ? ("New week best: ", "Week best: ") : ("New best: ", "Best: ");
        if (ui.best != null) ui.best.Text = (newBest && saved ? raised : kept) + Decimal(best);
        // The counts above are the song's, so the score beside them is too; a story song adds where its week stands.
        if (ui.score != null) ui.score.Text = "Score: " + Decimal(songScore) + (story ? "   Week: " + Decimal(GameData.score) : "");
        Write(ui.coins, ui.songReward);
        // When the store could not write, the player is told here, where the best score would otherwise promise it.
        ui.ShowSaveTrouble();
        Log.Info("week score: " + Decimal(GameData.weekScore));
        Log.Info("week score: " + Decimal(GameData.score));

        if (!won)
        {
            ui.toHome?.SetActive(true);
            ui.youLose?.SetActive(true);
        }
        else
        {
            ui.youWin?.SetActive(true);
            ui.radial?.SetActive(true);
            if (weekGoesOn)
            {
                GameData.songID = songID + 1;
                ui.toNextSong?.SetActive(true);
            }
            else
            {
                // The headline keeps naming the song, as on every other song: the banner above says the win.
                ui.toHome?.SetActive(true);
            }
        }
        gameStarted = false;
        songEnds = false;
    }

    void PracticeOver(UiManager ui)
    {
        if (ui.best != null) ui.best.Text = "Practice: nothing is saved";
        if (ui.score != null) ui.score.Text = "Score: " + Decimal(GameData.score);
        ui.songReward = 0;
        Write(ui.coins, 0);
        if (ui.gameOverText != null) ui.gameOverText.Text = "Practice over";
        ui.toHome?.SetActive(true);
        gameStarted = false;
        songEnds = false;
    }

    static string Decimal(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static void Write(Label? label, int value)
    {
        if (label != null) label.Text = Decimal(value);
    }

    /// <summary>The opponent sings one chart entry at its note time.</summary>
    public IEnumerator AnimatePlayer2(float delai, int moveId, float duration)
    {
        yield return Wait.Seconds(delai * 0.001);
        InitPlayer2AnimParameters();
        if (moveId is >= 0 and <= 3) player2Anim?.SetBool(PoseParameters.Confirmed[moveId], true);
        if (songVoices != null) songVoices.Volume = 1;
        bgAnim?.SetBool(FocusOnEnemy, true);
    }

    public void InitPlayer1AnimParameters()
    {
        foreach (var parameter in PoseParameters.Player) player1Anim?.SetBool(parameter, false);
    }

    public void InitPlayer2AnimParameters()
    {
        foreach (var parameter in PoseParameters.Confirmed) player2Anim?.SetBool(parameter, false);
    }

    public void BtnLeftPressed() => Pressed(0);
    public void BtnDownPressed() => Pressed(1);
    public void BtnUpPressed() => Pressed(2);
    public void BtnRightPressed() => Pressed(3);
    public void BtnLeftUp() => Released(0);
    public void BtnDownUp() => Released(1);
    public void BtnUpUp() => Released(2);
    public void BtnRightUp() => Released(3);

    FixedArrow? Receptor(int lane) =>
        ArrowController.instance is { } scheduler && lane < scheduler.controls.Length
            ? scheduler.controls[lane].GetComponent<FixedArrow>()
            : null;

    void Pressed(int lane)
    {
        // While play stands still (the pause menu, the revive offer, an advert) a press can neither hit nor miss.
        if (Time.TimeScale == 0 || Receptor(lane) is not { } r) return;
        if (!r.isColidded)
        {
            if (songVoices != null) songVoices.Volume = 0;
            r.anim?.SetBool(FixedArrow.Selected, true);
            InitPlayer1AnimParameters();
            player1Anim?.SetBool(PoseParameters.Missed[lane], true);
            UiManager.instance?.TakeDamage(missScore);
            Take(true, lane);
            return;
        }
        if (songVoices != null) songVoices.Volume = 1;
        r.anim?.SetBool(FixedArrow.Confirmed, true);
        r.fxAnim?.Play(NoteImpact);
        InitPlayer1AnimParameters();
        player1Anim?.SetBool(PoseParameters.Confirmed[lane], true);
        Take(true, lane);
        if (r.triggerArrow is not { IsAlive: true } target || target.GetComponent<Arrow>() is not { } arrow) return;
        arrow.isConfirmed = true;
        if (arrow.trail is { Time: > 0 })
        {
            if (target.GetComponent<Sprite>() is { } sprite) sprite.On = false;
            arrow.isPaused = true;
            StartRoutine(arrow.DestroyAfterDuration());
        }
        else
        {
            StartRoutine(WaitToDestroy(target));
        }

        UiManager.instance?.AddScore(addScore);
        var judged = Array.IndexOf(Judgement.Texts, r.complimentColisionDetail);
        if (judged >= 0 && !double.IsNaN(arrow.noteTime))
        {
            var clock = Engine.Get<ArrowClock>();
            Engine.Get<PlayStats>().Hit((clock.Now - arrow.noteTime) * 1000, judged, clock.Now);
        }
        SpawnDegree(r.complimentColisionDetail);
    }

    void Released(int lane)
    {
        Take(false, lane);
        if (Receptor(lane)?.triggerArrow is { IsAlive: true } target && target.GetComponent<Arrow>() is { } arrow)
            arrow.isPaused = false;
    }

    /// <summary>
    /// Keeps a lane input for the replay, timed as judgement sees it: against the arrow clock's reading of the frame
    /// before (where the arrows stood), so a re-run that puts a frame at that reading and delivers the input in the
    /// frame after it judges it the same.
    /// </summary>
    void Take(bool down, int lane)
    {
        if (!gameStarted || !coroutineEnabled || double.IsNaN(readyStartTime)) return;
        var step = Time.DeltaTimeExact;
        var clock = Engine.Get<ArrowClock>();
        inputs.Add(double.IsNaN(songStartTime)
            ? new ReplayInput(down, lane, true, Time.Time - step - readyStartTime, step)
            : new ReplayInput(down, lane, false, clock.Now + clock.AudioOffset - songStartTime, step));
    }

    public IEnumerator WaitToDestroy(SceneObject triggerArrow)
    {
        yield return Wait.Seconds(0.05);
        Engine.Destroy(triggerArrow);
    }

    public void SpawnDegree(string? degree)
    {
        var index = Array.IndexOf(Judgement.Texts, degree);
        if (index < 0) return;
        if (index < compliments.Count) Engine.Instantiate(compliments[index]);
        Judgement.Table[index].Count();
    }
}
