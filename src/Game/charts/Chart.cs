using System.Text.Json;
using System.Text.Json.Serialization;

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

/// <summary>Reads chart text into a <see cref="Root"/>, by the key names above; unknown keys are ignored.</summary>
public static class ChartReader
{
    static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The chart, or null with ERROR saying what is wrong with the text.</summary>
    public static Root? Read(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the chart text is empty";
            return null;
        }
        try
        {
            var root = JsonSerializer.Deserialize<Root>(text, Options);
            if (root == null) error = "the chart is JSON null";
            return root;
        }
        catch (JsonException e)
        {
            error = $"the chart is not valid: {e.Message}";
            return null;
        }
    }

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
            if (section?.sectionNotes == null) return $"section {s} has no \"sectionNotes\" array";
            for (var e = 0; e < section.sectionNotes.Count; e++)
                if (section.sectionNotes[e] is not { Length: >= 3 })
                    return $"entry {e} of section {s} has fewer than three numbers";
        }
        return null;
    }
}
