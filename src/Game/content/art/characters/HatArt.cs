/*
 * Paints the one hat a Look asks for, from back to front, onto a canvas whose origin is the head's
 * centre and whose y grows downwards. Positions are multiples of the head radius, so a hat fits
 * any head, while most line widths are fixed drawing units. Draw picks the shapes by hat kind, and
 * Dome supplies the rounded crown that the cap and beanie share. Portraits.Extent repeats the
 * reach of these shapes as its own numbers, so a hat made taller or wider here needs its entry
 * there raised too, or the icon is cropped.
 */
using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>Hats in head coordinates, sitting over the fringe; brims and tips lean the way the character faces.</summary>
static class HatArt
{
    /// <summary>
    /// A hat without a case here, such as Hat.None or Hat.Headphones, draws nothing in this method.
    /// </summary>
    public static void Draw(Canvas c, Look look)
    {
        var r = look.HeadRadius;
        var f = look.Facing;
        var hat = Figure.Soft(look.HatColour, new Vector2(0, -r), r * 2);
        var trim = Figure.Soft(look.HatTrim, new Vector2(0, -r), r * 2);
        // Gives the large shapes the figure's own outline width; small details call FillOutlined
        // directly with a thinner line of 3.
        void Ink(Shape s, Paint p) => c.FillOutlined(s, p, Palette.Ink, Figure.Ink);
        switch (look.Hat)
        {
            case Hat.Cap:
                // Dome takes its rim as a signed y but its top as a positive height. With r = 50
                // the cap spans 52 to each side, from y = -16 at the rim to y = -60 at the top.
                Ink(Dome(r, 1.04f, -0.32f, 1.2f), hat);
                // The peak's x values are multiplied by the facing, so -1 mirrors it to the left.
                Ink(new Shape().MoveTo(f * 0.2f * r, -0.44f * r).QuadTo(f * 1.3f * r, -0.5f * r, f * 1.58f * r, -0.3f * r)
                    .QuadTo(f * 1.3f * r, -0.16f * r, f * 0.3f * r, -0.3f * r).Close(), Palette.Darker(look.HatColour, 0.15f));
                Ink(Shape.Circle(f * 0.12f * r, -0.78f * r, 0.2f * r), trim);
                c.Fill(Figure.Star(f * 0.12f * r, -0.78f * r, 0.13f * r, 0.06f * r), look.HatColour);
                break;
            case Hat.Beanie:
                Ink(Dome(r, 1.04f, -0.3f, 1.32f), hat);
                // Six ribs, at -0.8, -0.48, -0.16, 0.16, 0.48 and 0.8; the bound of 0.81 leaves
                // room for float rounding, which could otherwise drop the last. Their upper ends
                // close in to 0.8 of x, following the dome. The band comes afterwards to cover
                // their lower ends and the dome's rim.
                for (var x = -0.8f; x <= 0.81f; x += 0.32f)
                    c.Stroke(Shape.Polyline(x * r, -0.5f * r, x * 0.8f * r, -1.1f * r), 3, Palette.Darker(look.HatColour, 0.2f));
                Ink(Shape.RoundRect(-1.1f * r, -0.5f * r, 2.2f * r, 0.3f * r, 0.12f * r), trim);
                Ink(Shape.Circle(0, -1.36f * r, 0.26f * r), trim);
                break;
            case Hat.Pointed:
                Ink(Shape.Ellipse(0, -0.56f * r, 1.55f * r, 0.3f * r), hat);
                // Only the tip follows the facing: at f = 1 and r = 46 it lands near (41, -106),
                // while the base stays centred over the brim.
                Ink(new Shape().MoveTo(-0.78f * r, -0.62f * r).QuadTo(-0.5f * r, -1.6f * r, f * 0.9f * r, -2.3f * r)
                    .QuadTo(0.3f * r, -1.5f * r, 0.78f * r, -0.62f * r).QuadTo(0, -0.48f * r, -0.78f * r, -0.62f * r).Close(), hat);
                c.Stroke(new Shape().MoveTo(-0.74f * r, -0.78f * r).QuadTo(0, -0.64f * r, 0.74f * r, -0.78f * r), 10, look.HatTrim);
                c.FillOutlined(Figure.Star(f * 0.2f * r, -1.2f * r, 0.2f * r, 0.09f * r), trim, Palette.Ink, 3);
                break;
            case Hat.Sailor:
                // The trim colours the soft top here and the hat colour goes to the band in front
                // of it.
                Ink(Shape.Ellipse(0, -0.9f * r, 1.08f * r, 0.34f * r), trim);
                Ink(Shape.RoundRect(-0.92f * r, -0.88f * r, 1.84f * r, 0.34f * r, 0.14f * r), hat);
                c.FillOutlined(Shape.Circle(0, -0.72f * r, 0.1f * r), Color.FromHex("#FFD34D"), Palette.Ink, 3);
                break;
            case Hat.Bucket:
                Ink(Shape.Polygon(-0.78f * r, -0.5f * r, -0.6f * r, -1.28f * r, 0.6f * r, -1.28f * r, 0.78f * r, -0.5f * r), hat);
                Ink(new Shape().MoveTo(-1.3f * r, -0.22f * r).QuadTo(-1.1f * r, -0.62f * r, -0.8f * r, -0.62f * r).LineTo(0.8f * r, -0.62f * r)
                    .QuadTo(1.1f * r, -0.62f * r, 1.3f * r, -0.22f * r).QuadTo(0, -0.42f * r, -1.3f * r, -0.22f * r).Close(), Palette.Darker(look.HatColour, 0.12f));
                c.Stroke(Shape.Polyline(-0.74f * r, -0.72f * r, 0.74f * r, -0.72f * r), 9, look.HatTrim);
                break;
            case Hat.WideBrim:
                // The crown goes first so that the brim hides its lower edge.
                Ink(Shape.RoundRect(-0.66f * r, -1.42f * r, 1.32f * r, 0.95f * r, 0.32f * r), hat);
                Ink(new Shape().MoveTo(-1.75f * r, -0.72f * r).QuadTo(-1.4f * r, -0.42f * r, 0, -0.46f * r).QuadTo(1.4f * r, -0.42f * r, 1.75f * r, -0.72f * r)
                    .QuadTo(0, -0.7f * r, -1.75f * r, -0.72f * r).Close(), hat);
                c.Stroke(Shape.Polyline(-0.62f * r, -0.64f * r, 0.62f * r, -0.64f * r), 10, look.HatTrim);
                break;
            case Hat.Crown:
                // The colours swap roles: the trim paints the crown's body and the hat colour its
                // three jewels.
                Ink(Shape.Polygon(-0.76f * r, -0.55f * r, -0.86f * r, -1.42f * r, -0.44f * r, -1.0f * r, 0, -1.55f * r,
                    0.44f * r, -1.0f * r, 0.86f * r, -1.42f * r, 0.76f * r, -0.55f * r), trim);
                foreach (var x in new[] { -0.42f, 0, 0.42f })
                    c.FillOutlined(Shape.Circle(x * r, -0.74f * r, 0.1f * r), hat, Palette.Ink, 3);
                break;
            case Hat.Antenna:
                foreach (var side in new[] { -1f, 1f })
                {
                    // Each stalk starts at -0.9r, under the path of the headband drawn later, and
                    // its bulb covers the upper end.
                    c.Stroke(Shape.Polyline(side * 0.4f * r, -0.9f * r, side * 0.72f * r, -1.62f * r), 4, Palette.Ink);
                    Ink(Shape.Circle(side * 0.72f * r, -1.66f * r, 0.15f * r), trim);
                }
                // The headband is an open arc, so it is stroked twice instead of filled: first
                // wider by Figure.Ink on each side in ink, then at 14 in colour. The reverse order
                // would bury the colour.
                c.Stroke(new Shape().MoveTo(-1.0f * r, -0.3f * r).CubicTo(-1.0f * r, -1.2f * r, 1.0f * r, -1.2f * r, 1.0f * r, -0.3f * r), 14 + Figure.Ink * 2, Palette.Ink);
                c.Stroke(new Shape().MoveTo(-1.0f * r, -0.3f * r).CubicTo(-1.0f * r, -1.2f * r, 1.0f * r, -1.2f * r, 1.0f * r, -0.3f * r), 14, look.HatColour);
                break;
        }
    }

    /// <summary>A rounded crown over the head: WIDE times the radius across, its rim at RIM and its top at TOP.</summary>
    static Shape Dome(float r, float wide, float rim, float top) => new Shape().MoveTo(-wide * r, rim * r)
        .CubicTo(-wide * r, -(top - 0.2f) * r, -0.55f * r, -top * r, 0, -top * r)
        .CubicTo(0.55f * r, -top * r, wide * r, -(top - 0.2f) * r, wide * r, rim * r)
        .QuadTo(0, (rim - 0.14f) * r, -wide * r, rim * r).Close();
}
