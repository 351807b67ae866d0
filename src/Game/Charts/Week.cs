using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Game.Charts;

/// <summary>
/// A chart as the week record holds it: the path of its text under the game's assets, read afresh each time a song
/// scene asks (a chart may be edited between songs), or a text held in memory (charts made by tools and tests).
/// </summary>
public sealed class TextAsset(string path, string? held = null)
{
    public string path = path;

    /// <summary>The whole text, or null (with a log line from <see cref="Assets"/>) when it cannot be read.</summary>
    public string? text => held ?? Assets.Shared.ReadText(path);

    /// <summary>The whole text if it is at most MAXBYTES long; else null, with PROBLEM in words ("is missing", ...).</summary>
    public string? Read(long maxBytes, out string? problem)
    {
        problem = null;
        if (held == null) return Assets.Shared.ReadText(path, maxBytes, out problem);
        if (held.Length <= maxBytes) return held;
        problem = $"is larger than the {maxBytes / (1024 * 1024)} MB it may be";
        return null;
    }

    public override string ToString() => path;
}

/// <summary>
/// The look of a week's conversation box: one of the interface's other box pictures (by position in its list) in
/// place of the usual panel, and a text colour of its own; each kept as it is when not given.
/// </summary>
public sealed record DialogueStyle(int? Box = null, Color? Text = null);

/// <summary>
/// One week of the story: its songs in play order with their charts per difficulty, and the characters, icons and
/// stages it puts on the song scene. Lists indexed by song are parallel to <see cref="songs"/>.
/// </summary>
public sealed class Week
{
    public int weekID;
    public List<string> songs = new();
    public List<TextAsset> jsonFiles = new();
    public List<TextAsset> jsonFileEasy = new();
    public List<TextAsset> jsonFilesNormal = new();
    public List<TextAsset> jsonFilesHard = new();
    public Template? player1;
    public Template? player1Icon;

    /// <summary>The companion, in a week whose story songs seat one at the back of the stage; null in the others.</summary>
    public Template? girlfriend;
    public Template[] players2 = [];
    public Template[] players2Icons = [];
    public Template[] backgrounds = [];
    public List<int> switchIDs = new();

    /// <summary>How the conversation that opens each story song looks; null for a week whose songs open without one.</summary>
    public DialogueStyle? dialogue;

    /// <summary>The chart list for DIFFICULTY ("easy", "normal", "hard"), or null for any other text.</summary>
    public List<TextAsset>? ChartsFor(string difficulty) => difficulty switch
    {
        "easy" => jsonFileEasy,
        "normal" => jsonFilesNormal,
        "hard" => jsonFilesHard,
        _ => null,
    };
}
