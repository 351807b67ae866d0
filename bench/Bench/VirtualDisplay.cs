using System.Diagnostics;

namespace TugOfTunes.Bench;

/// <summary>Runs a window measurement again inside a fresh virtual X display, so it never depends on (or disturbs) a desktop.</summary>
internal static class VirtualDisplay
{
    public const string Inside = "--inside-display";

    /// <summary>Runs measurement NAME with Inside and ARGS under xvfb-run; NEEDS says what is missing when it cannot start.</summary>
    public static int Rerun(string name, string[] args, string needs)
    {
        var start = new ProcessStartInfo("xvfb-run") { UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", Environment.ProcessPath!, typeof(VirtualDisplay).Assembly.Location, name, Inside })
            start.ArgumentList.Add(a);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Mesa's software rasteriser starts a thread per core for every frame; on a shared machine those bursts take
        // the CPU from the X server and from the game's loop alike. A GPU does that work off the CPU, so the
        // measurement keeps the rasteriser to two threads (unless told otherwise) to time the game, not the rasteriser.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) start.Environment["LP_NUM_THREADS"] = "2";
        Console.WriteLine($"software GL threads (LP_NUM_THREADS): {start.Environment["LP_NUM_THREADS"]}");
        try
        {
            using var child = Process.Start(start)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Console.Error.WriteLine($"{name} needs {needs} ({e.Message})");
            return 1;
        }
    }
}
