namespace TugOfTunes.Game.Content.Art;

public enum Face { Happy, Sing, Grin, Hurt, Scared, Sad }

/// <summary>
/// One frame of a character: where the body leans and how its limbs bend. Limb angles are in degrees on the
/// screen: 0 points down, 90 screen right, -90 screen left, 180 up; the upper and lower part of each limb have
/// their own angle so elbows bend.
/// </summary>
public readonly record struct Pose
{
    public float Lean { get; init; }
    public float Squash { get; init; } = 1;
    public float HipShift { get; init; }
    public float HipDrop { get; init; }
    public float HeadTilt { get; init; }
    public (float Upper, float Lower) LeftArm { get; init; } = (20, 60);
    public (float Upper, float Lower) RightArm { get; init; } = (-20, -60);
    public float Stance { get; init; } = 30;
    public float Shake { get; init; }
    public Face Face { get; init; } = Face.Happy;
    public float Gaze { get; init; }
    public bool Hurt { get; init; }

    /// <summary>The hand that holds the prop: -1 the screen-left arm, 1 the screen-right arm.</summary>
    public int PropHand { get; init; } = -1;

    public Pose() { }
}
