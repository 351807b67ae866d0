/*
 * Paints hair in two passes so that the head can sit between them. Figure.DrawHead calls Back
 * before the ears and skull and Front after the face, with the hat following on top. Both passes
 * scale their shapes by the head radius and shade them from the same hair colour. Back has shapes
 * for Long, Bob and Puff and leaves other styles bare behind, while Front gives a Mohawk its
 * spikes and the rest a fringe.
 */
using System.Numerics;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>Hair in head coordinates: the part behind the head (long hair, puffs) and the fringe in front.</summary>
static class HairArt
{
    public static void Back(PaintCanvas c, Look look)
    {
        var r = look.HeadRadius;
        var paint = Figure.Soft(look.HairColour, new Vector2(0, 0), r * 2.2f);
        switch (look.Hair)
        {
            case Hair.Long:
                // Long hair ends at -0.92 + 2.2 = 1.28 radii, below the chin at 0.94; the bob ends
                // at 0.82, just above it.
                c.FillOutlined(Shape.RoundRect(-1.14f * r, -0.92f * r, 2.28f * r, 2.2f * r, r), paint, Palette.Ink, Figure.OutlineWidth);
                break;
            case Hair.Bob:
                c.FillOutlined(Shape.RoundRect(-1.12f * r, -0.96f * r, 2.24f * r, 1.78f * r, 0.75f * r),
                    paint, Palette.Ink, Figure.OutlineWidth);
                break;
            case Hair.Puff:
                var puffs = new Shape();
                // Negative angles point upwards, so the steps from -160 to -20 set six overlapping
                // circles in an arc over the head, gathered into one shape to share a single
                // gradient.
                for (var a = -160; a <= -20; a += 28)
                {
                    var t = a * MathF.PI / 180;
                    puffs.Add(Shape.Circle(MathF.Cos(t) * r * 0.9f, MathF.Sin(t) * r * 0.85f, r * 0.46f));
                }
                c.FillOutlined(puffs, paint, Palette.Ink, Figure.OutlineWidth);
                break;
        }
    }

    public static void Front(PaintCanvas c, Look look)
    {
        var r = look.HeadRadius;
        var f = look.Facing;
        var paint = Figure.Soft(look.HairColour, new Vector2(0, -r * 0.6f), r * 1.6f);
        if (look.Hair == Hair.Mohawk)
        {
            // Four spikes rise from a narrow base. The early return leaves the sides bare, without
            // fringe or light streak.
            c.FillOutlined(Shape.Polygon(-0.5f * r, -0.72f * r, -0.58f * r, -1.35f * r, -0.26f * r, -1.02f * r, -0.14f * r, -1.62f * r,
                0.1f * r, -1.06f * r, 0.32f * r, -1.66f * r, 0.42f * r, -1.0f * r, 0.72f * r, -1.34f * r, 0.56f * r, -0.7f * r),
                paint, Palette.Ink, Figure.OutlineWidth);
            return;
        }
        // The path runs from the left temple over the crown to the right one, slightly outside the
        // skull so that it hides the skull's upper outline. The branches below must add the lower
        // edge from right to left, or the outline would cross itself before Close.
        var fringe = new Shape().MoveTo(-1.03f * r, -0.05f * r)
            .CubicTo(-1.04f * r, -0.72f * r, -0.6f * r, -1.1f * r, 0, -1.1f * r)
            .CubicTo(0.6f * r, -1.1f * r, 1.04f * r, -0.72f * r, 1.03f * r, -0.05f * r);
        if (look.Hair == Hair.Bob)
        {
            fringe.LineTo(0.86f * r, -0.4f * r).QuadTo(0, -0.3f * r, -0.86f * r, -0.4f * r);
        }
        else
        {
            fringe.LineTo(0.86f * r, -0.36f * r).LineTo(0.58f * r, -0.52f * r).LineTo(0.38f * r, -0.34f * r).LineTo(0.1f * r, -0.54f * r)
                .LineTo(-0.14f * r, -0.36f * r).LineTo(-0.42f * r, -0.54f * r).LineTo(-0.66f * r, -0.34f * r).LineTo(-0.86f * r, -0.4f * r);
        }

        c.FillOutlined(fringe.Close(), paint, Palette.Ink, Figure.OutlineWidth);
        if (look.Hair == Hair.Quiff)
        {
            // A pompadour: a rounded wave of hair swept up and forward, with a few darker strands to read as hair.
            c.FillOutlined(new Shape().MoveTo(-0.86f * r * f, -0.5f * r)
                .CubicTo(-1.0f * r * f, -1.45f * r, 0.2f * r * f, -1.68f * r, 0.82f * r * f, -1.3f * r)
                .CubicTo(1.12f * r * f, -1.1f * r, 0.96f * r * f, -0.74f * r, 0.7f * r * f, -0.8f * r)
                .CubicTo(0.5f * r * f, -0.86f * r, 0.3f * r * f, -0.7f * r, 0.2f * r * f, -0.6f * r).Close(),
                paint, Palette.Ink, Figure.OutlineWidth);
            foreach (var k in new[] { 0.2f, 0.45f })
            {
                // K sets the height of each strand: at 0.2 it starts at -0.8 radii and bends
                // towards -1.22, at 0.45 it starts at -0.925 and bends towards -0.995. F mirrors
                // the strands together with the wave.
                c.Stroke(new Shape().MoveTo(-0.6f * r * f, (-0.7f - k * 0.5f) * r)
                    .QuadTo(0.1f * r * f, (-1.4f - k * 0.1f) * r + k * r, 0.75f * r * f, -1.05f * r - k * 0.1f * r), 3.5f,
                    Palette.Darker(look.HairColour, 0.3f));
            }
        }
        // A light streak sells the shine without another colour in the palette.
        c.Stroke(new Shape().MoveTo(-0.55f * r, -0.78f * r).QuadTo(-0.3f * r, -0.98f * r, 0.05f * r, -0.98f * r), 5,
            Palette.Lighter(look.HairColour, 0.45f).WithAlpha(0.8f));
    }
}
