using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Resources;

/// <summary>
/// The packaged assets: text files under one root folder, and records that content registers by path (week records
/// as "Weeks/" + name). Paths are relative, with '/' between folders, and never leave the root.
/// A missing or bad path gives null and an error line in the log, never an exception.
/// </summary>
public sealed class Assets
{
    static Assets? shared;

    readonly Dictionary<string, object> records = new(StringComparer.Ordinal);

    public Assets(string root) => Root = Path.GetFullPath(root);

    /// <summary>The game's assets, in the "assets" folder beside the executable; tests may put their own in its place.</summary>
    public static Assets Shared
    {
        get => shared ??= new Assets(Path.Combine(AppContext.BaseDirectory, "assets"));
        set => shared = value;
    }

    public string Root { get; }

    public string? ReadText(string path) => ReadText(path, long.MaxValue, out _);

    /// <summary>
    /// The text at PATH if its file is at most MAXBYTES long (a bigger one is not read at all); else null, with
    /// PROBLEM in words for the player ("is missing", "is a folder, not a file", ...) and the detail in the log.
    /// </summary>
    public string? ReadText(string path, long maxBytes, out string? problem)
    {
        problem = "is not a path inside the game's assets";
        if (!IsSafe(path)) return null;
        var full = Path.Combine(Root, path);
        try
        {
            if (Directory.Exists(full))
            {
                problem = "is a folder, not a file";
                Log.Error($"asset {path} is a folder under {Root}, not a file");
                return null;
            }
            if (new FileInfo(full) is { Exists: true } info && info.Length > maxBytes)
            {
                problem = $"is {info.Length / (1024.0 * 1024):0.#} MB, more than the {maxBytes / (1024.0 * 1024):0.#} MB it may be";
                Log.Error($"asset {path} is {info.Length} bytes, over its limit of {maxBytes}: not read");
                return null;
            }
            var text = File.ReadAllText(full);
            problem = null;
            return text;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = "is missing";
            Log.Error($"asset {path} not found under {Root}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be read";
            Log.Error($"asset {path} cannot be read: {e.Message}");
        }
        return null;
    }

    /// <summary>Registers RECORD at PATH; a later registration at the same path takes its place.</summary>
    public void Register(string path, object record)
    {
        if (!IsSafe(path)) return;
        if (records.ContainsKey(path)) Log.Info($"asset record {path} registered again: the new one replaces it");
        records[path] = record;
    }

    public T? Find<T>(string path) where T : class
    {
        if (!IsSafe(path)) return null;
        if (!records.TryGetValue(path, out var record))
        {
            Log.Error($"asset record {path} not found");
            return null;
        }
        if (record is T found) return found;
        Log.Error($"asset record {path} is a {record.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    static bool IsSafe(string path)
    {
        // Both separators count as folder breaks so that "..\\x" cannot slip past on Windows.
        var segments = path.Split('/', '\\');
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains(':') || path.Contains('\0')
            || segments.Any(s => s is "" or "." or ".."))
        {
            Log.Error($"asset path \"{path}\" refused: paths are relative to the assets folder and stay inside it");
            return false;
        }
        return true;
    }
}
