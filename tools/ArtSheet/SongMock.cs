using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Tools.ArtSheet;

/// <summary>A rough song screen of one week laid out from the pictures, at about the sizes play shows them: to judge
/// whether the pieces read well together, not a copy of the real layout.</summary>
static class SongMock
{
    public static RgbaImage Build(int week)
    {
        var stage = ArtBook.Get($"stage/{week}").Image;
        var pixels = (byte[])stage.Pixels.Clone();
        void Put(string name, int x, int y, double scale) =>
            ContactSheet.Blit(ArtBook.Get(name).Image, pixels, stage.Width, x, y, scale);
        // Characters about four world units tall at 72 pixels a unit.
        var character = 288.0 / Figure.Height;
        // The companion's box stands at the back of the stage floor, behind the singers.
        if (WeekBook.Records[week].Companion)
            Put("companion/idle#0", 640 - (int)(Companion.Width * character / 2), 540 - (int)(Companion.BaseLine * character), character);
        Put($"opponent/{week}/idle#0", 140, 330, character);
        Put("player/left#1", 780, 330, character);
        if (ArtBook.Has($"stage/{week}/front")) Put($"stage/{week}/front", 0, 0, 1);
        for (var lane = 0; lane < 4; lane++) Put($"receptor/{lane}", 760 + lane * 90, 40, 80.0 / 128);
        Put("arrow/2", 940, 260, 80.0 / 128);
        Put("arrow/0", 760, 420, 80.0 / 128);
        Put("impact/3#1", 1010, 10, 140.0 / 192);
        Put("popup/sick", 500, 200, 0.62);
        Put($"icon/opponent/{week}", 520, 610, 100.0 / 150);
        Put("icon/player", 660, 610, 100.0 / 150);
        return new RgbaImage(stage.Width, stage.Height, pixels);
    }
}
