using System.Runtime.InteropServices;

namespace TugOfTunes.Platform.Backends.Pulse;

/// <summary>
/// Asks the sound server for its own sample rate, the rate its sinks run at unless a stream insists on another; a
/// mix made at that rate reaches the sink without being converted. Polled, never blocking, within a deadline.
/// </summary>
static unsafe class PulseServerInfo
{
    const string Lib = "libpulse.so.0";
    const int Ready = 4;
    const int Failed = 5;
    const int Terminated = 6;
    const int OperationRunning = 0;
    // pa_server_info: four string pointers, then the default sample format { format, rate, channels }.
    const int RateOffset = 4 * 8 + 4;

    /// <summary>The server's rate in hertz, or null when it cannot be asked (no library, no server, no answer in time).</summary>
    public static int? SampleRate(int timeoutMs)
    {
        try
        {
            return Ask(timeoutMs);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static int? Ask(int timeoutMs)
    {
        var loop = pa_mainloop_new();
        if (loop == IntPtr.Zero) return null;
        var context = pa_context_new(pa_mainloop_get_api(loop), "Tug of Tunes");
        var deadline = Environment.TickCount64 + timeoutMs;
        var rate = 0;
        try
        {
            // No autospawn: a missing server is an answer, not a reason to start one.
            if (context == IntPtr.Zero || pa_context_connect(context, null, 1, IntPtr.Zero) < 0) return null;
            while (pa_context_get_state(context) != Ready)
            {
                if (pa_context_get_state(context) is Failed or Terminated || !Iterate(loop, deadline)) return null;
            }
            var operation = pa_context_get_server_info(context, &OnServerInfo, (IntPtr)(&rate));
            if (operation == IntPtr.Zero) return null;
            try
            {
                while (pa_operation_get_state(operation) == OperationRunning)
                    if (!Iterate(loop, deadline)) return null;
            }
            finally
            {
                pa_operation_unref(operation);
            }
            return rate is >= 8000 and <= 384000 ? rate : null;
        }
        finally
        {
            if (context != IntPtr.Zero)
            {
                pa_context_disconnect(context);
                pa_context_unref(context);
            }
            pa_mainloop_free(loop);
        }
    }

    static bool Iterate(IntPtr loop, long deadline)
    {
        if (Environment.TickCount64 > deadline) return false;
        if (pa_mainloop_iterate(loop, 0, out _) < 0) return false;
        Thread.Sleep(1);
        return true;
    }

    [UnmanagedCallersOnly]
    static void OnServerInfo(IntPtr context, IntPtr info, IntPtr rate)
    {
        if (info != IntPtr.Zero) *(int*)rate = (int)*(uint*)(info + RateOffset);
    }

    [DllImport(Lib)]
    static extern IntPtr pa_mainloop_new();

    [DllImport(Lib)]
    static extern IntPtr pa_mainloop_get_api(IntPtr loop);

    [DllImport(Lib)]
    static extern int pa_mainloop_iterate(IntPtr loop, int block, out int result);

    [DllImport(Lib)]
    static extern void pa_mainloop_free(IntPtr loop);

    [DllImport(Lib)]
    static extern IntPtr pa_context_new(IntPtr api, string name);

    [DllImport(Lib)]
    static extern int pa_context_connect(IntPtr context, string? server, int flags, IntPtr spawnApi);

    [DllImport(Lib)]
    static extern int pa_context_get_state(IntPtr context);

    [DllImport(Lib)]
    static extern IntPtr pa_context_get_server_info(
        IntPtr context, delegate* unmanaged<IntPtr, IntPtr, IntPtr, void> callback, IntPtr data);

    [DllImport(Lib)]
    static extern int pa_operation_get_state(IntPtr operation);

    [DllImport(Lib)]
    static extern void pa_operation_unref(IntPtr operation);

    [DllImport(Lib)]
    static extern void pa_context_disconnect(IntPtr context);

    [DllImport(Lib)]
    static extern void pa_context_unref(IntPtr context);
}
