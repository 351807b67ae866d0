using System.Numerics;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Play;

/// <summary>The shared-state counter of one judgement, handed out by reference so that one entry both reads and counts it.</summary>
public delegate ref int JudgementCounter();

/// <summary>
/// One judgement and everything that follows from it: its text (matched exactly, and the name of its pop-up), the
/// half-width of its window around the note time in milliseconds, its counter in the shared state, the points it
/// scores, how much of a perfect hit it counts for in the accuracy, and the colour of its tick on the hit-error meter.
/// </summary>
public sealed record JudgementKind(string Text, float WindowMs, JudgementCounter Counter, int Points, double Weight, Color Colour)
{
    /// <summary>Counts one more of this judgement in the shared state.</summary>
    public void Count() => Counter()++;
}

/// <summary>The judgements from the tightest window out, in the order of the pop-up templates.</summary>
public static class Judgement
{
    public static readonly IReadOnlyList<JudgementKind> Table =
    [
        new("sick", 45, () => ref GameData.sick, 350, 1, Color.FromHex("#FFE066")),
        new("good", 90, () => ref GameData.good, 200, 0.75, Color.FromHex("#59D98E")),
        new("combo", 135, () => ref GameData.combo, 115, 0.5, Color.FromHex("#5AA8FF")),
        new("bad", 180, () => ref GameData.bad, 50, 0.25, Color.FromHex("#C38DE6")),
    ];

    public static readonly string[] Texts = Table.Select(j => j.Text).ToArray();

    /// <summary>The widest window: an arrow further than this from its note time cannot be hit.</summary>
    public static float OuterWindowMs => Table[^1].WindowMs;

    /// <summary>
    /// The sum over the judgements of VALUE of each times its count in COUNTS (one count a judgement, in table order),
    /// added up from the tightest judgement out so that a floating-point total comes out the same every time.
    /// </summary>
    public static T Total<T>(ReadOnlySpan<int> counts, Func<JudgementKind, T> value) where T : INumber<T>
    {
        if (counts.Length != Table.Count)
            throw new ArgumentException($"{counts.Length} counts for {Table.Count} judgements", nameof(counts));
        var total = T.Zero;
        for (var i = 0; i < counts.Length; i++) total += value(Table[i]) * T.CreateChecked(counts[i]);
        return total;
    }
}
