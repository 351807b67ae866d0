using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Game.Ui;
using TugOfTunes.Platform;

namespace TugOfTunes.Tests.Play;

[Collection(SharedSettingsCollection.Name)]
public sealed class SettingsTests : FreshSettings
{
    public SettingsTests()
    {
        prefs = Prefs;
        Log.TakeCaptured();
    }

    readonly Preferences prefs;

    static int Errors() => Log.TakeCaptured().Count(l => l.Contains("error", StringComparison.Ordinal));

    [Theory]
    [InlineData("settings.volume.music", "101")]
    [InlineData("settings.volume.music", "-1")]
    [InlineData("settings.volume.music", "loud")]
    [InlineData("settings.offset.audio", "301")]
    [InlineData("settings.offset.visual", "-301")]
    [InlineData("settings.offset.visual", "")]
    public void A_bad_stored_number_gives_the_default_and_one_error_line(string key, string stored)
    {
        if (int.TryParse(stored, out var number)) prefs.SetInt(key, number);
        else prefs.SetString(key, stored);
        PlayerSettings.Load(prefs);
        PlayerSettings.Load(prefs);
        var setting = new[] { SettingKeys.MusicVolume, SettingKeys.AudioOffsetMs, SettingKeys.VisualOffsetMs }.Single(s => s.Key == key);
        // Loading reads once however often it is asked: one line.
        Assert.Equal(1, Errors());
        Assert.Equal(setting.Default, setting.Read(new Preferences(prefs.Folder)));
        Assert.Equal(setting.Default, key == SettingKeys.MusicVolume.Key ? PlayerSettings.MusicVolume : key == SettingKeys.AudioOffsetMs.Key ? PlayerSettings.AudioOffsetMs : PlayerSettings.VisualOffsetMs);
    }

    [Theory]
    [InlineData("settings.laneButtons", "sometimes")]
    [InlineData("settings.fullscreen", "7")]
    [InlineData("settings.lane0.key0", "Escape")]
    [InlineData("settings.lane2.key1", "NoSuchKey")]
    public void A_bad_stored_word_gives_the_default_and_one_error_line(string key, string stored)
    {
        if (int.TryParse(stored, out var number)) prefs.SetInt(key, number);
        else prefs.SetString(key, stored);
        PlayerSettings.Load(prefs);
        Assert.Equal(1, Errors());
        Assert.Equal(SettingKeys.LaneButtons.Default, PlayerSettings.LaneButtons);
        Assert.False(PlayerSettings.Fullscreen);
        Assert.Equal(SettingKeys.DefaultLaneKeys, LaneControls.Keys);
    }

    [Fact]
    public void Saved_lane_keys_that_clash_fall_back_to_the_defaults()
    {
        prefs.SetString(SettingKeys.LaneKey(1, 0).Key, "D");
        PlayerSettings.Load(prefs);
        Assert.Equal(1, Errors());
        Assert.Equal(SettingKeys.DefaultLaneKeys, LaneControls.Keys);
    }

    [Theory]
    [InlineData(0, 0, Key.F, "down")]
    [InlineData(3, 1, Key.Left, "left")]
    [InlineData(2, 0, Key.Escape, "kept")]
    [InlineData(2, 0, Key.Enter, "kept")]
    public void A_clashing_or_reserved_key_is_refused_and_nothing_changes(int lane, int slot, Key key, string reason)
    {
        var message = PlayerSettings.Rebind(lane, slot, key);
        Assert.Contains(reason, message);
        Assert.Equal(SettingKeys.DefaultLaneKeys, LaneControls.Keys);
        Assert.False(prefs.HasKey(SettingKeys.LaneKey(lane, slot).Key));
    }

    static PressControl LaneControl(SongStage stage, int lane) =>
        stage.Engine.FindAll<PressControl>().ElementAt(lane);

    [Fact]
    public void A_rebound_lane_answers_its_new_key_at_once_and_after_a_restart()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 0)), fps: 500);
        var folder = Preferences.Shared.Folder;
        stage.StartSong();
        Assert.Null(PlayerSettings.Rebind(0, 0, Key.A));
        AssertLaneAnswers(stage, Key.A, Key.D);

        // A new run: nothing in memory but what the store kept.
        PlayerSettings.Forget();
        LaneControls.SetKeys(SettingKeys.DefaultLaneKeys);
        stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 0)), fps: 500, storeFolder: folder);
        stage.StartSong();
        AssertLaneAnswers(stage, Key.A, Key.D);
        Assert.Equal(Key.Left, LaneControls.Keys[0][1]);

        PlayerSettings.ResetKeys();
        AssertLaneAnswers(stage, Key.D, Key.A);
        Assert.Equal("D", new Preferences(folder).GetString(SettingKeys.LaneKey(0, 0).Key));
    }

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
    public void Offsets_and_volumes_are_kept_in_range_saved_and_put_in_force()
    {
        var stage = SongStage.OpenFixture(SongStage.Chart(new Entry(5000, 0)));
        stage.Runner.Frame();
        var store = Preferences.Shared;
        PlayerSettings.Set(SettingKeys.AudioOffsetMs, 40, stage.Engine);
        PlayerSettings.Set(SettingKeys.VisualOffsetMs, -999, stage.Engine);
        PlayerSettings.Set(SettingKeys.MasterVolume, 50, stage.Engine);
        var arrows = stage.Engine.Get<ArrowClock>();
        Assert.Equal(0.04, arrows.AudioOffset, 9);
        Assert.Equal(-0.3, arrows.VisualOffset, 9);
        Assert.Equal(0.5f, stage.Engine.Get<AudioSystem>().MasterVolume);
        var reread = new Preferences(store.Folder);
        Assert.Equal(40, SettingKeys.AudioOffsetMs.Read(reread));
        Assert.Equal(-300, SettingKeys.VisualOffsetMs.Read(reread));
        Assert.Equal(0, Errors());
    }
}
