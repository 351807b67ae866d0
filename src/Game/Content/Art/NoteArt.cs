/*
 * Paints the pictures for the four lanes and registers each with ArtBook as a named painter
 * delegate. Arrows, receptors and lane buttons go through PaintArrow, which turns one upward shape
 * by the lane's angle, so a change there shows in all three. Hold and Impact draw their own shapes
 * and take only the colour from the lane. Each painter works on a fresh canvas and keeps nothing
 * between calls; an impact frame is worked out from its index alone.
 */
using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>The lane pictures: falling arrows, their hold trails, the receptors in their three looks, the hit
/// splash and the on-screen lane buttons. Arrows and receptors share one canvas and one arrow size so a hit arrow
/// sits exactly on its receptor.</summary>
static class NoteArt
{
    const int Size = 128;
    /// <summary>
    /// At this size the tip lies 0.88 * 50 = 44 pixels from the centre of a canvas that reaches 64,
    /// leaving room for the outline and for the slightly larger hit receptor.
    /// </summary>
    const float ArrowRadius = 50;
    const int ImpactSize = 192;
    /// <summary>
    /// Sets both how many impact names are registered per lane and how the frames divide the
    /// animation in Impact.
    /// </summary>
    const int ImpactFrames = 4;

    public static void Register()
    {
        for (var lane = 0; lane < 4; lane++)
        {
            // The painters capture this copy. A for loop has a single variable for all its turns,
            // so a delegate capturing lane itself and run after the loop would see 4; frame is
            // copied below for the same reason.
            var l = lane;
            ArtBook.Add($"arrow/{l}", () => Arrow(l));
            ArtBook.Add($"hold/{l}", () => Hold(l));
            ArtBook.Add($"receptor/{l}", () => Receptor($"receptor/{l}", l, ReceptorLook.Idle));
            ArtBook.Add($"receptor/{l}/pressed", () => Receptor($"receptor/{l}/pressed", l, ReceptorLook.Pressed));
            ArtBook.Add($"receptor/{l}/hit", () => Receptor($"receptor/{l}/hit", l, ReceptorLook.Hit));
            for (var f = 0; f < ImpactFrames; f++)
            {
                var frame = f;
                ArtBook.Add($"impact/{l}#{frame}", () => Impact(l, frame));
            }
            ArtBook.Add($"ui/lane/{l}", () => LaneButton(l));
        }
    }

    /// <summary>A chunky arrow pointing up, centred on the origin, R from the centre to the tip.</summary>
    public static Shape ArrowShape(float r) => Shape.Polygon(
        0, -0.88f * r, 0.86f * r, -0.02f * r, 0.36f * r, -0.02f * r, 0.36f * r, 0.84f * r,
        -0.36f * r, 0.84f * r, -0.36f * r, -0.02f * r, -0.86f * r, -0.02f * r);

    /// <summary>Paints the arrow of LANE at the canvas centre: BODY colour lit from the top, an ink outline and a
    /// glossy highlight on its upper half.</summary>
    public static void PaintArrow(PaintCanvas c, int lane, float r, Color body, float outlineAlpha = 1)
    {
        c.Save();
        c.Translate(c.Width / 2f, c.Height / 2f);
        // Turns the canvas, not the shape, so the fill, highlight and outline all rotate together
        // about the centre.
        c.Rotate(Palette.LaneAngle(lane));
        var shape = ArrowShape(r);
        // Measured in canvas pixels, unlike the shape: at r = 50 on a 128 canvas the gradient runs
        // from y = 14 to 114. CanvasSpacePaint keeps it upright, so an arrow pointing down is
        // still lit from the top of the picture.
        var top = c.Height / 2f - r;
        c.Fill(shape, new CanvasSpacePaint(LinearGradient.Vertical(top, top + 2 * r,
            (0, Palette.Lighter(body, 0.35f)), (0.55f, body), (1, Palette.Darker(body, 0.3f)))));
        c.Save();
        c.ClipTo(shape);
        // The highlight traces a copy of the arrow at 0.8 of its size. Its alpha is scaled by the
        // body's, so a see-through arrow gets a fainter one: 0.7 * 0.85 is about 0.6 on the lane
        // buttons.
        c.Stroke(ArrowShape(r * 0.8f), r * 0.08f, Palette.Lighter(body, 0.55f).WithAlpha(0.7f * body.A));
        c.Restore();
        // Drawn once the clip is gone, since half of this stroke lies outside the shape.
        c.Stroke(shape, r * 0.16f, Palette.Ink.WithAlpha(outlineAlpha));
        c.Restore();
    }

    static Texture Arrow(int lane)
    {
        var c = new PaintCanvas(Size, Size);
        PaintArrow(c, lane, ArrowRadius, Palette.Lane(lane));
        return c.ToTexture($"arrow/{lane}");
    }

    /// <summary>Drawn stretched along the hold, so it has no ends of its own: a glowing band with inked sides.</summary>
    static Texture Hold(int lane)
    {
        const int w = 32, h = 128;
        var c = new PaintCanvas(w, h);
        var colour = Palette.Lane(lane);
        // The band and its side lines overrun the canvas at top and bottom, so no end edge shows
        // when the picture is stretched. The gradient runs across the width, which stretching
        // along the hold leaves unchanged.
        c.Fill(Shape.RoundRect(4, -8, w - 8, h + 16, 0), new LinearGradient(new Vector2(4, 0), new Vector2(w - 4, 0),
            (0, Palette.Darker(colour, 0.25f).WithAlpha(0.9f)), (0.5f, Palette.Lighter(colour, 0.4f).WithAlpha(0.9f)),
            (1, Palette.Darker(colour, 0.25f).WithAlpha(0.9f))));
        c.Stroke(Shape.Polyline(5, -2, 5, h + 2), 3, Palette.Ink.WithAlpha(0.8f));
        c.Stroke(Shape.Polyline(w - 5, -2, w - 5, h + 2), 3, Palette.Ink.WithAlpha(0.8f));
        return c.ToTexture($"hold/{lane}");
    }

    enum ReceptorLook { Idle, Pressed, Hit }

    static Texture Receptor(string name, int lane, ReceptorLook look)
    {
        var c = new PaintCanvas(Size, Size);
        switch (look)
        {
            case ReceptorLook.Idle:
                // Idle and pressed receptors use fixed greys; the lane decides only which way they
                // point.
                PaintArrow(c, lane, ArrowRadius, Color.FromHex("#9A97AE"));
                break;
            case ReceptorLook.Pressed:
                // Shrinks the arrow from 50 to 44, so the receptor seems to sink under the press.
                PaintArrow(c, lane, ArrowRadius * 0.88f, Color.FromHex("#5D5970"));
                break;
            default:
                var glow = Palette.Lighter(Palette.Lane(lane), 0.3f);
                // The glow goes beneath the arrow and reaches zero alpha at the canvas edge, so it
                // never ends in a hard line.
                c.Fill(Shape.Circle(Size / 2f, Size / 2f, Size / 2f), new RadialGradient(new(Size / 2f, Size / 2f), Size / 2f,
                    (0.3f, glow.WithAlpha(0.8f)), (0.7f, glow.WithAlpha(0.35f)), (1, glow.WithAlpha(0))));
                PaintArrow(c, lane, ArrowRadius * 1.04f, Palette.Lighter(Palette.Lane(lane), 0.08f));
                break;
        }
        return c.ToTexture(name);
    }

    /// <summary>A starburst that flares and fades inside a widening ring, with sparks flying out.</summary>
    static Texture Impact(int lane, int frame)
    {
        var c = new PaintCanvas(ImpactSize, ImpactSize);
        // Progress runs 0.25, 0.5, 0.75, 1 over the four frames: the first is already under way
        // and the last is fully spread.
        var t = (frame + 1) / (float)ImpactFrames;
        var centre = ImpactSize / 2f;
        var colour = Palette.Lighter(Palette.Lane(lane), 0.3f);
        // Ring and sparks fade slowly, from about 0.96 to 0.4, so they are still visible in the
        // last frame.
        var fade = 1 - t * t * 0.6f;
        var glow = 40 + 50 * t;
        c.Fill(Shape.Circle(centre, centre, glow), new RadialGradient(new(centre, centre), glow,
            (0, colour.WithAlpha(0.7f * (1 - t * 0.7f))), (1, colour.WithAlpha(0))));
        c.Save();
        c.Translate(centre, centre);
        c.Rotate(frame * 11);
        // The star fades on its own curve, from about 0.84 in the first frame to exactly 0 in the
        // last, where only the glow, ring and sparks remain.
        var burst = MathF.Pow(1 - t, 0.6f);
        c.Fill(Figure.Star(0, 0, 30 + 52 * t, 11 + 16 * t, 8), colour.WithAlpha(burst));
        c.Fill(Figure.Star(0, 0, 18 + 26 * t, 7 + 8 * t, 8), Palette.White.WithAlpha(burst));
        c.Restore();
        var ring = 30 + 58 * t;
        c.Stroke(Shape.Circle(centre, centre, ring), 14 * (1 - t) + 4, colour.WithAlpha(0.9f * fade));
        c.Stroke(Shape.Circle(centre, centre, ring), 5 * (1 - t) + 1.5f, Palette.White.WithAlpha(0.85f * fade));
        for (var i = 0; i < 8; i++)
        {
            c.Save();
            c.Translate(centre, centre);
            // The half step of 22.5 degrees keeps the sparks off the axes. In the last frame their
            // tips are 88 + 13 = 101 pixels out, which would overrun the 96-pixel half canvas
            // straight up or sideways, but at this angle they reach only about 93 along either
            // axis.
            c.Rotate(i * 45 + 22.5f);
            var d = 36 + 52 * t;
            var length = 26 * (1 - t * 0.5f);
            c.Fill(Shape.Polygon(0, -d - length, 4.5f, -d, 0, -d + length * 0.4f, -4.5f, -d), Palette.White.WithAlpha(fade));
            c.Restore();
        }
        return c.ToTexture($"impact/{lane}#{frame}");
    }

    static Texture LaneButton(int lane)
    {
        const int s = 160;
        var c = new PaintCanvas(s, s);
        // The light's centre is a third of the way down, above the disc's middle, so the pale disc
        // looks lit from above.
        c.Fill(Shape.Circle(s / 2f, s / 2f, 72), new RadialGradient(new(s / 2f, s / 3f), 90,
            (0, Palette.White.WithAlpha(0.3f)), (1, Palette.White.WithAlpha(0.1f))));
        c.Stroke(Shape.Circle(s / 2f, s / 2f, 72), 5, Palette.White.WithAlpha(0.6f));
        // Body and outline are both translucent, so whatever lies behind the button shows through
        // the arrow too.
        PaintArrow(c, lane, 44, Palette.Lane(lane).WithAlpha(0.85f), outlineAlpha: 0.6f);
        return c.ToTexture($"ui/lane/{lane}");
    }
}
