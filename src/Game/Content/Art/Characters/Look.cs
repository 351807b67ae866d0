using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

public enum Hair { Short, Quiff, Long, Puff, Mohawk, Bob }

public enum Hat { None, Cap, Beanie, Pointed, Sailor, Bucket, WideBrim, Crown, Antenna, Headphones }

public enum Prop { None, Microphone, Wand, Staff }

/// <summary>
/// What one character looks like: body proportions, colours and what they wear. Every character is painted by
/// the same <see cref="Figure"/> from a look and a pose, so all their frames share one build.
/// </summary>
public sealed record Look
{
    public float HeadRadius { get; init; } = 56;
    public float TorsoLength { get; init; } = 92;
    public float TorsoWidth { get; init; } = 74;
    public float LegLength { get; init; } = 100;
    public float ArmLength { get; init; } = 84;
    public float LimbWidth { get; init; } = 22;

    public Color Skin { get; init; } = Color.FromHex("#F6C9A0");
    public Color HairColour { get; init; } = Color.FromHex("#3B2A4A");
    public Color Top { get; init; } = Color.FromHex("#3FA7F0");
    public Color TopTrim { get; init; } = Color.FromHex("#FFFFFF");
    public Color Bottom { get; init; } = Color.FromHex("#3A3F66");
    public Color Shoes { get; init; } = Color.FromHex("#E8484B");
    public Color HatColour { get; init; } = Color.FromHex("#E8484B");
    public Color HatTrim { get; init; } = Color.FromHex("#FFFFFF");
    public Color Eyes { get; init; } = Color.FromHex("#2F6FD0");
    public Color Cheeks { get; init; } = Color.FromHex("#FF8C8C");

    public Hair Hair { get; init; } = Hair.Short;
    public Hat Hat { get; init; } = Hat.Cap;
    public Prop Prop { get; init; } = Prop.Microphone;

    /// <summary>A scarf in this colour round the neck, or none.</summary>
    public Color? Scarf { get; init; }

    /// <summary>Round glasses on the face.</summary>
    public bool Glasses { get; init; }

    /// <summary>Horizontal stripes across the top in the trim colour.</summary>
    public bool StripedTop { get; init; }

    /// <summary>A cape behind the body in this colour, or none.</summary>
    public Color? Cape { get; init; }

    /// <summary>Shrinks the whole figure about its feet, for long-limbed builds whose reach would leave the canvas.</summary>
    public float Scale { get; init; } = 1;

    /// <summary>Which way the character looks when nothing else draws its eyes: -1 screen left, 1 screen right, 0 out
    /// at the audience.</summary>
    public float Facing { get; init; } = -1;
}
