using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// The figures a story song's timeline brings on: a blue stranger who strolls across the stage ("event/blue/walk#0"…)
/// and four friends in green, orange, purple and red who turn up one after another and bob to the song
/// ("event/green/bob#0"…). They share the singers' build, smaller, each in a colour of their own.
/// </summary>
public static class EventFigures
{
    public static readonly string[] Friends = ["green", "orange", "purple", "red"];

    static readonly Look Blue = Dressed("#3E7BFF", "#B9E4FF", Hair.Bob, Hat.Beanie, Prop.None) with { Facing = 1 };

    static readonly Look[] friendLooks =
    [
        Dressed("#2FBF6A", "#D8FFCF", Hair.Puff, Hat.None, Prop.None),
        Dressed("#FF8A1F", "#FFE3B8", Hair.Short, Hat.Cap, Prop.None),
        Dressed("#8A4FD6", "#E6D6FF", Hair.Long, Hat.Pointed, Prop.Wand),
        Dressed("#E23B4B", "#FFD6DA", Hair.Mohawk, Hat.None, Prop.None),
    ];

    /// <summary>A figure dressed in one colour: TOP for the clothes and the hat, TRIM for their edges.</summary>
    static Look Dressed(string top, string trim, Hair hair, Hat hat, Prop prop)
    {
        var colour = Color.FromHex(top);
        return new Look
        {
            HeadRadius = 50, TorsoLength = 84, TorsoWidth = 64, LegLength = 92, ArmLength = 78, Prop = prop, Facing = 0,
            Top = colour, TopTrim = Color.FromHex(trim), Bottom = Palette.Darker(colour, 0.45f), Shoes = Palette.Darker(colour, 0.6f),
            HatColour = Palette.Lighter(colour, 0.2f), HatTrim = Color.FromHex(trim), Hair = hair, Hat = hat,
            HairColour = Palette.Darker(colour, 0.55f), Eyes = Palette.Darker(colour, 0.3f),
        };
    }

    /// <summary>Four steps of a stroll: legs wide and close in turn, arms swinging against them, a bounce on each step.</summary>
    static readonly Pose[] walk = Enumerable.Range(0, 4).Select(i =>
    {
        var swing = MathF.Sin(i * MathF.PI / 2);
        var passing = MathF.Abs(MathF.Cos(i * MathF.PI / 2));
        return new Pose
        {
            Stance = 16 + 30 * MathF.Abs(swing), HipDrop = 6 * (1 - passing), Lean = 4, Gaze = 0.8f, Face = Face.Happy,
            LeftArm = (-12 - 30 * swing, -4 - 40 * swing), RightArm = (12 - 30 * swing, 4 - 40 * swing),
        };
    }).ToArray();

    /// <summary>A bob with a wave: down, up with one hand raised, down, up with the other.</summary>
    static readonly Pose[] bob =
    [
        new() { HipDrop = 6, Squash = 0.96f, LeftArm = (-24, -10), RightArm = (24, 10), Face = Face.Happy },
        new() { HipDrop = -2, Squash = 1.02f, LeftArm = (-150, -170), RightArm = (24, 10), Face = Face.Grin, HeadTilt = -5 },
        new() { HipDrop = 6, Squash = 0.96f, LeftArm = (-24, -10), RightArm = (24, 10), Face = Face.Happy },
        new() { HipDrop = -2, Squash = 1.02f, LeftArm = (-24, -10), RightArm = (150, 170), Face = Face.Grin, HeadTilt = 5 },
    ];

    public static Look LookOf(string figure) => figure == "blue" ? Blue : friendLooks[Array.IndexOf(Friends, figure)];

    /// <summary>The frames of POSE: "walk" for the blue stranger, "bob" for the friends.</summary>
    public static Pose[] Frames(string pose) => pose == "walk" ? walk : bob;
}
