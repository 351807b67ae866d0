namespace TugOfTunes.Game.State;

/// <summary>
/// One finished play of one chart (SONG at DIFFICULTY) as the record book keeps it: how it was played (MODE, the
/// offsets and scroll in use), when, and what it scored. ID is the book's number for it (0 until it is kept) and
/// REPLAY the name of its replay file in the replays folder, when one is kept.
/// </summary>
public sealed record PlayRecord(
    string Song,
    string Difficulty,
    string Mode,
    DateTime Date,
    int Score,
    double Accuracy,
    string Grade,
    int Sick,
    int Good,
    int Combo,
    int Bad,
    int Miss,
    int Early,
    int Late,
    int MaxCombo,
    int AudioOffsetMs,
    int VisualOffsetMs,
    double ScrollSpeed,
    string ScrollDirection,
    long Id = 0,
    string? Replay = null)
{
    /// <summary>Whether the play may stand as a best: practice plays are kept, but never rank.</summary>
    public bool Ranks => RecordModes.Ranks(Mode);
}

/// <summary>How a play was played, as its record says it.</summary>
public static class RecordModes
{
    public const string Story = "story";
    public const string Free = "free";

    /// <summary>A play of part of a song or at another rate: kept in the history, never a best.</summary>
    public const string Practice = "practice";

    public static bool Ranks(string mode) => mode is Story or Free;
}

/// <summary>
/// What the record book made of a play just finished: its RECORD as kept (null when it could not be kept), its RANK
/// among the chart's plays (null for a play that does not rank), the chart's personal BEST after it, and a NOTICE
/// for the player about the records, if any.
/// </summary>
public sealed record KeptPlay(PlayRecord? Record, PlayRank? Rank, PlayRecord? Best, string? Notice);

/// <summary>
/// How the play under way is to be kept, one per engine (<c>engine.Get&lt;PlayMarks&gt;()</c>), set before the song
/// scene loads: a practice play pays nothing and saves no best, and its record says practice.
/// </summary>
public sealed class PlayMarks
{
    public bool Practice { get; set; }
}
