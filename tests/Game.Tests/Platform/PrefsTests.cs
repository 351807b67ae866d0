using System.Security.Cryptography;
using System.Text;
using TugOfTunes.Platform;

namespace TugOfTunes.Tests.Platform;

/// <summary>
/// The log's capture is process-wide, so tests that assert on log lines run in this collection, alone, where no other
/// test can take their lines away.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LogCaptureCollection
{
    public const string Name = "log capture";
}

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tug-test-").FullName;

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

[Collection(LogCaptureCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string MainFile => folder.File(Preferences.FileName);

    [Fact]
    public void ValuesSurviveReopening()
    {
        var prefs = new Preferences(folder.Path);
        Assert.Equal(PreferencesLoad.Fresh, prefs.LoadOutcome);
        prefs.SetInt("Coins", 1250);
        prefs.SetInt("min", int.MinValue);
        prefs.SetInt("max", int.MaxValue);
        prefs.SetString("week0", "unlocked");
        prefs.SetString("empty", "");
        prefs.SetString("odd \"key\"\nwith: ♪", "line one\nline \"two\" ♫\t\u0001");
        prefs.SetInt("changes type", 3);
        prefs.SetString("changes type", "now a text");
        prefs.SetInt("deleted", 9);
        prefs.DeleteKey("deleted");

        var reopened = new Preferences(folder.Path);

        Assert.Equal(PreferencesLoad.Loaded, reopened.LoadOutcome);
        Assert.Equal(1250, reopened.GetInt("Coins"));
        Assert.Equal(int.MinValue, reopened.GetInt("min"));
        Assert.Equal(int.MaxValue, reopened.GetInt("max"));
        Assert.Equal("unlocked", reopened.GetString("week0"));
        Assert.True(reopened.HasKey("empty"));
        Assert.Equal("", reopened.GetString("empty", "default"));
        Assert.Equal("line one\nline \"two\" ♫\t\u0001", reopened.GetString("odd \"key\"\nwith: ♪"));
        Assert.Equal("now a text", reopened.GetString("changes type"));
        Assert.Equal(0, reopened.GetInt("changes type"));
        Assert.False(reopened.HasKey("deleted"));
    }

    [Fact]
    public void AbsentKeysReadAsTheDefault()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetString("text", "x");

        Assert.Equal(0, prefs.GetInt("never written"));
        Assert.Equal(7, prefs.GetInt("never written", 7));
        Assert.Equal("", prefs.GetString("never written"));
        Assert.Equal(5, prefs.GetInt("text", 5)); // a text is not an integer
        Assert.False(prefs.HasKey("never written"));
    }

    [Fact]
    public void DeleteAllEmptiesTheSavedFile()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Coins", 5);
        prefs.SetString("week1", "unlocked");
        prefs.DeleteAll();

        var reopened = new Preferences(folder.Path);

        Assert.False(reopened.HasKey("Coins"));
        Assert.False(reopened.HasKey("week1"));
    }

    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut in half", bytes => bytes[..(bytes.Length / 2)] },
        { "last byte lost", bytes => bytes[..^1] },
        { "empty", _ => [] },
        { "one value edited", bytes => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("200", "999")) },
        { "garbage", _ => [0xFF, 0x00, 0x13, 0x37] },
        { "checksum fine, value not a 32-bit integer", _ => WithChecksum("{\"ints\":{\"Coins\":4294967296},\"texts\":{}}\n") },
        { "checksum fine, not our layout", _ => WithChecksum("[1, 2, 3]\n") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsSetAsideAndThePreviousGoodCopyTakesOver(string damage, Func<byte[], byte[]> spoil)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Coins", 100);
        prefs.SetString("week0", "unlocked");
        prefs.SetInt("Coins", 200); // the backup now holds 100
        var damaged = spoil(File.ReadAllBytes(MainFile));
        File.WriteAllBytes(MainFile, damaged);
        Log.TakeCaptured();

        var recovered = new Preferences(folder.Path);

        Assert.True(recovered.LoadOutcome == PreferencesLoad.RecoveredFromBackup, $"{damage}: {recovered.LoadOutcome}");
        Assert.Equal(100, recovered.GetInt("Coins"));
        Assert.Equal("unlocked", recovered.GetString("week0"));
        Assert.Contains(Log.TakeCaptured(), line => line.StartsWith("[error]") && line.Contains(MainFile));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The recovered values are written back, so the next start is a clean one.
        Assert.Equal(PreferencesLoad.Loaded, new Preferences(folder.Path).LoadOutcome);
    }

    [Fact]
    public void WithMainFileAndBackupBothDamagedTheStoreStartsEmpty()
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Coins", 1);
        prefs.SetInt("Coins", 2);
        File.WriteAllText(MainFile, "nonsense");
        File.WriteAllText(MainFile + ".bak", "more nonsense");
        Log.TakeCaptured();

        var lost = new Preferences(folder.Path);

        Assert.Equal(PreferencesLoad.Lost, lost.LoadOutcome);
        Assert.False(lost.HasKey("Coins"));
        Assert.Contains(Log.TakeCaptured(), line => line.Contains("starting with empty preferences"));
        Assert.Equal(2, Directory.GetFiles(folder.Path, "*.corrupt-*").Length);
        lost.SetInt("Coins", 3);
        Assert.Equal(3, new Preferences(folder.Path).GetInt("Coins"));
    }

    [Fact]
    public void AFailedWriteIsLoggedAndRetriedOnTheNextSet()
    {
        var prefs = new Preferences(folder.Path);
        var blocker = Directory.CreateDirectory(MainFile + ".tmp"); // the temporary file cannot be created
        Log.TakeCaptured();

        prefs.SetInt("Coins", 40);

        Assert.Equal(40, prefs.GetInt("Coins"));
        Assert.Contains(Log.TakeCaptured(), line => line.Contains("cannot be written"));
        blocker.Delete();
        prefs.SetInt("Coins", 40); // same value, but it never reached the disk
        Assert.Equal(40, new Preferences(folder.Path).GetInt("Coins"));
    }

    static byte[] WithChecksum(string json)
    {
        var body = "tug-of-tunes preferences 1\n" + json;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return Encoding.UTF8.GetBytes($"{body}sha256 {hash}\n");
    }
}

public sealed class DataFolderTests
{
    public static TheoryData<string?, string?, bool, string> Cases => new()
    {
        { "/games/custom", "/xdg", true, "/games/custom" },
        { null, "/xdg/data", true, "/xdg/data/tug-of-tunes" },
        { null, "relative/xdg", true, "/home/ann/.local/share/tug-of-tunes" },
        { null, "", true, "/home/ann/.local/share/tug-of-tunes" },
        { null, null, true, "/home/ann/.local/share/tug-of-tunes" },
        { null, "/xdg/data", false, Path.Combine("/appdata", "tug-of-tunes") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ResolvesTheUsersDataFolder(string? overrideFolder, string? xdgDataHome, bool linux, string expected)
    {
        string? Environment(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => "/home/ann",
            _ => null,
        };

        Assert.Equal(expected, DataFolder.Resolve(overrideFolder, Environment, linux, "/appdata"));
    }
}
