/*
 * Checks how the player's settings are read from the store, changed, saved and put in force. The
 * simplest tests fill the store through `prefs`, build a `PlayerSettings` with `Settings()` and
 * call `Load`; others press buttons and keys on the settings page through a `HeadlessRunner`, or
 * change settings while a `SongStage` plays. Error lines are counted from the captured log, so a
 * test must count them before doing anything else that may log. To show that a value was saved,
 * and not just held in memory, several tests open a second `Preferences` on the same folder.
 */
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Play;

public sealed class SettingsTests : FreshSettings
{
    public SettingsTests()
    {
        prefs = Prefs;
        // Drops what was logged before the test body starts, because `Errors()` would otherwise
        // count those lines as the test's own.
        Log.TakeCaptured();
    }

    readonly Preferences prefs;

    /// <summary>A setting of the tests' own, declared beside the game's.</summary>
    static readonly IntSetting Level = new("test.level", 4, 0, 10) { Label = "Test level", Step = 3, Shown = v => $"{v} pts" };

    /// <summary>The player's settings of an engine of their own: the game's and <see cref="Level"/>.</summary>
    static PlayerSettings Settings()
    {
        var engine = new Engine();
        // `Level` joins the declared list, so the "test.level" case is found by its key and goes
        // through `Load` just as the game's settings do.
        engine.Set(new PlayerSettings(engine, [.. SettingKeys.All, Level]));
        return engine.Get<PlayerSettings>();
    }

    /// <summary>
    /// Takes the lines as it counts them, so a second call reports only what was logged since the
    /// first. The match is on lower-case "error".
    /// </summary>
    static int Errors() => Log.TakeCaptured().Count(l => l.Contains("error", StringComparison.Ordinal));

    /// <summary>
    /// The numeric cases lie one step outside a range: `Level` runs from 0 to 10, so 11 is refused.
    /// "loud" and the empty text are no numbers at all.
    /// </summary>
    [Theory]
    [InlineData("settings.volume.music", "101")]
    [InlineData("settings.volume.music", "-1")]
    [InlineData("settings.volume.music", "loud")]
    [InlineData("settings.offset.audio", "301")]
    [InlineData("settings.offset.visual", "-301")]
    [InlineData("settings.offset.visual", "")]
    [InlineData("test.level", "11")]
    public void ABadStoredNumberGivesTheDefaultAndOneErrorLine(string key, string stored)
    {
        // Text that parses is stored as a number, so "101" tests the range; "loud" and "" fail to
        // parse and are stored as strings, so they test a value of the wrong type.
        if (int.TryParse(stored, out var number)) prefs.SetInt(key, number);
        else prefs.SetString(key, stored);
        var settings = Settings();
        settings.Load(prefs);
        settings.Load(prefs);
        var setting = settings.Declared.OfType<IntSetting>().Single(s => s.Key == key);
        // Loading reads once however often it is asked: one line.
        Assert.Equal(1, Errors());
        // The errors are counted above this line, so anything this further reading logs cannot
        // upset the expected count of one.
        Assert.Equal(setting.Default, setting.Read(new Preferences(prefs.Folder)));
        Assert.Equal(setting.Default, settings.Value(setting));
    }

    [Theory]
    [InlineData("settings.laneButtons", "sometimes")]
    [InlineData("settings.fullscreen", "7")]
    [InlineData("settings.lane0.key0", "Escape")]
    [InlineData("settings.lane1.key0", "Enter")]
    [InlineData("settings.lane1.key1", "Space")]
    [InlineData("settings.lane2.key0", "F11")]
    [InlineData("settings.lane3.key0", "None")]
    [InlineData("settings.lane3.key1", "Tab")]
    [InlineData("settings.lane0.key1", "LeftShift")]
    [InlineData("settings.lane2.key1", "NoSuchKey")]
    [InlineData("settings.lane2.key1", "d")]
    [InlineData("settings.lane2.key1", "3")]
    public void ABadStoredWordGivesTheDefaultAndOneErrorLine(string key, string stored)
    {
        // "7" and "3" parse, so they are stored as numbers where a word is expected; the other
        // cases are stored as strings.
        if (int.TryParse(stored, out var number)) prefs.SetInt(key, number);
        else prefs.SetString(key, stored);
        var settings = Settings();
        settings.Load(prefs);
        Assert.Equal(1, Errors());
        // All three checks run for every case, whichever key was spoilt: one bad entry must leave
        // the other settings at their defaults as well.
        Assert.Equal(SettingKeys.LaneButtons.Default, settings.Value(SettingKeys.LaneButtons));
        Assert.Equal(SettingKeys.Off, settings.Value(SettingKeys.Fullscreen));
        Assert.Equal(SettingKeys.DefaultLaneKeys, settings.LaneKeys);
    }

    [Fact]
    public void SavedLaneKeysThatClashFallBackToTheDefaults()
    {
        // D is a valid key by itself, but it is already the left lane's first default, so lane 1
        // now clashes with lane 0. The clash costs one error line and the whole set of lane keys
        // goes back to the defaults.
        prefs.SetString(SettingKeys.LaneKey(1, 0).Key, "D");
        var settings = Settings();
        settings.Load(prefs);
        Assert.Equal(1, Errors());
        Assert.Equal(SettingKeys.DefaultLaneKeys, settings.LaneKeys);
    }

    /// <summary>
    /// The first two rows ask for a key that another lane holds, and the refusal must name that
    /// lane: Left is lane 0's second key, so the message says "left". The remaining rows use keys
    /// that no lane may have.
    /// </summary>
    [Theory]
    [InlineData(0, 0, Key.F, "down")]
    [InlineData(3, 1, Key.Left, "left")]
    [InlineData(2, 0, Key.Escape, "kept")]
    [InlineData(2, 0, Key.Enter, "kept")]
    [InlineData(2, 0, Key.F11, "kept")]
    [InlineData(1, 1, Key.Tab, "shortcuts")]
    [InlineData(1, 1, Key.RightAlt, "shortcuts")]
    [InlineData(1, 1, Key.None, "cannot play a lane")]
    public void AClashingOrReservedKeyIsRefusedAndNothingChanges(int lane, int slot, Key key, string reason)
    {
        var settings = Settings();
        // `Rebind` answers with the reason for a refusal and with null when the key is accepted,
        // so an accepted key would fail the next line.
        var message = settings.Rebind(lane, slot, key);
        Assert.Contains(reason, message);
        Assert.Equal(SettingKeys.DefaultLaneKeys, settings.LaneKeys);
        // A refusal must not write to the store either, not even the key the lane already had.
        Assert.False(prefs.HasKey(SettingKeys.LaneKey(lane, slot).Key));
    }

    /// <summary>
    /// Escape is not in this list because on the page it ends the wait instead of being refused; it
    /// has a test of its own.
    /// </summary>
    public static TheoryData<Key> RefusedOnThePage() =>
        [Key.Enter, Key.Space, Key.F11, Key.Tab, Key.LeftShift, Key.RightShift, Key.LeftControl, Key.RightControl,
         Key.LeftAlt, Key.RightAlt, Key.LeftSuper, Key.RightSuper];

    /// <summary>The settings scene, waiting for the left lane's first key (its button pressed by a pointer).</summary>
    static (HeadlessRunner Runner, SettingsMenu Menu) AwaitingLeftKey()
    {
        var runner = new HeadlessRunner();
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Settings);
        runner.Frames(2);
        var menu = runner.Engine.FindAll<SettingsMenu>().Single();
        // The caption is a child of its button, so the tap goes to the parent. `AwaitingKey` is
        // checked after the next frame, so a failed set-up shows here and not as a puzzling result
        // in the calling test.
        menu.keyCaptions[0][0].SceneObject.Parent!.GetComponent<Button>()!.Tap();
        runner.Frame();
        Assert.True(menu.AwaitingKey);
        return (runner, menu);
    }

    [Fact]
    public void TheFullscreenCaptionFollowsF11WhileThePageIsUp()
    {
        var runner = new HeadlessRunner();
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Settings);
        runner.Frames(2);
        var caption = runner.Engine.FindAll<SettingsMenu>().Single().choices[SettingKeys.Fullscreen];
        Assert.Equal(SettingKeys.Off, caption.Text);

        // Switches the window mode directly, not through the page's own button, so the caption can
        // be right only if the page picks up a change made elsewhere. One frame is allowed for
        // that.
        runner.Engine.Get<WindowMode>().Switch();
        runner.Frame();
        Assert.Equal(SettingKeys.On, caption.Text);
        Assert.Equal(SettingKeys.On, Prefs.GetString(SettingKeys.Fullscreen.Key));
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the same key sent twice, as with Escape,
    /// arrives as two separate presses.
    /// </summary>
    static void Key1(HeadlessRunner runner, Key key)
    {
        runner.Press(key);
        runner.Frame();
        runner.Release(key);
        runner.Frame();
    }

    [Theory]
    [MemberData(nameof(RefusedOnThePage))]
    public void AKeyThatCannotPlayALaneIsRefusedOnThePageWhichGoesOnWaiting(Key key)
    {
        var (runner, menu) = AwaitingLeftKey();
        Key1(runner, key);
        Assert.True(menu.AwaitingKey, $"{key} ended the wait");
        // The message is the reason for this key followed by the prompt again. "Escape keeps D"
        // names the key the slot holds now, which is still the default.
        Assert.Equal(SettingKeys.Unplayable(key) + " Press a key for the left lane (Escape keeps D).", menu.message!.Text);
        // The key went to the rebind alone: "Back" was not pressed, the page is up and no song scene was loaded.
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Equal(SceneNames.Settings, runner.Engine.Scenes.ActiveScene);
        Assert.False(Prefs.HasKey(SettingKeys.LaneKey(0, 0).Key));

        // A playable key after the refused one shows that the wait was still live: it ends the
        // wait and takes the slot.
        Key1(runner, Key.A);
        Assert.False(menu.AwaitingKey);
        Assert.Equal("A now plays the left lane.", menu.message.Text);
        Assert.Equal(Key.A, runner.Engine.Get<PlayerSettings>().LaneKeys[0][0]);
    }

    [Fact]
    public void EscapeGivesUpTheWaitOnTheSettingsPageAndOnlyTheNextOneLeavesIt()
    {
        var (runner, menu) = AwaitingLeftKey();
        // The first Escape may only end the wait. If the page also took it as its own key, the
        // scene would change here and the checks below would fail.
        Key1(runner, Key.Escape);
        Assert.False(menu.AwaitingKey);
        Assert.Equal("Nothing changed.", menu.message!.Text);
        Assert.True(menu.SceneObject.ActiveSelf);
        Assert.Null(runner.Input.Focus);

        // The keys are the page's own again once nothing is awaited: Escape leaves, and the page gives way to the menus.
        Key1(runner, Key.Escape);
        Assert.Equal(SceneNames.MainMenu, runner.Engine.Scenes.ActiveScene);
        Assert.Equal(0, Errors());
    }

    /// <summary>
    /// Takes the order in which `FindAll` returns the controls as the lane order, so element 0 must
    /// be the left lane.
    /// </summary>
    static PressControl LaneControl(SongStage stage, int lane) =>
        stage.Engine.FindAll<PressControl>().ElementAt(lane);

    [Fact]
    public void AReboundLaneAnswersItsNewKeyAtOnceAndAfterARestart()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 0)), fps: 500);
        // The folder is kept so that the second stage can open the same store; that is what makes
        // it a restart and not a fresh player.
        var folder = Preferences.Shared.Folder;
        stage.StartSong();
        // The song is already running, so the new key has to reach the lane control without a
        // reload. Null means the key was accepted.
        Assert.Null(stage.Engine.Get<PlayerSettings>().Rebind(0, 0, Key.A));
        AssertLaneAnswers(stage, Key.A, Key.D);

        // A new run: nothing in memory but what the store kept.
        stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 0)), fps: 500, storeFolder: folder);
        stage.StartSong();
        AssertLaneAnswers(stage, Key.A, Key.D);
        var settings = stage.Engine.Get<PlayerSettings>();
        // Only slot 0 was rebound; the lane's second key must come through the restart unchanged.
        Assert.Equal(Key.Left, settings.LaneKeys[0][1]);

        // The reset must work in the running song, like the rebind, and the store must hold D
        // again so that A does not return on the next run.
        settings.ResetKeys();
        AssertLaneAnswers(stage, Key.D, Key.A);
        Assert.Equal("D", new Preferences(folder).GetString(SettingKeys.LaneKey(0, 0).Key));
    }

    /// <summary>
    /// The key that should not work is tried first and released before the other is pressed, so a
    /// held lane can only come from `works`. The last release and frame leave the lane free for the
    /// next call.
    /// </summary>
    static void AssertLaneAnswers(SongStage stage, Key works, Key doesNot)
    {
        var lane = LaneControl(stage, 0);
        stage.Runner.Press(doesNot);
        stage.Runner.Frame();
        Assert.False(lane.IsHeld, $"{doesNot} still holds the left lane");
        stage.Runner.Release(doesNot);
        stage.Runner.Press(works);
        stage.Runner.Frame();
        Assert.True(lane.IsHeld, $"{works} does not hold the left lane");
        stage.Runner.Release(works);
        stage.Runner.Frame();
    }

    [Fact]
    public void OffsetsAndVolumesAreKeptInRangeSavedAndPutInForce()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 0)));
        stage.Runner.Frame();
        var store = Preferences.Shared;
        var settings = stage.Engine.Get<PlayerSettings>();
        settings.Set(SettingKeys.AudioOffsetMs, 40);
        // `Set` pulls a value to the nearest end of its range and logs no error, unlike `Load`,
        // which answers a stored value out of range with the default. Here -999 ms becomes -300
        // ms, which the arrow clock holds as -0.3 s.
        settings.Set(SettingKeys.VisualOffsetMs, -999);
        settings.Set(SettingKeys.MasterVolume, 50);
        var arrows = stage.Engine.Get<ArrowClock>();
        Assert.Equal(0.04, arrows.AudioOffset, 9);
        Assert.Equal(-0.3, arrows.VisualOffset, 9);
        Assert.Equal(0.5f, stage.Engine.Get<AudioSystem>().MasterVolume);
        var reread = new Preferences(store.Folder);
        Assert.Equal(40, SettingKeys.AudioOffsetMs.Read(reread));
        Assert.Equal(-300, SettingKeys.VisualOffsetMs.Read(reread));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ASettingDeclaredBesideTheGamesGetsItsRowItsKeyItsRangeAndIsPutInForce()
    {
        var applied = new List<int>();
        // `with` makes a copy, so the static `Level` that other tests use does not gain this
        // `Apply`.
        var level = Level with { Apply = (_, value) => applied.Add(value) };
        var tone = new ChoiceSetting("test.tone", "warm", ["warm", "cold"]) { Label = "Test tone" };
        prefs.SetInt(level.Key, 7);
        var runner = new HeadlessRunner();
        // The list is in the engine before the shell is registered and the scene loaded, so the
        // page builds rows for `level` and `tone` too.
        runner.Engine.Set(new PlayerSettings(runner.Engine, [.. SettingKeys.All, level, tone]));
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Settings);
        runner.Frames(2);
        var menu = runner.Engine.FindAll<SettingsMenu>().Single();
        Assert.Equal("7 pts", menu.values[level].Text);
        Assert.Equal(7, applied.Last());
        // Loading may apply the value more than once, so the count so far is noted and skipped
        // below, leaving only what the presses caused.
        var loaded = applied.Count;

        // Pressed on the page: 7 up onto the steps of 3 is 9, then 12 is kept to the top of the range.
        PressBeside(runner, "Test level", "+");
        PressBeside(runner, "Test level", "+");
        // The choice's button goes by the name "warm", and a press moves on to the next option,
        // "cold".
        PressBeside(runner, "Test tone", "warm");
        Assert.Equal("10 pts", menu.values[level].Text);
        Assert.Equal([9, 10], applied.Skip(loaded));
        Assert.Equal("cold", menu.choices[tone].Text);
        var reread = new Preferences(prefs.Folder);
        Assert.Equal(10, level.Read(reread));
        Assert.Equal("cold", tone.Read(reread));
        Assert.Equal(0, Errors());
    }

    /// <summary>Presses the button called NAME on the row captioned CAPTION.</summary>
    static void PressBeside(HeadlessRunner runner, string caption, string name)
    {
        // A row is known by its height: caption and buttons must have exactly the same Y, as the
        // floats are compared without tolerance. `Single` throws if a caption or button is missing
        // or found twice.
        var row = runner.Engine.FindAll<Label>().Single(l => l.Text == caption).SceneObject.GetComponent<UiRect>()!.AnchoredPosition.Y;
        runner.Engine.FindAll<Button>()
            .Single(b => b.SceneObject.Name == name && b.SceneObject.GetComponent<UiRect>()!.AnchoredPosition.Y == row)
            .Tap();
    }
}
