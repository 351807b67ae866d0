using System.Globalization;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.State;

/// <summary>A whole-number setting: its key in the preferences store, its default and its range (inclusive).</summary>
public sealed record IntSetting(string Key, int Default, int Min, int Max)
{
    /// <summary>The stored value; the default when there is none, or (with one error line) when it is not a number in range.</summary>
    public int Read(Preferences prefs)
    {
        if (!prefs.HasKey(Key)) return Default;
        // A key holding text answers each default with itself; a number answers both with the number.
        var value = prefs.GetInt(Key, int.MinValue);
        if (value == prefs.GetInt(Key, int.MaxValue) && value >= Min && value <= Max) return value;
        var stored = value == prefs.GetInt(Key, int.MaxValue) ? value.ToString(CultureInfo.InvariantCulture) : $"\"{prefs.GetString(Key)}\"";
        Log.Error($"setting {Key}: stored {stored} is not a whole number from {Min} to {Max}; using {Default}");
        return Default;
    }

    /// <summary>Stores VALUE, brought into range.</summary>
    public int Write(Preferences prefs, int value)
    {
        value = Math.Clamp(value, Min, Max);
        prefs.SetInt(Key, value);
        return value;
    }
}

/// <summary>A setting that is one of a few words: its key, its default and the words it may hold.</summary>
public sealed record ChoiceSetting(string Key, string Default, IReadOnlyList<string> Choices)
{
    /// <summary>The stored word; the default when there is none, or (with one error line) when it is not one of the choices.</summary>
    public string Read(Preferences prefs)
    {
        if (!prefs.HasKey(Key)) return Default;
        var value = prefs.GetString(Key, "\0");
        if (Choices.Contains(value)) return value;
        var stored = value == "\0" ? prefs.GetInt(Key).ToString(CultureInfo.InvariantCulture) : $"\"{value}\"";
        Log.Error($"setting {Key}: stored {stored} is not one of {string.Join(", ", Choices)}; using {Default}");
        return Default;
    }

    /// <summary>Stores VALUE; false (nothing stored) when it is not one of the choices.</summary>
    public bool Write(Preferences prefs, string value)
    {
        if (!Choices.Contains(value)) return false;
        prefs.SetString(Key, value);
        return true;
    }
}

/// <summary>Every setting of the game, with its key, default and range, in one place.</summary>
public static class SettingKeys
{
    public const string Auto = "auto";
    public const string On = "on";
    public const string Off = "off";

    public const int MaxOffsetMs = 300;

    public static readonly IntSetting MasterVolume = new("settings.volume.master", 100, 0, 100);
    public static readonly IntSetting MusicVolume = new("settings.volume.music", 100, 0, 100);
    public static readonly IntSetting EffectsVolume = new("settings.volume.effects", 100, 0, 100);

    /// <summary>Milliseconds by which the music is heard later than the sound device says: moves the judgement.</summary>
    public static readonly IntSetting AudioOffsetMs = new("settings.offset.audio", 0, -MaxOffsetMs, MaxOffsetMs);

    /// <summary>Milliseconds by which the picture is seen later than it is drawn: moves the drawn arrows.</summary>
    public static readonly IntSetting VisualOffsetMs = new("settings.offset.visual", 0, -MaxOffsetMs, MaxOffsetMs);

    /// <summary>The on-screen lane controls: shown once the lanes are touched or clicked (auto), always, or never.</summary>
    public static readonly ChoiceSetting LaneButtons = new("settings.laneButtons", Auto, [Auto, On, Off]);

    public static readonly ChoiceSetting Fullscreen = new("settings.fullscreen", Off, [Off, On]);

    /// <summary>The two keys of each lane (0 left, 1 down, 2 up, 3 right) as they come out of the box.</summary>
    public static readonly Key[][] DefaultLaneKeys = [[Key.D, Key.Left], [Key.F, Key.Down], [Key.J, Key.Up], [Key.K, Key.Right]];

    static readonly string[] KeyNames = Enum.GetNames<Key>().Where(n => n != nameof(Key.Escape)).ToArray();

    /// <summary>Key SLOT (0 or 1) of LANE, stored by the key's name.</summary>
    public static ChoiceSetting LaneKey(int lane, int slot) =>
        new(string.Create(CultureInfo.InvariantCulture, $"settings.lane{lane}.key{slot}"), DefaultLaneKeys[lane][slot].ToString(), KeyNames);
}
