/*
 * Checks that the preferences store keeps its values through reopening, damage, blocked writes and
 * writes cut short. Most tests follow one path: fill a store in a temporary folder, disturb its
 * files or its disk, then open a second Preferences on the same folder to see what really reached
 * the disk. A save replaces the main file and keeps the previous one as the backup, so the order
 * of the Set calls decides what a recovery can find. CuttingDisk makes a chosen write step fail,
 * and WithChecksum forges files whose checksum holds though their content is bad. DataFolderTests
 * separately checks where the folder is placed.
 */
using System.Security.Cryptography;
using System.Text;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;

namespace TugOfTunes.Tests.Platform;

/// <summary>A fresh folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("tug-test-").FullName;

    /// <summary>
    /// The members Path and File hide the System.IO classes of the same names inside this type,
    /// hence the full name here.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose() => Directory.Delete(Path, recursive: true);
}

/// <summary>
/// xUnit creates an instance per test and disposes it afterwards, so each test, and each row of a
/// theory, has its own folder.
/// </summary>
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
        // A key has one type at a time: writing the text drops the integer, so GetInt later reads
        // 0 and not 3.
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
        // An empty text is a stored value, so it must win over the default that is passed in.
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

    /// <summary>
    /// Each entry spoils the bytes of a good file in a different way. The edited value leaves the
    /// file readable, so only the checksum gives it away; the last two carry a correct checksum, so
    /// it is the parsing or the layout check that must refuse them.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damages => new()
    {
        { "cut in half", bytes => bytes[..(bytes.Length / 2)] },
        { "last byte lost", bytes => bytes[..^1] },
        { "empty", _ => [] },
        { "one value edited", bytes => Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("200", "999")) },
        { "garbage", _ => [0xFF, 0x00, 0x13, 0x37] },
        { "checksum fine, not our layout", _ => WithChecksum("[1, 2, 3]\n") },
        { "checksum fine, not JSON", _ => WithChecksum("{\"ints\": {\n") },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void DamagedFileIsSetAsideAndThePreviousGoodCopyTakesOver(string damage, Func<byte[], byte[]> spoil)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Coins", 100);
        prefs.SetString("week0", "unlocked");
        // Each Set saves at once and moves the former file to the backup. This third save
        // therefore leaves the state after the second there: Coins 100 with week0 unlocked.
        prefs.SetInt("Coins", 200); // the backup now holds 100
        var damaged = spoil(File.ReadAllBytes(MainFile));
        File.WriteAllBytes(MainFile, damaged);
        // Clears earlier lines, so the error looked for below must come from the reopening.
        Log.TakeCaptured();

        var recovered = new Preferences(folder.Path);

        Assert.True(recovered.LoadOutcome == PreferencesLoad.RecoveredFromBackup, $"{damage}: {recovered.LoadOutcome}");
        Assert.Equal(100, recovered.GetInt("Coins"));
        Assert.Equal("unlocked", recovered.GetString("week0"));
        Assert.Contains(Log.TakeCaptured(), line => line.StartsWith("[error]") && line.Contains(MainFile));
        var aside = Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"));
        // The spoiled file is kept byte for byte under its new name, not deleted or rewritten.
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // The recovered values are written back, so the next start is a clean one.
        Assert.Equal(PreferencesLoad.Loaded, new Preferences(folder.Path).LoadOutcome);
    }

    /// <summary>
    /// A bad entry falls back to the backup's value, or is lost if the backup has none, while good
    /// entries stay. 4294967296 is too large for an int, so Coins returns to 100 and Score keeps
    /// its 5. Score 1.5 has no backup value and reads 0. A missing or misshapen section is restored
    /// as a whole. When Coins stands in both sections, the integer 250 stays and the text is the
    /// one reported.
    /// </summary>
    public static TheoryData<string, string, int, string, int> PartlyDamaged => new()
    {
        // saved values (the backup holds Coins 100, week0 "unlocked"), then Coins, week0 and Score as they reopen
        { """{"ints":{"Coins":4294967296,"Score":5},"texts":{"week0":"unlocked"}}""", "ints.Coins", 100, "unlocked", 5 },
        { """{"ints":{"Coins":"lots","Score":5},"texts":{"week0":"unlocked"}}""", "ints.Coins", 100, "unlocked", 5 },
        { """{"ints":{"Coins":250,"Score":1.5},"texts":{"week0":7}}""", "ints.Score, texts.week0", 250, "unlocked", 0 },
        { """{"ints":{"Coins":250,"Score":5}}""", "texts", 250, "unlocked", 5 },
        { """{"ints":{"Coins":250,"Score":5},"texts":{"Coins":"x","week0":"locked"}}""", "texts.Coins", 250, "locked", 5 },
        { """{"ints":[1],"texts":{"week0":"locked"}}""", "ints", 100, "locked", 0 },
    };

    [Theory]
    [MemberData(nameof(PartlyDamaged))]
    public void OneBadValueLosesOnlyItselfAndTheDamagedFileIsSetAside(string json, string damaged, int coins, string week0, int score)
    {
        var prefs = new Preferences(folder.Path);
        prefs.SetInt("Coins", 100);
        prefs.SetString("week0", "unlocked");
        prefs.SetInt("Coins", 200); // the backup now holds Coins 100 and week0
        // The checksum is made to match, so the file passes as undamaged and the fault is found
        // only value by value.
        var spoiled = WithChecksum(json + "\n");
        File.WriteAllBytes(MainFile, spoiled);
        Log.TakeCaptured();

        var repaired = new Preferences(folder.Path);

        Assert.Equal(PreferencesLoad.Repaired, repaired.LoadOutcome);
        Assert.Equal((coins, week0, score), (repaired.GetInt("Coins"), repaired.GetString("week0"), repaired.GetInt("Score")));
        var line = Assert.Single(Log.TakeCaptured(), l => l.Contains("others are kept"));
        // The log names a single value by its key and a whole section by its name: "ints.Coins"
        // must appear as "Coins" in quotes, "texts" as the "texts" section.
        foreach (var entry in damaged.Split(", "))
            Assert.Contains(entry.Contains('.') ? $"\"{entry.Split('.')[1]}\"" : $"the \"{entry}\" section", line);
        Assert.Equal(spoiled, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder.Path, Preferences.FileName + ".corrupt-*"))));
        // Opening alone must have written the repaired values back, as nothing has been set since;
        // hence a plain Loaded here.
        var reopened = new Preferences(folder.Path);
        Assert.Equal(PreferencesLoad.Loaded, reopened.LoadOutcome);
        Assert.Equal((coins, week0, score), (reopened.GetInt("Coins"), reopened.GetString("week0"), reopened.GetInt("Score")));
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
        // The main file and the backup are both set aside, so nothing is thrown away even when
        // neither can be read.
        Assert.Equal(2, Directory.GetFiles(folder.Path, "*.corrupt-*").Length);
        // The store must remain usable after the loss, saving and reopening as usual.
        lost.SetInt("Coins", 3);
        Assert.Equal(3, new Preferences(folder.Path).GetInt("Coins"));
    }

    /// <summary>
    /// Each block returns the action that lifts it. The second removes the store's folder entirely
    /// and puts a file in its place, so once that file is deleted the next save has to create the
    /// folder again.
    /// </summary>
    public static TheoryData<string, Func<string, Action>, string> Blocked => new()
    {
        // how the write is blocked (given the store's folder), how the block is lifted, and the reason told
        {
            "a folder where the temporary file goes",
            store => Directory.CreateDirectory(Path.Combine(store, Preferences.FileName + ".tmp")).Delete,
            $"a folder stands where the save file {Preferences.FileName}.tmp should be"
        },
        {
            "a file where the data folder should be",
            store => { Directory.Delete(store, true); File.WriteAllText(store, ""); return () => File.Delete(store); },
            "the data folder is a file, not a folder"
        },
    };

    [Theory]
    [MemberData(nameof(Blocked))]
    public void AFailedWriteIsToldToTheCallerAndRetriedOnTheNextSet(string how, Func<string, Action> block, string reason)
    {
        var store = folder.File("store");
        var prefs = new Preferences(store);
        var told = new List<string>();
        prefs.SaveFailed += told.Add;
        var unblock = block(store);
        Log.TakeCaptured();

        // A Set returns whether the value was saved. On failure the value still counts in memory,
        // SaveFailing turns on, and SaveFailed is raised once for each failed save.
        Assert.False(prefs.SetInt("Coins", 40), how);
        Assert.False(prefs.SetString("week1", "unlocked"));

        Assert.Equal(40, prefs.GetInt("Coins"));
        Assert.True(prefs.SaveFailing);
        Assert.Equal(2, told.Count);
        Assert.Equal([reason, reason], told);
        Assert.Contains(Log.TakeCaptured(), line => line.Contains("cannot be written"));
        unblock();
        Assert.True(prefs.SetInt("Coins", 40)); // same value, but it never reached the disk
        Assert.False(prefs.SaveFailing);
        // The one successful save writes the whole store, so week1, whose own save had failed,
        // arrives with it.
        Assert.Equal((40, "unlocked"), (new Preferences(store).GetInt("Coins"), new Preferences(store).GetString("week1")));
    }

    [Fact]
    public void ABatchIsSeenOnlyByItselfUntilItsOneCommitAndDroppedWithoutOne()
    {
        var disk = new CuttingDisk();
        var prefs = new Preferences(folder.Path, disk);
        prefs.SetInt("Coins", 500);
        // Taken after the first save, so the counts below cover the batches alone.
        var writes = disk.Writes;

        // Disposed without Commit, so its Coins of 1 vanishes. The next batch starts again from
        // the stored 500, sets 200 and takes off 50, which gives the 150 read at the end.
        using (var dropped = prefs.Batch())
        {
            dropped.SetInt("Coins", 1);
            Assert.Equal(1, dropped.GetInt("Coins"));
        }
        using var batch = prefs.Batch();
        batch.SetInt("Coins", 200);
        batch.SetString("week1", "unlocked");
        batch.SetInt("Coins", batch.GetInt("Coins") - 50); // reads see the batch's own changes

        Assert.Equal((500, false), (prefs.GetInt("Coins"), prefs.HasKey("week1")));
        Assert.True(batch.HasKey("week1"));
        Assert.Equal(writes, disk.Writes);
        Assert.True(batch.Commit());
        Assert.Equal(writes + 1, disk.Writes);
        // A batch is spent once committed; further writes throw and cannot slip in unsaved.
        Assert.Throws<ObjectDisposedException>(() => batch.SetInt("Coins", 0));
        var reopened = new Preferences(folder.Path);
        Assert.Equal((150, "unlocked"), (reopened.GetInt("Coins"), reopened.GetString("week1")));

        using var unchanged = prefs.Batch();
        unchanged.SetInt("Coins", 150);
        Assert.True(unchanged.Commit());
        Assert.Equal(writes + 1, disk.Writes); // nothing new to write
    }

    /// <summary>
    /// Repeats the same commit with the cut one step later each time, until a round finishes uncut.
    /// Rounds 1 to 3 fail and round 4 succeeds, so steps becomes 4 - 1 = 3. The count at the end
    /// guards the test itself: a new write step in the store would make it fail until it is
    /// reconsidered.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)] // the store's first save: no main file to replace yet
    public void ACommitCutAtAnyStepLeavesTheOldStateInMemoryAndOnDiskAndIsTold(bool saved)
    {
        var old = new Dictionary<string, object>();
        if (saved) old = new() { ["Coins"] = 1200, ["week0"] = "unlocked", ["3Score"] = 40 };
        var changes = new Dictionary<string, object> { ["Coins"] = 700, ["week3"] = "unlocked", ["3Score"] = 90 };
        var steps = 0;
        for (var cut = 1; ; cut++)
        {
            using var store = new TempFolder();
            // The old state is written through an ordinary disk, so these saves use up none of the
            // steps counted for the commit.
            var writer = new Preferences(store.Path);
            foreach (var (key, value) in old) Set(writer, key, value);
            var disk = new CuttingDisk { CutAt = cut };
            var prefs = new Preferences(store.Path, disk);
            var told = 0;
            prefs.SaveFailed += _ => told++;
            using var batch = prefs.Batch();
            foreach (var (key, value) in changes) Set(batch, key, value);

            var committed = batch.Commit();

            if (!disk.Cut)
            {
                Assert.True(committed);
                Assert.Equal(Merged(old, changes), Values(prefs));
                Assert.Equal(Merged(old, changes), Values(new Preferences(store.Path)));
                steps = cut - 1;
                break;
            }
            Assert.False(committed, $"cut at step {cut}");
            Assert.Equal(1, told);
            // Unlike a failed single Set, a failed commit leaves memory as it was, so a purchase
            // cannot take the coins without giving the week.
            Assert.Equal(old, Values(prefs));
            var reopened = new Preferences(store.Path);
            // Cut at step 2, the folder holds a half-written temporary file. It must not be taken
            // for a damaged store: the outcome is Loaded with an earlier save and Fresh without
            // one.
            Assert.Equal(saved ? PreferencesLoad.Loaded : PreferencesLoad.Fresh, reopened.LoadOutcome);
            Assert.Equal(old, Values(reopened));
        }
        Assert.Equal(3, steps); // the folder, the temporary file (torn), the rename: every one of them was cut
    }

    [Fact]
    public void AFlushAtCloseWritesWhatAFailedSaveHeldAndSaysWhetherItGotThere()
    {
        var store = folder.File("store");
        var prefs = new Preferences(store);
        // With nothing waiting to be written, Flush counts as a success.
        Assert.True(prefs.Flush());
        var blocker = Path.Combine(store, Preferences.FileName + ".tmp");
        Directory.CreateDirectory(blocker);
        Log.TakeCaptured();
        Assert.False(prefs.SetInt("Coins", 40));
        Assert.False(prefs.Flush());

        Directory.Delete(blocker);
        // Flush alone retries the held value; no further Set is needed.
        Assert.True(prefs.Flush());
        Assert.False(prefs.SaveFailing);
        Assert.Equal(40, new Preferences(store).GetInt("Coins"));
    }

    [Fact]
    public void ACommitWritesWhatAnEarlierFailedSaveHeldAndAFailedOneKeepsItHeld()
    {
        // Step 1 of a save is the folder and step 2 the temporary file, so this cuts the write of
        // the first save.
        var disk = new CuttingDisk { CutAt = 2 };
        var prefs = new Preferences(folder.Path, disk);
        Assert.False(prefs.SetInt("Coins", 40));
        using (var failed = prefs.Batch())
        {
            failed.SetString("week1", "unlocked");
            // Two steps are used up, so this is step 4, the temporary file of the second save. The
            // third save takes steps 5 to 7 and runs through.
            disk.CutAt = disk.Steps + 2;
            Assert.False(failed.Commit());
        }
        // The batch's own week1 is dropped, while the 40 from the earlier failed Set stays held
        // and is written by the next commit that succeeds.
        Assert.Equal((40, false, true), (prefs.GetInt("Coins"), prefs.HasKey("week1"), prefs.SaveFailing));

        using var batch = prefs.Batch();
        batch.SetString("week2", "unlocked");
        Assert.True(batch.Commit());

        Assert.False(prefs.SaveFailing);
        var reopened = new Preferences(folder.Path);
        Assert.Equal((40, false, "unlocked"), (reopened.GetInt("Coins"), reopened.HasKey("week1"), reopened.GetString("week2")));
    }

    /// <summary>
    /// Works on a store and on a batch alike through their shared interface. Values must be int or
    /// string; another type fails at the cast.
    /// </summary>
    static void Set(IPreferenceValues prefs, string key, object value)
    {
        if (value is int number) prefs.SetInt(key, number);
        else prefs.SetString(key, (string)value);
    }

    static Dictionary<string, object> Merged(Dictionary<string, object> old, Dictionary<string, object> changes)
    {
        // Works on a copy, since the old values are compared again in later rounds.
        var merged = new Dictionary<string, object>(old);
        foreach (var (key, value) in changes) merged[key] = value;
        return merged;
    }

    /// <summary>
    /// Reads back the four keys the cut test uses. Absent keys are left out instead of read as
    /// defaults, so an empty store equals an empty dictionary. The type follows from the name: keys
    /// beginning with "week" are texts, the others integers.
    /// </summary>
    static Dictionary<string, object> Values(Preferences prefs) =>
        new[] { "Coins", "week0", "week3", "3Score" }.Where(prefs.HasKey).ToDictionary(
            key => key, key => key.StartsWith("week", StringComparison.Ordinal) ? (object)prefs.GetString(key) : prefs.GetInt(key));

    /// <summary>
    /// Builds a file in the store's layout: a heading line, the JSON, then the SHA-256 of all that
    /// precedes it in lowercase hex. The JSON must end with a newline, or the checksum would not
    /// start on its own line.
    /// </summary>
    static byte[] WithChecksum(string json)
    {
        var body = "tug-of-tunes preferences 1\n" + json;
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(body)));
        return Encoding.UTF8.GetBytes($"{body}sha256 {hash}\n");
    }
}

/// <summary>
/// Checks the order of choice: an explicit override first, then on Linux an absolute XDG_DATA_HOME,
/// then .local/share under HOME. A relative or empty XDG_DATA_HOME is passed over as if unset, and
/// off Linux the variable is ignored in favour of the application data folder passed in.
/// </summary>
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
        // Supplies the variables from the test's arguments, so the result doesn't depend on the
        // machine's real environment.
        string? Environment(string name) => name switch
        {
            "XDG_DATA_HOME" => xdgDataHome,
            "HOME" => "/home/ann",
            _ => null,
        };

        Assert.Equal(expected, DataFolder.Resolve(overrideFolder, Environment, linux, "/appdata"));
    }
}

/// <summary>
/// A disk that counts the store's writes and fails the write step CUTAT (1 the first), leaving what a crash there
/// would: a cut temporary file is left half written. Steps are counted over the store's whole life.
/// </summary>
sealed class CuttingDisk : PreferencesDisk
{
    /// <summary>
    /// Null cuts nothing. Steps only grows, so a given number cuts at most one step, and a test can
    /// set a later one to cut again.
    /// </summary>
    public int? CutAt { get; set; }

    public int Steps { get; private set; }

    /// <summary>Saves that reached the temporary file's write.</summary>
    public int Writes { get; private set; }

    /// <summary>Whether a step was cut.</summary>
    public bool Cut { get; private set; }

    public override void CreateFolder(string folder)
    {
        // Counted before the real work, so a cut here leaves the folder uncreated.
        Step();
        base.CreateFolder(folder);
    }

    public override void WriteDurably(string path, byte[] bytes)
    {
        // Counts attempts, so a write that is then cut is included.
        Writes++;
        // Asks IsCut directly instead of calling Step, because the half-written file must be left
        // behind before the exception is thrown.
        if (IsCut())
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw new IOException("cut while writing");
        }
        base.WriteDurably(path, bytes);
    }

    public override void Replace(string source, string destination, string backup)
    {
        // Replace and Move count alike, so whichever one ends a save, the rename is one step.
        Step();
        base.Replace(source, destination, backup);
    }

    public override void Move(string source, string destination)
    {
        Step();
        base.Move(source, destination);
    }

    void Step()
    {
        if (IsCut()) throw new IOException($"cut at step {Steps}");
    }

    /// <summary>
    /// Asking also counts: each call uses up a step, so it must be called exactly once per disk
    /// operation. Steps rises before the comparison, which makes the first step 1, and Cut stays
    /// true once set.
    /// </summary>
    bool IsCut()
    {
        Steps++;
        Cut |= Steps == CutAt;
        return Steps == CutAt;
    }
}
