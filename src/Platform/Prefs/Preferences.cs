using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace TugOfTunes.Platform;

/// <summary>How opening the store went; the crash measurement and the tests look at it.</summary>
internal enum PreferencesLoad
{
    /// <summary>No saved file: a first run.</summary>
    Fresh,
    Loaded,
    /// <summary>The main file was missing or damaged and the previous good copy was used.</summary>
    RecoveredFromBackup,
    /// <summary>Neither the main file nor the backup could be read: the store starts empty.</summary>
    Lost,
}

/// <summary>
/// The saved progress: 32-bit integers and texts by key, one value type per key. Every change is on disk when the
/// setter returns, written so that a crash at any moment leaves either the old or the new file, never a mix; a
/// damaged file is set aside and the previous good copy takes over. Used from the frame-loop thread only.
/// </summary>
/// <remarks>
/// File layout (UTF-8 text): a header line, the values as JSON, and a last line "sha256 HEX" over every byte before
/// it, so a truncated or edited file is told apart from a good one. The previous good file is kept beside it as the
/// backup.
/// </remarks>
public sealed class Preferences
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

    readonly SortedDictionary<string, object> values = new(StringComparer.Ordinal);
    readonly string mainPath;
    readonly string backupPath;
    readonly string tempPath;

    // Set when the last write failed, so an unchanged value is still written on the next set.
    bool unsaved;

    /// <summary>Opens (or starts) the store kept in FOLDER, recovering from a damaged file if need be.</summary>
    public Preferences(string folder)
    {
        Folder = Path.GetFullPath(folder);
        mainPath = Path.Combine(Folder, FileName);
        backupPath = mainPath + ".bak";
        tempPath = mainPath + ".tmp";
        LoadOutcome = Load();
    }

    /// <summary>The game's store, in <see cref="DataFolder"/>; tests and headless runs may put their own in its place.</summary>
    public static Preferences Shared
    {
        get => shared ??= new Preferences(DataFolder.Resolve());
        set => shared = value;
    }

    public string Folder { get; }

    internal PreferencesLoad LoadOutcome { get; }

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var value) && value is int number ? number : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var value) && value is string text ? text : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    public void SetString(string key, string value) => Set(key, value);

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key) || unsaved) Save();
    }

    public void DeleteAll()
    {
        if (values.Count == 0 && !unsaved) return;
        values.Clear();
        Save();
    }

    void Set(string key, object value)
    {
        // The title screen rewrites the same unlock on every start; a value already on disk needs no new write.
        if (!unsaved && values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        Save();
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

        string? problem = "missing";
        if (mainExists && TryRead(mainPath, values, out problem)) return PreferencesLoad.Loaded;

        Log.Error($"preferences file {mainPath} is {problem}");
        if (mainExists) MoveAside(mainPath);
        var backupProblem = "missing";
        if (backupExists && TryRead(backupPath, values, out backupProblem))
        {
            Log.Error($"preferences restored from the previous good copy {backupPath}");
            Save();
            return PreferencesLoad.RecoveredFromBackup;
        }

        Log.Error($"preferences backup {backupPath} is {backupProblem} too: starting with empty preferences");
        if (backupExists) MoveAside(backupPath);
        return PreferencesLoad.Lost;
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

    void Save()
    {
        var bytes = Serialize(values);
        try
        {
            Directory.CreateDirectory(Folder);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // Replace keeps the old main file as the backup (a hard link on Unix) and renames in one step, so
            // there is never a moment without a complete main file.
            if (File.Exists(mainPath)) File.Replace(tempPath, mainPath, backupPath, ignoreMetadataErrors: true);
            else File.Move(tempPath, mainPath);
            FolderSync.Flush(Folder);
            unsaved = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            unsaved = true;
            Log.Error($"preferences cannot be written to {mainPath}: {e.Message}");
        }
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

    /// <summary>Reads a saved file into VALUES (cleared first); false with the reason when it is damaged.</summary>
    internal static bool TryRead(string path, IDictionary<string, object> values, out string problem)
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
            foreach (var entry in document.RootElement.GetProperty("ints").EnumerateObject())
                values[entry.Name] = entry.Value.GetInt32();
            foreach (var entry in document.RootElement.GetProperty("texts").EnumerateObject())
                values[entry.Name] = entry.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            values.Clear();
            problem = $"not valid ({e.Message})";
            return false;
        }
        problem = "";
        return true;
    }
}
