/*
 * Drives whole scenes headlessly through MenuStage, mostly by key presses, and checks what the
 * player would see and what ends up on disk. A press is followed by running frames until a scene,
 * panel or focus is reached, because scene changes and panels need frames to take effect. The long
 * walk goes from consent to a story song and back, and its two helper walks each start in the
 * scene where the step before them stopped. GameData and the manager instances are static, so they
 * are read directly rather than through the stage.
 */
using System.Text.RegularExpressions;
using TugOfTunes.Game;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.Menus;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class TitleAndWalkTests
{
    /// <summary>
    /// Null when there is no AudioManager; Single throws if the sound is missing from the list or
    /// listed twice.
    /// </summary>
    static AudioChannel? MenuMusic() => AudioManager.instance?.sounds.Single(s => s.name == "Splash-Intro").audioSource;

    [Fact]
    public void TheTitleUnlocksWeek0OnAFreshDataFolderAndLoadsTheMenuBehindWholePercentages()
    {
        using var title = MenuStage.Start(SceneNames.Splash);
        // Week 0 must already be unlocked on disk here, before any key is pressed.
        Assert.Equal(PrefKeys.Unlocked, new Preferences(title.Folder.Path).GetString(PrefKeys.WeekLock(0)));
        var splash = title.Engine.FindAll<Splash>().Single();
        Assert.False(splash.loadingTxt!.SceneObject.ActiveSelf);

        title.Runner.Press(Key.Space);
        title.Runner.Release(Key.Space);
        var shown = new List<(float Slider, string Text)>();
        // A set keeps one entry for a load seen over many frames, so a second load started by the
        // extra presses would make two entries and fail Assert.Single.
        var loads = new HashSet<AsyncSceneLoad>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wall-clock limit turns a load that never finishes into a failed scene check below
        // instead of a hang.
        while (title.ActiveScene == SceneNames.Splash && clock.Elapsed.TotalSeconds < 60)
        {
            // More presses while the load runs: a tap and a key.
            if (shown.Count == 2) title.Runner.Tap(100, 100);
            if (shown.Count == 3) title.Runner.Press(Key.Enter);
            title.Runner.Frame();
            if (splash.async is { } load) loads.Add(load);
            // Read after the frame: the one that allows activation also replaces the scene.
            if (splash.loadingTxt.Text.Length > 0) shown.Add((splash.slider!.Value, splash.loadingTxt.Text));
            // Gives other threads a moment between frames, so the loop does not spin while the
            // load runs.
            Thread.Sleep(1);
        }

        Assert.Equal(SceneNames.MainMenu, title.ActiveScene);
        Assert.Single(loads);
        Assert.True(splash.pressEnter!.GetBool(Splash.PressedParameter));
        Assert.All(shown, s => Assert.Matches(new Regex(@"^Loading \d{1,3}%$"), s.Text));
        Assert.Equal((1f, "Loading 100%"), shown[^1]);
        // Until activation the bar may not pass 0.9, so only the last reading can be 1. The 1e-6
        // allows for float rounding.
        Assert.All(shown.SkipLast(1), s => Assert.True(s.Slider < 0.9f + 1e-6f));
    }

    [Fact]
    public void AFreshDataFolderWalksByKeysAloneFromTheFirstSceneThroughAStorySongAndBackToTheMenu()
    {
        using var game = MenuStage.Start(SceneNames.Consent);

        game.Key(Key.Enter);
        game.RunUntilScene(SceneNames.Splash);
        game.Runner.Frame();
        Assert.True(MenuMusic() is { IsPlaying: true, Loop: true });
        game.Key(Key.Enter);
        game.RunUntilScene(SceneNames.MainMenu);
        game.Runner.Frame();
        // The same music must survive the scene change from the title to the menu.
        Assert.True(MenuMusic() is { IsPlaying: true });
        game.Key(Key.Enter);
        game.Runner.Seconds(0.3);
        game.Key(Key.Enter);
        // The press that starts the song must stop the menu music at once, before the song's scene
        // is up.
        Assert.False(MenuMusic()!.IsPlaying);
        game.RunUntilScene(SceneNames.Prototype);

        Assert.Equal((GameData.StoryMode, "easy", 0, 0), (GameData.gameMode, GameData.gameDiffucltie, GameData.weekID, GameData.songID));
        // Opened afresh on the folder, so this reads what was really saved and not the game's own
        // copy in memory.
        var saved = new Preferences(game.Folder.Path);
        Assert.Equal((1, PrefKeys.Unlocked), (saved.GetInt(PrefKeys.ConsentGiven), saved.GetString(PrefKeys.WeekLock(0))));

        WalkTheSongByKeys(game);
        WalkToOutOfCoinsByKeys(game);
        Assert.Empty(game.Engine.Faults);
    }

    /// <summary>
    /// Name of the object that holds the key focus, or "none". Single also demands exactly one
    /// MenuFocus in the scene.
    /// </summary>
    static string Lit(MenuStage game) => game.Engine.FindAll<MenuFocus>().Single().Focused?.SceneObject.Name ?? "none";

    /// <summary>Start, the pause menu, the settings from it (an offset stepped to 0 and back, calibration tapped and
    /// saved), play on, run out of health, give up, and the results' way back to the menu.</summary>
    static void WalkTheSongByKeys(MenuStage game)
    {
        game.Runner.Frame();
        var ui = UiManager.instance!;
        Assert.Equal("Start", Lit(game));
        game.Key(Key.Enter);
        // songStartTime stays NaN until the song has begun, so waiting for a number makes sure
        // that Escape pauses a running song.
        game.Runner.Until(() => !double.IsNaN(GameManager.instance!.songStartTime), limit: 10);

        game.Key(Key.Escape);
        Assert.True(ui.pausePanel!.ActiveSelf);
        Assert.Equal("Resume", Lit(game));
        game.Key(Key.Down);
        game.Key(Key.F);
        Assert.Equal("Settings", Lit(game));
        game.Key(Key.Enter);
        var settings = game.Engine.FindAll<SettingsMenu>().Single();
        Assert.True(settings.SceneObject.ActiveSelf);
        Assert.Equal("-", Lit(game));

        // Down to the audio offset: Left on "-" steps it down, Right moves to "+" and then steps it back up.
        var player = game.Engine.Get<PlayerSettings>();
        foreach (var key in new[] { Key.Down, Key.Down, Key.Down, Key.Left }) game.Key(key);
        // One step below zero is right only because a fresh data folder starts the offset at 0.
        Assert.Equal(-SettingKeys.AudioOffsetMs.Step, player.Value(SettingKeys.AudioOffsetMs));
        game.Key(Key.Right);
        game.Key(Key.Right);
        Assert.Equal(0, player.Value(SettingKeys.AudioOffsetMs));

        // Down past the visual offset to "Reset offsets", left to "Calibrate".
        foreach (var key in new[] { Key.Down, Key.Down, Key.Left }) game.Key(key);
        Assert.Equal("Calibrate", Lit(game));
        game.Key(Key.Enter);
        var calibration = game.Engine.FindAll<Calibration>().Single();
        Assert.True(calibration.SceneObject.ActiveSelf);
        for (var tap = 0; tap < Calibration.TapsWanted; tap++)
        {
            // Waits for a new beat and then until just past its start, so each tap lands once per
            // beat at nearly the same phase. Without the first wait, the second condition would
            // still hold after a tap and several taps would fall in one beat.
            game.Runner.Until(() => calibration.Phase() < 0.02, limit: 2);
            game.Runner.Until(() => calibration.Phase() >= 0.04, limit: 2);
            game.Key(Key.A);
        }
        // Read before Enter so the saved setting can be compared with it; Value throws if the taps
        // gave no result or no suggestion.
        var suggested = calibration.Result!.Value.SuggestedOffsetMs!.Value;
        Assert.Equal("Save offset", Lit(game));
        game.Key(Key.Enter);
        Assert.Equal(suggested, player.Value(SettingKeys.AudioOffsetMs));
        // Each Escape closes one layer: first calibration, then the settings, which hands the
        // focus back to the pause menu's "Settings".
        game.Key(Key.Escape);
        Assert.False(calibration.SceneObject.ActiveSelf);
        game.Key(Key.Escape);
        Assert.False(settings.SceneObject.ActiveSelf);
        Assert.Equal("Settings", Lit(game));
        game.Key(Key.Up);
        game.Key(Key.J);
        Assert.Equal("Resume", Lit(game));
        game.Key(Key.Enter);
        Assert.False(ui.pausePanel.ActiveSelf);

        // Presses with no arrow to hit cost health until the revive offer comes.
        for (var press = 0; press < 400 && !ui.outOfHealthBool; press++) game.Key(Key.D);
        Assert.True(ui.outOfHealthPanel!.ActiveSelf);
        Assert.Equal("Give up", Lit(game));
        game.Key(Key.Enter);
        game.Runner.Until(() => ui.gameOverPanel!.ActiveSelf, limit: 5);
        game.Runner.Frame();
        Assert.Equal("Menu", Lit(game));
        game.Key(Key.Enter);
        game.RunUntilScene(SceneNames.MainMenu);
        game.Runner.Frame();
    }

    /// <summary>The story page by keys to a week the wallet cannot pay, and the out-of-coins panel closed by keys.</summary>
    static void WalkToOutOfCoinsByKeys(MenuStage game)
    {
        // Empties the wallet, whatever the walk so far has left in it, so that the week cannot be
        // paid for.
        game.Prefs.SetInt(PrefKeys.Coins, 0);
        game.Key(Key.Enter);
        game.Runner.Seconds(0.3);
        // The same eight presses buy week 1 in the restart test, where the wallet covers the
        // price. With 0 coins the last Enter opens the out-of-coins panel instead.
        foreach (var key in new[] { Key.Up, Key.Up, Key.Right, Key.Enter, Key.Down, Key.Down, Key.Left, Key.Enter }) game.Key(key);
        Assert.True(game.Loader.outOfCoinsPanel!.ActiveSelf);
        Assert.Equal("Watch video", Lit(game));
        game.Key(Key.Right);
        Assert.Equal("Close", Lit(game));
        game.Key(Key.Enter);
        Assert.False(game.Loader.outOfCoinsPanel.ActiveSelf);
        Assert.True(game.Loader.storyModePanel!.ActiveSelf);
    }

    [Fact]
    public void AWeekBoughtByKeysIsStillUnlockedAndPaidForAfterARestartOnTheSameDataFolder()
    {
        // Owned by this test and shared by both stages. The second stage is disposed when the try
        // block ends, so the folder is removed last.
        var folder = new TempFolder();
        try
        {
            // Taking the price from the book keeps the sum right if the price changes: price + 700
            // less the price leaves 700.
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

            // The first stage is disposed by now, so the coins and the unlock can only come from
            // the data folder.
            using var second = MenuStage.Start(SceneNames.MainMenu, folder: folder);
            // Steps from week 0 to week 1, the week that was bought, so the buttons checked below
            // are that week's.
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
        // The stage is already in this scene; loading it again brings it up with the song just
        // chosen.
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
