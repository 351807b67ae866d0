/*
 * Breaks the two things the menu relies on, the save folder and the song scene, and checks that
 * the player keeps a working menu and correct coins. The first test swaps a store that can no
 * longer be written under a running menu and tries to buy with it. The second builds an engine
 * that knows the main menu but no song scene, starts a week, then registers the scene and starts
 * again. Both go through Preferences.Shared, so it has to point at the test's store before the
 * menu uses it.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class MenuFailureTests
{
    [Fact]
    public void APurchaseThatCannotBeSavedIsNotMadeAndIsToldOnce()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        // Uses a folder of its own inside the temporary one, so it can be deleted and replaced by
        // a file without touching the rest.
        var store = new Preferences(menu.Folder.File("data"));
        SavedProgress.Unlock(store, 0);
        // Enough for week 1: only the failed write may stop the purchase.
        var coins = WeekBook.Records[1].Price + 1000;
        store.SetInt(PrefKeys.Coins, coins);
        // A file where the data folder should be: no write can succeed from here on.
        Directory.Delete(store.Folder, recursive: true);
        File.WriteAllText(store.Folder, "");
        Preferences.Shared = store;
        // The menu was started with another store, so the notice service has to be told to watch
        // this one, or its failed write would go unnoticed.
        menu.Runner.Engine.Get<SaveTrouble>().Watch(store);
        var loader = menu.Loader;
        menu.Runner.Frame();
        // Swapping the store is no failure in itself; the notice has to wait for a write that
        // fails.
        Assert.False(loader.saveNoticePanel!.ActiveSelf);

        loader.StoryModeClicked();
        menu.Runner.Seconds(0.2);
        loader.Next();
        loader.UnlockWeek();
        menu.Runner.Frame();

        Assert.True(loader.saveNoticePanel.ActiveInHierarchy);
        Assert.StartsWith(SaveTrouble.Notice, loader.saveNoticeText!.Text, StringComparison.Ordinal);
        Assert.False(loader.startBtn!.ActiveSelf, "a purchase that is not saved is not made");
        Assert.True(loader.unlockBtn!.ActiveSelf);
        // The values in memory must be back as they were before the press: the coins not taken and
        // week 1 still locked.
        Assert.Equal(coins, SavedProgress.Coins(store));
        Assert.False(SavedProgress.IsUnlocked(store, 1));

        // Lets the first notice time out, so the check after the next attempt would see a second
        // one.
        menu.Runner.Seconds(Loader.SaveNoticeSeconds + 0.5);
        Assert.False(loader.saveNoticePanel.ActiveSelf);
        loader.Next();
        loader.UnlockWeek();
        menu.Runner.Frame();
        Assert.False(loader.saveNoticePanel.ActiveSelf, "told once a run");
        Assert.Empty(menu.Engine.Faults);
    }

    [Fact]
    public void ASongSceneThatCannotLoadGivesTheMenuBack()
    {
        Log.TakeCaptured();
        using var folder = new TempFolder();
        // Set before the scene loads. This test cannot use MenuStage, because it needs an engine
        // in which the song scene is not registered.
        Preferences.Shared = new Preferences(folder.Path);
        SavedProgress.Unlock(Preferences.Shared, 0);
        // A build with the main menu and no song scene.
        var runner = new HeadlessRunner(step: 1 / 60.0);
        runner.Engine.Scenes.Register(new SceneDefinition(SceneNames.MainMenu, Game.Content.Scenes.MainMenuScene.Build));
        runner.Load(SceneNames.MainMenu);
        runner.Frame();
        var loader = Loader.instance!;

        loader.StartStroyMode(false);
        // The song scene is loaded a second after the start, so 1.5 seconds reach the failed load
        // and the return from the loading panel.
        runner.Seconds(1.5);
        Assert.False(loader.loadingPanel!.ActiveSelf);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains($"'{SceneNames.Prototype}' is not registered"));
        // The menu still starts a song once there is one to start.
        runner.Engine.Scenes.Register(new SceneDefinition(SceneNames.Prototype, _ => { }));
        // A second start while one is under way is ignored, so this call works only if the failed
        // load also ended the first start.
        loader.StartStroyMode(false);
        runner.Seconds(3);
        Assert.Equal(SceneNames.Prototype, runner.Engine.Scenes.ActiveScene);
    }
}
