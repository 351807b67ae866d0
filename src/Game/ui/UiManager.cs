using System.Collections;
using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The song scene's interface controller: it holds the interface objects the scene's operations touch, starts the
/// song from the start panel, shows and hides the play interface, keeps the health bar and offers the revive when
/// the bar runs out.
/// </summary>
public sealed class UiManager : Component
{
    /// <summary>The bar value at which the player is out of health.</summary>
    public const float OutOfHealthAt = 200;

    /// <summary>What the player gets when nothing else can be played: the first song of the first week.</summary>
    public const string DefaultSong = "odd-friend";

    public static UiManager? instance;

    public SceneObject? controlsHolder;
    public SceneObject? scoreBarHolder;
    public Slider? scoreBar;
    public SceneObject? outOfHealthPanel;
    public Label? outOfHealthText;
    public Template? goImg;
    public Template? setImg;
    public Template? readyImg;
    public bool outOfHealthBool;
    public Routine? coroutine;
    public bool lose;

    /// <summary>The start panel's line naming the lane keys, which the settings may have changed.</summary>
    public Label? keysHint;

    /// <summary>The start panel, hidden when a message takes its place.</summary>
    public SceneObject? startPanel;

    /// <summary>The panel that tells the player why a song cannot go on, or how it went, with a way on.</summary>
    public SceneObject? messagePanel;
    public Label? messageText;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        if (keysHint != null) keysHint.Text = LaneControls.Describe();
    }

    public void StartGame(SceneObject startPanel)
    {
        startPanel.SetActive(false);
        GameManager.instance?.StartGame();
    }

    public void DisplayPrototypeUI(bool active)
    {
        scoreBarHolder?.SetActive(active);
        controlsHolder?.SetActive(active);
        if (ArrowController.instance is { } scheduler)
            foreach (var receptor in scheduler.controls) receptor.SetActive(active);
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
        if (GameManager.instance is not { gameStarted: true, songEnds: false }) return;
        if (scoreBar is { Value: >= OutOfHealthAt } && !outOfHealthBool) OutOfHealth();
    }

    public void OutOfHealth()
    {
        DisplayPrototypeUI(false);
        outOfHealthBool = true;
        outOfHealthPanel?.SetActive(true);
        coroutine = StartRoutine(CountDown());
    }

    /// <summary>
    /// Freezes the song and counts five real seconds down to the revive video. Without a video, or after one closed
    /// before its end, the song stays frozen behind the panel until the player gives up.
    /// </summary>
    public IEnumerator CountDown()
    {
        Time.TimeScale = 0;
        Audio(paused: true);
        var counter = 5;
        while (counter > 0)
        {
            Log.Info(counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (outOfHealthText != null)
            {
                outOfHealthText.Text = "Video start in .. ";
                outOfHealthText.Text += counter.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            yield return Wait.RealSeconds(1);
            counter--;
        }
        if (Singleton.IsLive(RewardedVideoAdManager.Instance, Engine)) RewardedVideoAdManager.Instance!.ShowRewardedVideoAd(WatchReward);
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
        Time.TimeScale = 0;
        Audio(paused: true);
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
        if (scoreBar != null) scoreBar.Value = 0;
        outOfHealthBool = false;
        DisplayPrototypeUI(true);
        // A reward can come while the video's last card is still up: the song then goes on when that closes.
        if (Engine.Get<AdMediation>().IsFullScreenShowing) return;
        Time.TimeScale = 1;
        Audio(paused: false);
    }

    /// <summary>The player gives up the song after running out of health.</summary>
    public void GameOver()
    {
        Log.Info("Game over from ui");
        if (coroutine != null) StopRoutine(coroutine);
        outOfHealthPanel?.SetActive(false);
        GameManager.instance?.GameOver();
        lose = true;
        Time.TimeScale = 1;
        Audio(paused: false);
    }

    /// <summary>Shows why the song cannot be played, in place of the start panel.</summary>
    public void ShowProblem(string text)
    {
        startPanel?.SetActive(false);
        DisplayPrototypeUI(false);
        ShowMessage(text + "\nPress the button to play \"" + DefaultSong + "\".");
    }

    /// <summary>How the song went, once it is over.</summary>
    public void ShowSongOver()
    {
        var outcome = outOfHealthBool ? "You ran out of health." : "Song complete!";
        var accuracy = Scoring.CurrentAccuracy;
        ShowMessage($"{outcome}\nsick {GameData.sick}   good {GameData.good}   combo {GameData.combo}\nbad {GameData.bad}   miss {GameData.miss}\n" +
                    string.Create(System.Globalization.CultureInfo.InvariantCulture, $"accuracy {accuracy:0.00}%   grade {Scoring.Grade(accuracy)}\n") +
                    PlayStats.Describe());
    }

    void ShowMessage(string text)
    {
        if (SaveTrouble.Take() is { } notice) text += "\n" + notice;
        if (messageText != null) messageText.Text = text;
        messagePanel?.SetActive(true);
    }

    /// <summary>
    /// The message panel's way on. There is no menu to go back to yet, so it plays the default song, or the song
    /// just finished again when that one could be played.
    /// </summary>
    public void MessageContinue()
    {
        // Moving on from a song is one of the game's advert points, as a restart is.
        if (Singleton.IsLive(InterstitialAdManager.Instance, Engine)) InterstitialAdManager.Instance!.ShowInterstitial();
        if (GameManager.instance is { problem: not null })
        {
            GameData.gameMode = GameData.FreePlay;
            GameData.songName = DefaultSong;
        }
        Time.TimeScale = 1;
        Audio(paused: false);
        Engine.Scenes.Load(SceneNames.Prototype);
    }

    void Audio(bool paused)
    {
        if (Engine.Has<AudioSystem>()) Engine.Get<AudioSystem>().Paused = paused;
    }
}
