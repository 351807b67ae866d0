using System.Text;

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
    static string? filePath;
    // Bytes in the file and the size at which it rotates next (past the limit when a rotation failed, so that a file
    // that cannot be moved is not tried again on every line).
    static long fileBytes;
    static long rotateAt;
    static long fileLimit = DefaultLimitBytes;
    // Each test keeps its own lines: the capture follows the flow that asked for it (its tasks and threads
    // included), so tests side by side never see each other's lines.
    static readonly AsyncLocal<List<string>?> Captured = new();
    static volatile bool verbose;

    /// <summary>
    /// Once the file reaches this size, at start or during play, it becomes the older file (<see cref="OlderFile"/>,
    /// replacing the one before) and a new file starts, so years of play, or a flood of lines, cannot fill the disk.
    /// </summary>
    public const long DefaultLimitBytes = 1 << 20;

    /// <summary>Every line to stderr and debug lines kept as well (the --verbose option).</summary>
    public static bool Verbose
    {
        get => verbose;
        set => verbose = value;
    }

    /// <summary>Where the lines of the file at PATH go when it is full: log.txt becomes log.1.txt.</summary>
    public static string OlderFile(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>
    /// Also write every line to FILE (appending), rotating it at LIMIT bytes; the previous file, if any, is closed. The
    /// "FILE.old" that earlier versions rotated to is removed: <see cref="OlderFile"/> took its place.
    /// </summary>
    public static void OpenFile(string path, long limit = DefaultLimitBytes)
    {
        lock (Gate)
        {
            CloseFile();
            filePath = path;
            fileLimit = limit;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                File.Delete(path + ".old");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] log file {path} cannot be opened: {e.Message}");
                return;
            }
            Reopen();
            if (fileBytes >= fileLimit) Rotate();
        }
    }

    /// <summary>Stops writing to the file.</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }

    static void Reopen()
    {
        try
        {
            var stream = new FileStream(filePath!, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream) { AutoFlush = true };
            fileBytes = stream.Length;
            rotateAt = fileLimit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] log file {filePath} cannot be opened: {e.Message}");
        }
    }

    static void Rotate()
    {
        file?.Dispose();
        file = null;
        try
        {
            File.Move(filePath!, OlderFile(filePath!), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[error] log file {filePath} cannot be rotated: {e.Message}");
        }
        Reopen();
        if (fileBytes >= fileLimit) rotateAt = fileBytes + fileLimit;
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
                if (file == null) return;
                if (fileBytes >= rotateAt) Rotate();
                var stamped = $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {line}";
                file?.WriteLine(stamped);
                fileBytes += Encoding.UTF8.GetByteCount(stamped) + Environment.NewLine.Length;
            }
            catch (IOException)
            {
                // A full disk or closed stderr must not stop play.
            }
        }
    }
}
