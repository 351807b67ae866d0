using System.Text.RegularExpressions;
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class TitleAndWalkTests
{
    static AudioChannel? MenuMusic() => AudioManager.instance?.sounds.Single(s => s.name == "Splash-Intro").audioSource;

    [Fact]
    public void TheTitleUnlocksWeek0OnAFreshDataFolderAndLoadsTheMenuBehindWholePercentages()
    {
        using var title = MenuStage.Start(SceneNames.Splash);
        Assert.Equal(PrefKeys.Unlocked, new Preferences(title.Folder.Path).GetString(PrefKeys.WeekLock(0)));
        var splash = title.Engine.FindAll<Splash>().Single();
        Assert.False(splash.loadingTxt!.SceneObject.ActiveSelf);

        title.Runner.Press(Key.Space);
        title.Runner.Release(Key.Space);
        var shown = new List<(float Slider, string Text)>();
        var loads = new HashSet<AsyncSceneLoad>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (title.ActiveScene == SceneNames.Splash && clock.Elapsed.TotalSeconds < 60)
        {
            // More presses while the load runs: a tap and a key.
            if (shown.Count == 2) title.Runner.Tap(100, 100);
            if (shown.Count == 3) title.Runner.Press(Key.Enter);
            title.Runner.Frame();
            if (splash.async is { } load) loads.Add(load);
            // Read after the frame: the one that allows activation also replaces the scene.
            if (splash.loadingTxt.Text.Length > 0) shown.Add((splash.slider!.Value, splash.loadingTxt.Text));
            Thread.Sleep(1);
        }

        Assert.Equal(SceneNames.MainMenu, title.ActiveScene);
        Assert.Single(loads);
        Assert.True(splash.pressEnter!.GetBool(Splash.PressedParameter));
        Assert.All(shown, s => Assert.Matches(new Regex(@"^Loading \d{1,3}%$"), s.Text));
        Assert.Equal((1f, "Loading 100%"), shown[^1]);
        Assert.All(shown.SkipLast(1), s => Assert.True(s.Slider < 0.9f + 1e-6f));
    }

    [Fact]
    public void AFreshDataFolderWalksByKeysAloneFromTheFirstSceneToAStorySong()
    {
        using var game = MenuStage.Start(SceneNames.Consent);

        game.Key(Key.Enter);
        game.RunUntilScene(SceneNames.Splash);
        game.Runner.Frame();
        Assert.True(MenuMusic() is { IsPlaying: true, Loop: true });
        game.Key(Key.Enter);
        game.RunUntilScene(SceneNames.MainMenu);
        game.Runner.Frame();
        Assert.True(MenuMusic() is { IsPlaying: true });
        game.Key(Key.Enter);
        game.Runner.Seconds(0.3);
        game.Key(Key.Enter);
        Assert.False(MenuMusic()!.IsPlaying);
        game.RunUntilScene(SceneNames.Prototype);

        Assert.Equal((GameData.StoryMode, "easy", 0, 0), (GameData.gameMode, GameData.gameDiffucltie, GameData.weekID, GameData.songID));
        var saved = new Preferences(game.Folder.Path);
        Assert.Equal((1, PrefKeys.Unlocked), (saved.GetInt(PrefKeys.ConsentGiven), saved.GetString(PrefKeys.WeekLock(0))));
        Assert.Empty(game.Engine.Faults);
    }

    [Fact]
    public void AWeekBoughtByKeysIsStillUnlockedAndPaidForAfterARestartOnTheSameDataFolder()
    {
        var folder = new TempFolder();
        try
        {
            var price = WeekBook.Records[1].Price;
            using (var first = MenuStage.Start(SceneNames.Splash, prefs => prefs.SetInt(PrefKeys.Coins, price + 700), folder))
            {
                first.Key(Key.Enter);
                first.RunUntilScene(SceneNames.MainMenu);
                first.Runner.Frame();
                first.Key(Key.Enter);
                first.Runner.Seconds(0.3);
                foreach (var key in new[] { Key.Up, Key.Up, Key.Right, Key.Enter, Key.Down, Key.Down, Key.Left, Key.Enter }) first.Key(key);
                Assert.Equal(700, first.Prefs.GetInt(PrefKeys.Coins));
            }

            using var second = MenuStage.Start(SceneNames.MainMenu, folder: folder);
            second.Loader.Next();

            Assert.Equal("700", second.Loader.coins!.Text);
            Assert.True(SavedProgress.IsUnlocked(second.Prefs, 1));
            Assert.Equal((true, false, false),
                (second.Loader.startBtn!.ActiveSelf, second.Loader.unlockBtn!.ActiveSelf, second.Loader.watchAdBtn!.ActiveSelf));
        }
        finally
        {
            folder.Dispose();
        }
    }

    [Fact]
    public void TheSongScenesMainMenuActionOpensTheMenuOnWeek0WithTheWallet()
    {
        using var game = MenuStage.Start(SceneNames.Prototype, prefs => prefs.SetInt(PrefKeys.Coins, 321));
        SongChoice.Choose("moth-waltz", "hard", story: true);
        game.Engine.Scenes.Load(SceneNames.Prototype);
        game.Runner.Frame();

        TugOfTunes.Game.Ui.UiManager.instance!.MainMenu();
        game.RunUntilScene(SceneNames.MainMenu);
        game.Runner.Frame();

        Assert.Equal((0, 0), (GameData.weekID, GameData.songID));
        Assert.Equal("321", game.Loader.coins!.Text);
        Assert.True(game.Loader.contentPanel!.ActiveSelf);
        Assert.Empty(game.Engine.Faults);
    }
}
