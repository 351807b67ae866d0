using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// Paints a character from a <see cref="Look"/> and a <see cref="Pose"/>: feet planted on one foot line, legs that
/// bend at the knee to meet the hips, a torso that leans and squashes about the hips, a head riding on the neck and
/// two-part arms. Shapes are filled with a soft light from the upper left and inked with one outline width.
/// </summary>
public static class Figure
{
    public const int Width = 400;
    public const int Height = 400;
    public const float FootLine = 390;
    public const float OutlineWidth = 5;
    const float ShoeHeight = 14;

    public static Texture Paint(string name, Look look, Pose pose)
    {
        var c = new PaintCanvas(Width, Height);
        c.Translate(Width / 2f, FootLine);
        c.Scale(look.Scale);
        c.Translate(-Width / 2f, -FootLine);
        Draw(c, look, pose);
        if (pose.Hurt) c.Filter(HurtTint);
        return c.ToTexture(name);
    }

    /// <summary>The miss look: colours drained towards grey and cooled towards violet.</summary>
    public static Vector4 HurtTint(Vector4 p)
    {
        var grey = p.X * 0.3f + p.Y * 0.59f + p.Z * 0.11f;
        var muted = Vector3.Lerp(new Vector3(p.X, p.Y, p.Z), new Vector3(grey), 0.7f);
        var violet = muted * new Vector3(0.86f, 0.76f, 1.0f) + new Vector3(0.06f, 0.02f, 0.12f);
        return new Vector4(violet, p.W);
    }

    /// <summary>Fill paint lit from the upper left of a shape centred at CENTRE spanning about SIZE.</summary>
    public static Paint Soft(Color colour, Vector2 centre, float size) =>
        new RadialGradient(centre - new Vector2(size * 0.25f, size * 0.3f), size * 1.1f,
            (0, Palette.Lighter(colour, 0.22f)), (0.55f, colour), (1, Palette.Darker(colour, 0.28f)));

    static Vector2 Dir(float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(r), MathF.Cos(r));
    }

    static void Draw(PaintCanvas c, Look look, Pose pose)
    {
        var baseX = Width / 2f + pose.Shake;
        var hip = new Vector2(baseX + pose.HipShift, FootLine - ShoeHeight - look.LegLength + pose.HipDrop);
        var body = BodyFrame(pose, hip);

        c.Fill(Shape.Ellipse(baseX, FootLine - 2, look.TorsoWidth * 0.9f + pose.Stance, 9), Palette.Ink.WithAlpha(0.22f));
        if (look.Cape is { } cape) DrawCape(c, look, body, cape);
        foreach (var side in new[] { -1f, 1f }) DrawLeg(c, look, pose, hip, baseX, side);
        DrawUpperBody(c, look, pose, hip);
    }

    /// <summary>From body coordinates (origin at the hips, y up the spine negative) to the canvas: the torso squashes
    /// and leans about the hips.</summary>
    static Matrix3x2 BodyFrame(Pose pose, Vector2 hip) => Matrix3x2.CreateScale(1 + (1 - pose.Squash) * 0.6f, pose.Squash)
        * Matrix3x2.CreateRotation(pose.Lean * MathF.PI / 180f) * Matrix3x2.CreateTranslation(hip);

    /// <summary>Torso, scarf, head and arms over hips at HIP: everything above the legs, so a seated character
    /// shares the standing build.</summary>
    internal static void DrawUpperBody(PaintCanvas c, Look look, Pose pose, Vector2 hip)
    {
        var body = BodyFrame(pose, hip);
        Vector2 OnBody(float x, float y) => Vector2.Transform(new Vector2(x, y), body);

        DrawTorso(c, look, body);
        var neck = OnBody(0, -look.TorsoLength);
        if (look.Scarf is { } scarf) DrawScarf(c, look, neck, pose.Lean, scarf);
        c.Save();
        var headCentre = neck + Vector2.Transform(new Vector2(0, -look.HeadRadius * 0.82f),
            Matrix3x2.CreateRotation(pose.Lean * MathF.PI / 180f));
        c.Translate(headCentre.X, headCentre.Y);
        c.Rotate(pose.Lean * 0.6f + pose.HeadTilt);
        DrawHead(c, look, pose.Face, pose.Gaze == 0 ? look.Facing * 0.6f : pose.Gaze);
        c.Restore();
        DrawArm(c, look, OnBody(-look.TorsoWidth * 0.4f, -look.TorsoLength + 16), pose.LeftArm, pose.PropHand < 0);
        DrawArm(c, look, OnBody(look.TorsoWidth * 0.4f, -look.TorsoLength + 16), pose.RightArm, pose.PropHand > 0);
    }

    static void DrawLeg(PaintCanvas c, Look look, Pose pose, Vector2 hip, float baseX, float side)
    {
        var top = hip + new Vector2(side * look.TorsoWidth * 0.22f, 0);
        var foot = new Vector2(baseX + side * pose.Stance, FootLine - ShoeHeight * 0.6f);
        var half = look.LegLength / 2;
        var span = foot - top;
        var d = MathF.Min(span.Length(), look.LegLength - 0.01f);
        var along = Vector2.Normalize(span);
        var bend = MathF.Sqrt(MathF.Max(0, half * half - d * d / 4));
        var knee = top + along * d / 2 + new Vector2(-along.Y, along.X) * bend * -side * MathF.Sign(along.Y);
        var leg = new Shape().MoveTo(top.X, top.Y).LineTo(knee.X, knee.Y).LineTo(foot.X, foot.Y);
        DrawLeg(c, look, leg, foot, side);
    }

    /// <summary>A leg along the line LEG (hip to ankle) with its shoe at FOOT, toes turned to SIDE.</summary>
    internal static void DrawLeg(PaintCanvas c, Look look, Shape leg, Vector2 foot, float side)
    {
        c.Stroke(leg, look.LimbWidth + OutlineWidth * 2, Palette.Ink);
        c.Stroke(leg, look.LimbWidth, look.Bottom);
        ShadeLimb(c, leg, look.LimbWidth, look.Bottom);
        var shoe = Shape.Ellipse(foot.X + side * 9, foot.Y + 1, look.LimbWidth * 0.95f + 4, ShoeHeight * 0.75f);
        c.FillOutlined(shoe, Soft(look.Shoes, foot, 30), Palette.Ink, OutlineWidth);
        c.Stroke(
            Shape.Polyline(foot.X + side * 9 - look.LimbWidth * 0.6f, foot.Y + 6, foot.X + side * 9 + look.LimbWidth * 0.6f, foot.Y + 6),
            3, Palette.White.WithAlpha(0.85f));
    }

    /// <summary>Rounds a limb: a darker band along its lower-right side, where the light from the upper left does
    /// not reach. It is narrow and set in by less than half the width, so it never spills past the limb.</summary>
    static void ShadeLimb(PaintCanvas c, Shape limb, float width, Color colour)
    {
        c.Save();
        c.Translate(width * 0.17f, width * 0.12f);
        c.Stroke(limb, width * 0.4f, Palette.Darker(colour, 0.22f).WithAlpha(0.55f));
        c.Restore();
    }

    static void DrawTorso(PaintCanvas c, Look look, Matrix3x2 body)
    {
        float w = look.TorsoWidth, l = look.TorsoLength;
        c.Save();
        c.Transform = body * c.Transform;
        c.FillOutlined(Shape.Ellipse(0, -2, w * 0.46f, 16), look.Bottom, Palette.Ink, OutlineWidth);
        var torso = new Shape().MoveTo(-w * 0.42f, 2)
            .CubicTo(-w * 0.5f, -l * 0.4f, -w * 0.58f, -l * 0.82f, -w * 0.36f, -l)
            .QuadTo(0, -l - 12, w * 0.36f, -l)
            .CubicTo(w * 0.58f, -l * 0.82f, w * 0.5f, -l * 0.4f, w * 0.42f, 2)
            .QuadTo(0, 12, -w * 0.42f, 2).Close();
        c.Fill(torso, Soft(look.Top, new Vector2(0, -l / 2), l));
        c.Save();
        c.ClipTo(torso);
        if (look.StripedTop)
        {
            for (var y = -l + 22; y < 0; y += 22)
                c.Stroke(Shape.Polyline(-w, y, w, y), 8, look.TopTrim.WithAlpha(0.9f));
        }

        c.Stroke(Shape.Polyline(-w, 0, w, 0), 12, Palette.Darker(look.Top, 0.2f));
        c.Fill(Shape.Ellipse(0, -l - 2, w * 0.24f, 12), look.TopTrim);
        c.Restore();
        c.Stroke(Shape.Polyline(0, -l + 10, 0, -l * 0.35f), 3, Palette.Ink.WithAlpha(0.35f));
        c.Stroke(torso, OutlineWidth, Palette.Ink);
        c.Restore();
    }

    static void DrawCape(PaintCanvas c, Look look, Matrix3x2 body, Color cape)
    {
        float w = look.TorsoWidth, l = look.TorsoLength;
        c.Save();
        c.Transform = body * c.Transform;
        var shape = new Shape().MoveTo(-w * 0.34f, -l).CubicTo(-w * 0.9f, -l * 0.4f, -w * 1.0f, l * 0.3f, -w * 0.95f, look.LegLength * 0.7f)
            .QuadTo(0, look.LegLength * 0.8f, w * 0.95f, look.LegLength * 0.7f)
            .CubicTo(w * 1.0f, l * 0.3f, w * 0.9f, -l * 0.4f, w * 0.34f, -l).Close();
        c.FillOutlined(shape, Soft(cape, new Vector2(0, 0), l * 1.4f), Palette.Ink, OutlineWidth);
        c.Restore();
    }

    static void DrawScarf(PaintCanvas c, Look look, Vector2 neck, float lean, Color scarf)
    {
        c.Save();
        c.Translate(neck.X, neck.Y + 4);
        c.Rotate(lean);
        var w = look.TorsoWidth * 0.34f;
        c.FillOutlined(Shape.RoundRect(-w, -9, w * 2, 20, 10), Soft(scarf, Vector2.Zero, 40), Palette.Ink, OutlineWidth);
        var tail = Shape.Polygon(w * 0.2f, 4, w * 0.75f, 6, w * 0.95f, 46, w * 0.45f, 48);
        c.FillOutlined(tail, Soft(scarf, new Vector2(w * 0.6f, 20), 40), Palette.Ink, OutlineWidth);
        c.Restore();
    }

    static void DrawArm(PaintCanvas c, Look look, Vector2 shoulder, (float Upper, float Lower) arm, bool holdsProp)
    {
        var half = look.ArmLength / 2;
        var elbow = shoulder + Dir(arm.Upper) * half;
        var hand = elbow + Dir(arm.Lower) * half;
        var width = look.LimbWidth * 0.9f;
        var limb = new Shape().MoveTo(shoulder.X, shoulder.Y).LineTo(elbow.X, elbow.Y).LineTo(hand.X, hand.Y);
        c.Stroke(limb, width + OutlineWidth * 2, Palette.Ink);
        c.Stroke(limb, width, look.Skin);
        var cuff = elbow + Dir(arm.Lower) * half * 0.3f;
        var sleeve = new Shape().MoveTo(shoulder.X, shoulder.Y).LineTo(elbow.X, elbow.Y).LineTo(cuff.X, cuff.Y);
        ShadeLimb(c, limb, width, look.Skin);
        c.Stroke(sleeve, width + 2, look.Top);
        ShadeLimb(c, sleeve, width + 2, look.Top);
        if (holdsProp) DrawProp(c, look.Prop, hand, arm.Lower);
        c.FillOutlined(Shape.Circle(hand.X, hand.Y, look.LimbWidth * 0.62f), Soft(look.Skin, hand, 20), Palette.Ink, OutlineWidth);
    }

    /// <summary>Hand props stick out of the fist along the forearm, so a pointing arm points with them; a staff is
    /// held upright, leaning only a little with the arm.</summary>
    static void DrawProp(PaintCanvas c, Prop prop, Vector2 hand, float angle)
    {
        if (prop == Prop.None) return;
        c.Save();
        c.Translate(hand.X, hand.Y);
        c.Rotate(prop == Prop.Staff ? 180 - (angle - 180 * MathF.Sign(angle)) * 0.12f : -angle);
        switch (prop)
        {
            case Prop.Microphone:
                c.FillOutlined(Shape.Polygon(-6, -6, 6, -6, 4, 24, -4, 24), Color.FromHex("#3A3550"), Palette.Ink, OutlineWidth - 1);
                c.FillOutlined(Shape.Circle(0, 31, 11), Soft(Color.FromHex("#C9CBD9"), new Vector2(0, 31), 22),
                    Palette.Ink, OutlineWidth - 1);
                c.Stroke(Shape.Polyline(-8, 29, 8, 29), 2, Palette.Ink.WithAlpha(0.4f));
                c.Stroke(Shape.Polyline(0, 21, 0, 41), 2, Palette.Ink.WithAlpha(0.4f));
                break;
            case Prop.Wand:
                c.Stroke(Shape.Polyline(0, -4, 0, 44), 6 + OutlineWidth * 2, Palette.Ink);
                c.Stroke(Shape.Polyline(0, -4, 0, 44), 6, Color.FromHex("#6B4A2E"));
                c.FillOutlined(Star(0, 52, 16, 7), Color.FromHex("#FFE066"), Palette.Ink, OutlineWidth - 1);
                break;
            default:
                c.Stroke(Shape.Polyline(0, -50, 0, 70), 9 + OutlineWidth * 2, Palette.Ink);
                c.Stroke(Shape.Polyline(0, -50, 0, 70), 9, Color.FromHex("#7A5634"));
                c.FillOutlined(Shape.Circle(0, 78, 14), Soft(Color.FromHex("#7FF0FF"), new Vector2(0, 78), 28),
                    Palette.Ink, OutlineWidth - 1);
                break;
        }
        c.Restore();
    }

    public static Shape Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = MathF.PI * i / points;
            xy[i * 2] = cx + MathF.Sin(a) * r;
            xy[i * 2 + 1] = cy - MathF.Cos(a) * r;
        }
        return Shape.Polygon(xy);
    }

    /// <summary>The head centred on the drawing origin: hair behind, ears, face, hair in front, then the hat.
    /// Portraits call this too, so the icons match the characters on stage.</summary>
    public static void DrawHead(PaintCanvas c, Look look, Face face, float gaze)
    {
        var r = look.HeadRadius;
        HairArt.Back(c, look);
        foreach (var side in new[] { -1f, 1f })
            c.FillOutlined(Shape.Circle(side * r * 0.95f, r * 0.08f, r * 0.2f), look.Skin, Palette.Ink, OutlineWidth);
        var head = Shape.Ellipse(0, 0, r, r * 0.94f);
        c.FillOutlined(head, Soft(look.Skin, Vector2.Zero, r * 2), Palette.Ink, OutlineWidth);
        FaceArt.Draw(c, look, face, gaze);
        HairArt.Front(c, look);
        HatArt.Draw(c, look);
    }
}
