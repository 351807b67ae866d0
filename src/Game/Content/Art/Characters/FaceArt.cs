/*
 * Paints a character's features in layers on a head that Figure.DrawHead has already filled,
 * before the fringe and hat go over them. Draw works out each eye's centre from the head radius
 * and GAZE and hands it to DrawEye and DrawBrow, then adds glasses, the mouth and a drop at the
 * temple. The methods branch on the same Face value, and an expression without a case of its own
 * gets open eyes, nearly level brows and a wavy mouth. The canvas origin must already be at the
 * head centre, with y growing downwards.
 */
using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>Eyes, brows, cheeks and mouth for each expression, in head coordinates (origin at the head centre).</summary>
static class FaceArt
{
    static readonly Color Mouth = Color.FromHex("#6E1838");
    static readonly Color Tongue = Color.FromHex("#FF7A8A");

    public static void Draw(PaintCanvas c, Look look, Face face, float gaze)
    {
        var r = look.HeadRadius;
        var ink = Figure.OutlineWidth * 0.8f;
        foreach (var side in new[] { -1f, 1f })
        {
            // GAZE slides the features sideways so the head seems to turn: the eyes by 0.08 of the
            // radius, the mouth by 0.1, the pupils a further 0.05 within the eyes. At radius 50
            // and GAZE 1 the right eye moves from x 18 to 22.
            var eye = new Vector2(side * r * 0.36f + gaze * r * 0.08f, -r * 0.04f);
            c.Fill(Shape.Ellipse(eye.X - side * r * 0.05f, r * 0.34f, r * 0.15f, r * 0.08f), look.Cheeks.WithAlpha(0.45f));
            DrawEye(c, look, face, eye, side, gaze);
            DrawBrow(c, face, eye, side, r, ink);
        }
        if (look.Glasses)
        {
            // A second loop lets the frames lie over both finished eyes and brows. The lens
            // centres repeat the eye formula above and must change with it; a lens of 0.26 around
            // 0.36 has its inner edge at 0.1, where the bridge meets it.
            foreach (var side in new[] { -1f, 1f })
                c.Stroke(Shape.Circle(side * r * 0.36f + gaze * r * 0.08f, -r * 0.04f, r * 0.26f), 4, Palette.Ink);
            c.Stroke(Shape.Polyline(-r * 0.1f + gaze * r * 0.08f, -r * 0.08f, r * 0.1f + gaze * r * 0.08f, -r * 0.08f), 4, Palette.Ink);
        }
        DrawMouth(c, face, new Vector2(gaze * r * 0.1f, r * 0.42f), r, ink);
        if (face is Face.Hurt or Face.Scared)
        {
            // The drop stays at the right temple and, unlike the eyes and mouth, does not shift
            // with GAZE.
            c.FillOutlined(new Shape().MoveTo(r * 0.78f, -r * 0.5f).QuadTo(r * 0.92f, -r * 0.22f, r * 0.78f, -r * 0.16f)
                .QuadTo(r * 0.64f, -r * 0.22f, r * 0.78f, -r * 0.5f).Close(), Color.FromHex("#9FE4FF"), Palette.Ink, 3);
        }
    }

    static void DrawEye(PaintCanvas c, Look look, Face face, Vector2 eye, float side, float gaze)
    {
        var r = look.HeadRadius;
        switch (face)
        {
            // SIDE mirrors the chevron so that its tip points outwards on both eyes. This case and
            // the grin's arch return early because a shut eye has no white, pupil or lid to paint.
            case Face.Hurt:
                c.Stroke(Shape.Polyline(eye.X - side * r * 0.14f, eye.Y - r * 0.12f, eye.X + side * r * 0.1f, eye.Y,
                    eye.X - side * r * 0.14f, eye.Y + r * 0.12f), 5, Palette.Ink);
                return;
            case Face.Grin:
                c.Stroke(new Shape().MoveTo(eye.X - r * 0.14f, eye.Y + r * 0.04f).QuadTo(eye.X, eye.Y - r * 0.2f,
                    eye.X + r * 0.14f, eye.Y + r * 0.04f), 6, Palette.Ink);
                return;
        }
        // Fright shows as more white around a smaller pupil: at radius 50 the white's half axes
        // grow from 7.5 and 10 to 9 and 12, while the pupil's radius shrinks from 5.5 to 3.
        var big = face == Face.Scared ? 1.2f : 1f;
        var white = Shape.Ellipse(eye.X, eye.Y, r * 0.15f * big, r * 0.2f * big);
        c.FillOutlined(white, Palette.White, Palette.Ink, 3.5f);
        c.Save();
        // The clip holds a turned pupil inside the eye: at GAZE 1 its edge reaches 0.05 + 0.11 =
        // 0.16 of the radius, past the white's half width of 0.15.
        c.ClipTo(white);
        var pupil = eye + new Vector2(gaze * r * 0.05f, r * 0.02f);
        var pr = face == Face.Scared ? r * 0.06f : r * 0.11f;
        c.Fill(Shape.Circle(pupil.X, pupil.Y, pr), new RadialGradient(pupil + new Vector2(0, pr * 0.5f), pr,
            (0, Palette.Lighter(look.Eyes, 0.3f)), (0.7f, look.Eyes), (1, Palette.Darker(look.Eyes, 0.4f))));
        c.Fill(Shape.Circle(pupil.X, pupil.Y, pr * 0.5f), Palette.Ink);
        c.Fill(Shape.Circle(pupil.X - pr * 0.35f, pupil.Y - pr * 0.4f, pr * 0.3f + 1), Palette.White);
        if (face == Face.Sad)
        {
            // The lid is a box of skin colour over the upper part of the eye. It must follow the
            // pupil to cover it, and stay under the clip to take the white's round edge. Its line
            // waits for Restore because it is a little wider than the white.
            c.Fill(Shape.Polygon(eye.X - r * 0.3f, eye.Y - r * 0.3f, eye.X + r * 0.3f, eye.Y - r * 0.3f,
            eye.X + r * 0.3f, eye.Y - r * 0.02f, eye.X - r * 0.3f, eye.Y - r * 0.02f), look.Skin);
        }

        c.Restore();
        if (face == Face.Sad)
            c.Stroke(Shape.Polyline(eye.X - r * 0.16f, eye.Y - r * 0.02f, eye.X + r * 0.16f, eye.Y - r * 0.02f), 4, Palette.Ink);
    }

    static void DrawBrow(PaintCanvas c, Face face, Vector2 eye, float side, float r, float ink)
    {
        // Inner end raised for worry, lowered for a cocky grin: the brow alone carries most of the mood.
        var (inner, outer) = face switch
        {
            Face.Hurt or Face.Sad or Face.Scared => (-0.42f, -0.3f),
            Face.Grin => (-0.3f, -0.4f),
            Face.Sing => (-0.44f, -0.42f),
            _ => (-0.36f, -0.38f),
        };
        // Heights are multiples of the radius measured from the head centre, so a lower number
        // sits higher: at radius 50 a hurt brow runs from -21 at its inner end to -15 at its outer
        // end.
        c.Stroke(Shape.Polyline(eye.X - side * r * 0.1f, inner * r, eye.X + side * r * 0.14f, outer * r), ink + 1, Palette.Ink);
    }

    static void DrawMouth(PaintCanvas c, Face face, Vector2 m, float r, float ink)
    {
        switch (face)
        {
            case Face.Happy:
                // A control point below the two ends bends the line into a smile; the default case
                // puts its control points above the ends instead, which turns the corners down.
                c.Stroke(new Shape().MoveTo(m.X - r * 0.2f, m.Y - r * 0.04f).QuadTo(m.X, m.Y + r * 0.16f, m.X + r * 0.2f, m.Y - r * 0.04f),
                    ink, Palette.Ink);
                break;
            case Face.Sing:
            case Face.Scared:
            {
                var open = face == Face.Sing
                    ? Shape.Ellipse(m.X, m.Y + r * 0.02f, r * 0.15f, r * 0.17f)
                    : Shape.Ellipse(m.X, m.Y + r * 0.04f, r * 0.1f, r * 0.12f);
                c.Fill(open, Mouth);
                c.Save();
                c.ClipTo(open);
                // The tongue hangs over the mouth's lower edge, from 0.12 to 0.28 of the radius
                // below M, and the clip trims it to the opening. The outline follows Restore so
                // that it keeps its full width and covers the cut.
                c.Fill(Shape.Ellipse(m.X, m.Y + r * 0.2f, r * 0.12f, r * 0.08f), Tongue);
                c.Restore();
                c.Stroke(open, ink, Palette.Ink);
                break;
            }
            case Face.Grin:
            {
                var grin = new Shape().MoveTo(m.X - r * 0.26f, m.Y - r * 0.08f).LineTo(m.X + r * 0.26f, m.Y - r * 0.08f)
                    .QuadTo(m.X + r * 0.22f, m.Y + r * 0.26f, m.X, m.Y + r * 0.26f)
                    .QuadTo(m.X - r * 0.22f, m.Y + r * 0.26f, m.X - r * 0.26f, m.Y - r * 0.08f).Close();
                c.Fill(grin, Mouth);
                c.Save();
                c.ClipTo(grin);
                // The teeth start above the lip and end at 0.01 of the radius below M; clipped at
                // the lip, -0.08, they leave a white band 0.09 deep.
                c.Fill(Shape.RoundRect(m.X - r * 0.3f, m.Y - r * 0.12f, r * 0.6f, r * 0.13f, 0), Palette.White);
                c.Fill(Shape.Ellipse(m.X, m.Y + r * 0.26f, r * 0.14f, r * 0.1f), Tongue);
                c.Restore();
                c.Stroke(grin, ink, Palette.Ink);
                break;
            }
            default:
                c.Stroke(new Shape().MoveTo(m.X - r * 0.18f, m.Y + r * 0.1f).QuadTo(m.X - r * 0.06f, m.Y - r * 0.04f, m.X, m.Y + r * 0.04f)
                    .QuadTo(m.X + r * 0.06f, m.Y - r * 0.04f, m.X + r * 0.18f, m.Y + r * 0.1f), ink, Palette.Ink);
                break;
        }
    }
}
