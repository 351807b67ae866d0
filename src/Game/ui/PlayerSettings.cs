using TugOfTunes.Game.Audio;
using TugOfTunes.Game.Play;
using TugOfTunes.Game.State;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The player's settings as the game uses them: read once from the preferences store (through <see cref="SettingKeys"/>),
/// put in force on the engine, and saved and put in force again at each change, so a change works at once and after
/// a restart alike.
/// </summary>
public static class PlayerSettings
{
    static Preferences? loadedFrom;

    public static int MasterVolume { get; private set; } = SettingKeys.MasterVolume.Default;
    public static int MusicVolume { get; private set; } = SettingKeys.MusicVolume.Default;
    public static int EffectsVolume { get; private set; } = SettingKeys.EffectsVolume.Default;
    public static int AudioOffsetMs { get; private set; }
    public static int VisualOffsetMs { get; private set; }
    public static string LaneButtons { get; private set; } = SettingKeys.LaneButtons.Default;
    public static bool Fullscreen { get; private set; }

    /// <summary>Reads every setting from PREFS unless they were read from it already (a bad value is reported once).</summary>
    public static void Load(Preferences prefs)
    {
        if (ReferenceEquals(prefs, loadedFrom)) return;
        loadedFrom = prefs;
        MasterVolume = SettingKeys.MasterVolume.Read(prefs);
        MusicVolume = SettingKeys.MusicVolume.Read(prefs);
        EffectsVolume = SettingKeys.EffectsVolume.Read(prefs);
        AudioOffsetMs = SettingKeys.AudioOffsetMs.Read(prefs);
        VisualOffsetMs = SettingKeys.VisualOffsetMs.Read(prefs);
        LaneButtons = SettingKeys.LaneButtons.Read(prefs);
        Fullscreen = SettingKeys.Fullscreen.Read(prefs) == SettingKeys.On;
        var keys = new Key[4][];
        for (var lane = 0; lane < 4; lane++)
            keys[lane] = [Enum.Parse<Key>(SettingKeys.LaneKey(lane, 0).Read(prefs)), Enum.Parse<Key>(SettingKeys.LaneKey(lane, 1).Read(prefs))];
        if (keys.SelectMany(k => k).Distinct().Count() != 8)
        {
            // Edited by hand into a clash: one key cannot work two lanes.
            Log.Error("settings: the saved lane keys use one key twice; using the default keys");
            keys = LaneControls.Copy(SettingKeys.DefaultLaneKeys);
        }
        LaneControls.SetKeys(keys);
    }

    /// <summary>Forgets what was read, so the next <see cref="Load"/> reads again (a new data folder, tests).</summary>
    public static void Forget() => loadedFrom = null;

    /// <summary>Puts the settings in force on ENGINE: volumes, offsets, window mode (the keys are in force once loaded).</summary>
    public static void Apply(Engine engine)
    {
        if (engine.Has<AudioSystem>()) engine.Get<AudioSystem>().MasterVolume = MasterVolume / 100f;
        if (Singleton.IsLive(AudioManager.instance, engine)) AudioManager.instance!.SetGains(MusicVolume / 100f, EffectsVolume / 100f);
        var arrows = engine.Get<ArrowClock>();
        arrows.AudioOffset = AudioOffsetMs / 1000.0;
        arrows.VisualOffset = VisualOffsetMs / 1000.0;
        var window = engine.Get<WindowMode>();
        window.Fullscreen = Fullscreen;
        window.Switched -= SaveFullscreen;
        window.Switched += SaveFullscreen;
    }

    /// <summary>Saves one of the number settings (brought into its range) and puts it in force.</summary>
    public static void Set(IntSetting setting, int value, Engine engine)
    {
        var prefs = Store();
        value = setting.Write(prefs, value);
        if (setting == SettingKeys.MasterVolume) MasterVolume = value;
        else if (setting == SettingKeys.MusicVolume) MusicVolume = value;
        else if (setting == SettingKeys.EffectsVolume) EffectsVolume = value;
        else if (setting == SettingKeys.AudioOffsetMs) AudioOffsetMs = value;
        else if (setting == SettingKeys.VisualOffsetMs) VisualOffsetMs = value;
        else throw new ArgumentException($"{setting.Key} is not one of the player's settings", nameof(setting));
        Apply(engine);
    }

    /// <summary>Saves how the on-screen lane controls show (auto, on or off); false for any other word.</summary>
    public static bool SetLaneButtons(string mode)
    {
        if (!SettingKeys.LaneButtons.Write(Store(), mode)) return false;
        LaneButtons = mode;
        return true;
    }

    public static void SetFullscreen(bool on, Engine engine)
    {
        SettingKeys.Fullscreen.Write(Store(), on ? SettingKeys.On : SettingKeys.Off);
        Fullscreen = on;
        Apply(engine);
    }

    /// <summary>
    /// Makes KEY the SLOT-th key (0 or 1) of LANE, at once and for later runs. Refused, with the reason in words for the
    /// player, when the key belongs to another lane or slot or is kept for the game (Escape, Enter, Space, F11).
    /// </summary>
    public static string? Rebind(int lane, int slot, Key key)
    {
        if (key is Key.None or Key.Escape or Key.Enter or Key.Space or Key.F11) return $"{key} is kept for the game's own use.";
        for (var other = 0; other < 4; other++)
            for (var s = 0; s < 2; s++)
                if ((other != lane || s != slot) && LaneControls.Keys[other][s] == key)
                    return $"{key} already plays the {LaneNames[other]} lane.";
        var keys = LaneControls.Copy(LaneControls.Keys);
        keys[lane][slot] = key;
        SettingKeys.LaneKey(lane, slot).Write(Store(), key.ToString());
        LaneControls.SetKeys(keys);
        return null;
    }

    /// <summary>Back to the keys the game came with, saved.</summary>
    public static void ResetKeys()
    {
        var prefs = Store();
        for (var lane = 0; lane < 4; lane++)
            for (var slot = 0; slot < 2; slot++)
                SettingKeys.LaneKey(lane, slot).Write(prefs, SettingKeys.DefaultLaneKeys[lane][slot].ToString());
        LaneControls.SetKeys(SettingKeys.DefaultLaneKeys);
    }

    public static readonly string[] LaneNames = ["left", "down", "up", "right"];

    static void SaveFullscreen(bool on)
    {
        SettingKeys.Fullscreen.Write(Store(), on ? SettingKeys.On : SettingKeys.Off);
        Fullscreen = on;
    }

    static Preferences Store()
    {
        var prefs = Preferences.Shared;
        Load(prefs);
        return prefs;
    }
}
