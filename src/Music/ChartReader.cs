using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TugOfTunes.Music;

/// <summary>
/// Reads chart text into a <see cref="Root"/>, by the key names of its fields; unknown keys are ignored. Errors come in
/// plain words for the player; the reader's own detail goes to the error log the caller hands in.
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

    /// <summary>The chart, or null with ERROR saying what is wrong with the text. NAME says which chart in LOG's lines.</summary>
    public static Root? Read(string? text, out string? error, Action<string> log, string name = "chart")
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
            log($"{name}: {e.Message}");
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
            error = string.Create(CultureInfo.InvariantCulture,
                $"the chart has {Entries(root):N0} entries, more than the {MaxEntries:N0} entries a chart may have");
            return null;
        }
        error = DropUnreadable(root, name, log);
        return error == null ? root : null;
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
        {
            foreach (var entry in section?.sectionNotes ?? [])
            {
                if (entry is { Length: >= 1 } && entry[0] * 0.001 >= seconds)
                    count++;
            }
        }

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
    /// as numbers): a NaN time would wait forever. One error line per chart says how many went. When none is left the
    /// chart is refused (the reason returned): it would play a song without an arrow and call it perfect.
    /// </summary>
    static string? DropUnreadable(Root root, string name, Action<string> log)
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
        if (dropped == 0) return null;
        if (Entries(root) == 0)
        {
            return dropped == 1
                ? "its one entry has a time, lane or hold length that is not a finite number in range"
                : string.Create(CultureInfo.InvariantCulture,
                    $"every one of its {dropped:N0} entries has a time, lane or hold length that is not a finite number in range");
        }
        log($"{name}: {dropped} {(dropped == 1 ? "entry" : "entries")} dropped because a time, lane or hold length " +
                  $"is not a finite number in range (first at {first}); the rest plays");
        return null;
    }

    // Entries too short to read are left for Unplayable to refuse the chart with.
    static bool Unreadable(float[]? entry) =>
        entry is { Length: >= 3 }
        && !(Math.Abs(entry[0]) <= MaxMilliseconds
             && entry[1] >= int.MinValue && entry[1] < int.MaxValue
             && Math.Abs(entry[2]) <= MaxMilliseconds);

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
            {
                if (section.sectionNotes[e] is not { Length: >= 3 })
                    return $"entry {e + 1} of section {s + 1} has fewer than three numbers";
            }
        }
        return null;
    }
}
