/*
 * Checks how coins, week locks and best scores are read back from stored preferences, and how song
 * names become titles. xUnit builds a new instance for each row, so each case has its own
 * temporary folder and Preferences. Most cases put one raw value in with Store, call
 * SavedProgress, then compare the result and the number of error lines. The captured log is
 * static, so it is drained before the call under test.
 */
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

public sealed class SavedProgressTests : IDisposable
{
    readonly TempFolder folder = new();
    readonly Preferences prefs;

    public SavedProgressTests()
    {
        prefs = new Preferences(folder.Path);
        Log.TakeCaptured();
    }

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Taking the lines also empties the capture, so the count covers only what was logged since
    /// the last take.
    /// </summary>
    int ErrorLines() => Log.TakeCaptured().Count(l => l.StartsWith("[error]", StringComparison.Ordinal));

    /// <summary>
    /// A readable number of the wrong type still counts but costs an error line: "1500" gives 1500
    /// and one line. "-3" is both text and negative, yet logs one line, not two.
    /// </summary>
    public static TheoryData<object?, int, int> CoinReadings => new()
    {
        { null, 0, 0 },
        { 1250, 1250, 0 },
        { 0, 0, 0 },
        { -40, 0, 1 },
        { "1500", 1500, 1 },
        { " 75 ", 75, 1 },
        { "lots", 0, 1 },
        { "", 0, 1 },
        { "-3", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(CoinReadings))]
    public void SavedCoinsReadSoundlyAndAFaultLogsOneLine(object? stored, int balance, int errors)
    {
        Store(PrefKeys.Coins, stored);

        Assert.Equal(balance, SavedProgress.Coins(prefs));
        Assert.Equal(errors, ErrorLines());
    }

    /// <summary>
    /// A stored -40 counts as 0, so adding 1000 gives 1000 and not 960. The last row must stop at
    /// int.MaxValue instead of wrapping to a negative balance.
    /// </summary>
    [Theory]
    [InlineData(null, 1000, 1000)]
    [InlineData("1500", 1000, 2500)]
    [InlineData(-40, 1000, 1000)]
    [InlineData(500, -500, 0)]
    [InlineData(int.MaxValue - 10, 1000, int.MaxValue)]
    public void ACreditOrDebitIsStoredAtOnceAsAPlainNumber(object? stored, int amount, int expected)
    {
        Store(PrefKeys.Coins, stored);

        Assert.Equal(expected, SavedProgress.AddCoins(prefs, amount));

        // A second Preferences on the same folder shows that AddCoins had already written to disk,
        // with no save call in between.
        var reopened = new Preferences(folder.Path);
        Assert.Equal(expected, reopened.GetInt(PrefKeys.Coins));
        Assert.Equal("", reopened.GetString(PrefKeys.Coins));
    }

    [Theory]
    [InlineData(null, false, 0)]
    [InlineData("unlocked", true, 0)]
    [InlineData("Unlocked", false, 1)]
    [InlineData("unlocked ", false, 1)]
    [InlineData("", false, 1)]
    [InlineData(1, false, 1)]
    public void OnlyTheExactTextUnlockedOpensAWeek(object? stored, bool unlocked, int errors)
    {
        Store(PrefKeys.WeekLock(3), stored);

        Assert.Equal(unlocked, SavedProgress.IsUnlocked(prefs, 3));
        Assert.Equal(errors, ErrorLines());
    }

    [Theory]
    [InlineData(null, "high score: 00000", 0)]
    [InlineData(0, "high score: 00000", 0)]
    [InlineData(-12, "high score: 00000", 0)]
    [InlineData(1, "high score: 1", 0)]
    [InlineData(4777, "high score: 4777", 0)]
    [InlineData("4777", "high score: 4777", 1)]
    [InlineData("great", "high score: 00000", 1)]
    public void BestScoresReadSoundlyAndShowFiveZerosBelowOne(object? stored, string text, int errors)
    {
        Store("3Score", stored);

        Assert.Equal(text, SavedProgress.BestScoreText(SavedProgress.Best(prefs, "3Score")));
        Assert.Equal(errors, ErrorLines());
    }

    [Theory]
    [InlineData("odd-friend", "Odd Friend")]
    [InlineData("friend-to-your-end", "Friend to Your End")]
    [InlineData("eye-of-the-gale", "Eye of the Gale")]
    [InlineData("ink-and-string", "Ink and String")]
    [InlineData("the-end", "The End")]
    [InlineData("undertow", "Undertow")]
    [InlineData("fixture", "Fixture")]
    [InlineData("--", "--")]
    public void SongNamesReadAsTitles(string name, string title) => Assert.Equal(title, SongTitle.Of(name));

    [Theory]
    [InlineData("friend-to-your-end", "hard", true, "Friend to Your End (hard)")]
    [InlineData("eye-of-the-gale", null, false, "Eye of the Gale")]
    [InlineData("no-such-song", null, false, "Tug of Tunes")]
    public void TheSongScenesPanelsNameTheSongByItsTitle(string song, string? difficulty, bool story, string text)
    {
        // The song choice lives in static GameData, so what an earlier test left there has to go
        // first.
        GameData.Reset();
        SongChoice.Choose(song, difficulty, story);

        Assert.Equal(text, SongChoice.Describe());
    }

    /// <summary>
    /// A null value writes nothing, which leaves the key absent: that is the case the null rows
    /// test.
    /// </summary>
    void Store(string key, object? value)
    {
        if (value is int number) prefs.SetInt(key, number);
        else if (value is string text) prefs.SetString(key, text);
        Log.TakeCaptured();
    }
}
