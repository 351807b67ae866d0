/*
 * Paints the hat as the last layer of the head, over hair and face. Draw prepares one shaded paint
 * for the hat colour and one for the trim, then a single case stacks the parts from back to front,
 * so the order of calls within a case decides which edges stay hidden. Positions are multiples of
 * the head radius, with negative y above the head's centre, while line widths are fixed. Inked
 * gives the main parts the figure's usual outline, and Dome builds the rounded body that the cap
 * and beanie share.
 */
using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>Hats in head coordinates, sitting over the fringe; brims and tips lean the way the character faces.</summary>
static class HatArt
{
    /// <summary>
    /// Hat.None has no case, so a bareheaded character passes through without a stroke.
    /// </summary>
    public static void Draw(PaintCanvas c, Look look)
    {
        var r = look.HeadRadius;
        var f = look.Facing;
        // Both gradients are centred on the hat area rather than on each part, so the light runs
        // on from one part to the next.
        var hat = Figure.Soft(look.HatColour, new Vector2(0, -r), r * 2);
        var trim = Figure.Soft(look.HatTrim, new Vector2(0, -r), r * 2);
        void Inked(Shape s, Paint p) => c.FillOutlined(s, p, Palette.Ink, Figure.OutlineWidth);
        switch (look.Hat)
        {
            case Hat.Cap:
                // Dome takes its rim as a signed y but its top as a positive height: -0.32 and 1.2
                // put the rim at -0.32 radii and the peak at -1.2.
                Inked(Dome(r, 1.04f, -0.32f, 1.2f), hat);
                // The sign of F picks the side the brim points to: at 1 it reaches x 1.58 radii,
                // at -1 it reaches -1.58. It follows the dome so that it overlaps the front.
                Inked(new Shape().MoveTo(f * 0.2f * r, -0.44f * r).QuadTo(f * 1.3f * r, -0.5f * r, f * 1.58f * r, -0.3f * r)
                    .QuadTo(f * 1.3f * r, -0.16f * r, f * 0.3f * r, -0.3f * r).Close(), Palette.Darker(look.HatColour, 0.15f));
                Inked(Shape.Circle(f * 0.12f * r, -0.78f * r, 0.2f * r), trim);
                c.Fill(Figure.Star(f * 0.12f * r, -0.78f * r, 0.13f * r, 0.06f * r), look.HatColour);
                break;
            case Hat.Beanie:
                Inked(Dome(r, 1.04f, -0.3f, 1.32f), hat);
                // Six ribs, from -0.8 to 0.8 in steps of 0.32; the bound of 0.81 leaves room for
                // rounding in the float sum, which could otherwise drop the last one. Their upper
                // ends close in to 0.8 of x, following the dome.
                for (var x = -0.8f; x <= 0.81f; x += 0.32f)
                    c.Stroke(Shape.Polyline(x * r, -0.5f * r, x * 0.8f * r, -1.1f * r), 3, Palette.Darker(look.HatColour, 0.2f));
                // The band comes after the ribs and covers their lower ends and the dome's rim at
                // -0.3.
                Inked(Shape.RoundRect(-1.1f * r, -0.5f * r, 2.2f * r, 0.3f * r, 0.12f * r), trim);
                Inked(Shape.Circle(0, -1.36f * r, 0.26f * r), trim);
                break;
            case Hat.Pointed:
                Inked(Shape.Ellipse(0, -0.56f * r, 1.55f * r, 0.3f * r), hat);
                // The cone stands on the brim already painted and hides the middle of its back
                // edge. Only the tip moves with F: 0.9 radii to either side, or straight up when F
                // is 0.
                Inked(new Shape().MoveTo(-0.78f * r, -0.62f * r).QuadTo(-0.5f * r, -1.6f * r, f * 0.9f * r, -2.3f * r)
                    .QuadTo(0.3f * r, -1.5f * r, 0.78f * r, -0.62f * r).QuadTo(0, -0.48f * r, -0.78f * r, -0.62f * r).Close(), hat);
                c.Stroke(new Shape().MoveTo(-0.74f * r, -0.78f * r).QuadTo(0, -0.64f * r, 0.74f * r, -0.78f * r), 10, look.HatTrim);
                c.FillOutlined(Figure.Star(f * 0.2f * r, -1.2f * r, 0.2f * r, 0.09f * r), trim, Palette.Ink, 3);
                break;
            case Hat.Sailor:
                Inked(Shape.Ellipse(0, -0.9f * r, 1.08f * r, 0.34f * r), trim);
                // The colours swap roles here: the soft top takes the trim, and the band in the
                // hat colour covers its lower part.
                Inked(Shape.RoundRect(-0.92f * r, -0.88f * r, 1.84f * r, 0.34f * r, 0.14f * r), hat);
                c.FillOutlined(Shape.Circle(0, -0.72f * r, 0.1f * r), Color.FromHex("#FFD34D"), Palette.Ink, 3);
                break;
            case Hat.Bucket:
                Inked(Shape.Polygon(-0.78f * r, -0.5f * r, -0.6f * r, -1.28f * r, 0.6f * r, -1.28f * r, 0.78f * r, -0.5f * r), hat);
                // The brim's upper edge at -0.62 radii lies above the crown's foot at -0.5, so
                // painting it second hides the join.
                Inked(new Shape().MoveTo(-1.3f * r, -0.22f * r).QuadTo(-1.1f * r, -0.62f * r, -0.8f * r, -0.62f * r)
                    .LineTo(0.8f * r, -0.62f * r).QuadTo(1.1f * r, -0.62f * r, 1.3f * r, -0.22f * r)
                    .QuadTo(0, -0.42f * r, -1.3f * r, -0.22f * r).Close(), Palette.Darker(look.HatColour, 0.12f));
                c.Stroke(Shape.Polyline(-0.74f * r, -0.72f * r, 0.74f * r, -0.72f * r), 9, look.HatTrim);
                break;
            case Hat.WideBrim:
                Inked(Shape.RoundRect(-0.66f * r, -1.42f * r, 1.32f * r, 0.95f * r, 0.32f * r), hat);
                // The tips at -0.72 radii sit higher than the underside's middle at -0.46, which
                // turns the brim up at its ends and also covers the crown's foot at -0.47.
                Inked(new Shape().MoveTo(-1.75f * r, -0.72f * r).QuadTo(-1.4f * r, -0.42f * r, 0, -0.46f * r)
                    .QuadTo(1.4f * r, -0.42f * r, 1.75f * r, -0.72f * r).QuadTo(0, -0.7f * r, -1.75f * r, -0.72f * r).Close(), hat);
                c.Stroke(Shape.Polyline(-0.62f * r, -0.64f * r, 0.62f * r, -0.64f * r), 10, look.HatTrim);
                break;
            case Hat.Crown:
                // The trim colours the body of the crown, and the hat colour is left for the three
                // jewels.
                Inked(Shape.Polygon(-0.76f * r, -0.55f * r, -0.86f * r, -1.42f * r, -0.44f * r, -1.0f * r, 0, -1.55f * r,
                    0.44f * r, -1.0f * r, 0.86f * r, -1.42f * r, 0.76f * r, -0.55f * r), trim);
                foreach (var x in new[] { -0.42f, 0, 0.42f })
                    c.FillOutlined(Shape.Circle(x * r, -0.74f * r, 0.1f * r), hat, Palette.Ink, 3);
                break;
            case Hat.Antenna:
                foreach (var side in new[] { -1f, 1f })
                {
                    c.Stroke(Shape.Polyline(side * 0.4f * r, -0.9f * r, side * 0.72f * r, -1.62f * r), 4, Palette.Ink);
                    Inked(Shape.Circle(side * 0.72f * r, -1.66f * r, 0.15f * r), trim);
                }
                // The headband comes after the stalks to cover their feet. Stroking the same curve
                // twice, 24 wide in ink and then 14 in colour, leaves an outline of 5 on both
                // sides.
                c.Stroke(new Shape().MoveTo(-1.0f * r, -0.3f * r).CubicTo(-1.0f * r, -1.2f * r, 1.0f * r, -1.2f * r, 1.0f * r, -0.3f * r),
                    14 + Figure.OutlineWidth * 2, Palette.Ink);
                c.Stroke(new Shape().MoveTo(-1.0f * r, -0.3f * r).CubicTo(-1.0f * r, -1.2f * r, 1.0f * r, -1.2f * r, 1.0f * r, -0.3f * r),
                    14, look.HatColour);
                break;
            case Hat.Headphones:
                // The band arcs over the hair and the cups cover the ears, cushions towards the face.
                var band = new Shape().MoveTo(-1.02f * r, -0.1f * r)
                    .CubicTo(-1.12f * r, -1.5f * r, 1.12f * r, -1.5f * r, 1.02f * r, -0.1f * r);
                c.Stroke(band, 14 + Figure.OutlineWidth * 2, Palette.Ink);
                c.Stroke(band, 14, look.HatColour);
                c.Stroke(band.Offset(0, 4), 4, Palette.Lighter(look.HatColour, 0.3f));
                foreach (var side in new[] { -1f, 1f })
                {
                    // RoundRect takes a left edge, so half the width is subtracted after SIDE is
                    // applied; this keeps the cups symmetrical, from 0.82 to 1.22 radii on the
                    // right and -1.22 to -0.82 on the left. They come after the band to hide its
                    // ends.
                    Inked(Shape.RoundRect(side * 1.02f * r - 0.2f * r, -0.24f * r, 0.4f * r, 0.66f * r, 0.18f * r), hat);
                    Inked(Shape.RoundRect(side * 0.9f * r - 0.09f * r, -0.18f * r, 0.18f * r, 0.54f * r, 0.09f * r), trim);
                    c.Fill(Shape.Circle(side * 1.06f * r, 0.09f * r, 0.08f * r), Palette.Lighter(look.HatColour, 0.35f));
                }
                break;
        }
    }

    /// <summary>A rounded crown over the head: WIDE times the radius across, its rim at RIM and its top at TOP.</summary>
    static Shape Dome(float r, float wide, float rim, float top) => new Shape().MoveTo(-wide * r, rim * r)
        .CubicTo(-wide * r, -(top - 0.2f) * r, -0.55f * r, -top * r, 0, -top * r)
        .CubicTo(0.55f * r, -top * r, wide * r, -(top - 0.2f) * r, wide * r, rim * r)
        .QuadTo(0, (rim - 0.14f) * r, -wide * r, rim * r).Close();
}
