namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The frames of every pose. They are written for a singer on the right of the stage, facing left, with the
/// microphone in the screen-left hand; the opponent on the left uses the mirror image. A direction pose snaps past
/// its mark on the first frame and settles over the next ones; a miss slumps and shudders.
/// </summary>
public static class Poses
{
    public static readonly string[] PlayerPoses =
        ["idle", "left", "down", "up", "right", "left-miss", "down-miss", "up-miss", "right-miss", "scared"];

    public static readonly string[] OpponentPoses = ["idle", "left", "down", "up", "right"];

    /// <summary>The microphone held up to the mouth.</summary>
    static readonly (float, float) MicUp = (-38, 158);

    static readonly Pose Rest = new() { LeftArm = MicUp, RightArm = (32, -40), Face = Face.Happy };

    public static Pose[] Player(string pose) => pose switch
    {
        "idle" => [Rest, Rest with { HipDrop = 3, Squash = 0.975f, LeftArm = (-36, 154) }, Rest with { HipDrop = 1, Squash = 0.99f }],
        "left" => Settle(new Pose
        {
            Lean = -14, HipShift = -4, Stance = 38, HeadTilt = -6, Face = Face.Sing, Gaze = -1,
            LeftArm = (-98, -104), RightArm = (50, 80),
        }, lean: 4, arm: (-104, -112)),
        "right" => Settle(new Pose
        {
            Lean = 14, HipShift = 4, Stance = 38, HeadTilt = 6, Face = Face.Sing, Gaze = 1,
            LeftArm = MicUp, RightArm = (98, 94),
        }, lean: -4, arm: (104, 100), rightArm: true),
        "up" => Settle(new Pose
        {
            Squash = 1.1f, HipDrop = -12, Stance = 22, HeadTilt = -4, Face = Face.Sing, Gaze = -0.3f,
            LeftArm = MicUp, RightArm = (144, 170),
        }, lean: 0, arm: (150, 176), rightArm: true),
        "down" => Settle(new Pose
        {
            Squash = 0.82f, HipDrop = 28, Stance = 56, HeadTilt = 8, Face = Face.Sing, Gaze = -0.4f,
            LeftArm = (-30, -4), RightArm = (34, 6),
        }, lean: 0, arm: (-24, 0)),
        "left-miss" => Miss(new Pose { Lean = 6, LeftArm = (-62, -28), RightArm = (22, 4), HeadTilt = 10 }),
        "right-miss" => Miss(new Pose { Lean = -6, LeftArm = (-30, -8), RightArm = (62, 28), HeadTilt = -10 }),
        "up-miss" => Miss(new Pose { LeftArm = (-30, -8), RightArm = (140, 120), HeadTilt = 4 }),
        "down-miss" => Miss(new Pose { HipDrop = 16, Squash = 0.88f, Stance = 42, LeftArm = (-20, -4), RightArm = (20, 4), HeadTilt = 12 }),
        "scared" => Shiver(new Pose
        {
            Stance = 14, HipDrop = 6, Squash = 0.95f, Face = Face.Scared, Gaze = -0.5f,
            LeftArm = (-40, 150), RightArm = (40, -150),
        }),
        _ => throw new ArgumentException($"no pose named '{pose}'"),
    };

    /// <summary>The opponent's frames: the mirror of the player's pose pointing the same way on screen.</summary>
    public static Pose[] Opponent(string pose)
    {
        var source = pose switch { "left" => "right", "right" => "left", _ => pose };
        return Player(source).Select(Mirror).ToArray();
    }

    static Pose Mirror(Pose p) => p with
    {
        Lean = -p.Lean,
        HipShift = -p.HipShift,
        HeadTilt = -p.HeadTilt,
        Gaze = -p.Gaze,
        Shake = -p.Shake,
        PropHand = -p.PropHand,
        LeftArm = (-p.RightArm.Upper, -p.RightArm.Lower),
        RightArm = (-p.LeftArm.Upper, -p.LeftArm.Lower),
    };

    /// <summary>Overshoot (bigger lean, arm further), the pose, then a touch back towards rest.</summary>
    static Pose[] Settle(Pose pose, float lean, (float, float) arm, bool rightArm = false)
    {
        var snap = pose with { Lean = pose.Lean * 1.3f, HipDrop = pose.HipDrop * 1.2f - 2 };
        snap = rightArm ? snap with { RightArm = arm } : snap with { LeftArm = arm };
        var settle = pose with { Lean = pose.Lean + lean * 0.5f, HipDrop = pose.HipDrop * 0.85f, Face = Face.Happy };
        return [snap, pose, settle];
    }

    static Pose[] Miss(Pose pose)
    {
        var slump = pose with { Face = Face.Hurt, Hurt = true, HipDrop = pose.HipDrop + 6, Squash = pose.Squash * 0.96f };
        return [slump with { Shake = -4 }, slump with { Shake = 3, HipDrop = slump.HipDrop + 2 }, slump with { Face = Face.Sad }];
    }

    static Pose[] Shiver(Pose pose) =>
        [pose with { Shake = -5 }, pose with { Shake = 4, HipDrop = pose.HipDrop + 2 }, pose with { Shake = -3 }, pose with { Shake = 5 }];
}
