namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// A typeface by description (a fontconfig pattern such as "sans-serif:bold"); the backend finds a matching
/// scalable font on the system and falls back to its built-in one.
/// </summary>
public sealed record Font(string Pattern)
{
    public static readonly Font Bold = new("sans-serif:bold");
    public static readonly Font Regular = new("sans-serif");
}
