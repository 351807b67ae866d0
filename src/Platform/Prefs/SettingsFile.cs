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

    /// <summary>Reads PATH; with KNOWN, the names the game reads, a line naming anything else is told and skipped
    /// (a misspelt name would otherwise leave its setting at the default without a word).</summary>
    public SettingsFile(string path, IReadOnlyCollection<string>? known = null)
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
        var lineOf = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            if (line.Trim().Length == 0) continue;
            var eq = line.IndexOf('=');
            if (eq <= 0)
            {
                Log.Error($"{path} line {i + 1}: \"{lines[i].Trim()}\" is not \"name = value\"; skipped");
                continue;
            }
            var name = line[..eq].Trim();
            if (known != null && !known.Contains(name))
            {
                Log.Info($"{path} line {i + 1}: the game has no setting called \"{name}\" ({string.Join(", ", known)}); skipped");
                continue;
            }
            if (lineOf.TryGetValue(name, out var first))
                Log.Info($"{path} line {i + 1}: {name} is set again (first on line {first}); this later value is used");
            lineOf[name] = i + 1;
            values[name] = line[(eq + 1)..].Trim();
        }
    }

    /// <summary>The settings file of the data folder.</summary>
    public static SettingsFile InDataFolder(IReadOnlyCollection<string> known) =>
        new(System.IO.Path.Combine(DataFolder.Resolve(), FileName), known);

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
