using System.Numerics;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// One frame's drawing, written down on the game's thread and replayed later on the render thread. Recording costs
/// no GL work, so the game's thread never waits for the graphics card; only text measuring needs an answer at once,
/// and it comes from the font's glyph metrics (<see cref="RaylibFonts.Measure"/>). Reused frame after frame.
/// </summary>
sealed class FrameRecording(Func<string, Font, float, Vector2> measure) : IGraphics
{
    enum Op : byte { Begin, Texture, Rect, Strip, Text, Clip, ClearClip, End }

    readonly record struct Command(Op Op, Color Color, Texture? Texture = null, Rect Rect = default, Vector2 A = default,
        Vector2 B = default, Vector2 C = default, float Value = 0, string? Text = null, Font? Font = null, int Start = 0, int Count = 0);

    readonly List<Command> commands = new();
    readonly List<ColorVertex> vertices = new();

    public int Count => commands.Count;

    public void Begin(Color background)
    {
        commands.Clear();
        vertices.Clear();
        commands.Add(new Command(Op.Begin, background));
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint) =>
        commands.Add(new Command(Op.Texture, tint, texture, source, position, size, origin, rotation));

    public void FillRect(Rect rect, Color color, float radius = 0) => commands.Add(new Command(Op.Rect, color, Rect: rect, Value: radius));

    public void DrawTriangleStrip(ReadOnlySpan<ColorVertex> strip)
    {
        commands.Add(new Command(Op.Strip, default, Start: vertices.Count, Count: strip.Length));
        foreach (var v in strip) vertices.Add(v);
    }

    public void DrawText(string text, Font font, Vector2 position, float size, Color color) =>
        commands.Add(new Command(Op.Text, color, A: position, Value: size, Text: text, Font: font));

    public Vector2 MeasureText(string text, Font font, float size) => measure(text, font, size);

    public void SetClip(Rect rect) => commands.Add(new Command(Op.Clip, default, Rect: rect));

    public void ClearClip() => commands.Add(new Command(Op.ClearClip, default));

    public void End() => commands.Add(new Command(Op.End, default));

    /// <summary>Draws the recorded frame through TARGET, in the order it was recorded.</summary>
    public void ReplayInto(IGraphics target)
    {
        var strips = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(vertices);
        foreach (var c in commands)
        {
            switch (c.Op)
            {
                case Op.Begin: target.Begin(c.Color); break;
                case Op.Texture: target.DrawTexture(c.Texture!, c.Rect, c.A, c.B, c.C, c.Value, c.Color); break;
                case Op.Rect: target.FillRect(c.Rect, c.Color, c.Value); break;
                case Op.Strip: target.DrawTriangleStrip(strips.Slice(c.Start, c.Count)); break;
                case Op.Text: target.DrawText(c.Text!, c.Font!, c.A, c.Value, c.Color); break;
                case Op.Clip: target.SetClip(c.Rect); break;
                case Op.ClearClip: target.ClearClip(); break;
                case Op.End: target.End(); break;
            }
        }
    }
}
