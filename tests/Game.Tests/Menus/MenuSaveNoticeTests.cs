/*
 * Checks that a week bought while preferences cannot be written still opens for the run, and that
 * the player is told once. The test starts the menu, then swaps Preferences.Shared for a store
 * whose folder has become a file and lets SaveTrouble watch it. Purchases go through the Loader,
 * whose notice panel is followed until it disappears.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

[Collection(LogCaptureCollection.Name)]
public sealed class MenuSaveNoticeTests
{
    [Fact]
    public void A_purchase_that_cannot_be_saved_is_told_once_and_the_week_opens_for_the_run()
    {
        using var menu = MenuStage.Start(SceneNames.MainMenu, prefs => SavedProgress.Unlock(prefs, 0));
        var store = new Preferences(menu.Folder.File("data"));
        SavedProgress.Unlock(store, 0);
        store.SetInt(PrefKeys.Coins, 2000);
        // A file where the data folder should be: no write can succeed from here on.
        Directory.Delete(store.Folder, recursive: true);
        File.WriteAllText(store.Folder, "");
        Preferences.Shared = store;
        SaveTrouble.Reset();
        SaveTrouble.Watch(store);
        var loader = menu.Loader;
        menu.Runner.Frame();
        Assert.False(loader.saveNoticePanel!.ActiveSelf);

        loader.StoryModeClicked();
        menu.Runner.Seconds(0.2);
        loader.Next();
        loader.UnlockWeek();
        menu.Runner.Frame();

        Assert.True(loader.saveNoticePanel.ActiveInHierarchy);
        Assert.StartsWith(SaveTrouble.Notice, loader.saveNoticeText!.Text, StringComparison.Ordinal);
        Assert.True(loader.startBtn!.ActiveSelf, "the bought week plays in this run");
        // 2000 - 300 = 1700: the price is taken in memory even though nothing reaches the disk.
        Assert.Equal(1700, SavedProgress.Coins(store));

        menu.Runner.Seconds(Loader.SaveNoticeSeconds + 0.5);
        Assert.False(loader.saveNoticePanel.ActiveSelf);
        // Another purchase attempt on the next week must not bring the notice back.
        loader.Next();
        loader.UnlockWeek();
        menu.Runner.Frame();
        Assert.False(loader.saveNoticePanel.ActiveSelf, "told once a run");
        Assert.Empty(menu.Engine.Faults);
    }
}
