using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Charts;

/// <summary>A chart file's top level. Only <see cref="song"/> is played; the rest is carried for editors.</summary>
public sealed class Root
{
    [JsonPropertyName("song")] public Song? song;
    [JsonPropertyName("bmp")] public int bpm;
    [JsonPropertyName("sections")] public int sections;
    [JsonPropertyName("notes")] public List<Note>? notes;
}

public sealed class Song
{
    [JsonPropertyName("player2")] public string? player2;
    [JsonPropertyName("player1")] public string? player1;
    [JsonPropertyName("speed")] public float speed;
    [JsonPropertyName("needsVoices")] public bool needsVoices;
    [JsonPropertyName("sectionLengths")] public List<JsonElement>? sectionLengths;
    [JsonPropertyName("song")] public string? song;
    [JsonPropertyName("notes")] public List<Note>? notes;
    [JsonPropertyName("bpm")] public int bpm;
    [JsonPropertyName("sections")] public int sections;
    [JsonPropertyName("validScore")] public bool validScore;
}

/// <summary>One chart section: every entry goes to the player when <see cref="mustHitSection"/> is set, else to the opponent.</summary>
public sealed class Note
{
    [JsonPropertyName("mustHitSection")] public bool mustHitSection;
    [JsonPropertyName("typeOfSection")] public int typeOfSection;
    [JsonPropertyName("lengthInSteps")] public int lengthInSteps;

    /// <summary>Entries of [time ms, lane, hold ms, ...]; numbers past the third are ignored.</summary>
    [JsonPropertyName("sectionNotes")] public List<float[]>? sectionNotes;

    [JsonPropertyName("bpm")] public int? bpm;
    [JsonPropertyName("changeBPM")] public bool? changeBPM;
    [JsonPropertyName("altAnim")] public bool? altAnim;
}

/// <summary>
/// Reads chart text into a <see cref="Root"/>, by the key names above; unknown keys are ignored. Errors come in
/// plain words for the player; the reader's own detail goes to the log.
/// </summary>
public static class ChartReader
{
    /// <summary>Far above any real chart (ours are under 200 kB): a bigger file is refused before it is parsed.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>Far above any real chart (ours have under 2,000): more entries than this are refused.</summary>
    public const int MaxEntries = 20_000;

    /// <summary>Note times and hold lengths beyond an hour either way cannot belong to a song.</summary>
    public const float MaxMilliseconds = 3_600_000;

    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The chart held by ASSET, or null with ERROR saying what is wrong with it (a missing file included).</summary>
    public static Root? Read(TextAsset asset, out string? error)
    {
        var text = asset.Read(MaxBytes, out var problem);
        if (text != null) return Read(text, out error, asset.path);
        error = $"the chart file {problem}";
        return null;
    }

    /// <summary>The chart, or null with ERROR saying what is wrong with the text. NAME says which chart in the log.</summary>
    public static Root? Read(string? text, out string? error, string name = "chart")
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = text == null ? "the chart file is missing or cannot be read" : "the chart file is empty";
            return null;
        }
        if (text.Length > MaxBytes)
        {
            error = $"the chart is larger than the {MaxBytes / (1024 * 1024)} MB a chart may be";
            return null;
        }
        Root? root;
        try
        {
            root = JsonSerializer.Deserialize<Root>(text, Options);
        }
        catch (JsonException e)
        {
            Log.Error($"{name}: {e.Message}");
            error = Plain(e);
            return null;
        }
        if (root == null)
        {
            error = "the chart holds no chart object (the text is just \"null\")";
            return null;
        }
        if (Entries(root) > MaxEntries)
        {
            error = string.Create(CultureInfo.InvariantCulture, $"the chart has {Entries(root):N0} entries, more than the {MaxEntries:N0} entries a chart may have");
            return null;
        }
        DropUnreadable(root, name);
        return root;
    }

    /// <summary>Where and what, without the reader's type names and byte positions.</summary>
    static string Plain(JsonException e)
    {
        var line = e.LineNumber is { } n ? $"line {n + 1}" : "somewhere";
        var path = e.Path is { Length: > 1 } p ? p.TrimStart('$', '.') : null;
        // The reader only knows a path once it is inside a value of the wrong kind; a broken text has none.
        return path != null && e.Message.Contains("could not be converted", StringComparison.Ordinal)
            ? $"on {line} of the chart, \"{path}\" holds the wrong kind of value"
            : $"the chart is not readable JSON text ({line} is broken)";
    }

    /// <summary>How many entries of a schedulable chart fall at or after SECONDS into the song.</summary>
    public static int EntriesFrom(Root root, double seconds)
    {
        var count = 0;
        foreach (var section in root.song?.notes ?? [])
            foreach (var entry in section?.sectionNotes ?? [])
                if (entry is { Length: >= 1 } && entry[0] * 0.001 >= seconds)
                    count++;
        return count;
    }

    static int Entries(Root root)
    {
        var count = 0;
        foreach (var section in root.song?.notes ?? [])
            count += section?.sectionNotes?.Count ?? 0;
        return count;
    }

    /// <summary>
    /// Takes out entries whose time, lane or hold length is not a finite number in range ("NaN" and "Infinity" read
    /// as numbers): a NaN time would wait forever. One error line per chart says how many went.
    /// </summary>
    static void DropUnreadable(Root root, string name)
    {
        var dropped = 0;
        string? first = null;
        var sections = root.song?.notes ?? [];
        for (var s = 0; s < sections.Count; s++)
        {
            if (sections[s]?.sectionNotes is not { } entries) continue;
            for (var e = 0; e < entries.Count && first == null; e++)
                if (Unreadable(entries[e])) first = $"entry {e + 1} of section {s + 1}";
            dropped += entries.RemoveAll(Unreadable);
        }
        if (dropped > 0)
            Log.Error($"{name}: {dropped} {(dropped == 1 ? "entry" : "entries")} dropped because a time, lane or hold length " +
                      $"is not a finite number in range (first at {first}); the rest plays");
    }

    // Entries too short to read are left for Unplayable to refuse the chart with.
    static bool Unreadable(float[]? entry) =>
        entry is { Length: >= 3 }
        && !(Math.Abs(entry[0]) <= MaxMilliseconds && entry[1] >= int.MinValue && entry[1] < int.MaxValue && Math.Abs(entry[2]) <= MaxMilliseconds);

    /// <summary>
    /// Why the chart cannot be scheduled as a whole, or null when it can: a "song" with a "notes" array, each
    /// section with a "sectionNotes" array, every entry with at least three numbers.
    /// </summary>
    public static string? Unplayable(Root root)
    {
        if (root.song == null) return "the chart has no \"song\" object";
        if (root.song.notes == null) return "the chart's song has no \"notes\" array";
        for (var s = 0; s < root.song.notes.Count; s++)
        {
            var section = root.song.notes[s];
            if (section?.sectionNotes == null) return $"section {s + 1} has no \"sectionNotes\" array";
            for (var e = 0; e < section.sectionNotes.Count; e++)
                if (section.sectionNotes[e] is not { Length: >= 3 })
                    return $"entry {e + 1} of section {s + 1} has fewer than three numbers";
        }
        return null;
    }
}
