using System.Numerics;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The companion, seated on a speaker box at the back of the stage: the box stands on the picture's base line in
/// every frame, so the frames swap in place. The body above the hips is the standing characters' own build; the
/// legs dangle over the front of the box and swing to the music.
/// </summary>
public static class Companion
{
    /// <summary>As wide as the singers' canvas; taller by the box, about four and a half world units.</summary>
    public const int Width = Figure.Width;
    public const int Height = 450;
    /// <summary>Where the box meets the floor, the same in every frame.</summary>
    public const float BaseLine = 440;
    const float BoxWidth = 236;
    const float BoxHeight = 170;
    const float BoxTop = BaseLine - BoxHeight;

    /// <summary>One frame: the pose above the hips, how far each shin swings out towards the audience (degrees; seen
    /// from the front the shin shortens and the foot kicks a little to its side), how far the hips bounce off the box,
    /// and how far the speaker's cone pushes out on the beat.</summary>
    public readonly record struct Seat(Pose Body, float LeftSwing, float RightSwing, float Lift = 0, float Pulse = 1);

    public static readonly string[] Poses = ["idle", "cheer"];

    /// <summary>A looping bob: down on the beat with the cone pushing out, a sway to each side, legs swinging in turn.</summary>
    static readonly Seat[] idle = Enumerable.Range(0, 4).Select(i =>
    {
        var t = i * MathF.PI / 2;
        var down = (1 + MathF.Cos(t)) / 2;
        return new Seat(new Pose
        {
            Squash = 1 - 0.04f * down, Lean = 3 * MathF.Sin(t), HeadTilt = 7 * MathF.Sin(t) + 3 * down, Gaze = 0.4f * MathF.Sin(t),
            LeftArm = (-26, -12), RightArm = (26, 12),
        }, 34 * MathF.Cos(t), -34 * MathF.Cos(t), Pulse: 1 + 0.07f * down);
    }).ToArray();

    /// <summary>Arms thrown up with a little hop off the box, then a wave.</summary>
    static readonly Seat[] cheer =
    [
        new(new Pose { Face = Face.Grin, LeftArm = (-104, -140), RightArm = (104, 140), Squash = 0.97f }, 20, 20, Pulse: 1.05f),
        new(new Pose { Face = Face.Grin, LeftArm = (-142, -154), RightArm = (142, 154), Squash = 1.04f, HeadTilt = -4 }, 52, 52, Lift: 10),
        new(new Pose { Face = Face.Happy, LeftArm = (-150, -164), RightArm = (118, 132), Squash = 1.02f, HeadTilt = 5 }, 30, 40, Lift: 4),
    ];

    public static Seat[] Frames(string pose) => pose switch
    {
        "idle" => idle,
        "cheer" => cheer,
        _ => throw new ArgumentException($"no companion pose named '{pose}'"),
    };

    public static Texture Paint(string name, Look look, Seat seat)
    {
        var c = new PaintCanvas(Width, Height);
        c.Fill(Shape.Ellipse(Width / 2f, BaseLine - 2, BoxWidth * 0.62f, 10), Palette.Ink.WithAlpha(0.25f));
        StageArt.Cabinet(c, (Width - BoxWidth) / 2, BoxTop, BoxWidth, BoxHeight, seat.Pulse, Palette.Lane(2).WithAlpha(0.45f));
        var hip = new Vector2(Width / 2f, BoxTop + 6 - seat.Lift);
        Figure.DrawUpperBody(c, look, seat.Body, hip);
        // The thighs come towards the viewer, so they are drawn over the lap and hang over the box's front edge.
        foreach (var (side, swing) in new[] { (-1f, seat.LeftSwing), (1f, seat.RightSwing) })
        {
            var top = hip + new Vector2(side * look.TorsoWidth * 0.24f, 0);
            var knee = top + new Vector2(side * 4, 22);
            var shin = look.LegLength * 0.44f;
            var a = swing * MathF.PI / 180;
            var foot = knee + new Vector2(side * 4 + side * MathF.Sin(a) * 16, MathF.Cos(a) * shin);
            Figure.DrawLeg(c, look, new Shape().MoveTo(top.X, top.Y).LineTo(knee.X, knee.Y).LineTo(foot.X, foot.Y), foot, side);
        }
        return c.ToTexture(name);
    }
}
