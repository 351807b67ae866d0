using System.Globalization;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Prefs;

/// <summary>
/// The player's settings: a text file of "name = value" lines in the data folder ("#" starts a comment). The game
/// only reads it; a missing file means every setting keeps its default, and a line it cannot use is logged and
/// skipped.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.txt";

    readonly Dictionary<string, string> values = new(StringComparer.Ordinal);

    public SettingsFile(string path)
    {
        Path = path;
        string[] lines;
        try
        {
            if (!File.Exists(path)) return;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} cannot be read ({e.Message}); defaults are used");
            return;
        }
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            if (line.Trim().Length == 0) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0) Log.Error($"{path} line {i + 1}: \"{lines[i].Trim()}\" is not \"name = value\"; skipped");
            else values[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
    }

    /// <summary>The settings file of the data folder.</summary>
    public static SettingsFile InDataFolder() => new(System.IO.Path.Combine(DataFolder.Resolve(), FileName));

    public string Path { get; }

    /// <summary>NAME as it is written, or the default when the file has no such line.</summary>
    public string Text(string name, string defaultValue) => values.TryGetValue(name, out var text) ? text : defaultValue;

    /// <summary>NAME as a number from MIN to MAX; the default (and a log line) for anything else.</summary>
    public double Number(string name, double defaultValue, double min, double max)
    {
        if (!values.TryGetValue(name, out var text)) return defaultValue;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max) return n;
        Log.Error($"{Path}: {name} = {text} is not a number from {min} to {max}; {defaultValue} is used");
        return defaultValue;
    }
}
