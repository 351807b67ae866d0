/*
 * Keeps one backdrop kind and seven colours per week for the stage painter. StageArt.Paint fetches
 * a theme through Week, spreads the three sky colours from the top down to the horizon, and passes
 * the whole theme to the scenery. The floor's boards, seams and edge are lighter or darker shades
 * of the single Floor colour, and Lights tints the pools of light and the speaker rings.
 */
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

public enum Backdrop { Rooftop, Forest, Graveyard, Beach, City, Mountains, Desert, Space, Palace }

/// <summary>A week's stage: the sky, the scenery behind the stage, and the colours of the floor and speakers.</summary>
public sealed record Theme(Backdrop Backdrop, Color SkyTop, Color SkyMiddle, Color SkyLow, Color Far, Color Near,
    Color Floor, Color Lights)
{
    static Color C(string hex) => Color.FromHex(hex);

    /// <summary>
    /// The position in the list is the week number, so it needs at least Cast.Weeks rows; a week
    /// past the end throws on lookup. The colours are positional, so two swapped ones still
    /// compile.
    /// </summary>
    static readonly Theme[] weeks =
    [
        new(Backdrop.Rooftop, C("#24174A"), C("#B2437E"), C("#FFB06A"), C("#3A2360"), C("#22173D"), C("#8A5A3C"), C("#FFD36E")),
        new(Backdrop.Forest, C("#0F2E3A"), C("#2D6B62"), C("#C9E08A"), C("#1F4A3E"), C("#12302A"), C("#6E5336"), C("#E8FF8A")),
        new(Backdrop.Graveyard, C("#140F2B"), C("#3F2A6B"), C("#8A6BC2"), C("#2B2148"), C("#171230"), C("#4A3F5C"), C("#FF9F3D")),
        new(Backdrop.Beach, C("#3A7BD5"), C("#FF9E7A"), C("#FFE29A"), C("#2D6FB0"), C("#1E4F80"), C("#D9B27A"), C("#FFFFFF")),
        new(Backdrop.City, C("#0B0F2E"), C("#2A1F5C"), C("#6B3FA0"), C("#1A1B45"), C("#101130"), C("#3A3550"), C("#FF3FA4")),
        new(Backdrop.Mountains, C("#6FA9E8"), C("#BFE0FF"), C("#F4FBFF"), C("#8DB3DA"), C("#5C86B8"), C("#A9C4DC"), C("#FF5A5A")),
        new(Backdrop.Desert, C("#E2693A"), C("#FFA45B"), C("#FFE1A0"), C("#D9874A"), C("#B8683A"), C("#C99866"), C("#FFF3C4")),
        new(Backdrop.Space, C("#05040F"), C("#140F33"), C("#2A1B55"), C("#3B2A75"), C("#1B1540"), C("#2D3347"), C("#2ED3C6")),
        new(Backdrop.Palace, C("#3B0F2A"), C("#7A1F44"), C("#C9505E"), C("#5A1733"), C("#3B0F22"), C("#8A6B3A"), C("#FFCF3F")),
    ];

    public static Theme Week(int week) => weeks[week];
}
