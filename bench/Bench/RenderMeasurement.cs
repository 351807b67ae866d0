/*
 * Builds a fixed scene in a real engine and renders it into a stub that only counts draw calls, so
 * the figures cover the drawing code and no graphics backend. Each frame is an engine step
 * followed by a render. The first 200 frames go unmeasured; in the 2000 after them only the render
 * is measured.
 */
using System.Diagnostics;
using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Bench;

/// <summary>
/// Cost of drawing one frame of a busy song screen (300 sprites, 40 climbing trails, 60 widgets) through a backend
/// that does no work: bytes allocated per frame after warm-up, and the median time per frame.
/// </summary>
sealed class RenderMeasurement : IMeasurement
{
    public string Name => "render";

    public string Summary => "allocations and time to record one frame of a busy song screen";

    sealed class Climb : Component
    {
        protected internal override void Update()
        {
            var p = Transform.Position;
            // Rises 6 units a second, 0.1 per step of 1/60 s, and jumps back to -6 once above 6,
            // so the climbers keep moving however long the run is.
            Transform.Position = new Vector3(p.X, p.Y > 6 ? -6 : p.Y + 6 * Time.DeltaTime, 0);
        }
    }

    sealed class NullGraphics : IGraphics
    {
        public int Calls;
        /// <summary>
        /// Resetting here makes Calls the count of the latest frame, which is what Run prints at
        /// the end.
        /// </summary>
        public void Begin(Color background) => Calls = 0;
        public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint) =>
            Calls++;
        public void FillRect(Rect rect, Color color, float radius = 0) => Calls++;
        public void DrawTriangleStrip(ReadOnlySpan<ColorVertex> vertices) => Calls++;
        public void DrawText(string text, Font font, Vector2 position, float size, Color color) => Calls++;
        /// <summary>
        /// Text size comes from the character count alone: 10 characters at size 20 measure 100 by
        /// 20.
        /// </summary>
        public Vector2 MeasureText(string text, Font font, float size) => new(text.Length * size / 2, size);
        public void SetClip(Rect rect) { }
        public void ClearClip() { }
        public void End() { }
    }

    public int Run(string[] args)
    {
        var engine = new Engine();
        var texture = new Texture("white", new RgbaImage(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));
        for (var i = 0; i < 300; i++)
        {
            var obj = engine.CreateObject($"sprite {i}");
            // Integer division lays out 20 columns (x -10 to 9) and 15 rows (y -7 to 7); sprite
            // 299 lands at (9, 7).
            obj.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 7, 0);
            var sprite = obj.AddComponent<Sprite>();
            sprite.Texture = texture;
            sprite.SortOrder = i % 7;
            // The first 40 sprites, the rows at y -7 and -6, get a trail on a child object and
            // climb.
            if (i < 40) engine.CreateObject("tail", obj).AddComponent<Trail>().Time = 0.8f;
            if (i < 40) obj.AddComponent<Climb>();
        }
        for (var i = 0; i < 20; i++)
        {
            var panel = engine.CreateObject($"panel {i}");
            var rect = panel.AddComponent<UiRect>();
            rect.AnchoredPosition = new Vector2(i * 20 - 200, i * 10 - 100);
            panel.AddComponent<Panel>();
            var label = engine.CreateObject("label", panel);
            label.AddComponent<UiRect>().Anchor = Anchor.Stretch;
            label.AddComponent<Label>().Text = $"Score {i * 1000}";
            var bar = engine.CreateObject("bar", panel);
            bar.AddComponent<UiRect>();
            bar.AddComponent<Slider>().Value = i / 20f;
            bar.AddComponent<Button>();
        }

        var graphics = new NullGraphics();
        var drawing = engine.Get<DrawingSystem>();
        const int frames = 2000;
        var times = new double[frames];
        // 200 steps are about 3.3 simulated seconds, longer than the 0.8 set on the trails and
        // than a first climb from -7 to 6 (about 2.2 s).
        for (var i = 0; i < 200; i++)
        {
            engine.Step(1 / 60.0);
            drawing.Render(graphics);
        }
        long allocated = 0;
        for (var i = 0; i < frames; i++)
        {
            engine.Step(1 / 60.0);
            // Read after the step, so the step's allocations stay out; the counter covers this
            // thread only.
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            drawing.Render(graphics);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // Sorting in place gives up frame order; times[1000] is then the upper of the two middle
        // values.
        Array.Sort(times);
        Console.WriteLine($"{graphics.Calls} draw calls a frame");
        Console.WriteLine(
            $"render: {allocated / (double)frames:0.#} bytes allocated per frame, median {times[frames / 2]:0.0} µs per frame");
        return 0;
    }
}
