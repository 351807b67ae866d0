using System.Runtime.InteropServices;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// The system's ALSA library writes its complaints straight to standard error while the sound library probes for a
/// device: some 35 lines on a machine without a sound card or server, again at every retry. They go to the debug log
/// instead (on the terminal with <c>--verbose</c>); the game says in its own words whether it has sound.
/// </summary>
static unsafe partial class AlsaMessages
{
    static int routed;

    /// <summary>Routes ALSA's messages to the debug log, once per process; nothing happens where there is no ALSA.</summary>
    public static void RouteToLog()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref routed, 1) == 1) return;
        try
        {
            SetErrorHandler(&Report);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No ALSA library: the sound library cannot probe it either, so there is nothing to quiet.
        }
    }

    [LibraryImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static partial int SetErrorHandler(delegate* unmanaged<byte*, int, byte*, int, byte*, void> handler);

    // ALSA declares the handler with the message's arguments after the format; the five fixed ones arrive as for any
    // call, and the rest are left unread.
    [UnmanagedCallersOnly]
    static void Report(byte* file, int line, byte* function, int error, byte* format)
    {
        try
        {
            Log.Debug($"alsa: {Marshal.PtrToStringUTF8((IntPtr)function)} ({Marshal.PtrToStringUTF8((IntPtr)file)}:{line}, " +
                      $"error {error}): {Marshal.PtrToStringUTF8((IntPtr)format)}");
        }
        catch (Exception)
        {
            // Nothing may leave a callback from native code; a message lost here is only a probe's complaint.
        }
    }
}
