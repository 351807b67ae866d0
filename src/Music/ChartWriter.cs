/*
 * Builds the JSON by hand in one StringBuilder, so key order and line breaks are fixed here and
 * not by a serializer. Write lays out the song object and then the root's own keys, and passes
 * both section lists through Sections, which calls Section for each element. The small helpers at
 * the end turn single values into JSON text. Missing values go out as null, so they stay distinct
 * from empty lists, zero and false.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace TugOfTunes.Music;

/// <summary>
/// Writes a <see cref="Root"/> as chart text that <see cref="ChartReader"/> reads back to the same chart: every key it
/// knows, in the order editors expect, one section a line so that a regenerated chart's diff shows the bars that changed.
/// </summary>
public static class ChartWriter
{
    public static string Write(Root root)
    {
        var json = new StringBuilder();
        json.Append("{\n  \"song\": ");
        if (root.song is { } song)
        {
            json.Append("{\n");
            json.Append("    \"player2\": ").Append(Text(song.player2)).Append(",\n");
            json.Append("    \"player1\": ").Append(Text(song.player1)).Append(",\n");
            json.Append("    \"speed\": ").Append(Number(song.speed)).Append(",\n");
            json.Append("    \"needsVoices\": ").Append(Flag(song.needsVoices)).Append(",\n");
            // Each element goes out as its raw JSON text, so it keeps whatever kind of value it
            // holds.
            json.Append("    \"sectionLengths\": ").Append(Listed(song.sectionLengths, e => e.GetRawText())).Append(",\n");
            json.Append("    \"song\": ").Append(Text(song.song)).Append(",\n");
            json.Append("    \"notes\": ");
            Sections(json, song.notes, "    ");
            json.Append(",\n");
            json.Append("    \"bpm\": ").Append(Number(song.bpm)).Append(",\n");
            json.Append("    \"sections\": ").Append(Number(song.sections)).Append(",\n");
            // The last key takes no comma and closes the song object; a key added after it has to
            // move that comma.
            json.Append("    \"validScore\": ").Append(Flag(song.validScore)).Append("\n  }");
        }
        else
        {
            json.Append("null");
        }
        json.Append(",\n  \"bmp\": ").Append(Number(root.bpm)).Append(",\n");
        json.Append("  \"sections\": ").Append(Number(root.sections)).Append(",\n");
        json.Append("  \"notes\": ");
        Sections(json, root.notes, "  ");
        json.Append("\n}\n");
        return json.ToString();
    }

    /// <summary>
    /// The indent is that of the closing bracket; sections sit two spaces deeper. Null and empty
    /// stay apart because ChartReader.Unplayable refuses a song whose notes are null but accepts an
    /// empty list.
    /// </summary>
    static void Sections(StringBuilder json, List<Note>? sections, string indent)
    {
        if (sections is not { Count: > 0 })
        {
            json.Append(sections == null ? "null" : "[]");
            return;
        }
        json.Append("[\n");
        for (var s = 0; s < sections.Count; s++)
        {
            json.Append(indent).Append("  ");
            Section(json, sections[s]);
            json.Append(s == sections.Count - 1 ? "\n" : ",\n");
        }
        json.Append(indent).Append(']');
    }

    /// <summary>
    /// A null section still takes its place in the list, so the sections after it keep their
    /// numbers.
    /// </summary>
    static void Section(StringBuilder json, Note? section)
    {
        if (section == null)
        {
            json.Append("null");
            return;
        }
        // Nothing here may add a line break, or a section would span several lines. An entry of
        // 1500, 2 and 0.5 becomes [1500, 2, 0.5]; a culture with decimal commas would turn its
        // last number into two.
        json.Append("{ \"mustHitSection\": ").Append(Flag(section.mustHitSection))
            .Append(", \"typeOfSection\": ").Append(Number(section.typeOfSection))
            .Append(", \"lengthInSteps\": ").Append(Number(section.lengthInSteps))
            .Append(", \"sectionNotes\": ")
            .Append(Listed(section.sectionNotes, entry => entry == null ? "null" : "[" + string.Join(", ", entry.Select(Number)) + "]"))
            .Append(", \"bpm\": ").Append(section.bpm is { } bpm ? Number(bpm) : "null")
            .Append(", \"changeBPM\": ").Append(section.changeBPM is { } change ? Flag(change) : "null")
            .Append(", \"altAnim\": ").Append(section.altAnim is { } alt ? Flag(alt) : "null")
            .Append(" }");
    }

    static string Listed<T>(List<T>? items, Func<T, string> write) =>
        items == null ? "null" : "[" + string.Join(", ", items.Select(write)) + "]";

    /// <summary>
    /// The serializer adds the quotes and escapes, so a quote or line break inside a name cannot
    /// end the string early.
    /// </summary>
    static string Text(string? text) => text == null ? "null" : JsonSerializer.Serialize(text);

    static string Flag(bool value) => value ? "true" : "false";

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    // The shortest text that reads back to the same float; JSON has no words for NaN and the infinities, but the
    // reader takes them quoted.
    static string Number(float value) =>
        float.IsFinite(value) ? value.ToString(CultureInfo.InvariantCulture) : $"\"{value.ToString(CultureInfo.InvariantCulture)}\"";
}
