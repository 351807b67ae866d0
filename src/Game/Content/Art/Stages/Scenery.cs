/*
 * Paints the backdrop of one stage onto a canvas that already holds the sky, with the floor drawn
 * over its lower part afterwards. Paint picks one painter by the theme's Backdrop, and that
 * painter lays its shapes back to front, so the order of the calls decides what hides what. Glow,
 * Skyline and StringLights are the pieces these painters borrow. The scattered scenes draw on one
 * Dice passed by reference, so adding, removing or reordering a draw changes everything scattered
 * after it. Heights are measured upwards from horizon by subtraction, because y grows downwards.
 */
using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>What stands behind each week's stage, from the sky down to the floor's back edge at HORIZON.</summary>
static class Scenery
{
    /// <summary>
    /// Held as a float so that W / 2 and W / peaks keep their fractions; the same divisions on the
    /// integer width would truncate.
    /// </summary>
    const float W = StageArt.Width;

    /// <summary>
    /// Dice is a struct, so it must travel by ref: a copy would leave the caller's state where it
    /// was, and the second of two skylines would repeat the first one's numbers.
    /// </summary>
    public static void Paint(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        // Beach, Desert and Palace take no dice because their layouts are fixed. Palace is reached
        // through default, so a new Backdrop value without a case here is painted as a palace.
        switch (t.Backdrop)
        {
            case Backdrop.Rooftop: Rooftop(c, t, ref dice, horizon); break;
            case Backdrop.Forest: Forest(c, t, ref dice, horizon); break;
            case Backdrop.Graveyard: Graveyard(c, t, ref dice, horizon); break;
            case Backdrop.Beach: Beach(c, t, horizon); break;
            case Backdrop.City: City(c, t, ref dice, horizon); break;
            case Backdrop.Mountains: Mountains(c, t, ref dice, horizon); break;
            case Backdrop.Desert: Desert(c, t, horizon); break;
            case Backdrop.Space: Space(c, t, ref dice, horizon); break;
            default: Palace(c, t, horizon); break;
        }
    }

    /// <summary>
    /// The gradient ends on the same colour at alpha 0, exactly at the circle's radius, so the
    /// light fades out with no visible rim.
    /// </summary>
    static void Glow(PaintCanvas c, Vector2 at, float radius, Color colour, float strength = 0.6f) =>
        c.Fill(Shape.Circle(at.X, at.Y, radius), new RadialGradient(at, radius, (0, colour.WithAlpha(strength)), (1, colour.WithAlpha(0))));

    /// <summary>
    /// Builds a row of houses from left to right, each drawing its width, then its height, then its
    /// windows. litShare is the chance, from 0 to 1, that a window is lit.
    /// </summary>
    static void Skyline(PaintCanvas c, ref Dice dice, float horizon, Color colour, Color windows, float minH, float maxH, float litShare)
    {
        // The step is the random width added at the end of the body; it is at least 60, so the
        // loop ends. Starting at -10 keeps a wall across the left edge of the view.
        for (var x = -10f; x < W;)
        {
            var w = dice.Range(60, 130);
            var h = dice.Range(minH, maxH);
            c.Fill(Shape.RoundRect(x, horizon - h, w - 4, h, 0), colour);
            // Rows start 14 under the roof and stop short of the ground: with horizon 520 and h
            // 120 they fall at 414, 436, 458, 480 and 502, and the last, 12 tall, ends at 514.
            for (var wy = horizon - h + 14; wy < horizon - 16; wy += 22)
            {
                // An unlit window uses one draw and a lit one two, so changing litShare also
                // reshapes the houses that follow.
                for (var wx = x + 10; wx < x + w - 18; wx += 18)
                    if (dice.Next() < litShare) c.Fill(Shape.RoundRect(wx, wy, 9, 12, 2), windows.WithAlpha(dice.Range(0.5f, 0.95f)));
            }

            x += w;
        }
    }

    static void Rooftop(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        Glow(c, new Vector2(W * 0.62f, horizon - 60), 360, t.SkyLow, 0.7f);
        c.Fill(Shape.Circle(W * 0.62f, horizon - 80, 90), Color.FromHex("#FFD9A0").WithAlpha(0.9f));
        // The far row goes first and is the taller, so its roofs still show above the near row
        // that covers its foot.
        Skyline(c, ref dice, horizon, t.Far, t.Lights, 120, 260, 0.25f);
        Skyline(c, ref dice, horizon, t.Near, t.Lights, 60, 160, 0.4f);
        StringLights(c, t.Lights, ref dice, 40, 150);
    }

    /// <summary>Bulbs hanging on a sagging wire across the top of the view.</summary>
    static void StringLights(PaintCanvas c, Color colour, ref Dice dice, float top, float sag)
    {
        // A quadratic curve passes halfway to its control point, hence the doubled sag: with top
        // 40 and sag 150 the control point is at 340 and the wire's lowest point at 190.
        var wire = new Shape().MoveTo(-20, top).QuadTo(W / 2, top + sag * 2, W + 20, top);
        c.Stroke(wire, 3, Palette.Ink);
        for (var i = 1; i < 16; i++)
        {
            var u = i / 16f;
            var x = -20 + (W + 40) * u;
            // The same curve worked out at u, so the bulbs hang on the wire: at u = 0.5 it gives
            // 40 + 600 * 0.25 = 190. x is linear in u only because the control point lies midway
            // between the ends; change the wire and these two formulas must follow.
            var y = top + sag * 2 * 2 * u * (1 - u);
            var bulb = Color.Lerp(colour, Palette.Lane(i % 4), 0.35f);
            Glow(c, new Vector2(x, y + 14), 34, bulb, 0.55f);
            c.FillOutlined(Shape.Ellipse(x, y + 14, 7, 10), bulb, Palette.Ink, 2.5f);
        }
    }

    static void Forest(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        Glow(c, new Vector2(W * 0.5f, horizon), 500, t.SkyLow, 0.5f);
        foreach (var (colour, min, max, step) in new[] { (t.Far, 180f, 300f, 70f), (t.Near, 120f, 220f, 95f) })
        {
            // The jitter is at most 15 against steps of 70 and 95, so x always advances.
            for (var x = -30f; x < W + 60; x += step + dice.Range(-15, 15))
            {
                var h = dice.Range(min, max);
                var w = h * 0.42f;
                // Three overlapping triangles, widening downwards. For h = 200 they start 0, 50
                // and 100 below the tip and are 84 tall, so the lowest ends at 184, past the
                // trunk's top at 160, and no gap opens.
                for (var tier = 0; tier < 3; tier++)
                {
                    var ty = horizon - h + tier * h * 0.25f;
                    var tw = w * (0.55f + tier * 0.22f);
                    c.Fill(Shape.Polygon(x, ty, x + tw / 2, ty + h * 0.42f, x - tw / 2, ty + h * 0.42f), colour);
                }
                c.Fill(Shape.RoundRect(x - 6, horizon - h * 0.2f, 12, h * 0.2f, 0), colour);
            }
        }

        // Drawn after both rows of trees, so the specks float in front of them.
        for (var i = 0; i < 40; i++)
            Glow(c, new Vector2(dice.Range(0, W), dice.Range(120, horizon - 20)), dice.Range(6, 12), t.Lights, 0.8f);
    }

    static void Graveyard(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        Glow(c, new Vector2(W * 0.7f, 160), 260, Color.FromHex("#E8DDFF"), 0.45f);
        c.Fill(Shape.Circle(W * 0.7f, 160, 100), Color.FromHex("#F1ECFF"));
        c.Fill(Shape.Circle(W * 0.7f - 30, 140, 18), Color.FromHex("#D6CCF0"));
        c.Fill(Shape.Circle(W * 0.7f + 35, 185, 12), Color.FromHex("#D6CCF0"));
        c.Fill(new Shape().MoveTo(0, horizon).QuadTo(W * 0.3f, horizon - 110, W * 0.55f, horizon - 50)
            .QuadTo(W * 0.8f, horizon - 120, W, horizon - 40).LineTo(W, horizon).Close(), t.Far);
        // dir mirrors the tree: the trunk leans, and the long branch reaches, towards the middle
        // of the view from either side.
        foreach (var (x, dir) in new[] { (W * 0.2f, 1f), (W * 0.86f, -1f) })
        {
            c.Stroke(Shape.Polyline(x, horizon, x + dir * 10, horizon - 230), 26, t.Near);
            c.Stroke(new Shape().MoveTo(x + dir * 8, horizon - 160).QuadTo(x + dir * 80, horizon - 220, x + dir * 150, horizon - 250),
                12, t.Near);
            c.Stroke(new Shape().MoveTo(x + dir * 10, horizon - 210).QuadTo(x - dir * 40, horizon - 270, x - dir * 90, horizon - 300),
                10, t.Near);
            // This twig starts beside the long branch's curve, so moving that branch means moving
            // the twig too.
            c.Stroke(new Shape().MoveTo(x + dir * 100, horizon - 232).LineTo(x + dir * 120, horizon - 290), 6, t.Near);
        }
        // Stones are 44 wide and at least 90 apart, so they never touch.
        for (var x = 300f; x < W - 300; x += dice.Range(90, 140))
        {
            var h = dice.Range(40, 70);
            // The extra 10 of height sinks the base below the horizon, where the floor covers it.
            c.FillOutlined(Shape.RoundRect(x, horizon - h, 44, h + 10, 20), Color.FromHex("#5B5070"), Palette.Ink, 3);
            c.Stroke(Shape.Polyline(x + 14, horizon - h + 22, x + 30, horizon - h + 22), 4, Palette.Ink.WithAlpha(0.5f));
        }
    }

    static void Beach(PaintCanvas c, Theme t, float horizon)
    {
        var sea = horizon - 120;
        Glow(c, new Vector2(W * 0.5f, sea), 320, Color.FromHex("#FFD27A"), 0.8f);
        // The sun is centred on the waterline and painted before the sea, which then hides its
        // lower half.
        c.Fill(Shape.Circle(W * 0.5f, sea, 110), Color.FromHex("#FFE9A8"));
        c.Fill(Shape.RoundRect(0, sea, W, horizon - sea, 0), LinearGradient.Vertical(sea, horizon, (0, t.Far), (1, t.Near)));
        // Streaks of reflected sun that narrow towards the viewer: half-widths run from 128 at the
        // first line to 38 at the sixth. The sea's depth of 120 must stay under 140, or the ends
        // would cross.
        for (var y = sea + 12; y < horizon; y += 18)
        {
            c.Stroke(Shape.Polyline(W * 0.5f - 140 + (y - sea), y, W * 0.5f + 140 - (y - sea), y),
                4, Color.FromHex("#FFE9A8").WithAlpha(0.6f));
        }
        foreach (var (x, lean) in new[] { (W * 0.16f, 1f), (W * 0.85f, -1f) })
        {
            var top = new Vector2(x + lean * 60, horizon - 300);
            var trunk = new Shape().MoveTo(x, horizon).QuadTo(x + lean * 10, horizon - 160, top.X, top.Y);
            // A wide ink stroke under a narrower coloured one leaves an outline of 4 on each side;
            // the leaves and the cacti use the same trick.
            c.Stroke(trunk, 26, Palette.Ink);
            c.Stroke(trunk, 18, Color.FromHex("#8A5A3A"));
            // Six leaves, from -160 to 0 degrees; negative angles point up because y grows
            // downwards.
            for (var a = -160; a <= 0; a += 32)
            {
                var d = new Vector2(MathF.Cos(a * MathF.PI / 180), MathF.Sin(a * MathF.PI / 180));
                // The added 50 makes the leaf droop: at 0 degrees it bends through (80, -20) and
                // ends at (120, 50), measured from the trunk's top.
                var tip = top + d * 120 + new Vector2(0, 50);
                var leaf = new Shape().MoveTo(top.X, top.Y).QuadTo(top.X + d.X * 80, top.Y + d.Y * 80 - 20, tip.X, tip.Y);
                c.Stroke(leaf, 24, Palette.Ink);
                c.Stroke(leaf, 16, Color.FromHex("#2FAF6A"));
            }
        }
    }

    static void City(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        Skyline(c, ref dice, horizon, t.Far, Color.FromHex("#7FE8FF"), 220, 420, 0.3f);
        Skyline(c, ref dice, horizon, t.Near, Color.FromHex("#FFD36E"), 120, 260, 0.35f);
        foreach (var (x, y, w, colour) in new[]
                 {
                     (260f, 250f, 150f, t.Lights), (820f, 210f, 190f, Color.FromHex("#2ED3C6")),
                     (1010f, 320f, 120f, Color.FromHex("#FFD36E")),
                 })
        {
            Glow(c, new Vector2(x + w / 2, y + 25), w, colour, 0.45f);
            // The thin pale line over the thick coloured one leaves 2.5 of colour on each side,
            // like a lit tube.
            c.Stroke(Shape.RoundRect(x, y, w, 50, 14), 8, colour);
            c.Stroke(Shape.RoundRect(x, y, w, 50, 14), 3, Palette.White.WithAlpha(0.8f));
        }
    }

    static void Mountains(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        foreach (var (colour, peaks, height) in new[] { (t.Far, 4, 330f), (t.Near, 6, 220f) })
        {
            for (var i = 0; i < peaks; i++)
            {
                var x = (i + 0.5f) * W / peaks + dice.Range(-40, 40);
                var h = height * dice.Range(0.8f, 1.1f);
                // Wider than half the spacing, so neighbours overlap: four peaks stand 320 apart
                // with bases 512 wide, which covers even the largest shift of 40 each way.
                var half = W / peaks * 0.8f;
                c.Fill(Shape.Polygon(x - half, horizon, x, horizon - h, x + half, horizon), colour);
                // The cap shares the peak's tip, and its lower points at 0.66, 0.6 and 0.7 of h
                // give the snow a ragged edge.
                c.Fill(Shape.Polygon(x - h * 0.28f, horizon - h * 0.66f, x, horizon - h, x + h * 0.28f, horizon - h * 0.66f,
                    x + h * 0.1f, horizon - h * 0.6f, x - h * 0.05f, horizon - h * 0.7f), Palette.White.WithAlpha(0.95f));
            }
        }

        for (var i = 0; i < 90; i++)
        {
            c.Fill(Shape.Circle(dice.Range(0, W), dice.Range(0, horizon), dice.Range(2, 5)),
                Palette.White.WithAlpha(dice.Range(0.5f, 0.9f)));
        }
    }

    static void Desert(PaintCanvas c, Theme t, float horizon)
    {
        Glow(c, new Vector2(W * 0.35f, 200), 260, Color.FromHex("#FFF1B0"), 0.7f);
        c.Fill(Shape.Circle(W * 0.35f, 200, 100), Color.FromHex("#FFF4C8"));
        c.Fill(new Shape().MoveTo(0, horizon - 90).QuadTo(W * 0.25f, horizon - 190, W * 0.55f, horizon - 80)
            .QuadTo(W * 0.8f, horizon - 20, W, horizon - 130).LineTo(W, horizon).LineTo(0, horizon).Close(), t.Far);
        c.Fill(new Shape().MoveTo(0, horizon - 30).QuadTo(W * 0.4f, horizon - 110, W * 0.7f, horizon - 40)
            .QuadTo(W * 0.9f, horizon - 10, W, horizon - 50).LineTo(W, horizon).LineTo(0, horizon).Close(), t.Near);
        // Between the singers, so neither seems to wear one.
        foreach (var (x, h) in new[] { (W * 0.4f, 130f), (W * 0.61f, 105f) })
        {
            // Stem and arms form one shape, so the ink goes under all of them before the green;
            // stroked one by one, an arm's ink would cut across the stem.
            var cactus = new Shape().MoveTo(x, horizon - 20).LineTo(x, horizon - h)
                .Add(new Shape().MoveTo(x, horizon - h * 0.5f).LineTo(x - 36, horizon - h * 0.5f).LineTo(x - 36, horizon - h * 0.8f))
                .Add(new Shape().MoveTo(x, horizon - h * 0.62f).LineTo(x + 32, horizon - h * 0.62f).LineTo(x + 32, horizon - h * 0.9f));
            c.Stroke(cactus, 34, Palette.Ink);
            c.Stroke(cactus, 26, Color.FromHex("#4FA35A"));
        }
    }

    static void Space(PaintCanvas c, Theme t, ref Dice dice, float horizon)
    {
        // Stars come first so that the planets and the ground cover them.
        for (var i = 0; i < 220; i++)
        {
            c.Fill(Shape.Circle(dice.Range(0, W), dice.Range(0, horizon), dice.Range(0.8f, 2.6f)),
                Palette.White.WithAlpha(dice.Range(0.4f, 1)));
        }
        Glow(c, new Vector2(W * 0.3f, 200), 220, Color.FromHex("#FF5AC8"), 0.35f);
        // The gradient's centre sits up and left of the disc's, which makes the flat circle look
        // like a lit ball.
        c.FillOutlined(Shape.Circle(W * 0.3f, 200, 90), new RadialGradient(new Vector2(W * 0.3f - 30, 170), 130,
            (0, Color.FromHex("#FF9AD8")), (1, Color.FromHex("#7A2B8A"))), Palette.Ink, 5);
        c.Stroke(Shape.Ellipse(W * 0.3f, 205, 150, 30), 10, Color.FromHex("#FFD36E").WithAlpha(0.85f));
        c.FillOutlined(Shape.Circle(W * 0.78f, 140, 46), new RadialGradient(new Vector2(W * 0.78f - 15, 125), 70,
            (0, Color.FromHex("#9AF5EE")), (1, Color.FromHex("#1E7A8A"))), Palette.Ink, 4);
        c.Fill(new Shape().MoveTo(0, horizon).QuadTo(W / 2, horizon - 120, W, horizon).Close(), t.Far);
    }

    static void Palace(PaintCanvas c, Theme t, float horizon)
    {
        // Four columns, clear of the curtains so none is half hidden behind one.
        for (var i = 0; i < 4; i++)
        {
            // Columns stand at 340, 540, 740 and 940, evenly about the middle. The outer capitals
            // reach 298 and 982, while the curtains end at 260 and 1020.
            var x = 340 + i * 200f;
            c.FillOutlined(Shape.RoundRect(x - 28, 90, 56, horizon - 90, 6), LinearGradient.Vertical(0, horizon,
                (0, Color.FromHex("#F4E6C8")), (1, Color.FromHex("#B89A6A"))), Palette.Ink, 4);
            c.FillOutlined(Shape.RoundRect(x - 42, 76, 84, 22, 6), Color.FromHex("#FFCF3F"), Palette.Ink, 4);
        }
        Glow(c, new Vector2(W / 2, 110), 200, t.Lights, 0.6f);
        c.FillOutlined(new Shape().MoveTo(W / 2 - 90, 90).QuadTo(W / 2, 190, W / 2 + 90, 90).Close(),
            Color.FromHex("#FFCF3F"), Palette.Ink, 4);
        // Seven beads in a shallow V: y is 154 in the middle, then 140, 126 and 112 outwards.
        for (var i = -3; i <= 3; i++)
            c.FillOutlined(Shape.Circle(W / 2 + i * 26, 112 + 14 * (1 - MathF.Abs(i) / 3f) * 3, 7), Palette.White, Palette.Ink, 2);
        foreach (var side in new[] { -1f, 1f })
        {
            // Subtracting side * distance from edge moves inwards on both sides: 260 in is 260 on
            // the left and 1020 on the right.
            var edge = side < 0 ? 0 : W;
            var curtain = new Shape().MoveTo(edge, 0).LineTo(edge - side * 260, 0)
                .QuadTo(edge - side * 150, 260, edge - side * 40, horizon).LineTo(edge, horizon).Close();
            c.FillOutlined(curtain, LinearGradient.Vertical(0, horizon, (0, Palette.Lighter(t.Far, 0.25f)), (1, t.Far)), Palette.Ink, 5);
            // Folds start 65, 130 and 195 in from the edge and gather to 10, 20 and 30 at the
            // floor, staying inside the curtain's own 260 and 40.
            for (var k = 1; k < 4; k++)
            {
                c.Stroke(new Shape().MoveTo(edge - side * 65 * k, 0).QuadTo(edge - side * 40 * k, 260, edge - side * 10 * k, horizon),
                    4, Palette.Ink.WithAlpha(0.3f));
            }
        }
        // Painted last so the band covers the tops of the curtains and their folds.
        c.Fill(Shape.RoundRect(0, 0, W, 40, 0), Palette.Darker(t.Far, 0.2f));
        c.Stroke(Shape.Polyline(0, 40, W, 40), 5, Color.FromHex("#FFCF3F"));
    }
}
