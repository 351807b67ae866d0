namespace TugOfTunes.Platform.Prefs;

/// <summary>
/// Why a write to the data folder failed, in plain words for the player: the cause the system reported, not a
/// guess, so that the player knows what to mend (free space, a read-only disk, a file in the folder's place).
/// </summary>
public static class SaveFailure
{
    // The system's error numbers: errno on Linux and macOS (the exception's HResult is the raw errno there), the
    // Win32 code inside a 0x8007xxxx HResult on Windows. The two overlap (5 is EIO on one and access denied on the
    // other), so each is read only in its own form.
    const int NoSpace = 28;
    const int ReadOnlyFileSystem = 30;
    const int NotADirectory = 20;
    const int AccessDenied = 13;
    const int WinAccessDenied = 5;
    const int WinWriteProtect = 19;
    const int WinHandleDiskFull = 39;
    const int WinDiskFull = 112;
    const string Permission = "the game has no permission to write in the data folder";
    const string FileOnTheWay = "a file stands where a folder on the way to the data folder should be";

    /// <summary>What kept ERROR, thrown while writing FILES into FOLDER, from saving.</summary>
    public static string Describe(Exception error, string folder, params string[] files)
    {
        // A file where the folder or one of its parents should be fails as "exists" or "not found": the path says it.
        if (FileInTheWay(folder) is { } file)
        {
            return file == Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder))
                ? "the data folder is a file, not a folder"
                : FileOnTheWay;
        }
        // The system says "access denied" for a folder where a file should be, too: that is no matter of permission.
        if (files.FirstOrDefault(Directory.Exists) is { } folderInPlace)
            return $"a folder stands where the save file {Path.GetFileName(folderInPlace)} should be";
        if (error is UnauthorizedAccessException) return Permission;
        var windows = (error.HResult & 0xFFFF0000) == 0x80070000;
        return (windows, windows ? error.HResult & 0xFFFF : error.HResult) switch
        {
            (false, NoSpace) or (true, WinDiskFull or WinHandleDiskFull) => "there is no space left on the disk",
            (false, ReadOnlyFileSystem) or (true, WinWriteProtect) => "the data folder is on a read-only file system",
            (false, NotADirectory) => FileOnTheWay,
            (false, AccessDenied) or (true, WinAccessDenied) => Permission,
            _ => error.Message,
        };
    }

    static string? FileInTheWay(string folder)
    {
        try
        {
            for (var path = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)); !string.IsNullOrEmpty(path);
                 path = Path.GetDirectoryName(path))
            {
                if (File.Exists(path)) return path;
                if (Directory.Exists(path)) return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The path cannot even be looked at: the error itself says more.
        }
        return null;
    }
}
