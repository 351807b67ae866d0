/*
 * Drives the free play page by keys, by taps and by direct calls, and checks the chosen
 * difficulty, the song details, the preview and the practice setup. OpenFreePlay starts a menu
 * with week 0 unlocked and opens the page, and the small helpers find the page, the focus and a
 * song's tile in it. What the page finally chooses is read from the static GameData fields, which
 * is where a started run leaves its song, difficulty and practice settings. Time moves only when a
 * test runs frames or seconds, so waits and focus changes need those calls before they can be
 * checked.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Menus;

public sealed class FreePlayChoiceTests
{
    /// <summary>
    /// The seed runs after week 0 is unlocked and before the scene starts, so the menu finds the
    /// seeded values when it loads. The 0.2 seconds give the page time to open after the click.
    /// </summary>
    static MenuStage OpenFreePlay(Action<Preferences>? seed = null)
    {
        var menu = MenuStage.Start(SceneNames.MainMenu, prefs =>
        {
            SavedProgress.Unlock(prefs, 0);
            seed?.Invoke(prefs);
        });
        menu.Loader.FreePlayClicked();
        menu.Runner.Seconds(0.2);
        return menu;
    }

    static FreePlayMenu Page(MenuStage menu) => menu.Loader.freePlayPanel!.GetComponent<FreePlayMenu>()!;

    static MenuFocus Focus(MenuStage menu) => menu.Loader.SceneObject.GetComponent<MenuFocus>()!;

    /// <summary>
    /// The grid names its tiles by song id, so a wrong id gives null here and the test fails on the
    /// next access.
    /// </summary>
    static CaptionButton Tile(MenuStage menu, string song) => menu.Loader.freePlaySongs!.FindChild(song)!.GetComponent<CaptionButton>()!;

    [Fact]
    public void ThePageOpensOnNormalAndShowsEachSongsBestOnTheChosenChart()
    {
        using var menu = OpenFreePlay(prefs =>
        {
            // The score key without a difficulty belongs to the normal chart, and hard has its own
            // key. Easy is left without a score to show the empty case.
            prefs.SetInt(PrefKeys.SongScore("odd-friend"), 4000);
            prefs.SetInt(PrefKeys.SongScore("odd-friend", "hard"), 1200);
        });
        var page = Page(menu);
        var best = menu.Loader.freePlaySongs!.FindChild("odd-friend")!.GetChild(0);

        // Difficulties are numbered 0 easy, 1 normal and 2 hard, and difficultyButtons uses the
        // same order.
        Assert.Equal(1, page.Difficulty);
        Assert.Equal("high score: 4000", MenuStage.Text(best));
        page.difficultyButtons[2].Button.Tap();
        Assert.Equal("high score: 1200", MenuStage.Text(best));
        page.difficultyButtons[0].Button.Tap();
        Assert.Equal("high score: 00000", MenuStage.Text(best));

        // Back and in again: normal once more.
        menu.Loader.BackToMenu();
        menu.Loader.FreePlayClicked();
        menu.Runner.Seconds(0.2);
        Assert.Equal((1, "high score: 4000"), (page.Difficulty, MenuStage.Text(best)));
    }

    [Fact]
    public void TheKeysChooseADifficultyAndPlayTheFocusedSongOnIt()
    {
        using var menu = OpenFreePlay();
        var page = Page(menu);
        Assert.Equal(Tile(menu, "odd-friend"), Focus(menu).Focused);

        // From the first song across the grid to the details panel: its top row is the difficulty.
        for (var i = 0; i < 6 && Focus(menu).Focused!.caption!.Text != "HARD"; i++) menu.Key(Key.Right);
        // The loop gives up after six presses, so this line fails the test if the focus never
        // reached the difficulty row.
        Assert.Equal("HARD", Focus(menu).Focused!.caption!.Text);
        menu.Key(Key.Enter);
        Assert.Equal(2, page.Difficulty);
        // The details stay on the last song the focus crossed.
        Assert.Equal("friend-to-your-end", page.Song);

        // Down the panel to its Play button.
        menu.Key(Key.Down);
        Assert.Equal("Play", Focus(menu).Focused!.caption!.Text);
        menu.Key(Key.Enter);
        // The null practice matters as much as the names: it marks an ordinary run rather than a
        // practice one.
        Assert.Equal((GameData.FreePlay, "friend-to-your-end", "hard", null),
            (GameData.gameMode, GameData.songName, GameData.gameDiffucltie, GameData.practice));
    }

    [Fact]
    public void APointersFirstPressOnASongFocusesItAndTheNextPlaysIt()
    {
        using var menu = OpenFreePlay();
        var tile = Tile(menu, "friend-to-your-end");

        tile.Button.Tap();
        // The focus has to settle on the tile in a frame before the second press, because a press
        // on a song that is not yet focused does not play it.
        menu.Runner.Frame();
        Assert.Equal(("friend-to-your-end", tile), (Page(menu).Song, Focus(menu).Focused));
        Assert.Equal("", GameData.songName);

        tile.Button.Tap();
        Assert.Equal(("friend-to-your-end", "normal"), (GameData.songName, GameData.gameDiffucltie));
    }

    [Fact]
    public void TheDetailsFollowTheFocusAndThePreviewStartsOnlyOnceItRestsAndStopsWhenItMoves()
    {
        using var menu = OpenFreePlay();
        var page = Page(menu);
        Assert.Equal("Odd Friend", page.title!.Text);
        Assert.Equal("Week 0", page.weekText!.Text);
        // Only the layout of these two lines is checked, so retiming a song or changing its number
        // of notes does not break the test.
        Assert.Matches(@"^\d+ beats a minute · \d:\d\d$", page.tempoText!.Text);
        Assert.Matches(@"^Notes: easy \d+ · normal \d+ · hard \d+$", page.notesText!.Text);

        // Two waits of 0.6 of the rest add up to 1.2 rests, with a change of song between them. If
        // the move did not restart the wait, the preview would be playing after the second one.
        menu.Runner.Seconds(FreePlayMenu.PreviewRest * 0.6);
        Assert.False(page.PreviewPlaying);
        // Moving on before the rest is over starts the wait again on the next song.
        menu.Key(Key.Right);
        Assert.Equal("Friend to Your End", page.title.Text);
        menu.Runner.Seconds(FreePlayMenu.PreviewRest * 0.6);
        Assert.False(page.PreviewPlaying);
        // Rendering the first half second runs on the wall clock.
        menu.Runner.UntilInRealTime(() => page.PreviewPlaying, limit: 30);
        Assert.True(page.PreviewPlaying);
        // The 0.2 seconds were spent in OpenFreePlay, so they are taken off before the game time
        // is compared with the two waits, 0.6 + 0.6 of a rest.
        Assert.True(menu.Engine.Time.Time - 0.2 >= FreePlayMenu.PreviewRest * 1.2);

        menu.Key(Key.Left);
        Assert.False(page.PreviewPlaying);
        Assert.Equal("Odd Friend", page.title.Text);
    }

    [Fact]
    public void ThePracticePageSetsUpARunOfSectionsWithALoopAndARate()
    {
        using var menu = OpenFreePlay();
        var page = Page(menu);
        page.difficultyButtons[0].Button.Tap();
        page.OpenPractice();
        var facts = Game.Audio.SongTracks.Facts("odd-friend")!;

        Assert.True(page.practicePanel!.ActiveSelf);
        // The page can hold more section buttons than the song has sections; the spare ones must
        // be inactive, so just the active ones are counted.
        Assert.Equal(facts.Sections.Count, page.sectionButtons.Count(b => b.SceneObject.ActiveSelf));
        Assert.Equal(facts.SectionName(2), page.sectionButtons[2].caption!.Text);
        // The values are first section, last section, loop and rate: the page starts at section 0,
        // unlooped, at full speed.
        Assert.Equal(new PracticeRun(0, 0, false, 1), page.Practice);

        // Without the loop a section is where the run starts; with it, a later one ends the loop, and the next press starts over.
        page.SectionClicked(3);
        Assert.Equal((3, 3), (page.Practice.From, page.Practice.To));
        page.ToggleLoop();
        page.SectionClicked(5);
        // The loop was switched on with the range at 3 to 3, so pressing the later section 5 moves
        // its end and keeps its start.
        Assert.Equal(new PracticeRun(3, 5, true, 1), page.Practice);
        Assert.Equal($"Loop {facts.SectionName(3)} to {facts.SectionName(5)}", page.rangeText!.Text);
        // The range 3 to 5 is already complete, so 4 begins a new one although it lies inside the
        // old.
        page.SectionClicked(4);
        Assert.Equal((4, 4), (page.Practice.From, page.Practice.To));
        // Section 1 comes before the open start at 4 and cannot end that loop, so it becomes the
        // new start.
        page.SectionClicked(1);
        Assert.Equal((1, 1), (page.Practice.From, page.Practice.To));
        // Later than 1, so it closes the loop as 1 to 2, the range the practice run is expected to
        // carry at the end.
        page.SectionClicked(2);

        // A press changes the rate by 0.05. Thirty presses down from 1 would pass zero, so this
        // shows the floor of 0.50; five presses up then give 0.75, and forty more stop at the
        // ceiling of 1.50.
        for (var i = 0; i < 30; i++) page.Slower();
        Assert.Equal(("0.50x", 0.5), (page.rateText!.Text, page.Practice.Rate));
        for (var i = 0; i < 5; i++) page.Faster();
        Assert.Equal("0.75x", page.rateText.Text);
        for (var i = 0; i < 40; i++) page.Faster();
        Assert.Equal("1.50x", page.rateText.Text);
        // One step below the ceiling gives 1.45, a value that neither limit nor the default could
        // produce by accident.
        page.Slower();

        page.StartPractice();
        // The rate is compared without a tolerance, so repeated steps must land on 1.45 itself and
        // not on a sum that has drifted from it.
        Assert.Equal((new PracticeRun(1, 2, true, 1.45), "odd-friend", "easy"),
            (GameData.practice, GameData.songName, GameData.gameDiffucltie));
        menu.RunUntilScene(SceneNames.Prototype);
        Assert.Empty(menu.Engine.Faults);
    }

    [Fact]
    public void APlayAfterPracticeIsNoPractice()
    {
        using var menu = OpenFreePlay();
        // Stands for the settings left behind by an earlier practice run. The field is static and
        // outlives that run, so an ordinary play has to set it back to null.
        GameData.practice = new PracticeRun(1, 1, false, 0.5);
        menu.Key(Key.Enter);
        Assert.Equal(("odd-friend", null), (GameData.songName, GameData.practice));
    }
}
