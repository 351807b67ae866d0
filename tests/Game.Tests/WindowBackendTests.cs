using System.Numerics;
using TugOfTunes.Platform.Backends.Desktop;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Tests;

/// <summary>The window backend's parts that need no window: frame recording, frame pacing, texture edge preparation.</summary>
public sealed class WindowBackendTests
{
    /// <summary>Writes each call down as text, so a replay can be compared with what was recorded.</summary>
    sealed class CallLog : IGraphics
    {
        public readonly List<string> Calls = new();

        public void Begin(Color background) => Calls.Add($"begin {background}");

        public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint) =>
            Calls.Add($"texture {texture.Name} {source} {position} {size} {origin} {rotation} {tint}");

        public void FillRect(Rect rect, Color color, float radius = 0) => Calls.Add($"rect {rect} {color} {radius}");

        public void DrawTriangleStrip(ReadOnlySpan<ColorVertex> vertices) =>
            Calls.Add("strip " + string.Join(" ", vertices.ToArray().Select(v => v.Position)));

        public void DrawText(string text, Font font, Vector2 position, float size, Color color) =>
            Calls.Add($"text {text} {font.Pattern} {position} {size} {color}");

        public Vector2 MeasureText(string text, Font font, float size) => new(text.Length * size, size);

        public void SetClip(Rect rect) => Calls.Add($"clip {rect}");

        public void ClearClip() => Calls.Add("unclip");

        public void End() => Calls.Add("end");
    }

    static void DrawSample(IGraphics g, int frame)
    {
        var picture = new Texture("dot", new RgbaImage(1, 1, [255, 255, 255, 255]));
        g.Begin(Color.Blue);
        g.DrawTriangleStrip([new(new(0, 0), Color.Red), new(new(0, 9), Color.Red), new(new(9, 0), Color.Red)]);
        g.SetClip(new Rect(1, 2, 3, 4));
        g.DrawTexture(picture, new Rect(0, 0, 1, 1), new(5, 6), new(-7, 8), new(3.5f, 4), 30 + frame, Color.White);
        g.ClearClip();
        g.DrawTriangleStrip(
            [new(new(frame, 1), Color.Green), new(new(2, 2), Color.Green), new(new(3, 1), Color.Green), new(new(4, 2), Color.Green)]);
        g.FillRect(new Rect(0, 0, 10, 10), Color.Gray, 2);
        g.DrawText($"frame {frame}", Font.Bold, new(1, 1), 24, Color.Black);
        g.End();
    }

    [Fact]
    public void RecordingReplaysEveryCallInOrderFrameAfterFrame()
    {
        var recording = new FrameRecording((text, _, size) => new Vector2(text.Length, size));
        for (var frame = 0; frame < 2; frame++)
        {
            var direct = new CallLog();
            DrawSample(direct, frame);
            var replayed = new CallLog();
            DrawSample(recording, frame);
            recording.ReplayInto(replayed);

            // The second frame must not carry the first one's commands or strip vertices along.
            Assert.Equal(direct.Calls, replayed.Calls);
        }
        Assert.Equal(new Vector2(5, 30), recording.MeasureText("hello", Font.Regular, 30));
    }

    [Fact]
    public void PacerNeverBurstsToCatchUp()
    {
        var pacer = new FramePacer(logicRate: 500, drawRate: 60, now: 0);
        Assert.True(pacer.LogicDue(0) && pacer.DrawDue(0));

        pacer.LogicRan(0);
        Assert.False(pacer.LogicDue(0.0019));
        Assert.True(pacer.LogicDue(0.002));

        // A 100 ms stall: one late frame, then the normal interval again rather than fifty frames at once.
        pacer.LogicRan(0.1);
        Assert.False(pacer.LogicDue(0.1015));

        // Draws keep the display's cadence from when they were due, not from when they finished...
        pacer.Drew(0.004);
        Assert.False(pacer.DrawDue(1 / 60.0 - 0.0001));
        Assert.True(pacer.DrawDue(1 / 60.0));
        // ...unless a whole frame slipped: then the next waits a full frame instead of drawing twice in a row.
        pacer.Drew(0.5);
        Assert.False(pacer.DrawDue(0.5 + 1 / 120.0));
        Assert.True(pacer.DrawDue(0.5 + 1 / 60.0));
    }

    [Fact]
    public void TransparentPixelsTakeTheColourOfTheirVisibleNeighbours()
    {
        // A 4x1 strip: red, then three transparent black pixels. Two passes colour the first two, not the third.
        byte[] pixels = [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];

        var result = TextureEdges.BleedIntoTransparent(pixels, 4, 1, passes: 2);

        Assert.Equal([255, 0, 0, 255, 255, 0, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0], result);
        Assert.Equal(0, pixels[4]);
    }

    [Fact]
    public void EdgeColoursAverageTheirNeighbours()
    {
        // Red above, blue below a transparent middle row: the middle takes the average of both.
        byte[] pixels = [200, 0, 0, 255, 0, 0, 0, 0, 0, 0, 100, 255];

        var result = TextureEdges.BleedIntoTransparent(pixels, 1, 3);

        Assert.Equal([100, 0, 50, 0], result[4..8]);
    }

    [Theory]
    [InlineData(1280, 1024, 1280, 720)]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(1366, 768, 1223, 688)]
    [InlineData(1024, 768, 1024, 576)]
    [InlineData(0, 0, 1280, 720)]
    public void TheDefaultWindowKeepsItsFullSizeWhereverItFits(int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), RaylibHost.Fitted(1280, 720, monitorWidth, monitorHeight));
}
