/*
 * Walks the main menu's story page: the week and difficulty carousels, buying weeks, the coin
 * label and starting a week. The tests call the Loader's own handlers or tap its buttons, then
 * compare the static choices in GameData and Loader with the objects shown on screen. Money is
 * checked twice, in the store and on the label, because the store changes at once while the label
 * counts towards it frame by frame. A second class starts a week without the Start button and
 * shows which choices that path leaves alone.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Randomness;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class MainMenuTests
{
    /// <summary>
    /// Week 0 is open in these tests, and seed runs after that, so a test names only the further
    /// weeks or coins it needs.
    /// </summary>
    static MenuStage Menu(Action<Preferences>? seed = null) => MenuStage.Start(SceneNames.MainMenu, prefs =>
    {
        SavedProgress.Unlock(prefs, 0);
        seed?.Invoke(prefs);
    });

    /// <summary>
    /// Returns the index of the one active child. Assert.Single fails on none and on two, so each
    /// use also proves that the carousel never shows two entries together.
    /// </summary>
    static int Shown(SceneObject holder) => Assert.Single(Enumerable.Range(0, holder.ChildCount), i => holder.GetChild(i).ActiveSelf);

    /// <summary>
    /// There are nine weeks, 0 to 8. Nine steps forward come back to 0, one step back from 0 gives
    /// 8, and back, back, forward goes 8, 7, 8.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 }, 0)]
    [InlineData(new[] { -1 }, 8)]
    [InlineData(new[] { -1, -1, 1 }, 8)]
    public void TheWeekCarouselWrapsBothWays(int[] steps, int week)
    {
        using var menu = Menu();
        foreach (var step in steps)
        {
            if (step > 0) menu.Loader.Next();
            else menu.Loader.Previous();
        }

        Assert.Equal(week, GameData.weekID);
        Assert.Equal(week, Shown(menu.Loader.titlesHolder!));
        Assert.Equal(week, Shown(menu.Loader.tracksHolder!));
    }

    /// <summary>
    /// Three difficulties, 0 to 2: three steps right go 1, 2, 0, and one step left from 0 gives 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 1, 1, 1 }, 0)]
    [InlineData(new[] { -1 }, 2)]
    public void TheDifficultyCarouselWrapsBothWays(int[] steps, int difficulty)
    {
        using var menu = Menu();
        foreach (var step in steps)
        {
            if (step > 0) menu.Loader.Right();
            else menu.Loader.Left();
        }

        Assert.Equal(difficulty, Loader.difficultyID);
        Assert.Equal(difficulty, Shown(menu.Loader.difficultiesHolder!));
    }

    /// <summary>
    /// With null nothing is stored, and that must look the same as a stored 0. The five zeros stand
    /// for no score and are no padding, since 4777 is shown as it is.
    /// </summary>
    [Theory]
    [InlineData(null, "high score: 00000")]
    [InlineData(0, "high score: 00000")]
    [InlineData(4777, "high score: 4777")]
    public void EachWeekTitleShowsItsBestScoreWhicheverWayItIsReached(int? best, string text)
    {
        using var menu = Menu(prefs =>
        {
            if (best is { } b)
                foreach (var week in new[] { 0, 1, 8 }) prefs.SetInt(PrefKeys.WeekScore(week), b);
        });
        string BestOf(int week) => MenuStage.Text(menu.Loader.titlesHolder!.GetChild(week).GetChild(1));

        Assert.Equal(text, BestOf(0));
        menu.Loader.Next();
        Assert.Equal(text, BestOf(1));
        // Two steps back from week 1 pass 0 and wrap to 8, so the last title is reached from the
        // other side than week 1 was.
        menu.Loader.Previous();
        menu.Loader.Previous();
        Assert.Equal(text, BestOf(8));
    }

    [Fact]
    public void ALockedWeekShowsItsPriceAndTheTrialAnUnlockedOneOnlyStart()
    {
        // Weeks 0 and 2 are open and week 1 is not, so walking forward changes the buttons to the
        // locked set and back again.
        using var menu = Menu(prefs => SavedProgress.Unlock(prefs, 2));
        var loader = menu.Loader;
        (bool, bool, bool) Buttons() => (loader.startBtn!.ActiveSelf, loader.unlockBtn!.ActiveSelf, loader.watchAdBtn!.ActiveSelf);

        Assert.Equal((true, false, false), Buttons());
        loader.Next();
        Assert.Equal((false, true, true), Buttons());
        Assert.Equal("Unlock " + loader.weekCoinsWorth[1], MenuStage.Text(loader.unlockBtn!.GetChild(0)));
        loader.Next();
        Assert.Equal((true, false, false), Buttons());
    }

    /// <summary>
    /// A balance equal to the price is enough and leaves 0. One coin short buys nothing, and the
    /// 299 coins stay whole.
    /// </summary>
    [Theory]
    [InlineData(300, 300, 0, true)]
    [InlineData(299, 300, 299, false)]
    [InlineData(0, 300, 0, false)]
    public void BuyingAWeekDebitsItsPriceOrOpensTheOutOfCoinsPanel(int balance, int price, int after, bool bought)
    {
        using var menu = Menu(prefs => prefs.SetInt(PrefKeys.Coins, balance));
        // Replaces the scene's price before the carousel reaches the week, so the rows do not
        // depend on the game's real prices.
        menu.Loader.weekCoinsWorth[1] = price;
        menu.Loader.Next();

        menu.Loader.UnlockWeek();

        Assert.Equal(after, menu.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(bought, SavedProgress.IsUnlocked(menu.Prefs, 1));
        Assert.Equal(!bought, menu.Loader.outOfCoinsPanel!.ActiveSelf);
        Assert.Equal(bought, menu.Loader.startBtn!.ActiveSelf);
    }

    [Fact]
    public void APurchaseAndARefillEachSaveInOneWriteAndARefillNotSavedPaysNothing()
    {
        using var menu = Menu(prefs => prefs.SetInt(PrefKeys.Coins, 1200));
        var disk = new CuttingDisk();
        // Opens the same folder again over a disk that counts writes and can be made to fail, so
        // the seeded values are kept and the menu's later saves are counted.
        Preferences.Shared = new Preferences(menu.Folder.Path, disk);
        menu.Loader.weekCoinsWorth[1] = 500;
        menu.Loader.Next();

        menu.Loader.UnlockWeek();
        var saved = new Preferences(menu.Folder.Path);
        // 1200 - 500 = 700, and the unlock is in the same single write, so an interrupted save
        // cannot take the coins without giving the week.
        Assert.Equal((1, 700, true), (disk.Writes, saved.GetInt(PrefKeys.Coins), SavedProgress.IsUnlocked(saved, 1)));
        menu.Loader.GetCoinsByWatchAd(true);
        Assert.Equal((2, 1700), (disk.Writes, new Preferences(menu.Folder.Path).GetInt(PrefKeys.Coins)));
        // Lets the label finish counting to 1700. Otherwise the last check could read a count
        // still running from the earlier refill.
        for (var i = 0; i < 600; i++) menu.Runner.Frame();

        // Places the failure two disk steps on from those already taken, which is inside the next
        // save.
        disk.CutAt = disk.Steps + 2;
        menu.Loader.GetCoinsByWatchAd(true);
        menu.Runner.Frame();

        Assert.True(disk.Cut);
        // A payment would have made 2700. The balance in memory must stay at 1700 too, so that the
        // running game agrees with what is stored.
        Assert.Equal(1700, menu.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal("1700", menu.Loader.coins!.Text);
    }

    [Fact]
    public void AfterAPurchaseTheLabelCountsDownACoinAFrameToTheBalanceAlreadyStored()
    {
        using var menu = Menu(prefs => prefs.SetInt(PrefKeys.Coins, 1200));
        menu.Loader.weekCoinsWorth[1] = 500;
        menu.Loader.Next();
        var shown = new List<string>();

        menu.Loader.UnlockWeek();
        // Checked before a single frame has run: the purchase is already stored in full, and the
        // countdown that follows is display only.
        Assert.Equal(700, new Preferences(menu.Folder.Path).GetInt(PrefKeys.Coins));
        for (var i = 0; i < 505; i++)
        {
            shown.Add(menu.Loader.coins!.Text);
            menu.Runner.Frame();
        }

        // The text is read before each frame, and the first reading is already 1199, so UnlockWeek
        // itself takes the first coin off the label. The 500 readings run from 1199 down to 700,
        // and the last five stay there.
        Assert.Equal(Enumerable.Range(700, 500).Reverse().Select(n => n.ToString()), shown.Take(500));
        Assert.All(shown.Skip(500), text => Assert.Equal("700", text));
        Assert.Equal((true, false, false),
            (menu.Loader.startBtn!.ActiveSelf, menu.Loader.unlockBtn!.ActiveSelf, menu.Loader.watchAdBtn!.ActiveSelf));
    }

    [Fact]
    public void ACompletedRefillVideoStores1000AtOnceAndTheLabelRisesToIt()
    {
        using var menu = Menu(prefs => prefs.SetInt(PrefKeys.Coins, 40));
        // The label rises by random steps, so a fixed seed makes the readings repeat from run to
        // run.
        GameRandom.Seed(7);
        var shown = new List<int>();

        // False reports a video that was not finished, which must leave the 40 coins as they are.
        menu.Loader.GetCoinsByWatchAd(false);
        Assert.Equal(40, menu.Prefs.GetInt(PrefKeys.Coins));
        menu.Loader.GetCoinsByWatchAd(true);
        Assert.Equal(1040, new Preferences(menu.Folder.Path).GetInt(PrefKeys.Coins));
        // The rise is 1000 coins, so even at one coin a frame 1100 frames are enough; the loop
        // normally ends as soon as 1040 is read.
        for (var i = 0; i < 1100 && (shown.Count == 0 || shown[^1] != 1040); i++)
        {
            shown.Add(int.Parse(menu.Loader.coins!.Text));
            menu.Runner.Frame();
        }

        // Differences between neighbouring readings: 40, 55, 60 would give 15 and 5. The last one,
        // the step that lands on 1040, is left out of the range check.
        var steps = shown.Zip(shown.Skip(1), (a, b) => b - a).SkipLast(1).ToList();
        Assert.NotEmpty(steps);
        Assert.All(steps, step => Assert.InRange(step, 1, 20));
        Assert.Equal(1040, shown[^1]);
    }

    [Fact]
    public void AMissingPriceLeavesTheWeekNotForSaleWithOneErrorAndNoDebit()
    {
        using var menu = Menu(prefs => prefs.SetInt(PrefKeys.Coins, 5000));
        // Keeps the prices of weeks 0 to 3, so week 5, reached by five steps forward, has none.
        menu.Loader.weekCoinsWorth.RemoveRange(4, menu.Loader.weekCoinsWorth.Count - 4);
        for (var i = 0; i < 5; i++) menu.Loader.Next();
        // Takes out what was logged on the way to week 5, so that it does not count towards the
        // single error expected from the press.
        Log.TakeCaptured();

        menu.Loader.UnlockWeek();

        Assert.Equal("Not for sale", MenuStage.Text(menu.Loader.unlockBtn!.GetChild(0)));
        Assert.False(menu.Loader.unlockBtn!.GetComponent<Button>()!.Interactable);
        // 5000 coins are at hand, so it is the missing price and not a low balance that stops the
        // sale.
        Assert.Equal(5000, menu.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(SavedProgress.IsUnlocked(menu.Prefs, 5));
        Assert.Single(menu.Errors());
    }

    [Fact]
    public void StartingAStoryWeekStoresTheChoiceAndLoadsTheSongSceneAfterASecond()
    {
        using var menu = Menu();
        menu.Loader.Right();
        // Pretends that an earlier trial left its flag set. Starting an unlocked week with the
        // button must clear it, or the week would count as a trial.
        GameData.AdsWatched = true;
        menu.Loader.StoryModeClicked();
        menu.Runner.Seconds(0.2);
        var start = menu.Engine.Time.Time;

        // Pressed twice in a row on purpose: the second press must not begin another load, which
        // the single loader line in the log confirms.
        menu.Loader.startBtn!.GetComponent<Button>()!.Tap();
        menu.Loader.startBtn!.GetComponent<Button>()!.Tap();
        menu.RunUntilScene(SceneNames.Prototype);

        Assert.Equal((GameData.StoryMode, "normal", false, 0),
            (GameData.gameMode, GameData.gameDiffucltie, GameData.AdsWatched, GameData.weekID));
        Assert.True(menu.Engine.Time.Time - start >= 1);
        Assert.Equal(1, Log.TakeCaptured().Count(l => l.Contains("FalseLoader script")));
    }

    [Fact]
    public void TheWeekGoesBackTo0OnEachMenuStartAndTheDifficultyStays()
    {
        using var menu = Menu();
        menu.Loader.Right();
        menu.Loader.Right();
        menu.Loader.Next();
        menu.Loader.Next();

        // Loads the scene again inside the same process, so static fields survive. The week chosen
        // was 2 and is set back to 0, while the difficulty keeps its 2 and the carousel must show
        // it.
        menu.Engine.Scenes.Load(SceneNames.MainMenu);
        menu.Runner.Frame();

        Assert.Equal((0, 2), (GameData.weekID, Loader.difficultyID));
        Assert.Equal(2, Shown(menu.Loader.difficultiesHolder!));
        Assert.Equal(0, Shown(menu.Loader.titlesHolder!));
    }
}

/// <summary>
/// Week and Prototype together start a story week without the Start button. That button writes the
/// carousel's difficulty and clears the trial flag; this path writes the week and the mode and must
/// leave those two fields as the caller set them.
/// </summary>
public sealed class DirectStartTests
{
    [Fact]
    public void StartingAWeekDirectlyKeepsTheDifficultyAndTheTrialFlag()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu);
        (GameData.gameDiffucltie, GameData.AdsWatched) = ("hard", true);

        menu.Loader.Week(4);
        menu.Loader.Prototype();
        menu.RunUntilScene(SceneNames.Prototype);

        Assert.Equal((GameData.StoryMode, 4, "hard", true),
            (GameData.gameMode, GameData.weekID, GameData.gameDiffucltie, GameData.AdsWatched));
        Assert.Empty(menu.Engine.Faults);
    }
}
