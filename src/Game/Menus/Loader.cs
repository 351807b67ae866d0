using System.Collections;
using System.Globalization;
using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Charts;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Music;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Randomness;
using TugOfTunes.Platform.Resources;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Menus;

/// <summary>
/// The main menu's controller: the wallet, the content page with the two modes, the story page's week and
/// difficulty carousels with start, unlock and trial, the free-play page, and the out-of-coins panel. Which control
/// calls which operation is the scene's wiring; the operations check what the scene may have got wrong (a missing
/// price, fewer titles than weeks) and go on soundly instead of failing.
/// </summary>
public sealed class Loader : Component
{
    public const int RefillCoins = 1000;

    /// <summary>How long the notice that progress was not saved stays up.</summary>
    public const double SaveNoticeSeconds = 8;

    [ThreadStatic]
    public static Loader? instance;

    /// <summary>The chosen difficulty, kept for the whole run, also across loads of the menu.</summary>
    [ThreadStatic]
    public static int difficultyID;

    public Slider? slider;
    public SceneObject? loadingPanel;
    public Label? loadingTxt;
    public SceneObject? contentPanel;
    public SceneObject? storyModePanel;
    public SceneObject? freePlayPanel;
    public SceneObject? settingsPanel;
    public SceneObject? saveNoticePanel;
    public Label? saveNoticeText;
    public SceneObject? titlesHolder;
    public SceneObject? tracksHolder;
    public SceneObject? difficultiesHolder;

    /// <summary>The story page's line of personal bests per difficulty, and the records page over the menu.</summary>
    public Label? recordsLine;
    public RecordsView? recordsPage;
    public List<int> weekCoinsWorth = new();
    public Label? coins;
    public SceneObject? startBtn;
    public SceneObject? unlockBtn;
    public SceneObject? watchAdBtn;
    public SceneObject? outOfCoinsPanel;
    public SceneObject? quitPanel;
    public List<string> weeksNames = new();
    public SceneObject? freePlaySongs;
    public AsyncSceneLoad? async;

    bool loading;
    Routine? hideNotice;

    static Preferences Prefs => Preferences.Shared;

    int WeekCount => tracksHolder?.ChildCount ?? 0;

    protected override void Awake() => Singleton.Claim(ref instance, this);

    /// <summary>A purchase, an unlock, a refill or a setting that could not be written is told at once, once a run.</summary>
    protected override void Update()
    {
        var trouble = Engine.Get<SaveTrouble>();
        if (saveNoticePanel == null || trouble.Pending == null) return;
        ShowNotice(trouble.Take()!);
    }

    /// <summary>A line for the player along the bottom of the menu for a few seconds (a later one takes its place).</summary>
    public void ShowNotice(string text)
    {
        if (saveNoticePanel == null) return;
        if (saveNoticeText != null) saveNoticeText.Text = text;
        saveNoticePanel.SetActive(true);
        if (hideNotice != null) StopRoutine(hideNotice);
        hideNotice = StartRoutine(HideSaveNotice());
    }

    IEnumerator HideSaveNotice()
    {
        yield return Wait.Seconds(SaveNoticeSeconds);
        saveNoticePanel?.SetActive(false);
    }

    protected override void Start()
    {
        GameData.weekID = 0;
        ShowCoins(SavedProgress.Coins(Prefs));
        for (var i = 0; i < WeekCount; i++) ShowWeek(i, i == 0);
        if (difficultiesHolder != null)
            for (var i = 0; i < difficultiesHolder.ChildCount; i++) difficultiesHolder.GetChild(i).SetActive(i == difficultyID);
        CheckUnlockedWeek();
        SetBestScore();
    }

    // Pages.

    public void StoryModeClicked()
    {
        Interstitial();
        AudioManager.instance?.Play("Confirm-Menu");
        StartRoutine(ChangePage(() =>
        {
            contentPanel?.SetActive(false);
            storyModePanel?.SetActive(true);
        }));
    }

    public void FreePlayClicked()
    {
        Interstitial();
        AudioManager.instance?.Play("Confirm-Menu");
        StartRoutine(ChangePage(() =>
        {
            contentPanel?.SetActive(false);
            freePlayPanel?.SetActive(true);
            GameData.gameMode = GameData.FreePlay;
            SetFreePlayPanel();
        }));
    }

    /// <summary>The settings page lies over the menu, which stays as it was beneath.</summary>
    public void SettingsClicked()
    {
        AudioManager.instance?.Play("Confirm-Menu");
        settingsPanel?.SetActive(true);
    }

    static IEnumerator ChangePage(Action change)
    {
        yield return Wait.Seconds(0.15);
        change();
    }

    public void BackToMenu()
    {
        AudioManager.instance?.Play("Cancel-Menu");
        Interstitial();
        storyModePanel?.SetActive(false);
        freePlayPanel?.SetActive(false);
        contentPanel?.SetActive(true);
    }

    // Week carousel.

    public void Next() => StepWeek(+1);

    /// <summary>Steps back, and sets the title's best score as <see cref="Next"/> does: a title reached backwards
    /// first would otherwise show no best at all.</summary>
    public void Previous() => StepWeek(-1);

    void StepWeek(int by)
    {
        AudioManager.instance?.Play("Cancel-Menu");
        var count = WeekCount;
        if (count == 0) return;
        ShowWeek(GameData.weekID, false);
        GameData.weekID = ((GameData.weekID + by) % count + count) % count;
        Log.Info(GameData.weekID.ToString(CultureInfo.InvariantCulture));
        CheckUnlockedWeek();
        ShowWeek(GameData.weekID, true);
        SetBestScore();
    }

    void ShowWeek(int week, bool shown)
    {
        Child(titlesHolder, week)?.SetActive(shown);
        Child(tracksHolder, week)?.SetActive(shown);
        for (var d = 0; d < (difficultiesHolder?.ChildCount ?? 0); d++) Child(Child(difficultiesHolder, d), week)?.SetActive(shown);
    }

    public void CheckUnlockedWeek()
    {
        var unlocked = SavedProgress.IsUnlocked(Prefs, GameData.weekID);
        startBtn?.SetActive(unlocked);
        unlockBtn?.SetActive(!unlocked);
        watchAdBtn?.SetActive(!unlocked);
        if (unlocked || unlockBtn == null) return;
        var price = Price(GameData.weekID);
        if (Child(unlockBtn, 0)?.GetComponent<Label>() is { } caption)
            caption.Text = price is { } p ? "Unlock " + p.ToString(CultureInfo.InvariantCulture) : "Not for sale";
        if (unlockBtn.GetComponent<Button>() is { } button) button.Interactable = price != null;
    }

    /// <summary>The price of WEEK, or null (with a log line) when the price list has none that can be paid.</summary>
    int? Price(int week)
    {
        if (week >= 0 && week < weekCoinsWorth.Count && weekCoinsWorth[week] >= 0) return weekCoinsWorth[week];
        Log.Error($"week {week} has no usable price ({weekCoinsWorth.Count} prices listed): it cannot be bought");
        return null;
    }

    void SetBestScore()
    {
        var best = SavedProgress.Best(Prefs, PrefKeys.WeekScore(GameData.weekID));
        if (Child(Child(titlesHolder, GameData.weekID), 1)?.GetComponent<Label>() is { } label)
            label.Text = SavedProgress.BestScoreText(best);
        if (recordsLine != null) recordsLine.Text = RecordsLine(Engine.Get<RecordBook>(), WeekSongs(GameData.weekID));
    }

    /// <summary>The story page's records: each difficulty's personal best of each of the week's SONGS, in order.</summary>
    public static string RecordsLine(RecordBook book, IReadOnlyList<string> songs) => string.Join("\n",
        RecordsView.Difficulties.Select(d => $"{char.ToUpperInvariant(d[0])}{d[1..]}: " +
            string.Join(" - ", songs.Select(s => book.Best(s, d)?.Score.ToString(CultureInfo.InvariantCulture) ?? "none"))));

    static IReadOnlyList<string> WeekSongs(int week) => SongCatalogue.Weeks.ElementAtOrDefault(week)?.Songs ?? [];

    /// <summary>The records page on the story page's week (its first song) at the chosen difficulty.</summary>
    public void OpenStoryRecords() =>
        recordsPage?.Open(WeekSongs(GameData.weekID).FirstOrDefault(), RecordsView.Difficulties.ElementAtOrDefault(difficultyID));

    /// <summary>The records page from free play, on the first song's normal chart: the page steps to the others.</summary>
    public void OpenFreePlayRecords() => recordsPage?.Open(null, "normal");

    // Difficulty carousel.

    public void Right() => StepDifficulty(+1);

    public void Left() => StepDifficulty(-1);

    void StepDifficulty(int by)
    {
        AudioManager.instance?.Play("Cancel-Menu");
        var count = difficultiesHolder?.ChildCount ?? 0;
        if (count == 0) return;
        Child(difficultiesHolder, difficultyID)?.SetActive(false);
        Log.Info(difficultyID.ToString(CultureInfo.InvariantCulture));
        difficultyID = ((difficultyID + by) % count + count) % count;
        Child(difficultiesHolder, difficultyID)?.SetActive(true);
    }

    // Starting a song.

    public void StartStroyMode(bool adsWatched)
    {
        if (loading) return;
        AudioManager.instance?.Play("Cancel-Menu");
        AudioManager.instance?.Stop("Splash-Intro");
        AudioManager.instance?.Play("Confirm-Menu");
        GameData.gameMode = GameData.StoryMode;
        // A week begins at its first song, whatever song a story left behind (a song quit from its pause menu).
        GameData.songID = 0;
        GameData.practice = null;
        Log.Info(difficultyID.ToString(CultureInfo.InvariantCulture));
        GameData.gameDiffucltie = difficultyID switch
        {
            0 => "easy",
            1 => "normal",
            2 => "hard",
            _ => GameData.gameDiffucltie,
        };
        Log.Info(adsWatched + "Loader script");
        GameData.AdsWatched = adsWatched;
        if (!adsWatched) Interstitial();
        StartRoutine(LoadPrototype());
    }

    public void Week(int weekID)
    {
        if (loading) return;
        Interstitial();
        AudioManager.instance?.Stop("Splash-Intro");
        AudioManager.instance?.Play("Confirm-Menu");
        GameData.gameMode = GameData.StoryMode;
        GameData.practice = null;
        GameData.weekID = weekID;
        GameData.songID = 0;
        StartRoutine(LoadPrototype());
    }

    public void Prototype()
    {
        if (!loading) StartRoutine(LoadPrototype());
    }

    /// <summary>Plays SONG in free play; a PRACTICE run keeps the run the free-play page set up, any other play drops it.</summary>
    public void FreePlayBattle(string song, bool practice = false)
    {
        if (loading) return;
        if (!practice) GameData.practice = null;
        Interstitial();
        GameData.songName = song;
        AudioManager.instance?.Stop("Splash-Intro");
        AudioManager.instance?.Play("Confirm-Menu");
        StartRoutine(LoadPrototype());
    }

    /// <summary>One load at a time: a second start while the first is under way changes nothing.</summary>
    public IEnumerator LoadPrototype()
    {
        loading = true;
        loadingPanel?.SetActive(true);
        yield return Wait.Seconds(1);
        async = SceneLoading.Begin(Engine, SceneNames.Prototype);
        if (async == null)
        {
            // The song scene is not in this build (logged by the loader): the menu comes back rather than a loading
            // screen that never ends.
            loadingPanel?.SetActive(false);
            loading = false;
            yield break;
        }
        yield return SceneLoading.Follow(async, slider, loadingTxt);
    }

    // Free play.

    /// <summary>Enables every song of the unlocked weeks, clears its lock mark and shows its best score; it never
    /// locks a song.</summary>
    public void SetFreePlayPanel()
    {
        if (freePlaySongs == null) return;
        if (weeksNames.Count < WeekCount)
            Log.Error($"{weeksNames.Count} week records named for {WeekCount} weeks: the songs of the others stay as they are");
        for (var i = 0; i < weeksNames.Count; i++)
        {
            if (!SavedProgress.IsUnlocked(Prefs, i)) continue;
            Log.Info(Prefs.GetString(PrefKeys.WeekLock(GameData.weekID)));
            if (Assets.Shared.Find<Week>("Weeks/" + weeksNames[i]) is not { } record) continue;
            foreach (var song in freePlaySongs.Children)
            {
                if (!record.songs.Contains(song.Name)) continue;
                if (song.GetComponent<Button>() is { } button) button.Interactable = true;
                Child(Child(Child(song, 1), 0), 0)?.SetActive(false);
                if (Child(song, 0)?.GetComponent<Label>() is { } best)
                    best.Text = SavedProgress.BestScoreText(SavedProgress.Best(Prefs, PrefKeys.SongScore(song.Name)));
            }
        }
        // The page's own view of the open songs (the chosen chart's best and difficulty number) follows.
        freePlaySongs.Parent?.GetComponent<FreePlayMenu>()?.ShowBests();
    }

    // Wallet.

    public void UnlockWeek()
    {
        var balance = SavedProgress.Coins(Prefs);
        if (Price(GameData.weekID) is not { } price) return;
        if (balance < price)
        {
            OutOfCoins();
            return;
        }
        // The debit and the unlock are saved together; a purchase that could not be saved was not made, and the
        // save notice tells the player so while the unlock button stays for another try.
        if (!SavedProgress.Buy(Prefs, GameData.weekID, price)) return;
        StartRoutine(AnimateText(price));
        startBtn?.SetActive(true);
        unlockBtn?.SetActive(false);
        watchAdBtn?.SetActive(false);
    }

    /// <summary>Counts the label down from the balance before the purchase to the one stored, a coin a frame.</summary>
    public IEnumerator AnimateText(int weekWorth)
    {
        var wallet = SavedProgress.Coins(Prefs) + weekWorth;
        for (var counter = weekWorth; counter > 0; counter--)
        {
            wallet--;
            ShowCoins(wallet);
            yield return null;
        }
    }

    public void OutOfCoins() => outOfCoinsPanel?.SetActive(true);

    /// <summary>"Quit" on the first page, or Escape there: a small panel asks before the game closes.</summary>
    public void AskToQuit()
    {
        AudioManager.instance?.Play("Cancel-Menu");
        quitPanel?.SetActive(true);
    }

    /// <summary>Closes the game as its window's close button does, the store written once more if its last write
    /// failed (the player was told when it did; nothing later would write it).</summary>
    public void Quit()
    {
        if (!Prefs.Flush()) Log.Error("the game closes with progress that could not be saved");
        Engine.Get<QuitRequest>().Ask();
    }

    public void Close(SceneObject panel) => panel.SetActive(false);

    public void WatchAds()
    {
        outOfCoinsPanel?.SetActive(false);
        RewardedVideoAdManager.Instance?.ShowRewardedVideoAd(GetCoinsByWatchAd);
    }

    /// <summary>A finished video pays 1000 coins; they are paid even if the menu has gone by the time the video
    /// reports, and only the count on the label is left out then.</summary>
    public void GetCoinsByWatchAd(bool finished)
    {
        if (!finished) return;
        // The count-up reads the balance before the credit in its first step, which runs here.
        var countUp = IsAlive ? StartRoutine(AnimateText2()) : null;
        if (SavedProgress.Pay(Prefs, RefillCoins) || countUp == null) return;
        StopRoutine(countUp);
        ShowCoins(SavedProgress.Coins(Prefs));
    }

    /// <summary>Counts the label up to the refilled balance in random steps of 1 to 20 coins a frame.</summary>
    public IEnumerator AnimateText2()
    {
        var start = SavedProgress.Coins(Prefs);
        var counter = 0;
        while (true)
        {
            counter += GameRandom.Range(0, 20);
            ShowCoins(start + counter);
            yield return null;
            counter++;
            if (counter > RefillCoins) break;
        }
        ShowCoins(SavedProgress.Coins(Prefs));
    }

    public void WatchRewardAd()
    {
        AudioManager.instance?.Play("Cancel-Menu");
        RewardedVideoAdManager.Instance?.ShowRewardedVideoAd(TryOneTime);
    }

    /// <summary>A finished video plays the shown week once, without unlocking it.</summary>
    public void TryOneTime(bool finished)
    {
        if (finished && IsAlive) StartStroyMode(true);
    }

    /// <summary>Shows a rewarded video that pays nothing: a check of the advert layer from the developer panel.</summary>
    public void TestReward() => RewardedVideoAdManager.Instance?.ShowRewardedVideoAd(TestRewardCallBack);

    /// <summary>Pays nothing; the debug line only shows that the layer called back.</summary>
    public void TestRewardCallBack(bool finished) =>
        Log.Debug($"test reward: the video {(finished ? "was watched to the end" : "was not finished")}; nothing is paid");

    /// <summary>A routine that only logs and waits DURATION and then two more seconds of game time: a check of the
    /// routine scheduler and the game clock from the developer panel.</summary>
    public void WaitMoment(float duration) => StartRoutine(Waiting(duration));

    static IEnumerator Waiting(float duration)
    {
        Log.Debug("waiting :" + duration.ToString(CultureInfo.InvariantCulture) + " seconds");
        yield return Wait.Seconds(duration);
        yield return Wait.Seconds(2);
    }

    void ShowCoins(int balance)
    {
        if (coins != null) coins.Text = balance.ToString(CultureInfo.InvariantCulture);
    }

    static void Interstitial() => InterstitialAdManager.Instance?.ShowInterstitial();

    static SceneObject? Child(SceneObject? parent, int index) =>
        parent != null && index >= 0 && index < parent.ChildCount ? parent.GetChild(index) : null;
}
