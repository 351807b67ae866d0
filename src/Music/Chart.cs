using System.Text.Json;
using System.Text.Json.Serialization;

namespace TugOfTunes.Music;

public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>
/// A chart file's top level, as the game plays it and the generator writes it (<see cref="ChartReader"/> and
/// <see cref="ChartWriter"/>). Only <see cref="song"/> is played; the rest is carried for editors.
/// </summary>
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

    /// <summary>
    /// Entries of [time ms, lane, hold ms, ...]; lanes 0-3 are left, down, up, right; numbers past the third are ignored.
    /// </summary>
    [JsonPropertyName("sectionNotes")] public List<float[]>? sectionNotes;

    [JsonPropertyName("bpm")] public int? bpm;
    [JsonPropertyName("changeBPM")] public bool? changeBPM;
    [JsonPropertyName("altAnim")] public bool? altAnim;
}

/// <summary>Where a song's charts are found and what their difficulties are called.</summary>
public static class Chart
{
    /// <summary>"easy", "normal" or "hard", as the game's difficulty texts spell them.</summary>
    public static string DifficultyName(Difficulty difficulty) => difficulty.ToString().ToLowerInvariant();

    /// <summary>Normal charts carry the bare song name; the other two add their difficulty.</summary>
    public static string FileName(string song, Difficulty difficulty) =>
        difficulty == Difficulty.Normal ? song + ".json" : $"{song}-{DifficultyName(difficulty)}.json";
}
