/*
 * Checks the shared generator's contract: a range includes its minimum and excludes its maximum,
 * an empty or inverted range yields the minimum, and reseeding replays the same sequence.
 */
using TugOfTunes.Platform.Randomness;

namespace TugOfTunes.Tests.Platform;

// The generator is process-wide; seeding it here must not race another test that draws from it.
public sealed class GameRandomTests
{
    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void AnEmptyRangeGivesItsMinimum(int min, int max) => Assert.Equal(min, GameRandom.Range(min, max));

    [Fact]
    public void DrawsCoverTheHalfOpenRangeAndNothingElse()
    {
        GameRandom.Seed(11);
        // With five possible values, 2000 draws have a negligible chance of missing one, and the
        // fixed seed repeats the same draws on every run.
        var seen = Enumerable.Range(0, 2000).Select(_ => GameRandom.Range(-2, 3)).ToHashSet();

        Assert.Equal([-2, -1, 0, 1, 2], seen.Order());
    }

    [Fact]
    public void TheSameSeedReplaysTheSameSequence()
    {
        GameRandom.Seed(42);
        var first = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();
        GameRandom.Seed(42);
        var second = Enumerable.Range(0, 20).Select(_ => GameRandom.Range(0, 1000)).ToArray();

        Assert.Equal(first, second);
        Assert.True(first.Distinct().Count() > 1);
    }
}
