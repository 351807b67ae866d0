using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// Raylib's own messages, sent into the game's log instead of the terminal. While the window opens they are also the
/// only sign that it failed: raylib goes on after a failed start and crashes on the missing GL context, so the first
/// fatal message ends the process at once with one sentence saying what is missing.
/// </summary>
static unsafe partial class RaylibTrace
{
    const int MessageBytes = 1024;

    // GLFW's error codes for "no such platform here", "no such API", "no such GL version", "no such pixel format".
    const int PlatformUnavailable = 0x1000E;
    const int ApiUnavailable = 0x10006;
    const int VersionUnavailable = 0x10007;
    const int FormatUnavailable = 0x10009;

    static volatile bool opening;
    static string? lastWindowError;

    /// <summary>Routes raylib's messages to <see cref="Log"/> from now on.</summary>
    public static void Install() => Raylib.SetTraceLogCallback(&Receive);

    /// <summary>Runs OPEN (raylib's window start) with fatal messages watched for.</summary>
    public static void WhileOpening(Action open)
    {
        lastWindowError = null;
        opening = true;
        try
        {
            open();
        }
        finally
        {
            opening = false;
        }
    }

    /// <summary>The sentence for a start that failed, from the last GLFW error seen before raylib gave up.</summary>
    internal static string Explain(string? windowError)
    {
        var (code, description) = ParseGlfwError(windowError);
        if (code == PlatformUnavailable || description.Contains("display", StringComparison.OrdinalIgnoreCase))
            return "no display: set DISPLAY or run under xvfb-run (--headless runs without one)";
        if (code is ApiUnavailable or VersionUnavailable or FormatUnavailable
            || description.StartsWith("GLX") || description.StartsWith("GLAD"))
        {
            return $"no usable OpenGL 3.3 ({description}): install a GL driver, such as Mesa's (libgl1 and libgl1-mesa-dri on Debian), " +
                   "or use --headless";
        }

        return $"the window could not be opened ({(description.Length > 0 ? description : "no reason given")}); " +
               "--headless runs without one";
    }

    static (int Code, string Description) ParseGlfwError(string? message)
    {
        // "GLFW: Error: 65550 Description: X11: The DISPLAY environment variable is missing"
        if (message == null) return (0, "");
        const string marker = "Description: ";
        var at = message.IndexOf(marker, StringComparison.Ordinal);
        var description = at < 0 ? message : message[(at + marker.Length)..];
        var digits = new string(message.SkipWhile(c => !char.IsAsciiDigit(c)).TakeWhile(char.IsAsciiDigit).ToArray());
        return (at >= 0 && int.TryParse(digits, out var code) ? code : 0, description.Trim());
    }

    /// <summary>
    /// Whether raylib's start cannot go on after MESSAGE. It says so itself for some failures and, for a missing
    /// platform, GL API, GL version or pixel format, crashes on the next call instead: those GLFW errors end it too.
    /// </summary>
    static bool IsFatal(string message) =>
        message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal) ||
        message.StartsWith("GLAD: Cannot load", StringComparison.Ordinal) ||
        (message.StartsWith("GLFW: Error", StringComparison.Ordinal) &&
         ParseGlfwError(message).Code is PlatformUnavailable or ApiUnavailable or VersionUnavailable or FormatUnavailable);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Receive(int level, sbyte* format, sbyte* args)
    {
        var message = Format(format, args);
        if (opening)
        {
            if (message.StartsWith("GLFW: Error", StringComparison.Ordinal)) lastWindowError = message;
            else if (message.StartsWith("GLAD", StringComparison.Ordinal)) lastWindowError ??= message;
            if (IsFatal(message))
            {
                Log.Info($"raylib: {message}");
                Log.Error(Explain(lastWindowError ?? message));
                // Returning would let raylib go on into a crash; nothing of the game has started yet.
                Environment.Exit(1);
            }
        }
        if (level >= (int)TraceLogLevel.Error) Log.Error($"raylib: {message}");
        else Log.Info($"raylib: {message}");
    }

    static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux()) return new string(format);
        var buffer = stackalloc byte[MessageBytes];
        var length = vsnprintf(buffer, MessageBytes, format, args);
        return length < 0 ? new string(format) : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(length, MessageBytes - 1));
    }

    [LibraryImport("libc")]
    private static partial int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
