using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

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
        Word("ui/you-win", "YOU WIN!", 520, 170, 120, "#FFF27A", "#FF9A1F");
        Word("ui/you-lose", "YOU LOSE", 520, 170, 120, "#E2C6F0", "#6A4A8E");
        Word("ui/paused", "PAUSED", 480, 170, 120, "#C7F1FF", "#3FA7F0");
        ArtBook.Add("ui/radial", Sunburst);
        ArtBook.Add("ui/coin", Coin);
        ArtBook.Add("ui/panel", Panel);
        ArtBook.Add("ui/dialogue/0", () => Box("ui/dialogue/0", "#FFF1CF", "#F2D49A", "#8A5A2B", 0.97f));
        ArtBook.Add("ui/dialogue/1", () => Box("ui/dialogue/1", "#34406B", "#1A2142", "#9FD4FF", 0.95f));
        ArtBook.Add("ui/button", () => Button("ui/button", "#FF8FB8", "#E23C7B", focused: false));
        ArtBook.Add("ui/button/focus", () => Button("ui/button/focus", "#FFC2D8", "#FF5C93", focused: true));
        ArtBook.Add("hud/strip", Strip);
    }

    /// <summary>The dark glass behind the lanes: deepest in the middle, feathered at the sides so it has no hard edge.</summary>
    static Texture Strip()
    {
        const int w = 64, h = 16;
        var c = new PaintCanvas(w, h);
        var glass = Color.FromHex("#0B0816");
        c.FillAll(new LinearGradient(new(0, 0), new(w, 0),
            (0, glass.WithAlpha(0)), (0.15f, glass.WithAlpha(0.5f)), (0.85f, glass.WithAlpha(0.5f)), (1, glass.WithAlpha(0))));
        return c.ToTexture("hud/strip");
    }

    static void Word(string name, string text, int width, int height, float letters, string top, string bottom) =>
        ArtBook.Add(name, () =>
        {
            var c = new PaintCanvas(width, height);
            // Long words shrink to fit the canvas, leaving room for the outline and the shadow.
            var size = MathF.Min(letters, (width - 40) / Lettering.Measure(text));
            Lettering.PaintWord(c, text, size, Color.FromHex(top), Color.FromHex(bottom));
            return c.ToTexture(name);
        });

    /// <summary>Drawn for nine-slicing: 32-pixel corners hold all the rounding, the border and the shadow beneath,
    /// so the middle stretches cleanly to any panel size.</summary>
    static Texture Panel() => Box("ui/panel", "#2C2247", "#161126", "#E9E2FF", 0.9f);

    /// <summary>A panel face for nine-slicing in the colours TOP and BOTTOM with an EDGE-coloured border: the
    /// interface's panels and the story dialogue's boxes (the desert's sand-coloured one, the storm's slate one).</summary>
    static Texture Box(string name, string top, string bottom, string edge, float opacity)
    {
        const int s = 96;
        var c = new PaintCanvas(s, s);
        c.Fill(Shape.RoundRect(4, 10, s - 8, s - 12, 24), Palette.Ink.WithAlpha(0.55f));
        var box = Shape.RoundRect(4, 3, s - 8, s - 12, 22);
        c.Fill(box, LinearGradient.Vertical(0, s,
            (0, Color.FromHex(top).WithAlpha(opacity)), (1, Color.FromHex(bottom).WithAlpha(opacity + 0.02f))));
        c.Stroke(box, 4, Color.FromHex(edge).WithAlpha(0.85f));
        c.Stroke(Shape.RoundRect(10, 9, s - 20, s - 24, 16), 2, Palette.White.WithAlpha(0.12f));
        return c.ToTexture(name);
    }

    /// <summary>Sixteen soft rays fading out from the middle: the decoration that turns behind the win banner. The
    /// rays fade before the rim, so the turning edge never shows.</summary>
    static Texture Sunburst()
    {
        const int s = 384;
        const float r = s / 2f;
        var c = new PaintCanvas(s, s);
        for (var ray = 0; ray < 16; ray++)
        {
            var colour = Color.FromHex(ray % 2 == 0 ? "#FFE27A" : "#FF9FC8");
            c.Save();
            c.RotateAbout(ray * 22.5f, r, r);
            c.Fill(Shape.Polygon(r, r, r - 30, 0, r + 30, 0),
                new RadialGradient(new Vector2(r, r), r,
                    (0, colour.WithAlpha(0.8f)), (0.6f, colour.WithAlpha(0.35f)), (1, colour.WithAlpha(0))));
            c.Restore();
        }
        return c.ToTexture("ui/radial");
    }

    static Texture Coin()
    {
        const int s = 96;
        var c = new PaintCanvas(s, s);
        c.Fill(Shape.Circle(s / 2f, s / 2f + 3, 42), Palette.Ink);
        c.FillOutlined(Shape.Circle(s / 2f, s / 2f, 42),
            LinearGradient.Vertical(6, 90, (0, Color.FromHex("#FFE98A")), (1, Color.FromHex("#F2A419"))), Palette.Ink, 5);
        c.Stroke(Shape.Circle(s / 2f, s / 2f, 30), 4, Color.FromHex("#C9780E"));
        c.Fill(Shape.RoundRect(s / 2f - 6, 30, 12, 36, 5), Color.FromHex("#C9780E"));
        return c.ToTexture("ui/coin");
    }

    /// <summary>A button face for nine-slicing (40-pixel borders); the focused face is lighter and ringed in
    /// white, so the button the keys will press stands out among its neighbours.</summary>
    static Texture Button(string name, string top, string bottom, bool focused)
    {
        const int w = 256, h = 96;
        var c = new PaintCanvas(w, h);
        var face = Shape.RoundRect(6, 6, w - 12, h - 14, 36);
        c.Fill(Shape.RoundRect(6, 12, w - 12, h - 14, 36), Palette.Ink);
        c.Fill(face, LinearGradient.Vertical(6, h - 8, (0, Color.FromHex(top)), (1, Color.FromHex(bottom))));
        c.Save();
        c.ClipTo(face);
        c.Fill(Shape.Ellipse(w / 2f, 10, w * 0.46f, 26), Palette.White.WithAlpha(0.3f));
        c.Restore();
        c.Stroke(face, 5, Palette.Ink);
        if (focused) c.Stroke(Shape.RoundRect(2, 2, w - 4, h - 4, 40), 4, Palette.White);
        return c.ToTexture(name);
    }
}
