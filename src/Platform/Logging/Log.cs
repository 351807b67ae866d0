namespace TugOfTunes.Platform.Logging;

/// <summary>
/// The debug log, never shown to the player. Errors go to stderr and to the log file; information lines only to the
/// file, so the terminal stays quiet; debug lines (many a second) nowhere unless <see cref="Verbose"/>, which also
/// sends every line to stderr. Safe to call from any thread; a failing log file never takes the game down.
/// </summary>
public static class Log
{
    static readonly object Gate = new();
    static StreamWriter? file;
    // Each test keeps its own lines: the capture follows the flow that asked for it (its tasks and threads
    // included), so tests side by side never see each other's lines.
    static readonly AsyncLocal<List<string>?> Captured = new();
    static volatile bool verbose;

    // Past this size the file starts afresh, keeping one older file, so years of play cannot fill the disk.
    const long RotateBytes = 1 << 20;

    /// <summary>Every line to stderr and debug lines kept as well (the --verbose option).</summary>
    public static bool Verbose
    {
        get => verbose;
        set => verbose = value;
    }

    /// <summary>Also write every line to FILE (appending); the previous file, if any, is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (new FileInfo(path) is { Exists: true, Length: > RotateBytes }) File.Move(path, path + ".old", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    /// <summary>Writes nothing while set (a measurement that starts thousands of worlds); capturing goes on.</summary>
    public static bool Muted { get; set; }

    /// <summary>Detail that only helps while chasing a fault; dropped without a word unless <see cref="Verbose"/>.</summary>
    public static void Debug(string message)
    {
        if (verbose) Write("debug", message, toTerminal: true);
    }

    public static void Info(string message) => Write("info", message, toTerminal: verbose);

    public static void Error(string message) => Write("error", message, toTerminal: true);

    /// <summary>
    /// Keeps the lines written from here on by this flow of work (the calling thread, and the tasks and threads it
    /// starts) for tests that assert on the log; returns what was kept since the last call.
    /// </summary>
    public static IReadOnlyList<string> TakeCaptured()
    {
        var kept = Captured.Value ??= new List<string>();
        lock (kept)
        {
            var lines = kept.ToArray();
            kept.Clear();
            return lines;
        }
    }

    static void Write(string level, string message, bool toTerminal)
    {
        var line = $"[{level}] {message}";
        if (Captured.Value is { } kept)
        {
            lock (kept) kept.Add(line);
        }
        lock (Gate)
        {
            if (Muted) return;
            try
            {
                if (toTerminal) Console.Error.WriteLine(line);
                file?.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}");
            }
            catch (IOException)
            {
                // A full disk or closed stderr must not stop play.
            }
        }
    }
}
