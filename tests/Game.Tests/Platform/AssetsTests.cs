/*
 * Checks the asset store over a real temporary folder: text files read by path below a root, and
 * records registered in memory and found by exact name and type. A failed read or lookup gives
 * null and an error line, so the tests drain the captured log first and count lines afterwards.
 * xUnit makes a new instance for each test case, so each has its own folder, filled by the
 * constructor and released by Dispose.
 */
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Resources;

namespace TugOfTunes.Tests.Platform;

public sealed class AssetsTests : IDisposable
{
    readonly TempFolder root = new();
    readonly Assets assets;

    public AssetsTests()
    {
        Directory.CreateDirectory(root.File("charts"));
        File.WriteAllText(root.File("charts/odd-friend-hard.json"), "{\"song\":{}}");
        File.WriteAllText(root.File("secret.txt"), "outside"); // beside, not inside, the assets folder below
        Directory.CreateDirectory(root.File("assets"));
        File.WriteAllText(root.File("assets/dialogue.txt"), "hello ♪");
        assets = new Assets(root.Path);
    }

    public void Dispose() => root.Dispose();

    [Fact]
    public void ReadsTextUnderTheRoot()
    {
        Assert.Equal("{\"song\":{}}", assets.ReadText("charts/odd-friend-hard.json"));
        Assert.Equal("hello ♪", assets.ReadText("assets/dialogue.txt"));
    }

    [Fact]
    public void MissingTextIsNullWithAnErrorLine()
    {
        Log.TakeCaptured();

        Assert.Null(assets.ReadText("charts/no-such-song.json"));
        // A missing folder is treated like a missing file: null and a line, no exception.
        Assert.Null(assets.ReadText("no-folder/x.json"));

        Assert.Equal(2, Log.TakeCaptured().Count(line => line.StartsWith("[error]") && line.Contains("not found")));
    }

    [Theory]
    [InlineData("../secret.txt")]
    [InlineData("charts/../../secret.txt")]
    [InlineData("..\\secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/Windows/win.ini")]
    [InlineData("./secret.txt")]
    [InlineData("")]
    public void PathsThatLeaveTheRootAreRefused(string path)
    {
        // The narrower root makes secret.txt a real file just outside it. Backslash and
        // drive-letter paths must be refused whatever system the test runs on.
        var inner = new Assets(root.File("assets"));
        inner.Register("Weeks/week0", "record");
        Log.TakeCaptured();

        Assert.Null(inner.ReadText(path));
        Assert.Null(inner.Find<string>(path));

        // One line from each of the two calls, and worded as a refusal, which tells it from a path
        // that was looked up and not found.
        Assert.Equal(2, Log.TakeCaptured().Count(line => line.StartsWith("[error]") && line.Contains("refused")));
    }

    sealed record WeekRecord(string Name);

    [Fact]
    public void RecordsAreFoundByPathAndType()
    {
        var week = new WeekRecord("week1");
        assets.Register("Weeks/week1", week);
        assets.Register("Weeks/week2", new WeekRecord("first"));
        assets.Register("Weeks/week2", new WeekRecord("second"));
        // Drained after the registrations, so the count covers only the lookups. The three
        // failures are the unknown name, the wrong type and the wrong case.
        Log.TakeCaptured();

        Assert.Same(week, assets.Find<WeekRecord>("Weeks/week1"));
        Assert.Equal("second", assets.Find<WeekRecord>("Weeks/week2")?.Name);
        Assert.Null(assets.Find<WeekRecord>("Weeks/week9"));
        Assert.Null(assets.Find<string>("Weeks/week1"));
        Assert.Null(assets.Find<WeekRecord>("weeks/week1")); // names are exact, case included

        Assert.Equal(3, Log.TakeCaptured().Count(line => line.StartsWith("[error]")));
    }
}
