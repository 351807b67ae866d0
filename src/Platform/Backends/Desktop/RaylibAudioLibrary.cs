using System.Runtime.InteropServices;
using Raylib_cs;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// One loaded copy of raylib's audio half. Raylib keeps a single audio device in global state, and a device whose
/// sound server died can leave its worker thread waiting forever, so closing it never returns and that copy's
/// device can never be opened again. Such a device is left behind with its copy, and the next one is opened in a
/// fresh private copy of the library file, whose globals are its own.
/// </summary>
sealed unsafe class RaylibAudioLibrary
{
    // Each device left behind keeps a thread and a mapped copy of the library; past this many private copies, sound
    // stays on the null device rather than leaking more.
    const int MostCopies = 4;

    static readonly object Gate = new();
    static readonly List<RaylibAudioLibrary> Loaded = new();
    static bool toldNoCopy;

    readonly delegate* unmanaged[Cdecl]<void> initAudioDevice;
    readonly delegate* unmanaged[Cdecl]<void> closeAudioDevice;
    readonly delegate* unmanaged[Cdecl]<byte> isAudioDeviceReady;
    readonly delegate* unmanaged[Cdecl]<uint, uint, uint, AudioStream> loadAudioStream;
    readonly delegate* unmanaged[Cdecl]<AudioStream, delegate* unmanaged[Cdecl]<void*, uint, void>, void> setAudioStreamCallback;
    readonly delegate* unmanaged[Cdecl]<AudioStream, void> playAudioStream;
    readonly delegate* unmanaged[Cdecl]<AudioStream, void> stopAudioStream;
    readonly delegate* unmanaged[Cdecl]<AudioStream, void> unloadAudioStream;

    RaylibAudioLibrary(IntPtr handle, string name)
    {
        Name = name;
        initAudioDevice = (delegate* unmanaged[Cdecl]<void>)NativeLibrary.GetExport(handle, "InitAudioDevice");
        closeAudioDevice = (delegate* unmanaged[Cdecl]<void>)NativeLibrary.GetExport(handle, "CloseAudioDevice");
        isAudioDeviceReady = (delegate* unmanaged[Cdecl]<byte>)NativeLibrary.GetExport(handle, "IsAudioDeviceReady");
        loadAudioStream = (delegate* unmanaged[Cdecl]<uint, uint, uint, AudioStream>)NativeLibrary.GetExport(handle, "LoadAudioStream");
        setAudioStreamCallback = (delegate* unmanaged[Cdecl]<AudioStream, delegate* unmanaged[Cdecl]<void*, uint, void>, void>)
            NativeLibrary.GetExport(handle, "SetAudioStreamCallback");
        playAudioStream = (delegate* unmanaged[Cdecl]<AudioStream, void>)NativeLibrary.GetExport(handle, "PlayAudioStream");
        stopAudioStream = (delegate* unmanaged[Cdecl]<AudioStream, void>)NativeLibrary.GetExport(handle, "StopAudioStream");
        unloadAudioStream = (delegate* unmanaged[Cdecl]<AudioStream, void>)NativeLibrary.GetExport(handle, "UnloadAudioStream");
    }

    /// <summary>"raylib" for the process's own copy, "raylib copy N" for a private one.</summary>
    public string Name { get; }

    /// <summary>
    /// While a device of this copy is closing its globals belong to the closing thread, which may never return
    /// (a dead sound server); until it does the copy is not used again.
    /// </summary>
    bool Closing { get; set; }

    /// <summary>
    /// Serialises this copy's audio calls. A close that never returns holds it for good, which is harmless: that
    /// copy is never used again.
    /// </summary>
    public object Lock { get; } = new();

    /// <summary>The copy to open the next device in; null (logged once) when no usable copy is left.</summary>
    public static RaylibAudioLibrary? Current()
    {
        lock (Gate)
        {
            if (Loaded.Count == 0) Loaded.Add(new RaylibAudioLibrary(OwnHandle(), "raylib"));
            if (Loaded.FirstOrDefault(l => !l.Closing) is { } free) return free;
            if (LoadCopy() is not { } copy) return null;
            Loaded.Add(copy);
            return copy;
        }
    }

    public void BeginClose()
    {
        lock (Gate) Closing = true;
    }

    /// <summary>The close returned: the copy may open a device again.</summary>
    public void EndClose()
    {
        lock (Gate) Closing = false;
    }

    public void InitAudioDevice() => initAudioDevice();

    public bool IsAudioDeviceReady() => isAudioDeviceReady() != 0;

    public void CloseAudioDevice() => closeAudioDevice();

    public AudioStream LoadAudioStream(uint sampleRate, uint sampleSize, uint channels) =>
        loadAudioStream(sampleRate, sampleSize, channels);

    public void SetAudioStreamCallback(AudioStream stream, delegate* unmanaged[Cdecl]<void*, uint, void> callback) =>
        setAudioStreamCallback(stream, callback);

    public void PlayAudioStream(AudioStream stream) => playAudioStream(stream);

    public void StopAudioStream(AudioStream stream) => stopAudioStream(stream);

    public void UnloadAudioStream(AudioStream stream) => unloadAudioStream(stream);

    // The same handle the Raylib-cs bindings call through, so the first device is the one the window shares.
    static IntPtr OwnHandle() => NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);

    static RaylibAudioLibrary? LoadCopy()
    {
        if (Loaded.Count > MostCopies) return NoCopy($"{MostCopies} sound devices were already abandoned");
        var file = OwnFile();
        if (file == null) return NoCopy("the raylib library file cannot be found");
        try
        {
            var folder = Directory.CreateTempSubdirectory("tug-of-tunes-audio-");
            var copy = Path.Combine(folder.FullName, Path.GetFileName(file));
            File.Copy(file, copy);
            var handle = NativeLibrary.Load(copy);
            // The mapping keeps the code; the file itself is no longer needed.
            folder.Delete(recursive: true);
            var library = new RaylibAudioLibrary(handle, $"raylib copy {Loaded.Count}");
            // Only warnings and errors, as the window's copy is set up: a failed open is logged by us.
            ((delegate* unmanaged[Cdecl]<int, void>)NativeLibrary.GetExport(handle, "SetTraceLogLevel"))((int)TraceLogLevel.Warning);
            return library;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or BadImageFormatException
                                      or EntryPointNotFoundException)
        {
            return NoCopy($"a fresh copy of raylib cannot be loaded ({e.Message})");
        }
    }

    static RaylibAudioLibrary? NoCopy(string why)
    {
        if (!toldNoCopy) Log.Error($"audio: {why}; sound stays on the null device until the game is restarted");
        toldNoCopy = true;
        return null;
    }

    /// <summary>The file the process's own raylib was loaded from, as the dynamic loader knows it (Linux only).</summary>
    static string? OwnFile()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var symbol = NativeLibrary.GetExport(OwnHandle(), "InitAudioDevice");
            DlInfo info;
            if (dladdr(symbol, &info) == 0 || info.FileName == IntPtr.Zero) return null;
            var path = Marshal.PtrToStringUTF8(info.FileName);
            return path != null && File.Exists(path) ? path : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    static extern int dladdr(IntPtr address, DlInfo* info);
}
