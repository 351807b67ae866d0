using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Prefs;

/// <summary>How opening the store went; the crash measurement and the tests look at it.</summary>
enum PreferencesLoad
{
    /// <summary>No saved file: a first run.</summary>
    Fresh,
    Loaded,
    /// <summary>The main file was missing or damaged and the previous good copy was used.</summary>
    RecoveredFromBackup,
    /// <summary>
    /// The main file read, but some values in it were of the wrong kind: those were left out (or taken from the
    /// previous good copy), every other value kept.
    /// </summary>
    Repaired,
    /// <summary>Neither the main file nor the backup could be read: the store starts empty.</summary>
    Lost,
}

/// <summary>
/// The saved progress: 32-bit integers and texts by key, one value type per key. Every change is on disk when the
/// setter returns, written so that a crash at any moment leaves either the old or the new file, never a mix; a
/// damaged file is set aside and the previous good copy takes over, and a file with only some values damaged keeps
/// the rest. A write that fails is told to the caller (the setter's result and <see cref="SaveFailed"/>); the value
/// is still held and written with the next change. Changes that belong together go through a <see cref="Batch"/>,
/// which saves them in one write or, when that write fails, drops them all. Used from the frame-loop thread only.
/// </summary>
/// <remarks>
/// File layout (UTF-8 text): a header line, the values as JSON, and a last line "sha256 HEX" over every byte before
/// it, so a truncated or edited file is told apart from a good one. The previous good file is kept beside it as the
/// backup.
/// </remarks>
public sealed class Preferences : IPreferenceValues
{
    public const string FileName = "prefs.txt";
    const string Header = "tug-of-tunes preferences 1\n";
    const string ChecksumPrefix = "sha256 ";

    static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keys and texts stay readable in the file; JSON escaping still covers quotes and control characters.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    static Preferences? shared;

    [ThreadStatic]
    static Preferences? ownStore;

    readonly string mainPath;
    readonly string backupPath;
    readonly string tempPath;
    readonly PreferencesDisk disk;

    // Replaced whole by a committed batch, so that a batch whose write fails leaves it untouched.
    SortedDictionary<string, object> values = new(StringComparer.Ordinal);

    // Set when the last write failed, so an unchanged value is still written on the next set.
    bool unsaved;

    /// <summary>An entry of a saved file that could not be taken: KEY of section KIND, or the whole section when KEY is null.</summary>
    internal readonly record struct Damage(string Kind, string? Key);

    /// <summary>Opens (or starts) the store kept in FOLDER, recovering from a damaged file if need be.</summary>
    public Preferences(string folder)
        : this(folder, PreferencesDisk.Real)
    {
    }

    /// <summary>A store whose saves go through DISK: a test's stand-in that can fail any step of a save.</summary>
    internal Preferences(string folder, PreferencesDisk disk)
    {
        this.disk = disk;
        Folder = Path.GetFullPath(folder);
        mainPath = Path.Combine(Folder, FileName);
        backupPath = mainPath + ".bak";
        tempPath = mainPath + ".tmp";
        LoadOutcome = Load();
    }

    /// <summary>
    /// The game's store, in <see cref="DataFolder"/>. Tests and headless runs may put their own in its place: for the
    /// thread that puts it there, so that games run side by side on threads of their own keep apart. The first store
    /// put anywhere also stands for every thread that puts none.
    /// </summary>
    public static Preferences Shared
    {
        get => ownStore ?? LazyInitializer.EnsureInitialized(ref shared, () => new Preferences(DataFolder.Resolve()));
        set
        {
            ownStore = value;
            Interlocked.CompareExchange(ref shared, value, null);
        }
    }

    public string Folder { get; }

    internal PreferencesLoad LoadOutcome { get; }

    /// <summary>True while the last write failed: what is held has not all reached the disk.</summary>
    public bool SaveFailing => unsaved;

    /// <summary>Writes what is held once more if the last write failed (the game is closing, and no later change
    /// will); true when it is all on disk.</summary>
    public bool Flush() => !unsaved || Save();

    /// <summary>
    /// Raised, on the caller's thread, each time a write fails (a read-only or full disk, a file where the folder
    /// should be), with the reason in plain words. Play goes on; the values stay held and are written with the next
    /// change that succeeds.
    /// </summary>
    public event Action<string>? SaveFailed;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    /// <summary>Holds VALUE at KEY and writes the store; false (logged, <see cref="SaveFailed"/> raised) when the write failed.</summary>
    public bool SetInt(string key, int value) => Set(key, value);

    /// <summary>Holds VALUE at KEY and writes the store; false (logged, <see cref="SaveFailed"/> raised) when the write failed.</summary>
    public bool SetString(string key, string value) => Set(key, value);

    public bool HasKey(string key) => values.ContainsKey(key);

    public bool DeleteKey(string key)
    {
        if (!values.Remove(key) && !unsaved) return true;
        return Save();
    }

    public bool DeleteAll()
    {
        if (values.Count == 0 && !unsaved) return true;
        values.Clear();
        return Save();
    }

    /// <summary>Starts changes that are saved together by <see cref="PreferencesBatch.Commit"/>, or not at all.</summary>
    public PreferencesBatch Batch() => new(this);

    /// <summary>
    /// Saves the values with CHANGES over them in one write and holds them from then on; when the write fails, neither
    /// memory nor disk takes any of them. Values that are already held as they are need no write.
    /// </summary>
    internal bool Commit(IReadOnlyDictionary<string, object> changes)
    {
        if (!unsaved && changes.All(c => values.TryGetValue(c.Key, out var old) && old.Equals(c.Value))) return true;
        var next = new SortedDictionary<string, object>(values, StringComparer.Ordinal);
        foreach (var (key, value) in changes) next[key] = value;
        if (!Write(next)) return false;
        values = next;
        unsaved = false;
        return true;
    }

    bool Set(string key, object value)
    {
        // The title screen rewrites the same unlock on every start; a value already on disk needs no new write.
        if (!unsaved && values.TryGetValue(key, out var old) && old.Equals(value)) return true;
        values[key] = value;
        return Save();
    }

    PreferencesLoad Load()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            File.Delete(tempPath); // an unfinished write from a crash: its setter never returned
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences folder {Folder} is not usable: {e.Message}");
        }

        var mainExists = File.Exists(mainPath);
        var backupExists = File.Exists(backupPath);
        if (!mainExists && !backupExists) return PreferencesLoad.Fresh;

        var problem = "missing";
        var damage = new List<Damage>();
        if (mainExists && TryRead(mainPath, values, out problem, damage))
        {
            if (damage.Count == 0) return PreferencesLoad.Loaded;
            Repair(damage, backupExists);
            return PreferencesLoad.Repaired;
        }

        Log.Error($"preferences file {mainPath} is {problem}");
        if (mainExists) MoveAside(mainPath);
        var backupProblem = "missing";
        damage.Clear();
        if (backupExists && TryRead(backupPath, values, out backupProblem, damage))
        {
            var left = damage.Count == 0 ? "" : $" ({damage.Count} damaged {(damage.Count == 1 ? "value" : "values")} in it left out)";
            Log.Error($"preferences restored from the previous good copy {backupPath}{left}");
            Save();
            return PreferencesLoad.RecoveredFromBackup;
        }

        Log.Error($"preferences backup {backupPath} is {backupProblem} too: starting with empty preferences");
        if (backupExists) MoveAside(backupPath);
        return PreferencesLoad.Lost;
    }

    /// <summary>
    /// Keeps every good value of the main file, takes the damaged ones from the previous good copy where it has them,
    /// sets the damaged file aside and writes the store afresh.
    /// </summary>
    void Repair(List<Damage> damage, bool backupExists)
    {
        var names = string.Join(", ", damage.Select(d => d.Key == null ? $"the \"{d.Kind}\" section" : $"\"{d.Key}\""));
        Log.Error($"preferences file {mainPath} has {damage.Count} damaged {(damage.Count == 1 ? "value" : "values")} ({names}); " +
                  $"the {values.Count} others are kept");
        var backup = new Dictionary<string, object>(StringComparer.Ordinal);
        if (backupExists && TryRead(backupPath, backup, out _, new List<Damage>()))
        {
            var restored = 0;
            foreach (var (key, value) in backup)
            {
                var kind = value is int ? "ints" : "texts";
                if (!values.ContainsKey(key) && damage.Any(d => d.Kind == kind && (d.Key == null || d.Key == key)))
                {
                    values[key] = value;
                    restored++;
                }
            }
            if (restored > 0) Log.Error($"preferences: {restored} of the damaged values taken from the previous good copy {backupPath}");
        }
        MoveAside(mainPath);
        Save();
    }

    static void MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'");
        var aside = $"{path}.corrupt-{stamp}";
        for (var n = 2; File.Exists(aside); n++) aside = $"{path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Error($"damaged preferences file kept as {aside}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"damaged preferences file {path} cannot be moved aside: {e.Message}");
        }
    }

    bool Save()
    {
        unsaved = !Write(values);
        return !unsaved;
    }

    /// <summary>Writes SNAPSHOT as the whole store; false (logged, <see cref="SaveFailed"/> raised) when that failed.</summary>
    bool Write(IReadOnlyDictionary<string, object> snapshot)
    {
        var bytes = Serialize(snapshot);
        try
        {
            disk.CreateFolder(Folder);
            disk.WriteDurably(tempPath, bytes);
            if (File.Exists(mainPath)) disk.Replace(tempPath, mainPath, backupPath);
            else disk.Move(tempPath, mainPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences cannot be written to {mainPath}: {e.Message}");
            SaveFailed?.Invoke(SaveFailure.Describe(e, Folder, tempPath, mainPath, backupPath));
            return false;
        }

        // The rename is the moment of the save; the flush only makes it last through a power cut, and reports its
        // own trouble in the log (it does not fail the save that is already in the main file).
        disk.SyncFolder(Folder);
        return true;
    }

    internal static byte[] Serialize(IReadOnlyDictionary<string, object> values)
    {
        var output = new MemoryStream();
        output.Write(Encoding.UTF8.GetBytes(Header));
        using (var json = new Utf8JsonWriter(output, WriterOptions))
        {
            json.WriteStartObject();
            json.WriteStartObject("ints");
            foreach (var (key, value) in values)
                if (value is int number) json.WriteNumber(key, number);
            json.WriteEndObject();
            json.WriteStartObject("texts");
            foreach (var (key, value) in values)
                if (value is string text) json.WriteString(key, text);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        output.WriteByte((byte)'\n');
        var checksum = Convert.ToHexStringLower(SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length)));
        output.Write(Encoding.UTF8.GetBytes($"{ChecksumPrefix}{checksum}\n"));
        return output.ToArray();
    }

    /// <summary>
    /// Reads a saved file into VALUES (cleared first). False with the reason when the file as a whole is damaged;
    /// true when it reads, with each value of the wrong kind left out and listed in DAMAGE.
    /// </summary>
    internal static bool TryRead(string path, IDictionary<string, object> values, out string problem, List<Damage> damage)
    {
        values.Clear();
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"unreadable ({e.Message})";
            return false;
        }

        var text = bytes.AsSpan();
        var lastLine = text.IsEmpty ? 0 : text[..^1].LastIndexOf((byte)'\n') + 1;
        var checksumLine = Encoding.UTF8.GetString(text[lastLine..]);
        if (!checksumLine.StartsWith(ChecksumPrefix, StringComparison.Ordinal) || !checksumLine.EndsWith('\n'))
        {
            problem = "truncated (no checksum line)";
            return false;
        }
        var body = text[..lastLine];
        var expected = checksumLine[ChecksumPrefix.Length..^1];
        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), expected, StringComparison.Ordinal))
        {
            problem = "corrupt (checksum mismatch)";
            return false;
        }
        if (!body.StartsWith(Encoding.UTF8.GetBytes(Header)))
        {
            problem = "of an unknown format";
            return false;
        }

        try
        {
            using var document = JsonDocument.Parse(bytes.AsMemory(Header.Length, lastLine - Header.Length));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "not valid (not an object of values)";
                return false;
            }
            ReadSection(document.RootElement, "ints", values, damage,
                v => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var number) ? number : null);
            ReadSection(document.RootElement, "texts", values, damage, v => v.ValueKind == JsonValueKind.String ? v.GetString() : null);
        }
        catch (JsonException e)
        {
            values.Clear();
            problem = $"not valid ({e.Message})";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>One section's values by READ (null: of the wrong kind); a key already taken is one value type per key broken.</summary>
    static void ReadSection(
        JsonElement root, string kind, IDictionary<string, object> values, List<Damage> damage, Func<JsonElement, object?> read)
    {
        if (!root.TryGetProperty(kind, out var section) || section.ValueKind != JsonValueKind.Object)
        {
            damage.Add(new Damage(kind, null));
            return;
        }
        foreach (var entry in section.EnumerateObject())
        {
            if (read(entry.Value) is { } value && !values.ContainsKey(entry.Name)) values[entry.Name] = value;
            else damage.Add(new Damage(kind, entry.Name));
        }
    }
}
