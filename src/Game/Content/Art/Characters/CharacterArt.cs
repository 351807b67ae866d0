/*
 * Turns looks and pose sequences into named painters in ArtBook. Register covers the shared
 * characters and AddWeek a week's opponents; both end in AddFrames, which builds the frame data at
 * once but leaves painting until a picture is needed.
 */
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Art;

/// <summary>Registers every frame of every character: "player/left#0", "standby/idle#2", "opponent/3/up#1",
/// "companion/idle#0", ...</summary>
static class CharacterArt
{
    public static void Register()
    {
        AddPoses("player", Cast.Player, Poses.PlayerPoses, Poses.Player);
        AddPoses("standby", Cast.Standby, Poses.PlayerPoses, Poses.Player);
        AddFrames("companion", Companion.Poses, Companion.Frames, (name, seat) => Companion.Paint(name, Cast.Companion, seat));
        AddPoses("event/blue", EventFigures.LookOf("blue"), ["walk"], EventFigures.Frames);
        foreach (var friend in EventFigures.Friends) AddPoses($"event/{friend}", EventFigures.LookOf(friend), ["bob"], EventFigures.Frames);
    }

    public static void AddWeek(WeekRecord week)
    {
        AddPoses($"opponent/{week.Number}", week.Opponent, Poses.OpponentPoses, Poses.Opponent);
        // ArtCatalog.AfterSwitch asks for these pictures by the same SecondArt key, so the two
        // must change together.
        if (week.SecondOpponent is { } later) AddPoses($"opponent/{week.SecondArt}", later, Poses.OpponentPoses, Poses.Opponent);
    }

    static void AddPoses(string character, Look look, string[] poses, Func<string, Pose[]> frames) =>
        AddFrames(character, poses, frames, (name, pose) => Figure.Paint(name, look, pose));

    static void AddFrames<TFrame>(string character, string[] poses, Func<string, TFrame[]> frames, Func<string, TFrame, Texture> paint)
    {
        foreach (var pose in poses)
        {
            var sequence = frames(pose);
            for (var i = 0; i < sequence.Length; i++)
            {
                // Numbers must run from #0 without gaps, as ArtBook.Frames stops at the first
                // missing one; the three "cheer" frames become companion/cheer#0 to
                // companion/cheer#2.
                var name = $"{character}/{pose}#{i}";
                // Taken out here because a lambda using i would run after the loop, when i equals
                // sequence.Length.
                var frame = sequence[i];
                ArtBook.Add(name, () => paint(name, frame));
            }
        }
    }
}
