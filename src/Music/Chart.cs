using System.Globalization;
using System.Text;

namespace TugOfTunes.Music;

public enum Difficulty
{
    Easy,
    Normal,
    Hard,
}

/// <summary>A chart entry: time from the start of the audio and hold length, both in milliseconds; lanes 0-3 are left, down, up, right.</summary>
public readonly record struct ChartNote(double TimeMs, int Lane, double HoldMs);

/// <summary>One bar of the chart; on a must-hit bar every note is the player's, otherwise the opponent's.</summary>
public sealed record ChartSection(bool MustHitSection, IReadOnlyList<ChartNote> Notes);

public sealed record Chart(string Song, Difficulty Difficulty, int Bpm, int StepsPerBar, IReadOnlyList<ChartSection> Sections)
{
    /// <summary>"easy", "normal" or "hard", as the game's difficulty texts spell them.</summary>
    public static string DifficultyName(Difficulty difficulty) => difficulty.ToString().ToLowerInvariant();

    /// <summary>Normal charts carry the bare song name; the other two add their difficulty.</summary>
    public static string FileName(string song, Difficulty difficulty) =>
        difficulty == Difficulty.Normal ? song + ".json" : $"{song}-{DifficultyName(difficulty)}.json";

    public string ToJson()
    {
        var json = new StringBuilder();
        json.Append("{\n  \"song\": {\n");
        json.Append("    \"player2\": \"opponent\",\n    \"player1\": \"player\",\n");
        json.Append("    \"speed\": ").Append(Number(Difficulty switch
        {
            Difficulty.Easy => 1.2,
            Difficulty.Normal => 1.5,
            _ => 1.8,
        })).Append(",\n");
        json.Append("    \"needsVoices\": true,\n    \"sectionLengths\": [],\n");
        json.Append("    \"song\": \"").Append(Song).Append("\",\n    \"notes\": [\n");
        for (int s = 0; s < Sections.Count; s++)
        {
            var section = Sections[s];
            json.Append("      { \"mustHitSection\": ").Append(section.MustHitSection ? "true" : "false")
                .Append(", \"typeOfSection\": 0, \"lengthInSteps\": ").Append(StepsPerBar)
                .Append(", \"sectionNotes\": [");
            for (int n = 0; n < section.Notes.Count; n++)
            {
                var note = section.Notes[n];
                json.Append(n == 0 ? "" : ", ").Append('[').Append(Number(note.TimeMs)).Append(", ")
                    .Append(note.Lane).Append(", ").Append(Number(note.HoldMs)).Append(']');
            }
            json.Append("], \"bpm\": ").Append(Bpm).Append(", \"changeBPM\": false, \"altAnim\": false }")
                .Append(s == Sections.Count - 1 ? "\n" : ",\n");
        }
        json.Append("    ],\n    \"bpm\": ").Append(Bpm).Append(",\n    \"sections\": ").Append(Sections.Count)
            .Append(",\n    \"validScore\": true\n  },\n");
        json.Append("  \"bmp\": ").Append(Bpm).Append(",\n  \"sections\": ").Append(Sections.Count)
            .Append(",\n  \"notes\": []\n}\n");
        return json.ToString();
    }

    private static string Number(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
