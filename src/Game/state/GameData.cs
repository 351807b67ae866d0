using TugOfTunes.Platform;

namespace TugOfTunes.Game.State;

/// <summary>
/// The state shared across scenes: what the menus chose and what the song scene counted. Process-wide and
/// never saved; saved progress lives in the preferences store (<see cref="PrefKeys"/>). The component stands
/// for it in a scene and only keeps its object alive across loads.
/// </summary>
public sealed class GameData : Component
{
    public static string gameMode = "";
    public static string gameDiffucltie = "";
    public static string player2 = "";
    public static string songName = "";
    public static int weekID;
    public static int songID;
    public static int backgroundID;
    public static int player2ID;
    public static bool AdsWatched;
    public static int sick;
    public static int good;
    public static int combo;
    public static int bad;
    public static int miss;
    public static int score;
    public static int weekScore;
    public static int coins;

    public const string StoryMode = "StoryMode";
    public const string FreePlay = "FreePlay";

    protected override void Awake() => SceneObject.KeepAcrossLoads();

    /// <summary>Back to the values of a fresh process (tests and the headless runner start many games in one).</summary>
    public static void Reset()
    {
        gameMode = gameDiffucltie = player2 = songName = "";
        weekID = songID = backgroundID = player2ID = 0;
        AdsWatched = false;
        sick = good = combo = bad = miss = score = weekScore = coins = 0;
    }
}

/// <summary>Every key of the saved progress, built in one place so that writers and readers meet.</summary>
public static class PrefKeys
{
    public const string Coins = "Coins";
    public const string ConsentGiven = "GDPRSET";
    public const string Unlocked = "unlocked";

    public static string SongScore(string songName) => songName + "Score";

    public static string WeekScore(int week) => week.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Score";

    public static string WeekLock(int week) => "week" + week.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
