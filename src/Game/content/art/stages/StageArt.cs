using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The stage behind the singers, one per week, painted at the canvas size (it fills the camera view): sky,
/// scenery, a wooden stage floor in perspective and a speaker stack on each side, with the middle kept clear for
/// the characters. Week 0 also has a foreground of cheering silhouettes.
/// </summary>
static class StageArt
{
    public const int Width = 1280;
    public const int Height = 720;
    /// <summary>Where the back edge of the floor meets the scenery.</summary>
    const float Horizon = 520;

    public static void Register()
    {
        for (var week = 0; week < Cast.Weeks; week++)
        {
            var w = week;
            ArtBook.Add($"stage/{w}", () => Paint(w));
        }
        ArtBook.Add("stage/0/front", Front);
    }

    static Texture Paint(int week)
    {
        var theme = Theme.Week(week);
        var c = new Canvas(Width, Height);
        c.Fill(Shape.RoundRect(0, 0, Width, Height, 0), LinearGradient.Vertical(0, Horizon,
            (0, theme.SkyTop), (0.6f, theme.SkyMiddle), (1, theme.SkyLow)));
        var dice = new Dice((uint)(week * 7919 + 17));
        Scenery.Paint(c, theme, ref dice, Horizon);
        Floor(c, theme);
        foreach (var side in new[] { -1, 1 }) Speaker(c, theme, side);
        // A soft vignette pulls the eye to the middle where the singers stand.
        c.Fill(Shape.RoundRect(0, 0, Width, Height, 0), new RadialGradient(new Vector2(Width / 2f, Height * 0.55f), Width * 0.75f,
            (0.55f, Color.Clear), (1, Palette.Ink.WithAlpha(0.55f))) { Squash = 0.7f });
        return c.ToTexture($"stage/{week}");
    }

    static void Floor(Canvas c, Theme theme)
    {
        var floor = Shape.RoundRect(0, Horizon, Width, Height - Horizon, 0);
        c.Fill(floor, LinearGradient.Vertical(Horizon, Height, (0, Palette.Darker(theme.Floor, 0.25f)), (1, Palette.Lighter(theme.Floor, 0.08f))));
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
            c.Fill(Shape.Ellipse(x, 600, 230, 60), new RadialGradient(new Vector2(x, 600), 230,
                (0, theme.Lights.WithAlpha(0.35f)), (1, theme.Lights.WithAlpha(0))) { Squash = 0.26f });
    }

    static void Speaker(Canvas c, Theme theme, int side)
    {
        var box = new Color(0.13f, 0.11f, 0.18f);
        var x = side < 0 ? 24f : Width - 24f - 170;
        foreach (var (top, height) in new[] { (322f, 120f), (446f, 150f) })
        {
            var cabinet = Shape.RoundRect(x, top, 170, height, 12);
            c.FillOutlined(cabinet, LinearGradient.Vertical(top, top + height, (0, Palette.Lighter(box, 0.12f)), (1, box)), Palette.Ink, 5);
            var r = height * 0.32f;
            var centre = new Vector2(x + 85, top + height / 2f);
            c.FillOutlined(Shape.Circle(centre.X, centre.Y, r), new RadialGradient(centre - new Vector2(r * 0.3f, r * 0.3f), r * 1.3f,
                (0, Color.FromHex("#6A6480")), (1, Color.FromHex("#1A1626"))), Palette.Ink, 4);
            c.FillOutlined(Shape.Circle(centre.X, centre.Y, r * 0.35f), Color.FromHex("#2A2536"), Palette.Ink, 3);
            c.Stroke(Shape.Circle(centre.X, centre.Y, r * 0.75f), 2, theme.Lights.WithAlpha(0.35f));
        }
    }

    /// <summary>Heads and waving arms along the bottom edge, dark against the stage light.</summary>
    static Texture Front()
    {
        var c = new Canvas(Width, Height);
        var dice = new Dice(4242);
        var crowd = Color.FromHex("#140E24");
        var shape = new Shape();
        for (var x = -20f; x < Width + 40; x += dice.Range(70, 110))
        {
            var h = dice.Range(60, 95);
            var headR = dice.Range(24, 32);
            shape.Add(Shape.RoundRect(x - 44, Height - h + headR, 88, h, 30));
            shape.Add(Shape.Circle(x, Height - h, headR));
            if (dice.Next() < 0.35f)
            {
                var lean = dice.Range(-24, 24);
                shape.Add(Shape.RoundRect(x + 30 + lean * 0.2f, Height - h - 70, 20, 90, 10));
                shape.Add(Shape.Circle(x + 40 + lean * 0.2f, Height - h - 72, 15));
            }
        }
        c.Fill(shape, LinearGradient.Vertical(Height - 180, Height, (0, crowd.WithAlpha(0.92f)), (1, crowd)));
        c.Stroke(shape, 3, Color.FromHex("#FFD36E").WithAlpha(0.35f));
        return c.ToTexture("stage/0/front");
    }
}
