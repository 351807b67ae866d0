/*
 * Checks the panel that advertises other games against a local HTTP server: which games it keeps,
 * which icon it shows, what a tap opens and what is logged. Run loads the panel alone and returns
 * once it has settled, so the tests assert on a finished state. The constructor swaps the
 * process-wide Web.Launcher for one that records into opened, and Dispose puts the first one back.
 * Log lines are taken from a shared capture, so a bare Log.TakeCaptured call drops whatever was
 * logged earlier.
 */
using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using TugOfTunes.Game.Promo;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.UI;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Menus;

[Collection(ProcessWideCollection.Name)]
public sealed class MoreGamesTests : IDisposable
{
    readonly LocalServer server = new();
    readonly List<ProcessStartInfo> opened = [];
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the launcher as it was
    /// before the constructor replaces it.
    /// </summary>
    readonly Action<ProcessStartInfo> originalLauncher = Web.Launcher;
    /// <summary>
    /// Both textures have the same single blank pixel, so only Assert.Same can tell the editor's
    /// image from the default icon.
    /// </summary>
    readonly Texture editorImage = new("editor", new RgbaImage(1, 1, new byte[4]));
    readonly Texture defaultIcon = new("default", new RgbaImage(1, 1, new byte[4]));

    /// <summary>
    /// Three bytes make one pixel without alpha; the decoded icon reads back as 255, 0, 0, 255.
    /// </summary>
    static readonly byte[] RedPixel = WebTests.Encode(1, 1, 2, [255, 0, 0]);
    static readonly byte[] GreenPixel = WebTests.Encode(1, 1, 2, [0, 255, 0]);

    public MoreGamesTests()
    {
        Web.Launcher = opened.Add;
        server.Add("/red.png", RedPixel, "image/png");
        server.Add("/green.png", GreenPixel, "image/png");
        // The content type claims a picture, so only the bytes themselves can show that it is
        // none.
        server.Add("/not-a-picture.png", Encoding.UTF8.GetBytes("<html>an error page</html>"), "image/png");
        server.Add("/broken.png", Encoding.UTF8.GetBytes("nothing"), "text/html", "500 Internal Server Error");
        // One byte over the limit, the smallest body that must be turned down for its size.
        server.Add("/huge.png", new byte[Web.MaxImageBytes + 1], "image/png");
        server.Add("/missing.json", Encoding.UTF8.GetBytes("<!doctype html><h1>Not Found</h1>"), "text/html", "404 Not Found");
        // No error status is given here, unlike for missing.json, so this page must be refused for
        // what it holds.
        server.Add("/page.json", Encoding.UTF8.GetBytes("<!doctype html><h1>Welcome</h1>"), "text/html");
        Log.TakeCaptured();
    }

    public void Dispose()
    {
        Web.Launcher = originalLauncher;
        server.Dispose();
    }

    /// <summary>
    /// Nothing is escaped, so the arguments must be free of quotes and backslashes. The icon is
    /// always turned into an address on the local server.
    /// </summary>
    string Game(string name, string icon, string link) =>
        $"{{\"Name\": \"{name}\", \"Description\": \"about {name}\", \"IconUrl\": \"{server.Url(icon)}\", \"Link\": \"{link}\"}}";

    /// <summary>
    /// Registers the list and returns its path, so that the call can be nested inside Run.
    /// </summary>
    string List(string path, params string[] games)
    {
        server.Add(path, Encoding.UTF8.GetBytes("[" + string.Join(", ", games) + "]"), "application/json");
        return path;
    }

    /// <summary>The panel alone in a scene, run until it has settled: list read, icons handled or panel hidden.</summary>
    (Demo Demo, SceneObject Panel, UiImage Icon) Run(string path, double timeoutSeconds = 2)
    {
        // A path that starts with "/" goes to the local server. Anything else is passed on
        // untouched, which lets a test give a complete address or plain nonsense.
        var demo = Demo.RunAlone(path.StartsWith('/') ? server.Url(path) : path, editorImage, defaultIcon,
            TimeSpan.FromSeconds(timeoutSeconds));
        Assert.True(demo.Settled, "the panel never settled");
        return (demo, demo.SceneObject, demo.moreGamesIcon!);
    }

    /// <summary>
    /// Counts the errors since the last take and uses the lines up, so a test should call it once,
    /// after everything it wants counted.
    /// </summary>
    int ErrorLines() => Log.TakeCaptured().Count(l => l.StartsWith("[error]", StringComparison.Ordinal));

    [Fact]
    public void WithNoBrowserEveryTapOnTheGameSaysSoAndOnlyTheFirstTriesTheLauncher()
    {
        var tries = 0;
        Web.Launcher = _ =>
        {
            // Win32Exception is what starting a process throws when its program is not found. The
            // count stays at 1 because the second tap does not try again, although it still tells
            // the player.
            tries++;
            throw new Win32Exception(2, "No such file or directory");
        };
        var (demo, _, _) = Run(List("/games.json", Game("One", "/red.png", "https://example.org/one")));
        var told = new List<string>();
        demo.tell = told.Add;
        demo.OnMoreGamesClick();
        demo.OnMoreGamesClick();
        Assert.Equal(1, tries);
        Assert.Equal(["One's page could not be opened (see log.txt).", "One's page could not be opened (see log.txt)."], told);
    }

    [Fact]
    public void ThreeGamesFetchOnlyTheShownIconAndTheFirstShowsAndOpens()
    {
        var (demo, panel, icon) = Run(List("/games.json",
            Game("One", "/red.png", "https://example.org/one"),
            Game("Two", "/green.png", "https://example.org/two"),
            Game("Three", "/red.png", "http://example.org/three")));

        // The exact list of requests shows that the icons of games not on display are never
        // fetched.
        Assert.Equal(["/games.json", "/red.png"], server.Requested);
        Assert.Equal(["One", "Two", "Three"], demo.Games.Select(g => g.Name));
        Assert.Equal("about Two", demo.Games[1].Description);
        Assert.Equal([255, 0, 0, 255], icon.Texture!.Image.Pixels);
        Assert.Null(demo.Games[1].Icon);
        Assert.True(panel.ActiveSelf);
        demo.OnMoreGamesClick();
        // The address is the last argument of the recorded process, and Assert.Single also proves
        // that one tap launches once.
        Assert.Equal("https://example.org/one", Assert.Single(opened).ArgumentList[^1]);
        Assert.Equal(0, ErrorLines());
    }

    [Theory]
    [InlineData("/broken.png", 1)]
    [InlineData("/not-a-picture.png", 1)]
    [InlineData("/huge.png", 1)]
    [InlineData("/declared-4096.png", 1)]
    [InlineData("/inflates-to-64-mb.png", 1)]
    [InlineData("/to-link-local.png", 1)]
    // No answer is no fault of ours: it is information in the log.
    [InlineData("/never-answers.png", 0)]
    // Told once with the list, and never asked for.
    [InlineData("file:///etc/passwd", 1)]
    public void AFirstIconThatCannotBeHadGivesTheDefaultIcon(string badIcon, int errors)
    {
        // The header declares 4096 by 4096, about 64 MiB at four bytes a pixel, while the data
        // passed is a single row of 16,384 bytes. The declared size alone has to be enough for a
        // refusal.
        server.Add("/declared-4096.png", WebTests.Encode(4096, 4096, 6, new byte[4096 * 4]), "image/png");
        // The reverse case: 512 by 512 needs about 1 MiB, but the data unpacks to 64 MiB of zeros,
        // which compress to very little.
        server.Add("/inflates-to-64-mb.png", WebTests.Encode(512, 512, 6, new byte[64 << 20], unfiltered: true), "image/png");
        // The first address is an ordinary one on the test server; only the redirect's target is
        // out of bounds, so targets must be checked too.
        server.Redirect("/to-link-local.png", "http://169.254.169.254/latest/meta-data/");
        // Game would turn the icon into a server address, so a case with its own scheme has its
        // JSON written by hand.
        var first = badIcon.StartsWith('/') ? Game("One", badIcon, "https://example.org/one")
            : "{\"Name\": \"One\", \"IconUrl\": \"" + badIcon + "\", \"Link\": \"https://example.org/one\"}";
        var (demo, _, icon) = Run(List("/games.json", first, Game("Two", "/green.png", "https://example.org/two")), timeoutSeconds: 0.5);

        Assert.Same(defaultIcon, icon.Texture);
        Assert.Same(defaultIcon, demo.Games[0].Icon);
        // A failed first icon does not make the panel move on to the next game's.
        Assert.DoesNotContain("/green.png", server.Requested);
        Assert.Equal(errors, ErrorLines());
    }

    /// <summary>
    /// 51 is the first count above the limit of 50; the large one shows that sheer bulk changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(100_000)]
    [InlineData(51)]
    public void AHugeListKeepsFiftyGamesAndIsToldInOneLine(int count)
    {
        server.Add("/many.json", Encoding.UTF8.GetBytes("[" + string.Join(",", Enumerable.Repeat("{}", count)) + "]"), "application/json");

        var (demo, panel, icon) = Run("/many.json");
        demo.OnMoreGamesClick();

        Assert.Equal(Demo.MaxGames, demo.Games.Count);
        Assert.Equal(["/many.json"], server.Requested);
        Assert.Same(defaultIcon, icon.Texture);
        Assert.True(panel.ActiveSelf);
        var lines = Log.TakeCaptured();
        // The line gives the full length of the list, but counts incomplete games only among the
        // 50 that are kept.
        Assert.Contains(lines, l => l.Contains($"{count} games, of which only the first 50") && l.Contains("50 games without"));
        // The list's line, and the tap on a game with no link.
        Assert.Equal(2, lines.Count);
    }

    [Theory]
    [InlineData("/missing.json")]
    [InlineData("/page.json")]
    [InlineData("/object.json")]
    [InlineData("/smuggled.json")]
    [InlineData("/numbers.json")]
    [InlineData("/deep.json")]
    [InlineData("/to-link-local.json")]
    public void ABodyThatIsNoListOfGamesLeavesTheDefaultIconATapThatDoesNothingAndOneError(string path)
    {
        server.Add("/object.json", Encoding.UTF8.GetBytes("{\"Name\": \"One\"}"), "application/json");
        // Closing the array early would slip a second "data" member into the wrapper if the text were not checked first.
        server.Add("/smuggled.json", Encoding.UTF8.GetBytes("[], \"data\": [{\"Link\": \"https://example.org/evil\"}]"),
            "application/json");
        // A valid array, but its elements are not objects, so being a list is not enough.
        server.Add("/numbers.json", Encoding.UTF8.GetBytes("[1, 2, 3]"), "application/json");
        // The brackets balance, so the depth is the trouble: a parser that recurses once per level
        // could overflow the stack, which ends a .NET process instead of raising a catchable
        // exception.
        server.Add("/deep.json", Encoding.UTF8.GetBytes(new string('[', 200_000) + new string(']', 200_000)), "application/json");
        // The target is a link-local IPv4 address in its IPv6-mapped form, which a check on plain
        // IPv4 addresses alone would not recognise.
        server.Redirect("/to-link-local.json", "http://[::ffff:169.254.169.254]/games.json");

        var (demo, panel, icon) = Run(path);
        demo.OnMoreGamesClick();

        Assert.True(panel.ActiveSelf);
        Assert.Same(defaultIcon, icon.Texture);
        Assert.Empty(demo.Games);
        Assert.Empty(opened);
        Assert.Equal(1, ErrorLines());
    }

    [Fact]
    public void AnEmptyListKeepsTheEditorImageAndATapDoesNothing()
    {
        var (demo, panel, icon) = Run(List("/empty.json"));
        demo.OnMoreGamesClick();

        Assert.True(panel.ActiveSelf);
        // An empty list is a valid answer, so the image set beforehand stays; an unreadable body
        // puts the default icon there instead.
        Assert.Same(editorImage, icon.Texture);
        Assert.Empty(opened);
    }

    [Fact]
    public void MembersThatDifferFromTheFieldsOnlyInCaseCountAsMissing()
    {
        server.Add("/cased.json", Encoding.UTF8.GetBytes(
            $"[{{\"name\": \"One\", \"ICONURL\": \"{server.Url("/red.png")}\", " +
            "\"link\": \"https://example.org/one\", \"Description\": \"kept\"}]"), "application/json");

        var (demo, _, icon) = Run("/cased.json");
        demo.OnMoreGamesClick();

        var game = Assert.Single(demo.Games);
        // Only "Description" matches its field letter for letter, so the other three come out
        // null, and with them the icon and the link.
        Assert.Equal((null, "kept", null, null), (game.Name, game.Description, game.IconUrl, game.Link));
        Assert.Same(defaultIcon, icon.Texture);
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("intent://scan/#Intent;end")]
    [InlineData("http://169.254.169.254/")]
    [InlineData("http://192.168.1.1/admin")]
    public void ALinkThatIsNoWebAddressOrOutsideTheListsReachIsNeverOpened(string link)
    {
        var (demo, _, _) = Run(List("/games.json", Game("One", "/red.png", link)));
        // Drops the lines logged while loading, so that the count below covers the taps alone.
        Log.TakeCaptured();

        demo.OnMoreGamesClick();
        demo.OnMoreGamesClick();

        Assert.Empty(opened);
        // Two taps but one error: the refusal is logged once, not on each tap.
        Assert.Equal(1, ErrorLines());
    }

    [Theory]
    // Offline, the usual case for the default endpoint: a line of information, no error.
    [InlineData("/never-answers.json", 0)]
    [InlineData("http://127.0.0.1:1/games.json", 0)]
    // An endpoint set to something that is no web address is a mistake in the settings.
    [InlineData("not an address", 1)]
    public void AnEndpointThatNeverAnswersOrCannotBeReachedHidesThePanel(string endpoint, int errors)
    {
        var (demo, panel, icon) = Run(endpoint, timeoutSeconds: 0.5);
        demo.OnMoreGamesClick();

        // No answer at all hides the panel, whereas an answer that cannot be used leaves it
        // visible with the default icon.
        Assert.False(panel.ActiveSelf);
        Assert.Same(editorImage, icon.Texture);
        Assert.Empty(opened);
        Assert.Equal(errors, ErrorLines());
    }
}
