using System.Diagnostics;
using TugOfTunes.Platform.Backends.Pulse;

namespace TugOfTunes.Bench;

/// <summary>
/// A stand-in for the game whose picture leads its sound by a known time, to check the outside measurement: a plain X
/// window with the same receptors (grey boxes) that flash the way the game's do (larger, in colour, shrinking back over
/// <see cref="FlashSeconds"/>), and a sound stream of its own on the sound server. Each flash is drawn
/// <c>lead</c> seconds before the moment its note's place in the sound is heard, as the stream's own latency reports
/// it; nothing here shares the measurement's clocks but the machine's monotonic one.
/// </summary>
sealed class SyntheticSource(IReadOnlyList<LaneBox> lanes, float[] sound, int rate, IReadOnlyList<(double Time, int Lane)> notes,
    double lead)
{
    public const string Title = "av-screen synthetic source";
    const double FlashSeconds = 0.2;
    const int BlockFrames = 256;
    const ulong Black = 0, Grey = 0x909090;
    static readonly ulong[] Colours = [0xC24B99, 0x00FFFF, 0x12FA05, 0xF9393F];

    readonly Lock gate = new();
    readonly List<double> zeros = new();
    double heardZero = double.NaN;

    /// <summary>Plays the sound and draws its flashes; returns when the sound has been played, or with the reason it could not.</summary>
    public unsafe string? Run()
    {
        // Small buffers: the stream's latency is what it reports, and a short one keeps that report close.
        var attr = new PulseSimple.BufferAttr
        {
            MaxLength = uint.MaxValue, TLength = (uint)(rate / 50 * 8), PreBuf = uint.MaxValue, MinReq = uint.MaxValue,
            FragSize = uint.MaxValue,
        };
        var stream = PulseSimple.Open("tug-of-tunes-bench", PulseSimple.Playback, null, "synthetic source", rate, attr, out var code);
        if (stream == IntPtr.Zero) return $"the synthetic source's sound was refused (error {code})";
        var display = X11.XOpenDisplay(null);
        if (display == IntPtr.Zero) return "the synthetic source cannot open the display";
        var window = X11.XCreateSimpleWindow(display, X11.XDefaultRootWindow(display), 0, 0, 1280, 720, 0, Black, Black);
        X11.XStoreName(display, window, Title);
        X11.XMapWindow(display, window);
        var gc = X11.XCreateGC(display, window, 0, IntPtr.Zero);
        X11.XSync(display, 0);
        var playing = new Thread(() => Play(stream)) { IsBackground = true, Name = "synthetic sound", Priority = ThreadPriority.Highest };
        playing.Start();
        var flashAt = new double[lanes.Count];
        Array.Fill(flashAt, double.NegativeInfinity);
        var drawn = new double[lanes.Count];
        Array.Fill(drawn, -1);
        var next = 0;
        while (playing.IsAlive)
        {
            var now = Now();
            double zero;
            lock (gate) zero = heardZero;
            if (!double.IsNaN(zero) && next < notes.Count)
            {
                var due = zero + notes[next].Time - lead;
                // Sleep towards the next flash, then wait for its moment exactly.
                if (due - now > 0.002)
                {
                    Redraw();
                    Thread.Sleep(1);
                    continue;
                }
                while (Now() < due) Thread.SpinWait(20);
                var lane = notes[next++].Lane;
                flashAt[lane] = due;
                Draw(lane, 1);
                X11.XSync(display, 0);
                continue;
            }
            Redraw();
            Thread.Sleep(1);
        }
        X11.XFreeGC(display, gc);
        X11.XCloseDisplay(display);
        PulseSimple.pa_simple_free(stream);
        return null;

        // Every flash shrinks back a step about every 8 ms: as smooth as any screen, and little work for the X server.
        void Redraw()
        {
            var now = Now();
            var any = false;
            for (var lane = 0; lane < lanes.Count; lane++)
            {
                var age = now - flashAt[lane];
                var flash = age < FlashSeconds ? 1 - age / FlashSeconds : 0;
                if (Math.Abs(flash - drawn[lane]) < 0.04 && !(flash == 0 && drawn[lane] != 0)) continue;
                Draw(lane, flash);
                any = true;
            }
            if (any) X11.XSync(display, 0);
        }

        void Draw(int lane, double flash)
        {
            drawn[lane] = flash;
            var box = lanes[lane];
            var clear = LaneBox.FlashGrowth + 0.05f;
            X11.XSetForeground(display, gc, Black);
            X11.XFillRectangle(display, window, gc, (int)(box.X - box.Width * clear / 2), (int)(box.Y - box.Height * clear / 2),
                (uint)(box.Width * clear), (uint)(box.Height * clear));
            var scale = 1 + (LaneBox.FlashGrowth - 1) * flash;
            X11.XSetForeground(display, gc, flash > 0 ? Colours[lane % Colours.Length] : Grey);
            X11.XFillRectangle(display, window, gc, (int)Math.Round(box.X - box.Width * scale / 2),
                (int)Math.Round(box.Y - box.Height * scale / 2), (uint)Math.Round(box.Width * scale), (uint)Math.Round(box.Height * scale));
        }
    }

    void Play(IntPtr stream)
    {
        var block = new float[BlockFrames * 2];
        long written = 0;
        // Half a second of silence after the sound carries its end out of the server's buffer before the stream closes.
        for (var from = 0; from < sound.Length + rate / 2; from += BlockFrames)
        {
            for (var i = 0; i < BlockFrames; i++) block[2 * i] = block[2 * i + 1] = from + i < sound.Length ? sound[from + i] : 0;
            if (PulseSimple.pa_simple_write(stream, block, (UIntPtr)(block.Length * 4), out _) < 0) return;
            written += BlockFrames;
            var latency = PulseSimple.pa_simple_get_latency(stream, out _);
            if (latency == ulong.MaxValue) continue;
            // The frame just written is heard LATENCY from now; so the sound's first frame is heard at this moment.
            var zero = Now() + latency / 1e6 - written / (double)rate;
            lock (gate)
            {
                zeros.Add(zero);
                if (zeros.Count > 64) zeros.RemoveAt(0);
                heardZero = MusicSongs.Median(zeros);
            }
        }
    }

    static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
}
