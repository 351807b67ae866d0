namespace TugOfTunes.Music;

/// <summary>One entry of a score's arrangement laid out in bars: a section as it is heard, in play order.</summary>
public readonly record struct ArrangedSection(string Name, Singer Singer, int FirstBar, int Bars, int SungNotes)
{
    public int EndBar => FirstBar + Bars;
}

/// <summary>
/// A score's arrangement as a list of places to start from, and where its chorus is: practice starts and loops on
/// these, the free-play preview plays from the chorus.
/// </summary>
public static class ScoreSections
{
    /// <summary>Names a score may give its chorus; the first section so named is the chorus.</summary>
    static readonly string[] ChorusNames = ["chorus", "hook", "refrain"];

    public static IReadOnlyList<ArrangedSection> Of(Score score)
    {
        var sections = new List<ArrangedSection>(score.Arrangement.Count);
        var bar = 0;
        foreach (var section in score.Arrangement)
        {
            sections.Add(new ArrangedSection(section.Name, section.Singer, bar, section.Bars,
                section.Melody.Sum(m => m.Phrase.Notes.Count)));
            bar += section.Bars;
        }
        return sections;
    }

    /// <summary>
    /// The index in <see cref="Of"/> of the chorus: the first section named as one; else the first hearing of the sung
    /// section heard most often, the one with the most sung notes a bar among equals (a chorus is what comes back and
    /// what is busiest); else the first section. -1 for an empty arrangement.
    /// </summary>
    public static int Chorus(IReadOnlyList<ArrangedSection> sections)
    {
        for (var i = 0; i < sections.Count; i++)
        {
            if (ChorusNames.Any(n => sections[i].Name.Contains(n, StringComparison.Ordinal)))
            {
                return i;
            }
        }
        var sung = sections
            .Select((s, i) => (Section: s, Index: i))
            .Where(s => s.Section.Singer != Singer.None && s.Section.SungNotes > 0)
            .GroupBy(s => s.Section.Name, StringComparer.Ordinal)
            .OrderByDescending(g => g.Count())
            .ThenByDescending(g => (double)g.First().Section.SungNotes / Math.Max(1, g.First().Section.Bars))
            .ThenBy(g => g.First().Index)
            .FirstOrDefault();
        return sung?.First().Index ?? (sections.Count > 0 ? 0 : -1);
    }
}
