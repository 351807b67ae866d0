using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// A chunky rounded letter set of our own, drawn as thick strokes along centre lines, for the few words the game
/// paints: the judgements, the count-in and the title. Each glyph is given in a box one unit tall (y down) and its own width.
/// </summary>
public static class Lettering
{
    readonly record struct Glyph(float Width, Func<Shape> Strokes);

    static readonly Dictionary<char, Glyph> glyphs = new()
    {
        ['S'] = new(0.6f, () => new Shape().MoveTo(0.56f, 0.16f).CubicTo(0.46f, 0.0f, 0.08f, 0.0f, 0.08f, 0.26f)
            .CubicTo(0.08f, 0.46f, 0.54f, 0.44f, 0.54f, 0.72f).CubicTo(0.54f, 1.0f, 0.12f, 1.0f, 0.04f, 0.82f)),
        ['I'] = new(0.1f, () => Shape.Polyline(0.05f, 0, 0.05f, 1)),
        ['C'] = new(0.6f, () => new Shape().MoveTo(0.58f, 0.18f).CubicTo(0.44f, -0.04f, 0.04f, 0.0f, 0.04f, 0.5f)
            .CubicTo(0.04f, 1.0f, 0.44f, 1.04f, 0.58f, 0.82f)),
        ['K'] = new(0.56f, () => Shape.Polyline(0.04f, 0, 0.04f, 1).Add(Shape.Polyline(0.54f, 0, 0.06f, 0.58f))
            .Add(Shape.Polyline(0.24f, 0.4f, 0.56f, 1))),
        ['G'] = new(0.64f, () => new Shape().MoveTo(0.58f, 0.18f).CubicTo(0.44f, -0.04f, 0.04f, 0.0f, 0.04f, 0.5f)
            .CubicTo(0.04f, 1.02f, 0.52f, 1.04f, 0.62f, 0.76f).LineTo(0.62f, 0.56f).LineTo(0.38f, 0.56f)),
        ['O'] = new(0.66f, () => Shape.Ellipse(0.33f, 0.5f, 0.3f, 0.5f)),
        ['D'] = new(0.6f, () => new Shape().MoveTo(0.05f, 0).LineTo(0.05f, 1).LineTo(0.22f, 1)
            .CubicTo(0.64f, 1, 0.64f, 0, 0.22f, 0).Close()),
        ['M'] = new(0.74f, () => Shape.Polyline(0.04f, 1, 0.04f, 0, 0.37f, 0.56f, 0.7f, 0, 0.7f, 1)),
        ['B'] = new(0.56f, () => new Shape().MoveTo(0.05f, 0.48f).LineTo(0.26f, 0.48f).CubicTo(0.5f, 0.48f, 0.5f, 0, 0.26f, 0)
            .LineTo(0.05f, 0).LineTo(0.05f, 1).LineTo(0.3f, 1).CubicTo(0.58f, 1, 0.58f, 0.48f, 0.3f, 0.48f)),
        ['A'] = new(0.74f, () => Shape.Polyline(0.02f, 1, 0.37f, 0, 0.72f, 1).Add(Shape.Polyline(0.16f, 0.76f, 0.58f, 0.76f))),
        ['R'] = new(0.58f, () => new Shape().MoveTo(0.05f, 1).LineTo(0.05f, 0).LineTo(0.28f, 0)
            .CubicTo(0.56f, 0, 0.56f, 0.52f, 0.28f, 0.52f).LineTo(0.05f, 0.52f).Add(Shape.Polyline(0.3f, 0.54f, 0.56f, 1))),
        ['E'] = new(0.5f, () => Shape.Polyline(0.48f, 0, 0.05f, 0, 0.05f, 1, 0.48f, 1).Add(Shape.Polyline(0.05f, 0.5f, 0.4f, 0.5f))),
        ['Y'] = new(0.62f, () => Shape.Polyline(0.03f, 0, 0.31f, 0.5f, 0.59f, 0).Add(Shape.Polyline(0.31f, 0.5f, 0.31f, 1))),
        ['T'] = new(0.6f, () => Shape.Polyline(0.02f, 0, 0.58f, 0).Add(Shape.Polyline(0.3f, 0, 0.3f, 1))),
        ['U'] = new(0.6f, () => new Shape().MoveTo(0.05f, 0).LineTo(0.05f, 0.64f).CubicTo(0.05f, 1.04f, 0.55f, 1.04f, 0.55f, 0.64f)
            .LineTo(0.55f, 0)),
        ['W'] = new(0.9f, () => Shape.Polyline(0.02f, 0, 0.22f, 1, 0.45f, 0.32f, 0.68f, 1, 0.88f, 0)),
        ['N'] = new(0.6f, () => Shape.Polyline(0.05f, 1, 0.05f, 0, 0.55f, 1, 0.55f, 0)),
        ['F'] = new(0.48f, () => Shape.Polyline(0.46f, 0, 0.05f, 0, 0.05f, 1).Add(Shape.Polyline(0.05f, 0.48f, 0.38f, 0.48f))),
        ['L'] = new(0.48f, () => Shape.Polyline(0.05f, 0, 0.05f, 1, 0.46f, 1)),
        ['P'] = new(0.56f, () => new Shape().MoveTo(0.05f, 1).LineTo(0.05f, 0).LineTo(0.28f, 0)
            .CubicTo(0.56f, 0, 0.56f, 0.52f, 0.28f, 0.52f).LineTo(0.05f, 0.52f)),
        [' '] = new(0.12f, () => new Shape()),
        ['!'] = new(0.1f, () => Shape.Polyline(0.05f, 0, 0.05f, 0.62f).Add(Shape.Polyline(0.05f, 0.97f, 0.05f, 0.97f))),
    };

    /// <summary>Stroke thickness and gap between letters, in letter heights.</summary>
    const float Weight = 0.25f, Gap = 0.1f;

    /// <summary>The width of TEXT at letter height 1, from the outer edge of the first stroke to that of the last.</summary>
    public static float Measure(string text) =>
        text.Sum(ch => Find(ch).Width) + (text.Length - 1) * (Weight + Gap) + Weight;

    /// <summary>Paints TEXT centred on the canvas, letters HEIGHT pixels tall, in a FACE gradient (top to bottom)
    /// with a thick ink outline, a soft drop shadow and a glint; a small tilt gives it bounce.</summary>
    public static void PaintWord(PaintCanvas c, string text, float height, Color top, Color bottom, float tilt = -4)
    {
        var width = Measure(text) * height;
        var outline = height * 0.1f;
        c.Save();
        c.RotateAbout(tilt, c.Width / 2f, c.Height / 2f);
        c.Translate((c.Width - width) / 2f + Weight * height / 2, (c.Height - height) / 2f);
        c.Scale(height);
        var strokes = new Shape();
        var x = 0f;
        foreach (var ch in text)
        {
            var glyph = Find(ch);
            // One shape for the whole word, so where letters touch their outlines merge instead of crossing.
            strokes.Add(glyph.Strokes().Offset(x, 0));
            x += glyph.Width + Weight + Gap;
        }
        var thick = Weight;
        var edge = outline * 2 / height;
        c.Save();
        c.Translate(0.05f, 0.07f);
        c.Stroke(strokes, thick + edge, Palette.Ink.WithAlpha(0.45f));
        c.Restore();
        c.Stroke(strokes, thick + edge, Palette.Ink);
        c.Stroke(strokes, thick, new LinearGradient(new Vector2(0, -thick / 2), new Vector2(0, 1 + thick / 2),
            (0, top), (0.45f, Color.Lerp(top, bottom, 0.3f)), (1, bottom)));
        c.Save();
        c.Translate(-0.025f, -0.05f);
        c.ClipTo(new Shape().MoveTo(-1, -1).LineTo(x + 1, -1).LineTo(x + 1, 0.3f).LineTo(-1, 0.3f).Close());
        c.Stroke(strokes, thick * 0.3f, Palette.White.WithAlpha(0.55f));
        c.Restore();
        c.Restore();
    }

    static Glyph Find(char ch) => glyphs.TryGetValue(char.ToUpperInvariant(ch), out var g)
        ? g
        : throw new ArgumentException($"the letter set has no '{ch}'");
}
