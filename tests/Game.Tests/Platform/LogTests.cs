/*
 * Checks the logger's verbosity filter and its rotation at a size limit. Log holds its captured
 * lines, Verbose flag and open file in static state, so the class joins the process-wide
 * collection. Each test puts the flag or the file back in a finally block, even when it fails
 * midway.
 */
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Tests.Platform;

[Collection(ProcessWideCollection.Name)]
public sealed class LogTests
{
    [Fact]
    public void DebugLinesAreKeptOnlyWhenVerbose()
    {
        // Empties the capture, since the final comparison is with the whole list.
        Log.TakeCaptured();
        try
        {
            Log.Debug("quiet contact");
            Log.Info("kept information");
            Log.Verbose = true;
            Log.Debug("loud contact");
        }
        finally
        {
            Log.Verbose = false;
        }

        Assert.Equal(["[info] kept information", "[debug] loud contact"], Log.TakeCaptured());
    }

    [Fact]
    public void AFullFileRotatesDuringTheRunAndTheOldNameGoes()
    {
        using var folder = new TempFolder();
        var path = folder.File("log.txt");
        File.WriteAllText(path + ".old", "from an earlier version");
        File.WriteAllText(Log.OlderFile(path), "the rotation before");
        const long limit = 4096;
        try
        {
            Log.OpenFile(path, limit);
            for (var i = 0; i < 100; i++) Log.Info($"line {i} " + new string('x', 100));
        }
        finally
        {
            Log.CloseFile();
        }

        Assert.Equal(Path.Combine(folder.Path, "log.1.txt"), Log.OlderFile(path));
        Assert.False(File.Exists(path + ".old"));
        var older = File.ReadAllText(Log.OlderFile(path));
        var current = File.ReadAllText(path);
        // About 130 bytes a line: the 100 lines fill the file three times over; the newest never left it.
        Assert.InRange(new FileInfo(path).Length, 1, limit);
        Assert.InRange(new FileInfo(Log.OlderFile(path)).Length, limit - 200, limit + 200);
        Assert.DoesNotContain("the rotation before", older);
        Assert.Contains("line 99 ", current);
        // Two space-separated fields precede the word "line", so the number is field 3. The older
        // file's last number and the current file's first must be neighbours, which shows that
        // rotation neither drops nor repeats a line.
        var lastOlder = int.Parse(older.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1].Split(' ')[3]);
        var firstCurrent = int.Parse(current.Split('\n')[0].Split(' ')[3]);
        Assert.Equal(lastOlder + 1, firstCurrent);
    }
}
