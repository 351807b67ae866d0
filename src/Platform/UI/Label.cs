using System.Numerics;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// Text in its rectangle: broken into lines at line breaks and, when <see cref="Wrap"/> is on, at spaces where a line
/// would overflow the width; the block of lines is centred vertically. The backend chooses the typeface for
/// <see cref="Font"/>. Labels let taps through to what lies beneath.
/// </summary>
public sealed class Label : Widget
{
    readonly List<string> lines = new();
    (string Text, float Size, float Width, Font Font, bool Wrap)? laidOut;

    public Label() => BlocksPointer = false;

    public string Text { get; set; } = "";

    public Color Color { get; set; } = Color.White;

    /// <summary>Line height in canvas pixels.</summary>
    public float Size { get; set; } = 32;

    public Font Font { get; set; } = Font.Regular;

    public TextAlign Alignment { get; set; } = TextAlign.Left;

    public bool Wrap { get; set; } = true;

    internal override void Draw(IGraphics graphics, in Placement at, Color tint)
    {
        var size = Size * MathF.Abs(at.Scale.Y);
        if (string.IsNullOrEmpty(Text) || size <= 0) return;
        var rect = at.Rect;
        // Breaking text measures every word: do it only when the text or the room for it changed.
        var key = (Text, size, rect.Width, Font, Wrap);
        if (laidOut != key)
        {
            BreakLines(graphics, size, rect.Width);
            laidOut = key;
        }
        var colour = Color * tint;
        var y = rect.Y + (rect.Height - lines.Count * size) / 2;
        foreach (var line in lines)
        {
            var width = graphics.MeasureText(line, Font, size).X;
            var x = Alignment switch
            {
                TextAlign.Center => rect.X + (rect.Width - width) / 2,
                TextAlign.Right => rect.Right - width,
                _ => rect.X,
            };
            graphics.DrawText(line, Font, new Vector2(x, y), size, colour);
            y += size;
        }
    }

    void BreakLines(IGraphics graphics, float size, float width)
    {
        lines.Clear();
        foreach (var paragraph in Text.Split('\n'))
        {
            if (!Wrap)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && graphics.MeasureText(longer, Font, size).X > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }
            lines.Add(line);
        }
    }
}
