using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.Ui;

/// <summary>
/// The player's settings as one engine uses them (<c>engine.Get&lt;PlayerSettings&gt;()</c>): the declared settings and
/// the lane keys, read once from the preferences store, put in force on the engine, and saved and put in force again at
/// each change, so a change works at once and after a restart alike.
/// </summary>
public sealed class PlayerSettings
{
    public static readonly string[] LaneNames = ["left", "down", "up", "right"];

    readonly Engine engine;
    // The declarations are the settings' identities: two alike are still two settings.
    readonly Dictionary<Setting, object> values = new(ReferenceEqualityComparer.Instance);
    readonly Key[][] laneKeys = Copy(SettingKeys.DefaultLaneKeys);
    Preferences? loadedFrom;

    /// <summary>The game's settings, <see cref="SettingKeys.All"/>.</summary>
    public PlayerSettings(Engine engine)
        : this(engine, SettingKeys.All)
    {
    }

    /// <summary>DECLARED, each at its default until <see cref="Load"/>.</summary>
    public PlayerSettings(Engine engine, IReadOnlyList<Setting> declared)
    {
        this.engine = engine;
        Declared = declared;
        foreach (var setting in declared) values[setting] = setting.DefaultValue;
    }

    /// <summary>The settings held, in the order of the settings page's rows.</summary>
    public IReadOnlyList<Setting> Declared { get; }

    /// <summary>The two keys of each lane now in force.</summary>
    public IReadOnlyList<IReadOnlyList<Key>> LaneKeys => laneKeys;

    /// <summary>The value of SETTING now in force.</summary>
    public T Value<T>(Setting<T> setting) where T : notnull =>
        values.TryGetValue(setting, out var value) ? (T)value : throw NotDeclared(setting);

    /// <summary>Reads every setting from PREFS unless they were read from it already (a bad value is reported once).</summary>
    public void Load(Preferences prefs)
    {
        if (ReferenceEquals(prefs, loadedFrom)) return;
        loadedFrom = prefs;
        foreach (var setting in Declared) values[setting] = setting.ReadValue(prefs);
        var keys = new Key[4][];
        for (var lane = 0; lane < 4; lane++)
        {
            keys[lane] =
                [Enum.Parse<Key>(SettingKeys.LaneKey(lane, 0).Read(prefs)), Enum.Parse<Key>(SettingKeys.LaneKey(lane, 1).Read(prefs))];
        }
        if (keys.SelectMany(k => k).Distinct().Count() != 8)
        {
            // Edited by hand into a clash: one key cannot work two lanes.
            Log.Error("settings: the saved lane keys use one key twice; using the default keys");
            keys = Copy(SettingKeys.DefaultLaneKeys);
        }
        PutKeys(keys);
    }

    /// <summary>Puts every setting in force on the engine (the keys are in force once loaded).</summary>
    public void Apply()
    {
        foreach (var setting in Declared) setting.ApplyValue(engine, values[setting]);
        var window = engine.Get<WindowMode>();
        window.Switched -= SaveFullscreen;
        window.Switched += SaveFullscreen;
    }

    /// <summary>Saves SETTING as VALUE (a number brought into its range) and puts it in force; false, with nothing
    /// changed, for a value it cannot hold (a word not among its choices).</summary>
    public bool Set<T>(Setting<T> setting, T value) where T : notnull
    {
        if (!values.ContainsKey(setting)) throw NotDeclared(setting);
        if (!setting.Write(Store(), value, out var held)) return false;
        values[setting] = held;
        setting.Apply?.Invoke(engine, held);
        return true;
    }

    /// <summary>
    /// Makes KEY the SLOT-th key (0 or 1) of LANE, at once and for later runs. Refused, with the reason in words for the
    /// player, when the key belongs to another lane or slot or cannot play a lane (<see cref="SettingKeys.Unplayable"/>).
    /// </summary>
    public string? Rebind(int lane, int slot, Key key)
    {
        if (SettingKeys.Unplayable(key) is { } reason) return reason;
        for (var other = 0; other < 4; other++)
        {
            for (var s = 0; s < 2; s++)
            {
                if ((other != lane || s != slot) && laneKeys[other][s] == key)
                    return $"{key} already plays the {LaneNames[other]} lane.";
            }
        }

        var keys = Copy(laneKeys);
        keys[lane][slot] = key;
        SettingKeys.LaneKey(lane, slot).Write(Store(), key.ToString(), out _);
        PutKeys(keys);
        return null;
    }

    /// <summary>Back to the keys the game came with, saved.</summary>
    public void ResetKeys()
    {
        var prefs = Store();
        for (var lane = 0; lane < 4; lane++)
        {
            for (var slot = 0; slot < 2; slot++)
                SettingKeys.LaneKey(lane, slot).Write(prefs, SettingKeys.DefaultLaneKeys[lane][slot].ToString(), out _);
        }

        PutKeys(SettingKeys.DefaultLaneKeys);
    }

    void PutKeys(Key[][] keys)
    {
        for (var lane = 0; lane < laneKeys.Length; lane++) keys[lane].CopyTo(laneKeys[lane], 0);
        engine.Get<LaneControls>().KeysChanged();
    }

    // F11 switches the window by itself: the setting follows, saved, with nothing more to put in force.
    void SaveFullscreen(bool on)
    {
        var mode = on ? SettingKeys.On : SettingKeys.Off;
        SettingKeys.Fullscreen.Write(Store(), mode, out _);
        values[SettingKeys.Fullscreen] = mode;
    }

    Preferences Store()
    {
        var prefs = Preferences.Shared;
        Load(prefs);
        return prefs;
    }

    static ArgumentException NotDeclared(Setting setting) =>
        new($"{setting.Key} is not one of the player's settings", nameof(setting));

    static Key[][] Copy(IEnumerable<IEnumerable<Key>> keys) => keys.Select(k => k.ToArray()).ToArray();
}
