/*
 * Checks where the menu shows adverts and what a watched video pays, from the press to the stored
 * balance or the loaded song. Most tests play the network's part by hand: they say which adverts
 * are available, press a button, then emit the events a real network would send, and the order of
 * those events decides the outcome. The pacing test uses the house network instead and counts
 * adverts that really came on screen. The last class reports a finished video to a Loader whose
 * scene has already been replaced.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

/// <summary>The menu's adverts through the real advert layers over a scripted network.</summary>
public sealed class MenuAdvertTests
{
    /// <summary>
    /// Only week 0 is unlocked, so one step forward on the story page this opens is enough to stand
    /// on a locked week.
    /// </summary>
    static MenuStage StoryPage(int coins = 0)
    {
        var menu = MenuStage.Start(SceneNames.MainMenu, prefs =>
        {
            SavedProgress.Unlock(prefs, 0);
            prefs.SetInt(PrefKeys.Coins, coins);
        });
        menu.Runner.Frames(3);
        menu.Loader.StoryModeClicked();
        menu.Runner.Seconds(0.2);
        return menu;
    }

    static void Press(SceneObject button) => button.GetComponent<Button>()!.Tap();

    /// <summary>
    /// Asks for the name and a Button together, so another object of the same name without one is
    /// passed over.
    /// </summary>
    static SceneObject ButtonOn(SceneObject panel, string name) =>
        panel.SelfAndDescendants().First(o => o.Name == name && o.GetComponent<Button>() != null);

    /// <summary>
    /// Both rows send opened and closed; the rewarded event alone makes the difference of 1000
    /// coins. A video closed early leaves the 40.
    /// </summary>
    [Theory]
    [InlineData(true, 1040)]
    [InlineData(false, 40)]
    public void TheOutOfCoinsVideoPays1000OnlyWhenWatchedToTheEnd(bool finished, int balance)
    {
        using var menu = StoryPage(coins: 40);
        menu.Loader.Next();
        // 40 coins do not cover week 1, so this press opens the panel instead of buying.
        Press(menu.Loader.unlockBtn!);
        Assert.True(menu.Loader.outOfCoinsPanel!.ActiveSelf);
        menu.Network.RewardedAvailable = true;

        Press(ButtonOn(menu.Loader.outOfCoinsPanel!, "Watch video"));
        Assert.False(menu.Loader.outOfCoinsPanel!.ActiveSelf);
        Assert.Contains("show rewarded DefaultRewardedVideo", menu.Network.Calls);
        menu.Network.Emit(AdEventKind.RewardedVideoOpened);
        if (finished) menu.Network.Emit(AdEventKind.RewardedVideoRewarded);
        menu.Network.Emit(AdEventKind.RewardedVideoClosed);
        // The label needs at most 1000 frames to rise by 1000 coins, so after 1200 it has to show
        // the final balance.
        menu.Runner.Frames(1200);

        Assert.Equal(balance, new Preferences(menu.Folder.Path).GetInt(PrefKeys.Coins));
        Assert.Equal(balance.ToString(), menu.Loader.coins!.Text);
        // The video pays coins and does not buy the week; the player still has to press unlock.
        Assert.False(SavedProgress.IsUnlocked(menu.Prefs, 1));
    }

    [Fact]
    public void NoVideoAvailablePaysNothingAndThePanelStaysHidden()
    {
        using var menu = StoryPage(coins: 40);
        menu.Loader.Next();
        menu.Loader.UnlockWeek();

        // No rewarded video was made available, so the request ends without a show call. The panel
        // must close all the same.
        menu.Loader.WatchAds();
        menu.Runner.Frames(60);

        Assert.Equal(40, menu.Prefs.GetInt(PrefKeys.Coins));
        Assert.False(menu.Loader.outOfCoinsPanel!.ActiveSelf);
        Assert.DoesNotContain(menu.Network.Calls, c => c.StartsWith("show rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void AWatchedTrialPlaysTheLockedWeekOnceWithoutAnInterstitialOrAnUnlock()
    {
        using var menu = StoryPage();
        menu.Loader.Next();
        menu.Loader.Next();
        menu.Network.RewardedAvailable = true;
        // An interstitial is ready too, so its absence below shows that the trial does not ask for
        // one, and not that none could be had.
        menu.Network.InterstitialLoaded = true;
        // Opening the story page may already have asked for an interstitial, so the check below
        // skips the calls made up to here.
        var mark = menu.Network.Calls.Count;

        Press(menu.Loader.watchAdBtn!);
        menu.Network.Emit(AdEventKind.RewardedVideoOpened);
        menu.Network.Emit(AdEventKind.RewardedVideoRewarded);
        menu.Network.Emit(AdEventKind.RewardedVideoClosed);
        menu.RunUntilScene(SceneNames.Prototype);

        // The flag marks the run as a trial. The store still has week 2 locked, so the trial is
        // good for this one start.
        Assert.Equal((GameData.StoryMode, 2, true), (GameData.gameMode, GameData.weekID, GameData.AdsWatched));
        Assert.False(SavedProgress.IsUnlocked(menu.Prefs, 2));
        Assert.DoesNotContain(menu.Network.Calls.Skip(mark), c => c.StartsWith("show interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePageChangesAndTheStartAskForAnInterstitialAndWaitWhileItIsOnScreen()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        menu.Runner.Frames(3);
        menu.Network.InterstitialLoaded = true;
        menu.Network.ShowUsesInterstitial = false;

        menu.Loader.StoryModeClicked();
        menu.Network.Emit(AdEventKind.InterstitialShowSucceeded);
        // StoryPage opens the same page within 0.2 seconds, so a whole second without it shows
        // that the menu is waiting for the advert to close.
        menu.Runner.Seconds(1);
        Assert.False(menu.Loader.storyModePanel!.ActiveSelf);
        menu.Network.Emit(AdEventKind.InterstitialClosed);
        menu.Runner.Seconds(0.3);
        Assert.True(menu.Loader.storyModePanel!.ActiveSelf);

        menu.Loader.startBtn!.GetComponent<Button>()!.Tap();
        // The first request came from opening the story page and the second from this tap on
        // Start.
        Assert.Equal(2, menu.Network.Calls.Count(c => c.StartsWith("show interstitial", StringComparison.Ordinal)));
    }
}

/// <summary>The menu's advert points over the house network with the game's own frequency cap.</summary>
public sealed class MenuAdvertPacingTests
{
    // Every step asks for an interstitial; the network answers the first and caps the rest of the way into the song.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheWayFromTheMenuIntoASongShowsOneInterstitial(bool story)
    {
        // The gap comes from the game's default settings, so the test follows a change to them.
        // The test runs for about 7 seconds, 1.5 + 2.5 + 3 and a few frames, and the gap has to be
        // longer than that for the second request to be refused.
        var house = new HouseAdNetwork(new HouseAdSettings
        {
            Creatives = HouseAdverts.Creatives(),
            PaintInBackground = false,
            InterstitialGapSeconds = AdSettings.Default.InterstitialGapSeconds,
        });
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0), network: house);
        var shown = 0;
        // Counts adverts that were shown and not requests, since a request refused by the cap is
        // expected on the way and must not count.
        menu.Engine.Get<AdMediation>().InterstitialShowSucceeded += () => shown++;
        menu.Runner.Seconds(1.5);

        if (story) menu.Loader.StoryModeClicked();
        else menu.Loader.FreePlayClicked();
        menu.Runner.Seconds(2.5);
        Assert.Equal(1, shown);
        house.Screen!.CloseControl.Tap();
        menu.Runner.Seconds(3);
        // The screen must be gone before the second step, or the same check at the end could find
        // the first advert still there.
        Assert.Null(house.Screen);

        if (story) menu.Loader.startBtn!.GetComponent<Button>()!.Tap();
        else menu.Loader.FreePlayBattle("odd-friend");
        menu.Runner.Frames(3);
        Assert.Equal(1, shown);
        Assert.Null(house.Screen);
    }
}

/// <summary>
/// An advert can finish after the player has left the menu. The coins were earned and go to the
/// store, which does not depend on the scene, while a trial would pull the player out of the scene
/// they are in now.
/// </summary>
public sealed class LateRewardTests
{
    [Fact]
    public void ARefillReportedAfterTheMenuHasGoneStillPaysAndALateTrialStartsNothing()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => prefs.SetInt(PrefKeys.Coins, 5));
        // Kept from before the scene change, because the late callbacks arrive on this old Loader.
        var loader = menu.Loader;
        menu.Engine.Scenes.Load(SceneNames.Splash);
        menu.Runner.Frame();

        loader.GetCoinsByWatchAd(true);
        loader.TryOneTime(true);
        menu.Runner.Frames(5);

        // 5 + 1000: the refill is paid although no menu is left to show it.
        Assert.Equal(1005, menu.Prefs.GetInt(PrefKeys.Coins));
        Assert.Equal(SceneNames.Splash, menu.ActiveScene);
        Assert.Empty(menu.Engine.Faults);
    }
}
