/*
 * Checks which songs the free play page opens, what a click on a locked one says, and what a
 * chosen song leaves in GameData for the song scene. OpenFreePlay seeds the store, lets a test
 * alter the loaded menu, and only then opens the page, since opening is when the tiles are worked
 * out from the saved weeks. Tile reads a tile's state back as three values that the tests compare
 * in one go. Presses go either through the button itself or through a pointer at the tile's place
 * on screen, which also reaches a locked tile.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Music;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class FreePlayTests
{
    /// <summary>
    /// The order matters: seed runs before the scene exists, and before runs on the loaded menu
    /// while the page is still closed, so a test can change tiles or week records that opening then
    /// has to cope with.
    /// </summary>
    static MenuStage OpenFreePlay(Action<Preferences> seed, Action<Loader>? before = null)
    {
        var menu = MenuStage.Start(SceneNames.MainMenu, seed);
        before?.Invoke(menu.Loader);
        menu.Loader.FreePlayClicked();
        menu.Runner.Seconds(0.2);
        return menu;
    }

    /// <summary>
    /// Finds the parts by position: the best score is the tile's first child, and the lock lies at
    /// 1, 0, 0 below it. Reordering a tile's children in the scene breaks this helper.
    /// </summary>
    static (bool Enabled, bool Locked, string Best) Tile(Loader loader, string song)
    {
        var tile = loader.freePlaySongs!.FindChild(song)!;
        return (tile.GetComponent<Button>()!.Interactable, tile.GetChild(1).GetChild(0).GetChild(0).ActiveSelf,
            MenuStage.Text(tile.GetChild(0)));
    }

    [Fact]
    public void ExactlyTheSongsOfUnlockedWeeksOpenWithTheirBestScores()
    {
        using var menu = OpenFreePlay(prefs =>
        {
            SavedProgress.Unlock(prefs, 0);
            SavedProgress.Unlock(prefs, 2);
            prefs.SetInt(PrefKeys.SongScore("odd-friend"), 4777);
            prefs.SetInt(PrefKeys.SongScore("paper-kite"), 900);
        });
        // Weeks 0 and 2 are unlocked with week 1 left out between them, so a page that opened
        // everything up to the highest unlocked week would fail.
        var open = SongCatalogue.Weeks[0].Songs.Concat(SongCatalogue.Weeks[2].Songs).ToHashSet();

        Assert.Equal(GameData.FreePlay, GameData.gameMode);
        foreach (var song in SongCatalogue.AllSongs)
            Assert.Equal(open.Contains(song), Tile(menu.Loader, song).Enabled);
        Assert.Equal((true, false, "high score: 4777"), Tile(menu.Loader, "odd-friend"));
        Assert.Equal((true, false, "high score: 00000"), Tile(menu.Loader, "moth-waltz"));
        // This song has a saved score of 900 but its week is locked, so the score must stay
        // hidden.
        Assert.Equal((false, true, ""), Tile(menu.Loader, "paper-kite"));
    }

    // A locked tile takes no press itself; a click on it tells what opens the song, and an open one just plays.
    [Fact]
    public void ClickingALockedSongSaysWhatOpensItAndAnOpenOneStartsIt()
    {
        using var menu = OpenFreePlay(prefs => SavedProgress.Unlock(prefs, 0));
        var notice = menu.Loader.saveNoticePanel!;
        Click(menu, "paper-kite");
        Assert.True(notice.ActiveSelf);
        Assert.Equal("Paper Kite opens with week 1: win week 0 in story mode, or unlock it there with coins.",
            menu.Loader.saveNoticeText!.Text);
        Assert.Equal("", GameData.songName);

        // Waits until the first notice has run out, so a notice seen after the next click could
        // only come from that click.
        menu.Runner.Seconds(Loader.SaveNoticeSeconds + 0.1);
        Click(menu, "odd-friend");
        Assert.False(notice.ActiveSelf);
        Assert.Equal("odd-friend", GameData.songName);
    }

    /// <summary>
    /// Presses at the tile's centre on screen instead of calling Tap on its button, because a
    /// locked tile's button is not interactable and the message has to come from the click on the
    /// tile. The two frames let the press be handled.
    /// </summary>
    static void Click(MenuStage menu, string song)
    {
        var centre = menu.Loader.freePlaySongs!.FindChild(song)!.GetComponent<UiRect>()!.Rect.Center;
        menu.Runner.Tap(centre.X, centre.Y);
        menu.Runner.Frames(2);
    }

    [Fact]
    public void OpeningThePageNeverLocksASongTheSceneLeftOpen()
    {
        // Opens by hand a tile whose week is not unlocked in the store: its button is enabled and
        // its lock hidden. Opening the page may unlock tiles but must leave this one as it is.
        using var menu = OpenFreePlay(prefs => SavedProgress.Unlock(prefs, 0), loader =>
        {
            var tile = loader.freePlaySongs!.FindChild("last-word")!;
            tile.GetComponent<Button>()!.Interactable = true;
            tile.GetChild(1).GetChild(0).GetChild(0).SetActive(false);
        });

        Assert.Equal((true, false, ""), Tile(menu.Loader, "last-word"));
    }

    [Fact]
    public void AWeekListShorterThanTheWeeksLeavesTheOtherWeeksSongsAsTheyAreWithOneError()
    {
        using var menu = OpenFreePlay(prefs =>
        {
            // All nine weeks are unlocked, so a song that stays closed can only be closed for want
            // of a week record. Three records remain, for weeks 0 to 2.
            for (var week = 0; week < 9; week++) SavedProgress.Unlock(prefs, week);
        }, loader => loader.weeksNames.RemoveRange(3, loader.weeksNames.Count - 3));

        Assert.True(Tile(menu.Loader, "moth-waltz").Enabled);
        Assert.False(Tile(menu.Loader, "brass-alley").Enabled);
        // One error covers the whole shortfall; a line for each missing week would fail here.
        Assert.Single(menu.Errors(), line => line.Contains("week records"));
    }

    [Fact]
    public void ChoosingASongStoresItsNameAndLoadsTheSongSceneInFreePlay()
    {
        using var menu = OpenFreePlay(prefs => SavedProgress.Unlock(prefs, 0));
        // These belong to story mode. They are set to known values to show that choosing a free
        // play song leaves them alone.
        GameData.weekID = 0;
        GameData.songID = 1;

        GameData.gameDiffucltie = "hard";

        // A pointer's first press focuses the song, the second plays it.
        var tile = menu.Loader.freePlaySongs!.FindChild("friend-to-your-end")!.GetComponent<Button>()!;
        tile.Tap();
        menu.Runner.Frame();
        tile.Tap();

        // The page's difficulty, normal as it opened, replaces whatever was chosen before.
        Assert.Equal((GameData.FreePlay, "friend-to-your-end", 0, 1, "normal"),
            (GameData.gameMode, GameData.songName, GameData.weekID, GameData.songID, GameData.gameDiffucltie));
        menu.RunUntilScene(SceneNames.Prototype);
        Assert.Empty(menu.Engine.Faults);
    }
}
