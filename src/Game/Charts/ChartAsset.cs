using TugOfTunes.Music;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Game.Charts;

/// <summary>Reads a chart the way the song scene does: through <see cref="ChartReader"/>, with its detail in the debug log.</summary>
public static class ChartAsset
{
    /// <summary>The chart held by ASSET, or null with ERROR saying what is wrong with it (a missing file included).</summary>
    public static Root? Read(TextAsset asset, out string? error)
    {
        var text = asset.Read(ChartReader.MaxBytes, out var problem);
        if (text != null) return Read(text, out error, asset.path);
        error = $"the chart file {problem}";
        return null;
    }

    /// <summary>The chart, or null with ERROR saying what is wrong with the text. NAME says which chart in the log.</summary>
    public static Root? Read(string? text, out string? error, string name = "chart") => ChartReader.Read(text, out error, Log.Error, name);
}
