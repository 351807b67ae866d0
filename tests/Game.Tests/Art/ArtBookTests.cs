/*
 * Exercises ArtBook through its failures and its lifetimes: painters that throw or are absent,
 * painters registered after the first request, and pictures dropped when scenes stop asking for
 * them. The tests talk to static state, namely ArtBook itself, the captured Log and the
 * Texture.Unloading queue, so the class joins the process-wide collection, whose classes xUnit
 * does not run in parallel with one another. Each test registers under its own "test/" names and
 * empties the shared log or queue before the step it measures.
 */
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Art;

[Collection(ProcessWideCollection.Name)]
public sealed class ArtBookTests
{
    [Fact]
    public void MissingOrBrokenPicturesShowAPlaceholderAndSaySo()
    {
        ArtBook.Add("test/broken", () => throw new InvalidOperationException("no paint left"));
        // Drained after Add and before the first request, so the errors checked below can only
        // come from the three calls that follow. It also pins that the painter runs on request, as
        // an error logged by Add would be thrown away here.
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

    [Fact]
    public void APictureAskedForBeforeItsPainterIsRegisteredIsPaintedOnceItIs()
    {
        // Engines side by side may ask while the catalogue is still registering: the stand-in must not stick.
        var early = ArtBook.Get("test/late");
        ArtBook.Add("test/late", () => new Texture("test/late", new RgbaImage(3, 2, new byte[3 * 2 * 4])));
        try
        {
            Assert.NotEqual((3, 2), (early.Width, early.Height));
            Assert.Equal((3, 2), (ArtBook.Get("test/late").Width, ArtBook.Get("test/late").Height));
        }
        finally
        {
            // The book outlives the test, so the painter is taken out even when an assertion
            // fails.
            ArtBook.Remove("test/late");
        }
    }

    [Fact]
    public void AScenesPicturesStayWhileScenesAskForThemAndGoWithTheirTextureOnceNoneDoes()
    {
        var paints = new Dictionary<string, int>();
        foreach (var name in new[] { "test/week-a", "test/week-b", "test/shared" })
        {
            paints[name] = 0;
            ArtBook.Add(name, () =>
            {
                paints[name]++;
                return new Texture(name, new RgbaImage(1, 1, [1, 2, 3, 4]));
            });
        }
        var engine = new Engine();
        ArtBook.FollowScenes(engine);
        engine.Scenes.Register("A", _ => ArtBook.Prepare(["test/week-a", "test/shared"]));
        engine.Scenes.Register(new SceneDefinition("B", _ => ArtBook.Get("test/shared"), _ =>
        {
            ArtBook.Prepare(["test/week-b"]);
            return Task.CompletedTask;
        }));
        engine.Scenes.Load("A");
        var weekA = ArtBook.Get("test/week-a");
        var shared = ArtBook.Get("test/shared");
        // As if drawn once: the backend holds an uploaded copy.
        weekA.BackendHandle = new object();
        // Emptied so that finding weekA in the queue later proves this scene change put it there.
        while (Texture.Unloading.TryDequeue(out _)) { }

        // The engine is stepped by hand until the load reports done, because the assertions below
        // hold only after the change of scene has finished.
        var load = engine.Scenes.LoadAsync("B")!;
        while (!load.IsDone) engine.Step(0.01);

        // The picture only A showed went, and its graphics copy is due to be freed; what B asked for stayed.
        Assert.Contains(weekA, Texture.Unloading);
        Assert.Same(shared, ArtBook.Get("test/shared"));
        Assert.Equal(1, paints["test/week-b"]);
        // This Get is itself the second painting of week-a: the first was for scene A, which makes
        // the count of 2 on the next line.
        Assert.NotSame(weekA, ArtBook.Get("test/week-a"));
        Assert.Equal(2, paints["test/week-a"]);
        Assert.Equal(1, paints["test/shared"]);
    }
}
