using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>The game's characters: the player, the stand-by singer who can take over the player's spot, the
/// companion cheering from the back of the stage, and one opponent per week. Week 0's rival has a build of their own;
/// the later opponents share the body with their own proportions, colours, hair, hats and props.</summary>
public static class Cast
{
    public const int Weeks = 9;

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

    static readonly Look[] opponents =
    [
        // Week 0: the lanky, friendly rival: tall quiff, round glasses, a scarf and a striped sweater.
        new()
        {
            HeadRadius = 46, TorsoLength = 110, TorsoWidth = 62, LegLength = 126, ArmLength = 98, LimbWidth = 18,
            Skin = C("#F2D2B6"), HairColour = C("#E4603C"), Hair = Hair.Quiff, Hat = Hat.None, Glasses = true,
            Top = C("#F2B33D"), TopTrim = C("#FFF3D6"), StripedTop = true, Bottom = C("#334A7A"), Shoes = C("#F4F4F8"),
            Scarf = C("#2EC4B6"), Eyes = C("#3E8E5A"), Facing = 1, Scale = 0.9f,
        },
        new()
        {
            HeadRadius = 52, TorsoLength = 100, TorsoWidth = 96, LegLength = 96, LimbWidth = 28, Prop = Prop.None,
            Skin = C("#E9B48C"), HairColour = C("#C7562B"), Hat = Hat.Bucket, HatColour = C("#6C8A3A"), HatTrim = C("#E8D9A8"),
            Top = C("#C8463D"), TopTrim = C("#F4D9A0"), StripedTop = true, Bottom = C("#4A3B2A"), Shoes = C("#6B4A2E"), Facing = 1,
        },
        new()
        {
            HeadRadius = 46, TorsoLength = 96, TorsoWidth = 64, LegLength = 104, Prop = Prop.Wand,
            Skin = C("#BFE3B4"), HairColour = C("#2B2140"), Hair = Hair.Long, Hat = Hat.Pointed, HatColour = C("#5E2D91"),
            HatTrim = C("#FF9F3D"), Top = C("#3C2A63"), TopTrim = C("#FF9F3D"), Bottom = C("#2A1D45"), Shoes = C("#FF9F3D"),
            Cape = C("#24173F"), Eyes = C("#FF7A1A"), Facing = 1,
        },
        new()
        {
            HeadRadius = 54, TorsoWidth = 80,
            Skin = C("#8D5A3B"), HairColour = C("#1E1A22"), Hat = Hat.Sailor, HatColour = C("#24407A"), HatTrim = C("#F4F7FF"),
            Top = C("#F4F7FF"), TopTrim = C("#2E5AAC"), StripedTop = true, Bottom = C("#F2C14E"), Shoes = C("#24407A"),
            Scarf = C("#E23B3B"), Eyes = C("#3A2A1A"), Facing = 1,
        },
        new()
        {
            HeadRadius = 50, TorsoLength = 98, TorsoWidth = 70, LegLength = 112,
            Skin = C("#F0C7A5"), HairColour = C("#FF3FA4"), Hair = Hair.Mohawk, Hat = Hat.None, Glasses = true,
            Top = C("#2A2833"), TopTrim = C("#FF3FA4"), Bottom = C("#3E4A8C"), Shoes = C("#E6E6E6"), Eyes = C("#8A2BE2"), Facing = 1,
        },
        new()
        {
            HeadRadius = 56, TorsoWidth = 84, LegLength = 98,
            Skin = C("#FFDCC4"), HairColour = C("#F4E3B2"), Hair = Hair.Puff, Hat = Hat.Beanie, HatColour = C("#5FC7F5"),
            HatTrim = C("#FFFFFF"), Top = C("#2F7FD1"), TopTrim = C("#D8F1FF"), Bottom = C("#2C3560"), Shoes = C("#FFFFFF"),
            Scarf = C("#FF5A5A"), Eyes = C("#2C6FB3"), Facing = 1,
        },
        new()
        {
            HeadRadius = 50, TorsoLength = 104, TorsoWidth = 72, LegLength = 118, Prop = Prop.Staff,
            Skin = C("#B97A4E"), HairColour = C("#2A1A12"), Hair = Hair.Long, Hat = Hat.WideBrim, HatColour = C("#B8763A"),
            HatTrim = C("#6A3E1E"), Top = C("#E97F3A"), TopTrim = C("#FFE0A6"), Bottom = C("#6B4A36"), Shoes = C("#4A2E1C"),
            Eyes = C("#5A3A1A"), Facing = 1,
        },
        new()
        {
            HeadRadius = 58, TorsoLength = 88, TorsoWidth = 64, LegLength = 104,
            Skin = C("#A9B9FF"), HairColour = C("#C6F35A"), Hair = Hair.Bob, Hat = Hat.Antenna, HatColour = C("#2ED3C6"),
            HatTrim = C("#FF5AC8"), Top = C("#1E2A4A"), TopTrim = C("#2ED3C6"), Bottom = C("#12182E"), Shoes = C("#2ED3C6"),
            Eyes = C("#FF5AC8"), Cheeks = C("#7C8CFF"), Facing = 1,
        },
        new()
        {
            HeadRadius = 50, TorsoLength = 104, TorsoWidth = 90, LegLength = 104, LimbWidth = 24, Prop = Prop.Staff,
            Skin = C("#EDC39E"), HairColour = C("#E9E4F0"), Hair = Hair.Quiff, Hat = Hat.Crown, HatColour = C("#E0245E"),
            HatTrim = C("#FFCF3F"), Top = C("#F4E6C8"), TopTrim = C("#FFCF3F"), Bottom = C("#3B2350"), Shoes = C("#FFCF3F"),
            Cape = C("#B3123F"), Eyes = C("#6A2B8A"), Facing = 1,
        },
    ];

    public static Look Opponent(int week) => opponents[week];

    static Color C(string hex) => Color.FromHex(hex);
}
