using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

public enum Backdrop { Rooftop, Forest, Graveyard, Beach, City, Mountains, Desert, Space, Palace }

/// <summary>A week's stage: the sky, the scenery behind the stage, and the colours of the floor and speakers; each
/// week record gives its own.</summary>
public sealed record Theme(Backdrop Backdrop, Color SkyTop, Color SkyMiddle, Color SkyLow, Color Far, Color Near,
    Color Floor, Color Lights);
