using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

/// <summary>The characters every week shares: the player, the stand-by singer who can take over the player's spot,
/// and the companion cheering from the back of the stage. Each week's opponent is part of its week record.</summary>
public static class Cast
{
    /// <summary>A small cheerful singer in a coral cap, microphone always at hand.</summary>
    public static readonly Look Player = new();

    /// <summary>The stand-by singer: taller, in a beanie and a warm hoodie.</summary>
    public static readonly Look Standby = new()
    {
        HeadRadius = 54, LegLength = 106, TorsoWidth = 70,
        Skin = C("#C98B5F"), HairColour = C("#2A1B2E"), Hair = Hair.Bob,
        Top = C("#FFB648"), TopTrim = C("#FFF1D0"), Bottom = C("#5B3E8F"), Shoes = C("#2FD1B0"),
        Hat = Hat.Beanie, HatColour = C("#2FD1B0"), HatTrim = C("#F4FFFC"), Eyes = C("#6B3E1E"), Cheeks = C("#FF7F6B"),
    };

    /// <summary>The companion who cheers from a speaker box at the back of the stage: big headphones over a lilac bob
    /// and dungaree-blue shorts; faces the audience, so neither singer is favoured.</summary>
    public static readonly Look Companion = new()
    {
        HeadRadius = 52, TorsoLength = 84, TorsoWidth = 68, LegLength = 92, ArmLength = 88, Prop = Prop.None,
        Skin = C("#E2A77E"), HairColour = C("#8E5BD6"), Hair = Hair.Bob, Hat = Hat.Headphones, HatColour = C("#3C4266"),
        HatTrim = C("#5EE08C"), Top = C("#FF8FB1"), TopTrim = C("#FFF0F5"), Bottom = C("#3560A8"), Shoes = C("#FFD24A"),
        Eyes = C("#2F7A52"), Cheeks = C("#FF7B8E"), Facing = 0,
    };

    static Color C(string hex) => Color.FromHex(hex);
}
