using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.State;

/// <summary>
/// The state shared across scenes: what the menus chose and what the song scene counted. Kept by the engine's
/// thread and never saved; saved progress lives in the preferences store (<see cref="PrefKeys"/>). The component stands
/// for it in a scene and only keeps its object alive across loads.
/// </summary>
public sealed class GameData : Component
{
    // Each engine's thread has its own copy, so that games run side by side (the tests) keep apart; the game runs
    // one, on its main thread. Code off that thread is handed what it needs instead (see Shell.Register).
    [ThreadStatic] static string? mode, difficulty, opponent, song;

    public static string gameMode { get => mode ?? ""; set => mode = value; }
    public static string gameDiffucltie { get => difficulty ?? ""; set => difficulty = value; }
    public static string player2 { get => opponent ?? ""; set => opponent = value; }
    public static string songName { get => song ?? ""; set => song = value; }
    [ThreadStatic] public static int weekID;
    [ThreadStatic] public static int songID;
    [ThreadStatic] public static int backgroundID;
    [ThreadStatic] public static int player2ID;
    [ThreadStatic] public static bool AdsWatched;
    [ThreadStatic] public static int sick;
    [ThreadStatic] public static int good;
    [ThreadStatic] public static int combo;
    [ThreadStatic] public static int bad;
    [ThreadStatic] public static int miss;
    [ThreadStatic] public static int score;
    [ThreadStatic] public static int weekScore;
    [ThreadStatic] public static int coins;

    /// <summary>The practice run the free-play page set up; null for a play that counts.</summary>
    [ThreadStatic] public static PracticeRun? practice;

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
        practice = null;
    }
}

/// <summary>Every key of the saved progress, built in one place so that writers and readers meet.</summary>
public static class PrefKeys
{
    public const string Coins = "Coins";
    public const string ConsentGiven = "GDPRSET";
    public const string Unlocked = "unlocked";

    public static string SongScore(string songName) => songName + "Score";

    /// <summary>A free-play best by chart: the normal chart's is the song's own best, easy and hard keep theirs beside it.</summary>
    public static string SongScore(string songName, string difficulty) =>
        difficulty is "easy" or "hard" ? SongScore(songName) + "-" + difficulty : SongScore(songName);

    public static string WeekScore(int week) => week.ToString(System.Globalization.CultureInfo.InvariantCulture) + "Score";

    public static string WeekLock(int week) => "week" + week.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
