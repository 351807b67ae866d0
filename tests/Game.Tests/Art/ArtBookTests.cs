using TugOfTunes.Game.Content.Art;
using TugOfTunes.Platform;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Art;

[Collection(LogCaptureCollection.Name)]
public sealed class ArtBookTests
{
    [Fact]
    public void MissingOrBrokenPicturesShowAPlaceholderAndSaySo()
    {
        ArtBook.Add("test/broken", () => throw new InvalidOperationException("no paint left"));
        Log.TakeCaptured();

        var broken = ArtBook.Get("test/broken");
        var missing = ArtBook.Frames("test/nowhere");
        ArtBook.Prepare(["test/also-nowhere"]);

        Assert.True(broken.Width > 0);
        Assert.Single(missing);
        var errors = Log.TakeCaptured().Where(l => l.StartsWith("[error]")).ToList();
        Assert.Contains(errors, l => l.Contains("test/broken") && l.Contains("no paint left"));
        Assert.Contains(errors, l => l.Contains("test/nowhere"));
        Assert.Contains(errors, l => l.Contains("test/also-nowhere"));
        // The placeholder is kept like any picture: asking again neither repaints nor logs again.
        Assert.Same(broken, ArtBook.Get("test/broken"));
        Assert.Empty(Log.TakeCaptured());
    }
}
