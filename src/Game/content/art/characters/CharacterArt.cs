/*
 * Walks the cast pose by pose and hands ArtBook one painter callback per frame, with the player
 * and stand-by sharing one pose set and the opponents of all weeks sharing another.
 */
namespace TugOfTunes.Game.Content.Art;

/// <summary>Registers every frame of every character: "player/left#0", "standby/idle#2", "opponent/3/up#1", ...</summary>
static class CharacterArt
{
    public static void Register()
    {
        AddPoses("player", Cast.Player, Poses.PlayerPoses, Poses.Player);
        AddPoses("standby", Cast.Standby, Poses.PlayerPoses, Poses.Player);
        for (var week = 0; week < Cast.Weeks; week++)
            AddPoses($"opponent/{week}", Cast.Opponent(week), Poses.OpponentPoses, Poses.Opponent);
    }

    static void AddPoses(string character, Look look, string[] poses, Func<string, Pose[]> frames)
    {
        foreach (var pose in poses)
        {
            var sequence = frames(pose);
            for (var i = 0; i < sequence.Length; i++)
            {
                // The name and frame are declared inside the loop, so each callback keeps its own
                // pair.
                var name = $"{character}/{pose}#{i}";
                var frame = sequence[i];
                ArtBook.Add(name, () => Figure.Paint(name, look, frame));
            }
        }
    }
}
