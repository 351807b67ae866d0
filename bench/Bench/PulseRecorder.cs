using System.Diagnostics;
using TugOfTunes.Platform.Backends.Pulse;

namespace TugOfTunes.Bench;

/// <summary>
/// Records a PulseAudio source (by default the monitor of the default sink: what the listener hears) on its own
/// thread, through libpulse-simple. Every block read carries the moment its last frame was captured, on the
/// monotonic clock the game uses: the time the read returned less the latency the server reports for it.
/// </summary>
sealed class PulseRecorder : IDisposable
{
    public const string DefaultMonitor = "@DEFAULT_MONITOR@";
    const int BlockFrames = 128;

    readonly IntPtr handle;
    readonly Thread thread;
    readonly List<float> samples = new();
    readonly List<(long EndFrame, double CapturedAt)> marks = new();
    volatile bool stopping;

    PulseRecorder(IntPtr handle, int rate)
    {
        this.handle = handle;
        SampleRate = rate;
        thread = new Thread(Read) { IsBackground = true, Name = "recorder", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    public int SampleRate { get; }

    public string? Failure { get; private set; }

    /// <summary>Starts recording SOURCE as stereo float at RATE; null with the reason when there is no sound server.</summary>
    public static PulseRecorder? Start(int rate, out string? error, string source = DefaultMonitor)
    {
        error = null;
        // Small fragments: the server hands over what it captured every couple of milliseconds.
        var attr = new PulseSimple.BufferAttr
        {
            MaxLength = uint.MaxValue, TLength = uint.MaxValue, PreBuf = uint.MaxValue, MinReq = uint.MaxValue,
            FragSize = (uint)(BlockFrames * 8),
        };
        try
        {
            var h = PulseSimple.Open("tug-of-tunes-bench", PulseSimple.Record, source, "av-sync", rate, attr, out var code);
            if (h == IntPtr.Zero)
            {
                error = $"no PulseAudio recording of {source} (error {code})";
                return null;
            }
            return new PulseRecorder(h, rate);
        }
        catch (DllNotFoundException e)
        {
            error = $"libpulse-simple is missing: {e.Message}";
            return null;
        }
    }

    void Read()
    {
        var block = new float[BlockFrames * 2];
        long frames = 0;
        while (!stopping)
        {
            if (PulseSimple.pa_simple_read(handle, block, (UIntPtr)(block.Length * 4), out var code) < 0)
            {
                Failure = $"recording stopped (error {code})";
                return;
            }
            var returned = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
            var latency = PulseSimple.pa_simple_get_latency(handle, out _) / 1e6;
            frames += BlockFrames;
            lock (samples)
            {
                for (var i = 0; i < block.Length; i += 2) samples.Add((block[i] + block[i + 1]) * 0.5f);
                marks.Add((frames, returned - latency));
            }
        }
    }

    /// <summary>Stops recording and gives the mono samples with the moments they were captured.</summary>
    public Capture Stop()
    {
        stopping = true;
        thread.Join();
        lock (samples) return new Capture(samples.ToArray(), marks.ToArray(), SampleRate);
    }

    public void Dispose()
    {
        if (!stopping) Stop();
        PulseSimple.pa_simple_free(handle);
    }

    /// <summary>
    /// A recording and its timing marks. A frame's capture time is read from the marks within half a second of it, not
    /// from one line through the whole recording: a server that drops frames when the reader falls behind shifts
    /// everything after the gap, and only local marks see that.
    /// </summary>
    public sealed class Capture(float[] samples, (long EndFrame, double CapturedAt)[] marks, int rate)
    {
        // Each mark says: frame EndFrame - 1 was captured at CapturedAt. Both in order, searched for every look-up.
        readonly double[] capturedAt = marks.Select(m => m.CapturedAt).ToArray();
        readonly double[] endFrames = marks.Select(m => (double)m.EndFrame).ToArray();

        public float[] Samples => samples;

        public int SampleRate => rate;

        /// <summary>The recording index (fractional) captured at TIME; NaN outside the recording.</summary>
        public double IndexAt(double time) =>
            Near(capturedAt, time, 0.5, 1, m => marks[m].EndFrame - 1 - (marks[m].CapturedAt - time) * rate);

        /// <summary>When recording index INDEX (fractional) was captured, from the marks around it; NaN outside the recording.</summary>
        public double TimeAt(double index) =>
            Near(endFrames, index, 0.5 * rate, 0, m => marks[m].CapturedAt - (marks[m].EndFrame - 1 - index) / rate);

        /// <summary>
        /// The median of what the marks within REACH of KEY (in KEYS, one per mark) say through ESTIMATE; NaN when KEY
        /// falls before mark FIRST or after the last one. Nearby marks agree to within their jitter.
        /// </summary>
        double Near(double[] keys, double key, double reach, int first, Func<int, double> estimate)
        {
            var at = Array.BinarySearch(keys, key);
            if (at < 0) at = ~at;
            if (at < first || at >= marks.Length) return double.NaN;
            var near = new List<double>();
            for (var i = Math.Max(0, at - 200); i < Math.Min(marks.Length, at + 200); i++)
            {
                if (Math.Abs(keys[i] - key) < reach) near.Add(estimate(i));
            }
            if (near.Count == 0) return double.NaN;
            near.Sort();
            return near[near.Count / 2];
        }
    }
}
