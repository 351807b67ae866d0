/*
 * Paints the menu pictures in code and files them in ArtBook under string names. Register covers
 * the fixed pictures and AddWeek adds one card for the week record it is given; both hand over a
 * painter delegate instead of a finished texture. Each painter makes its own PaintCanvas, lays
 * shapes on it from back to front and ends in ToTexture with the name it was registered under, so
 * a rename touches both places. Word leaves the letters to Lettering, while Card builds its
 * scenery through two calls to Hills that share one Dice.
 */
using System.Numerics;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The menus' pictures: the title lettering and its prompt, a title card per week in the colours of its stage with
/// a ring for the opponent's portrait, the coin, the lock, and the more-games panel's own and default icons.
/// </summary>
public static class MenuArt
{
    public const int CardWidth = 600;
    public const int CardHeight = 250;

    /// <summary>Where the portrait ring sits on a card, in card pixels.</summary>
    public static readonly Vector2 PortraitCentre = new(128, 125);
    /// <summary>
    /// With the centre at (128, 125) the ring spans 36 to 220 across and 33 to 217 down, so it
    /// clears the card's frame on all sides.
    /// </summary>
    public const float PortraitRadius = 92;

    public static void Register()
    {
        // The 150 is only an upper limit: this text measures 10.22 letter heights, so Word brings
        // it down to 1060 / 10.22, about 104 pixels.
        ArtBook.Add("menu/title", () => Word("menu/title", "TUG OF TUNES", 1100, 250, 150, "#FFE27A", "#FF5C93"));
        ArtBook.Add("menu/prompt", () => Word("menu/prompt", "PRESS ANY KEY", 760, 130, 78, "#FFFDF7", "#B9E4FF"));
        ArtBook.Add("menu/coin", Coin);
        ArtBook.Add("menu/lock", Lock);
        ArtBook.Add("menu/more-games", MoreGames);
        ArtBook.Add("menu/game-icon", GameIcon);
    }

    public static void AddWeek(WeekRecord week) => ArtBook.Add($"menu/card/{week.Number}", () => Card(week.Number, week.Stage));

    static Texture Word(string name, string text, int width, int height, float letters, string top, string bottom)
    {
        var c = new PaintCanvas(width, height);
        // Takes the smaller of the wanted letter height and the one that fits the width. The 40
        // pixels held back leave room for the ink outline, which Measure does not count, and for
        // the tilt.
        var size = MathF.Min(letters, (width - 40) / Lettering.Measure(text));
        Lettering.PaintWord(c, text, size, Color.FromHex(top), Color.FromHex(bottom), tilt: -2);
        return c.ToTexture(name);
    }

    /// <summary>A week's card: its stage's sky, far and near scenery, floor and lights, and an empty portrait ring
    /// at the left, framed like the game's panels.</summary>
    static Texture Card(int week, Theme theme)
    {
        const int w = CardWidth, h = CardHeight;
        var c = new PaintCanvas(w, h);
        var frame = Shape.RoundRect(4, 4, w - 8, h - 8, 26);
        c.Save();
        // The clip rounds off the corners of everything painted up to the matching Restore, so the
        // layers below may run past the card's edges.
        c.ClipTo(frame);
        c.FillAll(LinearGradient.Vertical(0, h * 0.72f, (0, theme.SkyTop), (0.6f, theme.SkyMiddle), (1, theme.SkyLow)));
        // Seeded from the week number alone, so repainting a card gives the same hills. The far
        // ridge draws from the dice first; swapping the two calls would change both outlines.
        var dice = new Dice((uint)(week * 3571 + 5));
        Hills(c, theme.Far, h * 0.5f, 46, ref dice);
        Hills(c, theme.Near, h * 0.62f, 30, ref dice);
        // The floor starts at y = 180 and is painted after the hills, hiding their flat lower
        // parts.
        var floorTop = h * 0.72f;
        c.Fill(Shape.RoundRect(0, floorTop, w, h - floorTop, 0),
            LinearGradient.Vertical(floorTop, h, (0, Palette.Darker(theme.Floor, 0.2f)), (1, Palette.Lighter(theme.Floor, 0.1f))));
        // Floor lines drawn in towards the middle at the horizon to suggest depth: the one that
        // meets the bottom edge at x = 10 starts at 300 + (10 - 300) * 0.55 = 140.5 on the floor's
        // top edge.
        for (var x = -60f; x < w + 60; x += 70)
            c.Stroke(Shape.Polyline(w / 2f + (x - w / 2f) * 0.55f, floorTop, x, h), 2, Palette.Darker(theme.Floor, 0.45f).WithAlpha(0.6f));
        c.Stroke(Shape.Polyline(0, floorTop, w, floorTop), 3, Palette.Ink.WithAlpha(0.8f));
        foreach (var (from, to) in new[] { (w * 0.95f, w * 0.45f), (w * 0.55f, w * 0.85f) })
        {
            // Each beam widens from 28 pixels at the top to 180 at the bottom and fades on the way
            // down. The two lean opposite ways and cross.
            c.Fill(Shape.Polygon(from - 14, -4, from + 14, -4, to + 90, h, to - 90, h),
                new LinearGradient(new Vector2(from, 0), new Vector2(to, h),
                    (0, theme.Lights.WithAlpha(0.3f)), (1, theme.Lights.WithAlpha(0.04f))));
        }
        // A shade over the right part keeps the week's name and best score readable on any sky.
        c.FillAll(new LinearGradient(new Vector2(w * 0.3f, 0), new Vector2(w, 0),
            (0, Palette.Ink.WithAlpha(0)), (1, Palette.Ink.WithAlpha(0.55f))));
        // Ends the clip before the ring and frame are drawn; under it the outer half of the
        // frame's ink stroke would be cut away.
        c.Restore();
        var ring = Shape.Circle(PortraitCentre.X, PortraitCentre.Y, PortraitRadius);
        c.Fill(ring, new RadialGradient(PortraitCentre, PortraitRadius,
            (0, theme.Lights.WithAlpha(0.95f)), (1, Palette.Darker(theme.Far, 0.1f))));
        c.Stroke(ring, 7, Palette.Ink);
        c.Stroke(Shape.Circle(PortraitCentre.X, PortraitCentre.Y, PortraitRadius - 8), 3, Palette.White.WithAlpha(0.35f));
        c.Stroke(frame, 6, Palette.Ink);
        c.Stroke(Shape.RoundRect(11, 11, w - 22, h - 22, 20), 2, Palette.White.WithAlpha(0.25f));
        return c.ToTexture($"menu/card/{week}");
    }

    /// <summary>
    /// Fills one ridge from a row of curved humps, down to the bottom of the card. Each hump draws
    /// twice from the dice, width first and then height, and the dice comes by ref so the next
    /// ridge continues the sequence.
    /// </summary>
    static void Hills(PaintCanvas c, Color colour, float baseline, float height, ref Dice dice)
    {
        var shape = new Shape().MoveTo(0, CardHeight);
        shape.LineTo(0, baseline);
        for (var x = 0f; x < CardWidth;)
        {
            var step = 60 + dice.Next() * 80;
            // This is the curve's control point, and a quadratic curve rises only halfway to it.
            // With height 46 and a draw of 0.5 it lies 32.2 above the baseline, so the hump itself
            // rises about 16.
            var peak = baseline - height * (0.4f + dice.Next() * 0.6f);
            shape.QuadTo(x + step / 2, peak, x + step, baseline);
            x += step;
        }
        // The last hump ends at or beyond the right edge, so this closing side, slanted or not,
        // stays outside the visible card.
        shape.LineTo(CardWidth + 80, CardHeight).Close();
        c.Fill(shape, colour);
    }

    static Texture Coin()
    {
        const int s = 64;
        var c = new PaintCanvas(s, s);
        var rim = Shape.Circle(s / 2f, s / 2f, s / 2f - 4);
        // The gradient's centre is set up and left of the coin's middle, which makes the light
        // seem to fall from that side.
        c.FillOutlined(rim, new RadialGradient(new Vector2(s * 0.38f, s * 0.34f), s * 0.6f,
            (0, Color.FromHex("#FFF3A6")), (1, Color.FromHex("#E8A21E"))), Palette.Ink, 4);
        c.Stroke(Shape.Circle(s / 2f, s / 2f, s / 2f - 12), 3, Color.FromHex("#B8741A"));
        c.FillOutlined(Figure.Star(s / 2f, s / 2f + 1, 13, 6), Color.FromHex("#FFF8D6"), Color.FromHex("#B8741A"), 2);
        return c.ToTexture("menu/coin");
    }

    static Texture Lock()
    {
        const int w = 56, h = 64;
        var c = new PaintCanvas(w, h);
        // The shackle is an open line, so its outline comes from stroking one path twice: 12 wide
        // in ink, then 6 wide in colour, leaving 3 pixels of ink on each side. Change both paths
        // together.
        c.Stroke(new Shape().MoveTo(16, 30).LineTo(16, 20).CubicTo(16, 4, 40, 4, 40, 20).LineTo(40, 30), 12, Palette.Ink);
        c.Stroke(new Shape().MoveTo(16, 30).LineTo(16, 20).CubicTo(16, 4, 40, 4, 40, 20).LineTo(40, 30), 6, Color.FromHex("#C9C2DE"));
        // Painted after the shackle so that the body, starting at y = 28, covers the shackle's
        // ends at y = 30.
        var body = Shape.RoundRect(6, 28, w - 12, h - 32, 8);
        c.FillOutlined(body, LinearGradient.Vertical(28, h, (0, Color.FromHex("#FFD36E")), (1, Color.FromHex("#E08A2E"))), Palette.Ink, 4);
        c.FillOutlined(Shape.Circle(w / 2f, 42, 5).Add(Shape.RoundRect(w / 2f - 2.5f, 42, 5, 10, 2)), Palette.Ink, Palette.Ink, 1);
        return c.ToTexture("menu/lock");
    }

    /// <summary>The panel's own picture before any list arrives: four tiles in the lane colours.</summary>
    static Texture MoreGames()
    {
        const int s = 160;
        var c = new PaintCanvas(s, s);
        c.FillOutlined(Shape.RoundRect(6, 6, s - 12, s - 12, 30), Color.FromHex("#2C2247"), Palette.Ink, 5);
        for (var lane = 0; lane < 4; lane++)
        {
            var x = 26 + lane % 2 * 58f;
            // The integer division has to come before the multiplication by 58f: lanes 0 and 1
            // give row 0, lanes 2 and 3 row 1. Lane 3 lands at (84, 84), and the 50-pixel tiles
            // are 8 apart.
            var y = 26 + lane / 2 * 58f;
            c.FillOutlined(Shape.RoundRect(x, y, 50, 50, 12), Palette.Lane(lane), Palette.Ink, 4);
        }
        return c.ToTexture("menu/more-games");
    }

    /// <summary>The icon of a listed game whose own icon could not be had: a pad on a plain tile.</summary>
    static Texture GameIcon()
    {
        const int s = 160;
        var c = new PaintCanvas(s, s);
        c.FillOutlined(Shape.RoundRect(6, 6, s - 12, s - 12, 30), LinearGradient.Vertical(6, s - 6,
            (0, Color.FromHex("#5E4A8F")), (1, Color.FromHex("#2C2247"))), Palette.Ink, 5);
        var pad = Shape.RoundRect(24, 54, s - 48, 60, 28);
        c.FillOutlined(pad, Color.FromHex("#E9E2FF"), Palette.Ink, 5);
        // Two crossed bars joined into one shape make the direction pad, centred on (59, 83); the
        // two round buttons sit to its right.
        c.Fill(Shape.RoundRect(44, 78, 30, 10, 3).Add(Shape.RoundRect(54, 68, 10, 30, 3)), Palette.Ink);
        c.FillOutlined(Shape.Circle(104, 76, 7), Palette.Lane(3), Palette.Ink, 3);
        c.FillOutlined(Shape.Circle(118, 90, 7), Palette.Lane(2), Palette.Ink, 3);
        return c.ToTexture("menu/game-icon");
    }
}
