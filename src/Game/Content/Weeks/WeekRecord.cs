using TugOfTunes.Game.Charts;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Music;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Weeks;

/// <summary>
/// Everything that makes one story week, in one place: the menus, the adverts, the art and the song scene all read
/// it, so a new week is one more record here (and its songs' scores and charts).
/// </summary>
/// <param name="Number">The week's number, its place in <see cref="WeekBook.Records"/>.</param>
/// <param name="Songs">Its songs in play order; each has a score and three charts under the assets.</param>
/// <param name="Price">Coins that unlock it on the story page.</param>
/// <param name="Stage">The colours and scenery of its stage, its menu card and its advert.</param>
/// <param name="Opponent">Who sings against the player, on stage and on the health-bar icon.</param>
/// <param name="Advert">The house advert's line of text for the week.</param>
/// <param name="Companion">Whether its story songs seat the companion at the back of the stage.</param>
/// <param name="Dialogue">How the conversation box looks when its songs open with one; none when they do not.</param>
public sealed record WeekRecord(int Number, IReadOnlyList<string> Songs, int Price, Theme Stage, Look Opponent, string Advert,
    bool Companion = false, DialogueStyle? Dialogue = null)
{
    /// <summary>Songs at whose start in story mode the stage and the opponent move on to their next picture.</summary>
    public IReadOnlyList<int> Switches { get; init; } = [];

    /// <summary>The stage after the switch: the same place later in the story, in its own colours.</summary>
    public Theme? SecondStage { get; init; }

    /// <summary>Who sings after the switch.</summary>
    public Look? SecondOpponent { get; init; }

    /// <summary>The art key of the week's pictures after the switch ("stage/5-2", "opponent/5-2/idle").</summary>
    public string SecondArt => Number.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-2";
}

public static partial class WeekBook
{
    // Week 0's rival has a build of their own; the later opponents share the body with their own proportions,
    // colours, hair, hats and props.
    // A week costs about two story clears on normal of the week before by a player at 90 % accuracy, so buying one
    // is a step of its own while clearing still unlocks the next for free (bash bench/run economy measures it).
    static readonly List<WeekRecord> records =
    [
        // Week 0: the lanky, friendly rival: tall quiff, round glasses, a scarf and a striped sweater.
        new(0, Songs(0), 0,
            new(Backdrop.Rooftop, C("#24174A"), C("#B2437E"), C("#FFB06A"), C("#3A2360"), C("#22173D"), C("#8A5A3C"), C("#FFD36E")),
            new()
            {
                HeadRadius = 46, TorsoLength = 110, TorsoWidth = 62, LegLength = 126, ArmLength = 98, LimbWidth = 18,
                Skin = C("#F2D2B6"), HairColour = C("#E4603C"), Hair = Hair.Quiff, Hat = Hat.None, Glasses = true,
                Top = C("#F2B33D"), TopTrim = C("#FFF3D6"), StripedTop = true, Bottom = C("#334A7A"), Shoes = C("#F4F4F8"),
                Scarf = C("#2EC4B6"), Eyes = C("#3E8E5A"), Facing = 1, Scale = 0.9f,
            },
            "String lights, a skyline and a rival in glasses."),
        new(1, Songs(1), 20500,
            new(Backdrop.Forest, C("#0F2E3A"), C("#2D6B62"), C("#C9E08A"), C("#1F4A3E"), C("#12302A"), C("#6E5336"), C("#E8FF8A")),
            new()
            {
                HeadRadius = 52, TorsoLength = 100, TorsoWidth = 96, LegLength = 96, LimbWidth = 28, Prop = Prop.None,
                Skin = C("#E9B48C"), HairColour = C("#C7562B"), Hat = Hat.Bucket, HatColour = C("#6C8A3A"), HatTrim = C("#E8D9A8"),
                Top = C("#C8463D"), TopTrim = C("#F4D9A0"), StripedTop = true, Bottom = C("#4A3B2A"), Shoes = C("#6B4A2E"), Facing = 1,
            },
            "The fireflies keep time in the forest. Do you?"),
        new(2, Songs(2), 36000,
            new(Backdrop.Graveyard, C("#140F2B"), C("#3F2A6B"), C("#8A6BC2"), C("#2B2148"), C("#171230"), C("#4A3F5C"), C("#FF9F3D")),
            new()
            {
                HeadRadius = 46, TorsoLength = 96, TorsoWidth = 64, LegLength = 104, Prop = Prop.Wand,
                Skin = C("#BFE3B4"), HairColour = C("#2B2140"), Hair = Hair.Long, Hat = Hat.Pointed, HatColour = C("#5E2D91"),
                HatTrim = C("#FF9F3D"), Top = C("#3C2A63"), TopTrim = C("#FF9F3D"), Bottom = C("#2A1D45"), Shoes = C("#FF9F3D"),
                Cape = C("#24173F"), Eyes = C("#FF7A1A"), Facing = 1,
            },
            "A midnight duel among the old stones.", Companion: true),
        new(3, Songs(3), 50000,
            new(Backdrop.Beach, C("#3A7BD5"), C("#FF9E7A"), C("#FFE29A"), C("#2D6FB0"), C("#1E4F80"), C("#D9B27A"), C("#FFFFFF")),
            new()
            {
                HeadRadius = 54, TorsoWidth = 80,
                Skin = C("#8D5A3B"), HairColour = C("#1E1A22"), Hat = Hat.Sailor, HatColour = C("#24407A"), HatTrim = C("#F4F7FF"),
                Top = C("#F4F7FF"), TopTrim = C("#2E5AAC"), StripedTop = true, Bottom = C("#F2C14E"), Shoes = C("#24407A"),
                Scarf = C("#E23B3B"), Eyes = C("#3A2A1A"), Facing = 1,
            },
            "Sun, sand and a showdown on the boardwalk."),
        new(4, Songs(4), 56000,
            new(Backdrop.City, C("#0B0F2E"), C("#2A1F5C"), C("#6B3FA0"), C("#1A1B45"), C("#101130"), C("#3A3550"), C("#FF3FA4")),
            new()
            {
                HeadRadius = 50, TorsoLength = 98, TorsoWidth = 70, LegLength = 112,
                Skin = C("#F0C7A5"), HairColour = C("#FF3FA4"), Hair = Hair.Mohawk, Hat = Hat.None, Glasses = true,
                Top = C("#2A2833"), TopTrim = C("#FF3FA4"), Bottom = C("#3E4A8C"), Shoes = C("#E6E6E6"), Eyes = C("#8A2BE2"), Facing = 1,
            },
            "Neon streets and a bassline that never sleeps."),
        new(5, Songs(5), 61500,
            new(Backdrop.Mountains, C("#6FA9E8"), C("#BFE0FF"), C("#F4FBFF"), C("#8DB3DA"), C("#5C86B8"), C("#A9C4DC"), C("#FF5A5A")),
            new()
            {
                HeadRadius = 56, TorsoWidth = 84, LegLength = 98,
                Skin = C("#FFDCC4"), HairColour = C("#F4E3B2"), Hair = Hair.Puff, Hat = Hat.Beanie, HatColour = C("#5FC7F5"),
                HatTrim = C("#FFFFFF"), Top = C("#2F7FD1"), TopTrim = C("#D8F1FF"), Bottom = C("#2C3560"), Shoes = C("#FFFFFF"),
                Scarf = C("#FF5A5A"), Eyes = C("#2C6FB3"), Facing = 1,
            },
            "Cold snow, thin air, one voice on every peak.")
        {
            // "White-out": the blizzard closes in at dusk, and the mountain's own voice comes down to sing.
            Switches = [2],
            SecondStage = new(Backdrop.Mountains, C("#141B33"), C("#3B4D75"), C("#AFC2DD"), C("#4E6388"), C("#2E3E61"), C("#7C90AE"),
                C("#8FE8FF")),
            SecondOpponent = new()
            {
                HeadRadius = 60, TorsoLength = 104, TorsoWidth = 104, LegLength = 92, ArmLength = 92, LimbWidth = 30, Prop = Prop.None,
                Skin = C("#DDEBFA"), HairColour = C("#F7FBFF"), Hair = Hair.Puff, Hat = Hat.None, Top = C("#EAF4FF"),
                TopTrim = C("#9FD3F5"), StripedTop = true, Bottom = C("#BFD6EE"), Shoes = C("#7FB4DD"), Scarf = C("#8FE8FF"),
                Eyes = C("#2A7FC9"), Cheeks = C("#A9D8FF"), Facing = 1,
            },
        },
        new(6, Songs(6), 71500,
            new(Backdrop.Desert, C("#E2693A"), C("#FFA45B"), C("#FFE1A0"), C("#D9874A"), C("#B8683A"), C("#C99866"), C("#FFF3C4")),
            new()
            {
                HeadRadius = 50, TorsoLength = 104, TorsoWidth = 72, LegLength = 118, Prop = Prop.Staff,
                Skin = C("#B97A4E"), HairColour = C("#2A1A12"), Hair = Hair.Long, Hat = Hat.WideBrim, HatColour = C("#B8763A"),
                HatTrim = C("#6A3E1E"), Top = C("#E97F3A"), TopTrim = C("#FFE0A6"), Bottom = C("#6B4A36"), Shoes = C("#4A2E1C"),
                Eyes = C("#5A3A1A"), Facing = 1,
            },
            "The heat is rising, and so is the tempo.", Companion: true, Dialogue: new()),
        new(7, Songs(7), 95000,
            new(Backdrop.Space, C("#05040F"), C("#140F33"), C("#2A1B55"), C("#3B2A75"), C("#1B1540"), C("#2D3347"), C("#2ED3C6")),
            new()
            {
                HeadRadius = 58, TorsoLength = 88, TorsoWidth = 64, LegLength = 104,
                Skin = C("#A9B9FF"), HairColour = C("#C6F35A"), Hair = Hair.Bob, Hat = Hat.Antenna, HatColour = C("#2ED3C6"),
                HatTrim = C("#FF5AC8"), Top = C("#1E2A4A"), TopTrim = C("#2ED3C6"), Bottom = C("#12182E"), Shoes = C("#2ED3C6"),
                Eyes = C("#FF5AC8"), Cheeks = C("#7C8CFF"), Facing = 1,
            },
            "Past the stars, nobody hears you miss.", Companion: true, Dialogue: new(Box: 0, Text: Color.Black)),
        new(8, Songs(8), 96000,
            new(Backdrop.Palace, C("#3B0F2A"), C("#7A1F44"), C("#C9505E"), C("#5A1733"), C("#3B0F22"), C("#8A6B3A"), C("#FFCF3F")),
            new()
            {
                HeadRadius = 50, TorsoLength = 104, TorsoWidth = 90, LegLength = 104, LimbWidth = 24, Prop = Prop.Staff,
                Skin = C("#EDC39E"), HairColour = C("#E9E4F0"), Hair = Hair.Quiff, Hat = Hat.Crown, HatColour = C("#E0245E"),
                HatTrim = C("#FFCF3F"), Top = C("#F4E6C8"), TopTrim = C("#FFCF3F"), Bottom = C("#3B2350"), Shoes = C("#FFCF3F"),
                Cape = C("#B3123F"), Eyes = C("#6A2B8A"), Facing = 1,
            },
            "The final court: one singer left standing.", Companion: true, Dialogue: new(Box: 1))
        {
            // "Last word": the storm breaks the palace roof open and the monarch sings the last song robed in it.
            Switches = [3],
            SecondStage = new(Backdrop.Palace, C("#0C0A24"), C("#2B1F5E"), C("#6A4FA8"), C("#25194A"), C("#150F30"), C("#4E4A6A"),
                C("#9FE1FF")),
            SecondOpponent = new()
            {
                HeadRadius = 50, TorsoLength = 104, TorsoWidth = 90, LegLength = 104, LimbWidth = 24, Prop = Prop.Staff,
                Skin = C("#EDC39E"), HairColour = C("#B9C8FF"), Hair = Hair.Long, Hat = Hat.Crown, HatColour = C("#5A46C8"),
                HatTrim = C("#9FE1FF"), Top = C("#2B2660"), TopTrim = C("#9FE1FF"), Bottom = C("#1A1640"), Shoes = C("#9FE1FF"),
                Cape = C("#3A2C8F"), Eyes = C("#5FD2FF"), Facing = 1,
            },
        },
    ];

    static Color C(string hex) => Color.FromHex(hex);

    // The music library lists each week's songs, as the chart tool that writes their charts needs them too.
    static IReadOnlyList<string> Songs(int week) => SongCatalogue.Weeks[week].Songs;
}
