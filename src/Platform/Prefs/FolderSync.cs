using System.Runtime.InteropServices;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Prefs;

/// <summary>
/// Flushes a folder's entries to disk so that a rename inside it survives a power cut, not only a crash. .NET cannot
/// open a folder as a file, so on Unix this goes to the C library; Windows commits renames with the file itself.
/// </summary>
static partial class FolderSync
{
    const int ReadOnly = 0; // O_RDONLY is 0 on Linux and macOS alike
    static bool unavailable;

    public static void Flush(string folder)
    {
        if (OperatingSystem.IsWindows() || unavailable) return;
        try
        {
            var descriptor = Open(folder, ReadOnly);
            if (descriptor < 0) return;
            FSync(descriptor);
            Close(descriptor);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            Log.Error($"folder flush is not available on this system: {e.Message}");
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int FSync(int descriptor);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
