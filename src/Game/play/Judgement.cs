using TugOfTunes.Game.State;

namespace TugOfTunes.Game.Play;

/// <summary>
/// One judgement: its text (matched exactly, and the name of its pop-up), the half-width of its window around the
/// note time in milliseconds, and the count of it in the shared state.
/// </summary>
public sealed record JudgementKind(string Text, float WindowMs, Action Count);

/// <summary>The judgements from the tightest window out, in the order of the pop-up templates.</summary>
public static class Judgement
{
    public static readonly IReadOnlyList<JudgementKind> Table =
    [
        new("sick", 45, () => GameData.sick++),
        new("good", 90, () => GameData.good++),
        new("combo", 135, () => GameData.combo++),
        new("bad", 180, () => GameData.bad++),
    ];

    public static readonly string[] Texts = Table.Select(j => j.Text).ToArray();

    /// <summary>The widest window: an arrow further than this from its note time cannot be hit.</summary>
    public static float OuterWindowMs => Table[^1].WindowMs;
}
