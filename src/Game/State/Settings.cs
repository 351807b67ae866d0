using System.Globalization;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Game.State;

/// <summary>One of the player's settings: its key in the preferences store and its name on the settings page.</summary>
public abstract record Setting(string Key)
{
    /// <summary>The setting's name on the settings page.</summary>
    public string Label { get; init; } = Key;

    // A holder of settings of every kind keeps their values together, boxed.
    internal abstract object DefaultValue { get; }

    internal abstract object ReadValue(Preferences prefs);

    internal abstract void ApplyValue(Engine engine, object value);
}

/// <summary>A setting that holds a T: its default, how a stored value is read and checked, and how it is put in force.</summary>
public abstract record Setting<T>(string Key, T Default) : Setting(Key) where T : notnull
{
    /// <summary>Puts a value in force on the engine; none for a setting whose consumer asks for it when it needs it.</summary>
    public Action<Engine, T>? Apply { get; init; }

    /// <summary>The stored value; the default when there is none, or (with one error line) when the setting cannot hold it.</summary>
    public abstract T Read(Preferences prefs);

    /// <summary>Stores VALUE as the setting holds it (HELD); false, with nothing stored, when it cannot hold VALUE at all.</summary>
    public abstract bool Write(Preferences prefs, T value, out T held);

    internal sealed override object DefaultValue => Default;

    internal sealed override object ReadValue(Preferences prefs) => Read(prefs);

    internal sealed override void ApplyValue(Engine engine, object value) => Apply?.Invoke(engine, (T)value);
}

/// <summary>A whole-number setting: its range (inclusive), the step the settings page moves it by, and how it shows there.</summary>
public sealed record IntSetting(string Key, int Default, int Min, int Max) : Setting<int>(Key, Default)
{
    public int Step { get; init; } = 1;

    /// <summary>The value as the settings page shows it.</summary>
    public Func<int, string> Shown { get; init; } = value => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The stored value; the default when there is none, or (with one error line) when it is not a number in range.</summary>
    public override int Read(Preferences prefs)
    {
        if (!prefs.HasKey(Key)) return Default;
        // A key holding text answers each default with itself; a number answers both with the number.
        var value = prefs.GetInt(Key, int.MinValue);
        if (value == prefs.GetInt(Key, int.MaxValue) && value >= Min && value <= Max) return value;
        var stored = value == prefs.GetInt(Key, int.MaxValue)
            ? value.ToString(CultureInfo.InvariantCulture)
            : $"\"{prefs.GetString(Key)}\"";
        Log.Error($"setting {Key}: stored {stored} is not a whole number from {Min} to {Max}; using {Default}");
        return Default;
    }

    /// <summary>Stores VALUE brought into range (HELD); always true.</summary>
    public override bool Write(Preferences prefs, int value, out int held)
    {
        held = Math.Clamp(value, Min, Max);
        prefs.SetInt(Key, held);
        return true;
    }
}

/// <summary>A setting that is one of a few words: the words it may hold (the settings page goes through them in turn).</summary>
public sealed record ChoiceSetting(string Key, string Default, IReadOnlyList<string> Choices) : Setting<string>(Key, Default)
{
    /// <summary>The stored word; the default when there is none, or (with one error line) when it is not one of the choices.</summary>
    public override string Read(Preferences prefs)
    {
        if (!prefs.HasKey(Key)) return Default;
        var value = prefs.GetString(Key, "\0");
        if (Choices.Contains(value)) return value;
        var stored = value == "\0" ? prefs.GetInt(Key).ToString(CultureInfo.InvariantCulture) : $"\"{value}\"";
        Log.Error($"setting {Key}: stored {stored} is not one of {string.Join(", ", Choices)}; using {Default}");
        return Default;
    }

    /// <summary>Stores VALUE; false (nothing stored) when it is not one of the choices.</summary>
    public override bool Write(Preferences prefs, string value, out string held)
    {
        held = value;
        if (!Choices.Contains(value)) return false;
        prefs.SetString(Key, value);
        return true;
    }

    /// <summary>The choice after VALUE, the first after the last.</summary>
    public string After(string value) => Choices[(Choices.ToList().IndexOf(value) + 1) % Choices.Count];
}
