using System.Numerics;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The stage behind the singers, one per week, painted at the canvas size (it fills the camera view): sky,
/// scenery, a wooden stage floor in perspective and a speaker stack on each side, with the middle kept clear for
/// the characters. Each stage also has a foreground of cheering silhouettes along the bottom edge.
/// </summary>
static class StageArt
{
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>Where the back edge of the floor meets the scenery.</summary>
    const float Horizon = 520;

    public static void AddWeek(WeekRecord week)
    {
        AddStage(week.Number.ToString(System.Globalization.CultureInfo.InvariantCulture), week.Number, week.Stage);
        // The later stage keeps the week's scenery (the same dice) in its own colours: the same place, later on.
        if (week.SecondStage is not { } later) return;
        AddStage(week.SecondArt, week.Number, later);
    }

    static void AddStage(string key, int week, Theme theme)
    {
        ArtBook.Add($"stage/{key}", () => Paint($"stage/{key}", week, theme));
        ArtBook.Add($"stage/{key}/front", () => Front($"stage/{key}/front", week, theme));
    }

    static Texture Paint(string name, int week, Theme theme)
    {
        var c = new PaintCanvas(Width, Height);
        c.FillAll(LinearGradient.Vertical(0, Horizon,
            (0, theme.SkyTop), (0.6f, theme.SkyMiddle), (1, theme.SkyLow)));
        var dice = new Dice((uint)(week * 7919 + 17));
        Scenery.Paint(c, theme, ref dice, Horizon);
        Floor(c, theme);
        // Two spotlights from the top corners cross over the stage onto the singers' marks.
        foreach (var (from, to) in new[] { (Width * 0.9f, Width * 0.27f), (Width * 0.1f, Width * 0.73f) })
        {
            c.Fill(Shape.Polygon(from - 30, -10, from + 30, -10, to + 190, 610, to - 190, 610),
                new LinearGradient(new Vector2(from, 0), new Vector2(to, 610),
                    (0, theme.Lights.WithAlpha(0.2f)), (1, theme.Lights.WithAlpha(0.03f))));
        }

        foreach (var side in new[] { -1, 1 }) Speaker(c, theme, side);
        // A soft vignette pulls the eye to the middle where the singers stand.
        c.FillAll(new RadialGradient(new Vector2(Width / 2f, Height * 0.55f), Width * 0.75f,
            (0.55f, Color.Clear), (1, Palette.Ink.WithAlpha(0.55f)))
        { Squash = 0.7f });
        return c.ToTexture(name);
    }

    static void Floor(PaintCanvas c, Theme theme)
    {
        var floor = Shape.RoundRect(0, Horizon, Width, Height - Horizon, 0);
        c.Fill(floor, LinearGradient.Vertical(Horizon, Height,
            (0, Palette.Darker(theme.Floor, 0.25f)), (1, Palette.Lighter(theme.Floor, 0.08f))));
        // Plank seams run towards a vanishing point above the stage; the boards widen towards the viewer.
        var vanish = new Vector2(Width / 2f, Horizon - 420);
        for (var i = -14; i <= 14; i++)
        {
            var bottom = new Vector2(Width / 2f + i * 96, Height);
            var t = (Horizon - vanish.Y) / (bottom.Y - vanish.Y);
            var top = vanish + (bottom - vanish) * t;
            c.Stroke(Shape.Polyline(top.X, top.Y, bottom.X, bottom.Y), 3, Palette.Darker(theme.Floor, 0.45f).WithAlpha(0.6f));
        }
        foreach (var y in new[] { 560f, 612f, 676f })
            c.Stroke(Shape.Polyline(0, y, Width, y), 2, Palette.Darker(theme.Floor, 0.4f).WithAlpha(0.45f));
        c.Fill(Shape.RoundRect(0, Horizon - 4, Width, 14, 0), Palette.Lighter(theme.Floor, 0.2f));
        c.Stroke(Shape.Polyline(0, Horizon - 4, Width, Horizon - 4), 4, Palette.Ink.WithAlpha(0.8f));
        c.Stroke(Shape.Polyline(0, Horizon + 10, Width, Horizon + 10), 3, Palette.Ink.WithAlpha(0.5f));
        // Pools of light where the two singers stand.
        foreach (var x in new[] { Width * 0.27f, Width * 0.73f })
        {
            c.Fill(Shape.Ellipse(x, 600, 230, 60), new RadialGradient(new Vector2(x, 600), 230,
                (0, theme.Lights.WithAlpha(0.35f)), (1, theme.Lights.WithAlpha(0)))
            { Squash = 0.26f });
        }
    }

    static void Speaker(PaintCanvas c, Theme theme, int side)
    {
        var x = side < 0 ? 24f : Width - 24f - 170;
        foreach (var (top, height) in new[] { (322f, 120f), (446f, 150f) })
            Cabinet(c, x, top, 170, height, 1, theme.Lights.WithAlpha(0.35f));
    }

    /// <summary>One speaker cabinet from (X, TOP), WIDTH by HEIGHT, its cone scaled by PULSE (1 at rest; a beat
    /// pushes it out) with a ring of RING light on it. The companion's perch is one of these too.</summary>
    internal static void Cabinet(PaintCanvas c, float x, float top, float width, float height, float pulse, Color ring)
    {
        var box = new Color(0.13f, 0.11f, 0.18f);
        var cabinet = Shape.RoundRect(x, top, width, height, 12);
        c.FillOutlined(cabinet, LinearGradient.Vertical(top, top + height, (0, Palette.Lighter(box, 0.12f)), (1, box)), Palette.Ink, 5);
        var r = height * 0.32f * pulse;
        var centre = new Vector2(x + width / 2, top + height / 2f);
        c.FillOutlined(Shape.Circle(centre.X, centre.Y, r), new RadialGradient(centre - new Vector2(r * 0.3f, r * 0.3f), r * 1.3f,
            (0, Color.FromHex("#6A6480")), (1, Color.FromHex("#1A1626"))), Palette.Ink, 4);
        c.FillOutlined(Shape.Circle(centre.X, centre.Y, r * 0.35f), Color.FromHex("#2A2536"), Palette.Ink, 3);
        c.Stroke(Shape.Circle(centre.X, centre.Y, r * 0.75f), 2, ring);
    }

    /// <summary>Heads and waving arms along the bottom edge, dark against the stage light, kept low so the singers'
    /// feet stay in view.</summary>
    static Texture Front(string name, int week, Theme theme)
    {
        var c = new PaintCanvas(Width, Height);
        var dice = new Dice((uint)(4242 + week * 131));
        var crowd = Color.Lerp(Palette.Darker(theme.Near, 0.55f), Palette.Ink, 0.5f);
        var shape = new Shape();
        var sticks = new List<Vector2>();
        for (var x = -20f; x < Width + 40; x += dice.Range(52, 76))
        {
            var h = dice.Range(16, 30);
            var headR = dice.Range(15, 19);
            shape.Add(Shape.RoundRect(x - 28, Height - h + headR, 56, h, 20));
            shape.Add(Shape.Circle(x, Height - h, headR));
            if (dice.Next() < 0.25f)
            {
                shape.Add(Shape.RoundRect(x + 18, Height - h - 34, 12, 46, 6));
                shape.Add(Shape.Circle(x + 24, Height - h - 36, 9));
                sticks.Add(new Vector2(x + 24, Height - h - 48));
            }
        }
        c.Fill(shape, LinearGradient.Vertical(Height - 90, Height, (0, crowd.WithAlpha(0.92f)), (1, crowd)));
        c.Stroke(shape, 3, theme.Lights.WithAlpha(0.35f));
        // Raised fists wave glow sticks in the lane colours.
        for (var i = 0; i < sticks.Count; i++)
        {
            var glow = Palette.Lighter(Palette.Lane(i % 4), 0.3f);
            var tip = sticks[i];
            c.Fill(Shape.Circle(tip.X, tip.Y, 22), new RadialGradient(tip, 22, (0, glow.WithAlpha(0.6f)), (1, glow.WithAlpha(0))));
            c.Stroke(Shape.Polyline(tip.X, tip.Y - 11, tip.X, tip.Y + 8), 8, Palette.Ink);
            c.Stroke(Shape.Polyline(tip.X, tip.Y - 11, tip.X, tip.Y + 8), 4, glow);
        }
        return c.ToTexture(name);
    }
}
