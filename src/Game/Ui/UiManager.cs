using System.Collections;
using System.Globalization;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Animation;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Randomness;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The song scene's interface controller: it holds the interface objects the scene's operations touch, starts the
/// song from the start panel, shows and hides the play interface, keeps the health bar, pauses and resumes, offers
/// the revive when the bar runs out, and leaves the scene through the pause menu or the results panel.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>The bar value at which the player is out of health.</summary>
    public const float OutOfHealthAt = 200;

    /// <summary>What the player gets when nothing else can be played: the first song of the first week.</summary>
    public const string DefaultSong = "odd-friend";

    public const string MenuClick = "Cancel-Menu";

    /// <summary>Game seconds the loading panel is up before the load starts.</summary>
    public const float LoadDelay = 0.08f;

    [ThreadStatic]
    public static UiManager? instance;

    public SceneObject? controlsHolder;
    public SceneObject? gameOverPanel;
    public Label? gameOverText;
    public SceneObject? scoreBarHolder;
    public Slider? scoreBar;
    public SceneObject? toHome;
    public SceneObject? toNextSong;
    public SceneObject? loadingPanel;
    public Slider? slider;
    public Label? loadingTxt;
    public AsyncSceneLoad? async;
    public SceneObject? outOfHealthPanel;
    public Label? outOfHealthText;
    public Template? goImg;
    public Template? setImg;
    public Template? readyImg;
    public SceneObject? claimBtn;
    public Label? score;
    public Label? coins;
    public Label? sick;
    public Label? good;
    public Label? combo;
    public Label? bad;
    public Label? miss;
    public SceneObject? youLose;
    public SceneObject? youWin;
    public SceneObject? radial;
    public SceneObject? pausePanel;
    public bool outOfHealthBool;
    public Routine? coroutine;
    public Label? dialogueText;
    public List<SceneObject> portraits = new();
    public List<Texture> dialogueSprites = new();
    public SceneObject? blueWalks;
    public AnimationController? blueWalksAnim;
    public SceneObject? green;
    public SceneObject? orange;
    public SceneObject? purple;
    public SceneObject? red;
    public bool lose;

    /// <summary>The song these controls drive (editor).</summary>
    public ISongControl? song;

    /// <summary>The start panel's line naming the lane keys, which the settings may have changed.</summary>
    public Label? keysHint;

    /// <summary>The results' line of accuracy, grade and timing (early and late counts, mean offset).</summary>
    public Label? accuracy;

    /// <summary>The start panel, hidden when a message takes its place.</summary>
    public SceneObject? startPanel;

    /// <summary>The panel that tells the player why a song cannot go on, with a way on.</summary>
    public SceneObject? messagePanel;
    public Label? messageText;

    /// <summary>The message panel's two ways on: the default song, and the main menu (alone, centred, when the song
    /// that cannot be played is the default one).</summary>
    public SceneObject? messagePlayDefault;
    public UiRect? messageMenu;

    /// <summary>
    /// The song's coin reward as the results paid it. The claim multiplies this rather than reading the coin label
    /// back, which may be half-way through counting up.
    /// </summary>
    public int songReward;

    /// <summary>The saved best the song's result is measured against, on the results panel.</summary>
    public Label? best;

    /// <summary>The chart's personal best and this play's rank among its plays, on the results panel.</summary>
    public Label? recordLine;

    /// <summary>The results panel's "Watch replay", shown when the play's replay was kept.</summary>
    public SceneObject? watchReplay;

    /// <summary>The play the results show, as the record book kept it (null before the results, or when not kept).</summary>
    public PlayRecord? keptPlay;

    /// <summary>Revives taken in this song, for its replay to take as many.</summary>
    public int revives;

    // Set by the first completed claim video: a second callback (a double click that asked for two videos) pays nothing.
    bool claimed;

    // Set once a scene load has begun: a second press of a results or pause control must not start a second load.
    bool leaving;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        if (keysHint != null) keysHint.Text = Engine.Get<LaneControls>().Describe();
    }

    protected override void OnEnable()
    {
        var input = Engine.Get<InputSystem>();
        input.FocusChanged += OnFocusChanged;
    }

    protected override void OnDisable() => Engine.Get<InputSystem>().FocusChanged -= OnFocusChanged;

    public void StartGame(SceneObject startPanel)
    {
        Adverts.DisplayBanner(Engine);
        startPanel.SetActive(false);
        song?.StartGame();
    }

    public void DisplayPrototypeUI(bool active)
    {
        scoreBarHolder?.SetActive(active);
        controlsHolder?.SetActive(active);
        if (song == null) return;
        foreach (var receptor in song.Receptors) receptor.SetActive(active);
        // An arrow frozen mid-climb would hang over the stage around the revive offer and the results.
        song.ShowArrows(active);
    }

    public void AddScore(int points)
    {
        if (scoreBar != null) scoreBar.Value -= points;
    }

    public void TakeDamage(int points)
    {
        if (scoreBar != null) scoreBar.Value += points;
    }

    protected override void Update()
    {
        if (song is not { Playing: true }) return;
        // Practice is for getting a part right by missing it: a run never ends for want of health.
        if (GameData.practice != null) return;
        if (scoreBar is { Value: >= OutOfHealthAt } && !outOfHealthBool) OutOfHealth();
    }

    public void OutOfHealth()
    {
        DisplayPrototypeUI(false);
        outOfHealthBool = true;
        outOfHealthPanel?.SetActive(true);
        coroutine = StartRoutine(CountDown());
    }

    /// <summary>True while the song plays and nothing else holds it: the moment a pause can be asked for.</summary>
    public bool CanPause =>
        song is { Playing: true, ResultsAhead: true }
        && !outOfHealthBool && pausePanel is { ActiveSelf: false } && Time.TimeScale > 0;

    /// <summary>Escape, or the pad's Start: pauses a song in play, resumes a paused one.</summary>
    public void TogglePause()
    {
        if (pausePanel is { ActiveSelf: true }) ResumeBtnClicked();
        else if (CanPause) PauseBtnClicked();
    }

    /// <summary>A window that loses focus or is minimised mid-song pauses it, so the player comes back to the pause menu.</summary>
    void OnFocusChanged(bool focused)
    {
        if (focused || !CanPause) return;
        Log.Info("the window lost focus: pausing");
        PauseBtnClicked();
    }

    public void PauseBtnClicked()
    {
        Click();
        pausePanel?.SetActive(true);
        PauseGame();
    }

    public void ResumeBtnClicked()
    {
        Click();
        pausePanel?.SetActive(false);
        UnpauseGame();
    }

    public void PauseGame()
    {
        Time.TimeScale = 0;
        Audio(paused: true);
    }

    public void UnpauseGame()
    {
        Time.TimeScale = 1;
        Audio(paused: false);
    }

    public void RestartBtnClicked()
    {
        Adverts.ShowInterstitial(Engine);
        Click();
        StopSong();
        Engine.Scenes.Load(SceneNames.Prototype);
        UnpauseGame();
    }

    public void MenuBtnClicked()
    {
        Adverts.ShowInterstitial(Engine);
        Click();
        Leave(SceneNames.MainMenu);
        StopSong();
        UnpauseGame();
    }

    void StopSong() => song?.StopSong();

    /// <summary>Loads SCENENAME behind the loading panel, its bar and "Loading N%" following the load.</summary>
    public IEnumerator LoadScene(string sceneName)
    {
        loadingPanel?.SetActive(true);
        yield return Wait.Seconds(LoadDelay);
        async = SceneLoading.Begin(Engine, sceneName);
        if (async == null)
        {
            // The scene is not in this build (logged by the loader): the player stays where they were, with its controls.
            loadingPanel?.SetActive(false);
            leaving = false;
            yield break;
        }
        yield return SceneLoading.Follow(async, slider, loadingTxt, LoadingText,
            share => Log.Info(share.ToString(CultureInfo.CurrentCulture)));
    }

    /// <summary>"Loading " and the share done as a percentage, in the player's own number format. Seven significant
    /// digits, as single precision holds: the shortest round-trip form would show 0.3 as "30.000002".</summary>
    public static string LoadingText(float share) => "Loading " + (share * 100).ToString("G7", CultureInfo.CurrentCulture) + "%";

    void Leave(string sceneName)
    {
        if (leaving) return;
        leaving = true;
        StartRoutine(LoadScene(sceneName));
    }

    public void NextSong()
    {
        if (song is not { Week: { } week }) return;
        Leave(song.SongID < week.songs.Count ? SceneNames.Prototype : SceneNames.MainMenu);
    }

    /// <summary>
    /// Plays the song just finished again. The results may already have moved the week on to its next song and
    /// added this song to the week's total; both go back to where they stood when this song began.
    /// </summary>
    public void ReplaySong()
    {
        if (leaving) return;
        if (song != null && GameData.gameMode == GameData.StoryMode)
        {
            GameData.songID = song.SongID;
            GameData.weekScore = song.WeekScoreBefore;
        }
        Leave(SceneNames.Prototype);
    }

    public void MainMenu()
    {
        if (leaving) return;
        GameData.weekID = 0;
        GameData.songID = 0;
        Leave(SceneNames.MainMenu);
    }

    /// <summary>Freezes the song and counts five real seconds down to the revive video.</summary>
    public IEnumerator CountDown()
    {
        PauseGame();
        var counter = 5;
        while (counter > 0)
        {
            Log.Info(counter.ToString(CultureInfo.InvariantCulture));
            if (outOfHealthText != null)
            {
                outOfHealthText.Text = "Video start in .. ";
                outOfHealthText.Text += counter.ToString(CultureInfo.InvariantCulture);
            }
            yield return Wait.RealSeconds(1);
            counter--;
        }
        Adverts.ShowRewardedVideo(Engine, WatchReward);
        var adverts = Engine.Get<AdMediation>();
        if (!adverts.IsFullScreenShowing)
        {
            Log.Info("no rewarded video is available; the revive offer waits for the player to give up");
            SetOfferText("No video right now.");
            yield break;
        }
        yield return Wait.Until(() => !adverts.IsFullScreenShowing);
        if (!outOfHealthBool) yield break;
        // The video closed without its reward and gave the game its time back: the song must not run on behind the panel.
        PauseGame();
        SetOfferText("The video was closed before its end.");
    }

    void SetOfferText(string text)
    {
        if (outOfHealthText != null) outOfHealthText.Text = text;
    }

    /// <summary>The revive video's outcome: a reward brings the player back with a full bar where the song froze.</summary>
    public void WatchReward(bool finished)
    {
        Log.Info("Rewarded");
        // A reward that comes after the player gave up cannot bring a finished song back.
        if (lose || !outOfHealthBool) return;
        outOfHealthPanel?.SetActive(false);
        if (!finished)
        {
            GameOver();
            return;
        }
        if (coroutine != null) StopRoutine(coroutine);
        revives++;
        if (scoreBar != null) scoreBar.Value = 0;
        outOfHealthBool = false;
        DisplayPrototypeUI(true);
        // A reward can come while the video's last card is still up: the song then goes on when that closes.
        if (Engine.Get<AdMediation>().IsFullScreenShowing) return;
        UnpauseGame();
    }

    /// <summary>The player gives up the song after running out of health.</summary>
    public void GameOver()
    {
        Log.Info("Game over from ui");
        if (coroutine != null) StopRoutine(coroutine);
        outOfHealthPanel?.SetActive(false);
        song?.GameOver();
        lose = true;
        UnpauseGame();
    }

    /// <summary>Asks for a video that, watched to the end, pays the song's reward three times more.</summary>
    public void Claim() => Adverts.ShowRewardedVideo(Engine, ClaimX4WatchAds);

    public void ClaimX4WatchAds(bool finished)
    {
        claimBtn?.SetActive(false);
        if (!finished || claimed) return;
        claimed = true;
        Log.Info("Claimed Finished");
        var extra = Rewards.Times(songReward, 3);
        if (SavedProgress.Pay(Preferences.Shared, extra))
        {
            // The coin line is what the song paid: its reward and the claim, all that the wallet gained.
            StartRoutine(AnimateText(Rewards.Times(songReward, 4)));
            return;
        }
        // Nothing was paid: the offer stands, and the player is told why.
        claimed = false;
        claimBtn?.SetActive(true);
        ShowSaveTrouble();
    }

    /// <summary>
    /// The record line of the results: the chart's personal best and where this play ranks, or what the record book
    /// has to tell; "Watch replay" when the play's replay was kept.
    /// </summary>
    public void ShowRecord(KeptPlay kept)
    {
        keptPlay = kept.Record;
        watchReplay?.SetActive(kept.Record?.Replay != null);
        if (recordLine == null) return;
        recordLine.Text = kept switch
        {
            { Notice: { } notice } => notice,
            { Record: null } => "This play could not be added to your records.",
            { Rank: null } => "Practice play: kept in your history, not ranked.",
            { Rank: var rank, Best: { } top } => string.Create(CultureInfo.InvariantCulture,
                $"Personal best {top.Score} ({top.Grade}) - this play ranks #{rank.Place} of {rank.Of}"),
            _ => "",
        };
    }

    /// <summary>Plays back the replay of the play the results show.</summary>
    public void WatchReplay()
    {
        if (leaving || keptPlay?.Replay is not { } file) return;
        var book = Engine.Get<RecordBook>();
        if (Engine.Get<ReplayWatch>().ChooseFile(Path.Combine(book.ReplayFolder, file)) is { } problem)
        {
            if (recordLine != null) recordLine.Text = problem;
            return;
        }
        PlayChosenReplay();
    }

    /// <summary>Leaves for the song scene to play back the replay chosen (<see cref="ReplayWatch"/>).</summary>
    public void PlayChosenReplay() => Leave(SceneNames.Prototype);

    /// <summary>A save that failed is told in place of the best score, which it would otherwise promise.</summary>
    public void ShowSaveTrouble()
    {
        if (Engine.Get<SaveTrouble>().Take() is not { } notice || best == null) return;
        best.Text = notice;
        best.Size = 18;
    }

    /// <summary>Counts the coin label up to COINREWARD, a random stride a frame; the wallet already holds it.</summary>
    public IEnumerator AnimateText(int coinReward)
    {
        var counter = 0L;
        while (counter <= coinReward)
        {
            counter += GameRandom.Range(0, 50);
            if (coins != null) coins.Text = counter.ToString(CultureInfo.InvariantCulture);
            yield return Wait.Frame;
            counter++;
        }
        Log.Info("Reward: " + coinReward.ToString(CultureInfo.InvariantCulture));
        if (coins != null) coins.Text = coinReward.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows why SONG (null when none was found) cannot be played, in place of the start panel, with the
    /// ways on: the default song, unless that is the song that failed, and the main menu.</summary>
    public void ShowProblem(string text, string? song)
    {
        startPanel?.SetActive(false);
        DisplayPrototypeUI(false);
        var offerDefault = song != DefaultSong;
        messagePlayDefault?.SetActive(offerDefault);
        if (messageMenu != null && !offerDefault) messageMenu.AnchoredPosition = messageMenu.AnchoredPosition with { X = 0 };
        ShowMessage(text);
    }

    void ShowMessage(string text)
    {
        if (Engine.Get<SaveTrouble>().Take() is { } notice) text += "\n" + notice;
        if (messageText != null) messageText.Text = text;
        messagePanel?.SetActive(true);
    }

    /// <summary>The message panel's way on: the default song, which can always be played.</summary>
    public void MessageContinue()
    {
        // Moving on from a song is one of the game's advert points, as a restart is.
        Adverts.ShowInterstitial(Engine);
        GameData.gameMode = GameData.FreePlay;
        GameData.songName = DefaultSong;
        UnpauseGame();
        Engine.Scenes.Load(SceneNames.Prototype);
    }

    /// <summary>The message panel's way back to the main menu.</summary>
    public void MessageMenu()
    {
        UnpauseGame();
        MainMenu();
    }

    void Click() => AudioManager.instance?.Play(MenuClick);

    void Audio(bool paused)
    {
        if (Engine.Has<AudioSystem>()) Engine.Get<AudioSystem>().Paused = paused;
    }
}
