using System.Diagnostics;

namespace TugOfTunes.Bench;

/// <summary>A receptor on screen, in window pixels: its centre and its size when it is not flashing.</summary>
readonly record struct LaneBox(float X, float Y, float Width, float Height)
{
    /// <summary>How much larger a flashing receptor is drawn than a resting one, at the start of its flash.</summary>
    public const float FlashGrowth = 1.3f;
}

/// <summary>
/// Watches a window of the virtual display from outside its program, as often as the X server answers (several
/// hundred times a second), through an X connection of its own. Each look is stamped with the moment the server
/// read the pixels (the middle of the request, on the monotonic clock the sound recorder uses too) and keeps, for
/// each receptor, the colour of the strips either side of it that only a flash covers: a receptor grows by
/// <see cref="LaneBox.FlashGrowth"/> as it flashes, while its arrows only ever move straight along the lane, inside
/// the resting receptor's width.
/// </summary>
sealed unsafe class ScreenRecorder : IDisposable
{
    /// <summary>Rows of a strip summed into one reading: enough to keep a long recording small.</summary>
    const int RowsPerReading = 4;

    /// <summary>Pixels between a resting receptor's edge and the strips watched beside it.</summary>
    const int Margin = 3;

    readonly IntPtr display;
    readonly string title;
    readonly LaneBox[] lanes;
    readonly (int X, int Y, int Width, int Height) region;
    readonly (int Left, int Right, int Top, int Rows, int Columns)[] strips;
    readonly List<Look> looks = new();
    readonly Thread thread;
    volatile bool stopping;

    public ScreenRecorder(string title, IReadOnlyList<LaneBox> lanes)
    {
        this.title = title;
        this.lanes = [.. lanes];
        display = X11.XOpenDisplay(null);
        if (display == IntPtr.Zero) throw new InvalidOperationException("the virtual display cannot be opened");
        X11.IgnoreErrors();
        strips = this.lanes.Select(Strips).ToArray();
        int left = strips.Min(s => s.Left), right = strips.Max(s => s.Right + s.Columns);
        int top = strips.Min(s => s.Top), bottom = strips.Max(s => s.Top + s.Rows);
        region = (left, top, right - left, bottom - top);
        thread = new Thread(Watch) { IsBackground = true, Name = "screen recorder", Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Readings per lane in every look: strips (left, right) times row groups times colours.</summary>
    public int ReadingsPerLane => 2 * (strips[0].Rows / RowsPerReading) * 3;

    public string? Failure { get; private set; }

    /// <summary>
    /// The two strips beside a receptor that its flash covers and its resting self does not: out to the flash's edge,
    /// over the flash's height, kept <see cref="Margin"/> clear of the resting edge, which an arrow's smoothed outline
    /// reaches as it comes in.
    /// </summary>
    static (int Left, int Right, int Top, int Rows, int Columns) Strips(LaneBox box)
    {
        var restHalf = box.Width / 2;
        var flashHalf = box.Width * LaneBox.FlashGrowth / 2;
        var columns = Math.Max(1, (int)(flashHalf - restHalf) - Margin);
        var rows = (int)(box.Height * LaneBox.FlashGrowth) / RowsPerReading * RowsPerReading;
        return ((int)Math.Ceiling(box.X - restHalf) - Margin - columns, (int)Math.Floor(box.X + restHalf) + Margin,
            (int)(box.Y - rows / 2f), rows, columns);
    }

    void Watch()
    {
        var window = 0UL;
        while (!stopping && window == 0)
        {
            window = X11.FindWindow(display, title);
            if (window == 0) Thread.Sleep(20);
        }
        while (!stopping)
        {
            var before = Stopwatch.GetTimestamp();
            var image = X11.XGetImage(display, window, region.X, region.Y, (uint)region.Width, (uint)region.Height, X11.AllPlanes,
                X11.ZPixmap);
            var after = Stopwatch.GetTimestamp();
            if (image == IntPtr.Zero)
            {
                // Not mapped yet, or being resized: look again shortly.
                Thread.Sleep(5);
                continue;
            }
            try
            {
                var (data, stride, bits) = X11.Pixels(image);
                if (bits != 32)
                {
                    Failure = $"the display gives {bits} bits a pixel; the recorder reads 32";
                    return;
                }
                var look = Read((byte*)data, stride);
                var middle = (before + after) / 2.0 / Stopwatch.Frequency;
                lock (looks) looks.Add(look with { At = middle, Uncertainty = (after - before) / 2.0 / Stopwatch.Frequency });
            }
            finally
            {
                X11.XDestroyImage(image);
            }
            // About a millisecond between looks: finer than any frame, and the X server still serves the game at once.
            Thread.Sleep(1);
        }
    }

    Look Read(byte* data, int stride)
    {
        var readings = new ushort[lanes.Length * ReadingsPerLane];
        var k = 0;
        foreach (var strip in strips)
        {
            foreach (var x0 in (ReadOnlySpan<int>)[strip.Left, strip.Right])
            {
                for (var group = 0; group < strip.Rows / RowsPerReading; group++)
                {
                    int b = 0, g = 0, r = 0;
                    for (var row = 0; row < RowsPerReading; row++)
                    {
                        var line = data + (strip.Top - region.Y + group * RowsPerReading + row) * stride;
                        for (var x = x0; x < x0 + strip.Columns; x++)
                        {
                            var pixel = line + (x - region.X) * 4;
                            b += pixel[0];
                            g += pixel[1];
                            r += pixel[2];
                        }
                    }
                    readings[k++] = (ushort)Math.Min(ushort.MaxValue, r);
                    readings[k++] = (ushort)Math.Min(ushort.MaxValue, g);
                    readings[k++] = (ushort)Math.Min(ushort.MaxValue, b);
                }
            }
        }
        return new Look(0, 0, readings);
    }

    /// <summary>Stops watching and gives every look, oldest first.</summary>
    public List<Look> Stop()
    {
        stopping = true;
        thread.Join();
        lock (looks) return [.. looks];
    }

    public void Dispose()
    {
        if (!stopping) Stop();
        X11.XCloseDisplay(display);
    }

    /// <summary>One look: when (seconds, monotonic clock) to within UNCERTAINTY, and the strips' readings
    /// (<see cref="ReadingsPerLane"/> a lane, lane by lane).</summary>
    public sealed record Look(double At, double Uncertainty, ushort[] Readings);
}
