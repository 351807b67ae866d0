using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.Backends.Headless;

/// <summary>
/// A backend that draws nothing and remembers what it was asked to draw in the last frame, so tests (and the game's
/// own checks) can ask what is on screen: which pictures at which canvas rectangles, which texts, which shapes.
/// Text is measured with a fixed advance of <see cref="Advance"/> times the size per character.
/// </summary>
public sealed class HeadlessGraphics : IGraphics
{
    public const float Advance = 0.5f;

    public abstract record Call;

    /// <summary>A picture; BOUNDS is the axis-aligned canvas rectangle the turned quad covers.</summary>
    public sealed record TextureCall(Texture Texture, Rect Source, Vector2 Position, Vector2 Size, Vector2 Origin, float Rotation,
        Color Tint, Rect Bounds) : Call
    {
        public bool Mirrored => Size.X < 0;
    }

    public sealed record RectCall(Rect Rect, Color Color, float Radius) : Call;

    public sealed record StripCall(ColorVertex[] Vertices) : Call;

    public sealed record TextCall(string Text, Font Font, Vector2 Position, float Size, Color Color) : Call;

    public sealed record ClipCall(Rect? Rect) : Call;

    readonly List<Call> calls = new();
    bool inFrame;

    /// <summary>The colour the last frame was cleared to.</summary>
    public Color Background { get; private set; }

    /// <summary>Everything drawn since the last <see cref="Begin"/>, in order.</summary>
    public IReadOnlyList<Call> Calls => calls;

    public IEnumerable<TextureCall> Textures => calls.OfType<TextureCall>();

    public IEnumerable<RectCall> Rects => calls.OfType<RectCall>();

    public IEnumerable<StripCall> Strips => calls.OfType<StripCall>();

    public IEnumerable<TextCall> Texts => calls.OfType<TextCall>();

    /// <summary>Renders ENGINE's current frame into this recorder and returns it.</summary>
    public HeadlessGraphics Capture(Engine engine)
    {
        engine.Get<DrawingSystem>().Render(this);
        return this;
    }

    public void Begin(Color background)
    {
        if (inFrame) throw new InvalidOperationException("Begin called twice without End");
        calls.Clear();
        Background = background;
        inFrame = true;
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint)
    {
        var abs = Vector2.Abs(size);
        var (sin, cos) = MathF.SinCos(rotation * (MathF.PI / 180f));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[Vector2.Zero, new(abs.X, 0), new(0, abs.Y), abs])
        {
            var d = corner - origin;
            var p = position + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        Add(new TextureCall(texture, source, position, size, origin, rotation, tint, new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y)));
    }

    public void FillRect(Rect rect, Color color, float radius = 0) => Add(new RectCall(rect, color, radius));

    public void DrawTriangleStrip(ReadOnlySpan<ColorVertex> vertices) => Add(new StripCall(vertices.ToArray()));

    public void DrawText(string text, Font font, Vector2 position, float size, Color color) =>
        Add(new TextCall(text, font, position, size, color));

    public Vector2 MeasureText(string text, Font font, float size) => new(text.Length * size * Advance, size);

    public void SetClip(Rect rect) => Add(new ClipCall(rect));

    public void ClearClip() => Add(new ClipCall(null));

    public void End()
    {
        if (!inFrame) throw new InvalidOperationException("End called without Begin");
        inFrame = false;
    }

    void Add(Call call)
    {
        if (!inFrame) throw new InvalidOperationException($"{call.GetType().Name} outside Begin/End");
        calls.Add(call);
    }
}
