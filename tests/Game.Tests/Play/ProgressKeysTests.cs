/*
 * Pins the text of the per-week preference keys, because progress saved under one spelling is not
 * found under another.
 */
using TugOfTunes.Game.State;

namespace TugOfTunes.Tests.Play;

public class ProgressKeysTests
{
    [Theory]
    [InlineData(0, "0Score", "week0")]
    [InlineData(3, "3Score", "week3")]
    [InlineData(12, "12Score", "week12")]
    public void WeekKeysArePlainDecimalNumbers(int week, string score, string unlock) =>
        Assert.Equal((score, unlock), (PrefKeys.WeekScore(week), PrefKeys.WeekLock(week)));
}
