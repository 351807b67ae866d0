using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>The interface pictures: judgement pop-ups, the count-in words, and the panel and button faces.</summary>
static class UiArt
{
    public static void Register()
    {
        Word("popup/sick", "SICK", 420, 170, 112, "#FFF27A", "#FF9A1F");
        Word("popup/good", "GOOD", 420, 170, 112, "#B8FFB0", "#2FBF6A");
        Word("popup/combo", "COMBO", 420, 170, 104, "#B9E4FF", "#3E7BFF");
        Word("popup/bad", "BAD", 420, 170, 112, "#E2C6F0", "#8A5A9E");
        Word("countdown/ready", "READY", 560, 240, 150, "#C7F1FF", "#3FA7F0");
        Word("countdown/set", "SET", 560, 240, 150, "#FFF1A8", "#FFB23E");
        Word("countdown/go", "GO!", 560, 240, 170, "#FFD0E6", "#FF3F8E");
        ArtBook.Add("ui/panel", Panel);
        ArtBook.Add("ui/button", Button);
    }

    static void Word(string name, string text, int width, int height, float letters, string top, string bottom) =>
        ArtBook.Add(name, () =>
        {
            var c = new Canvas(width, height);
            // Long words shrink to fit the canvas, leaving room for the outline and the shadow.
            var size = MathF.Min(letters, (width - 40) / Lettering.Measure(text));
            Lettering.PaintWord(c, text, size, Color.FromHex(top), Color.FromHex(bottom));
            return c.ToTexture(name);
        });

    /// <summary>Drawn for nine-slicing: 32-pixel corners hold all the rounding and the border, so the middle
    /// stretches cleanly to any panel size.</summary>
    static Texture Panel()
    {
        const int s = 96;
        var c = new Canvas(s, s);
        var box = Shape.RoundRect(3, 3, s - 6, s - 6, 22);
        c.Fill(box, LinearGradient.Vertical(0, s, (0, Color.FromHex("#2C2247").WithAlpha(0.9f)), (1, Color.FromHex("#161126").WithAlpha(0.92f))));
        c.Stroke(box, 4, Color.FromHex("#E9E2FF").WithAlpha(0.85f));
        c.Stroke(Shape.RoundRect(9, 9, s - 18, s - 18, 16), 2, Palette.White.WithAlpha(0.12f));
        return c.ToTexture("ui/panel");
    }

    static Texture Button()
    {
        const int w = 256, h = 96;
        var c = new Canvas(w, h);
        var face = Shape.RoundRect(6, 6, w - 12, h - 14, 36);
        c.Fill(Shape.RoundRect(6, 12, w - 12, h - 14, 36), Palette.Ink);
        c.Fill(face, LinearGradient.Vertical(6, h - 8, (0, Color.FromHex("#FF8FB8")), (1, Color.FromHex("#E23C7B"))));
        c.Save();
        c.ClipTo(face);
        c.Fill(Shape.Ellipse(w / 2f, 10, w * 0.46f, 26), Palette.White.WithAlpha(0.3f));
        c.Restore();
        c.Stroke(face, 5, Palette.Ink);
        return c.ToTexture("ui/button");
    }
}
