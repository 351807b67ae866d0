using System.Diagnostics;

namespace TugOfTunes.Bench;

/// <summary>
/// A sound server of the measurement's own, with one null sink (no sound card is needed and nothing else plays into
/// it), reached through a socket in a fresh folder: whatever runs with <see cref="Environment"/> set plays and records
/// there and nowhere else.
/// </summary>
sealed class PrivateSoundServer : IDisposable
{
    const string Sink = "bench_sink";

    readonly Process server;
    readonly string folder;

    PrivateSoundServer(Process server, string folder, string socket)
    {
        this.server = server;
        this.folder = folder;
        Environment = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket };
    }

    /// <summary>The variables that send a program's sound to this server.</summary>
    public IReadOnlyDictionary<string, string> Environment { get; }

    /// <summary>Starts the server; null with the reason when it cannot be started or does not answer.</summary>
    public static PrivateSoundServer? Start(out string? error)
    {
        var folder = Directory.CreateTempSubdirectory("tug-sound-").FullName;
        var socket = Path.Combine(folder, "native");
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true };
        // No configuration of the machine's: only the sink and the socket, no idle exit, state kept in the folder.
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-null-sink sink_name={Sink}", "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1" })
        {
            start.ArgumentList.Add(a);
        }
        foreach (var name in new[] { "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH", "HOME" }) start.Environment[name] = folder;
        Process server;
        try
        {
            server = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = $"no sound server can be started ({e.Message}): install pulseaudio";
            return null;
        }
        var log = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null) lock (log) log.AppendLine(e.Data);
        };
        server.BeginErrorReadLine();
        for (var i = 0; i < 100 && !File.Exists(socket) && !server.HasExited; i++) Thread.Sleep(50);
        if (!File.Exists(socket))
        {
            if (!server.HasExited) server.Kill();
            lock (log) error = "the sound server did not start: " + log.ToString().Trim();
            return null;
        }
        error = null;
        return new PrivateSoundServer(server, folder, socket);
    }

    public void Dispose()
    {
        if (!server.HasExited) server.Kill();
        server.WaitForExit(2000);
        server.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A socket the server still held as it went: the temporary folder is the system's to clear.
        }
    }
}
