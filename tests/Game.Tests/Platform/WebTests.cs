/*
 * Runs the web layer against a server on the loopback address, so page and picture fetches,
 * redirects, timeouts and refusals are checked without leaving the machine. The test framework
 * builds a new WebTests for each case, which starts its own LocalServer and swaps the static
 * Web.Launcher for a list that records launches; Dispose puts the launcher back. A fetch test adds
 * its routes first, starts a request and passes it to Poll, which blocks until the request is
 * done. Encode writes small PNG files for the decoder tests, which need no server.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using WebRequest = TugOfTunes.Platform.Network.WebRequest;

namespace TugOfTunes.Tests.Platform;

/// <summary>A one-request-per-connection HTTP server on the loopback address; unknown paths never answer.</summary>
public sealed class LocalServer : IDisposable
{
    /// <summary>
    /// Port 0 makes the system pick a free port, which Url reads back from LocalEndpoint, so the
    /// listener has to be started before an address is built.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// Tests add routes from their own thread while Answer looks them up on others, hence the
    /// concurrent dictionary.
    /// </summary>
    readonly ConcurrentDictionary<string, (string Head, byte[] Body)> routes = new();
    /// <summary>
    /// One token ends the accept loop, reads and writes in progress, and the endless wait on
    /// unknown paths.
    /// </summary>
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<string> requested = new();

    public LocalServer()
    {
        listener.Start();
        // The loop runs unawaited beside the test; it returns by itself when Dispose cancels the
        // token or stops the listener.
        _ = Serve();
    }

    /// <summary>The paths asked for, in the order the requests arrived.</summary>
    public IReadOnlyCollection<string> Requested => requested;

    /// <summary>
    /// The path needs its leading slash. An empty path gives the bare origin, which the redirect
    /// test puts in place of {self}.
    /// </summary>
    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{path}";

    /// <summary>
    /// The whole response head is built here, with Content-Length taken from the body. Extra
    /// headers must each end in \r\n, because the Connection line follows directly. Adding a path
    /// again replaces its route.
    /// </summary>
    public void Add(string path, byte[] body, string contentType = "application/octet-stream", string status = "200 OK",
        string headers = "") =>
        routes[path] = ($"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {body.Length}\r\n{headers}" +
            "Connection: close\r\n\r\n", body);

    /// <summary>
    /// The location is written as given, so a test can send a relative path or another scheme.
    /// </summary>
    public void Redirect(string path, string location) => Add(path, [], "text/plain", "302 Found", $"Location: {location}\r\n");

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                // Answer is not awaited, so a connection left hanging on an unknown path does not
                // keep the next one from being accepted.
                _ = Answer(await listener.AcceptTcpClientAsync(stop.Token));
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                // The request line "GET /hello HTTP/1.1" split at spaces gives "/hello" as its
                // second part. A client that closes without sending a line gives null, which
                // becomes an empty path.
                var path = (await reader.ReadLineAsync(stop.Token))?.Split(' ')[1] ?? "";
                // Recorded before the route is looked up, so paths that never get an answer are
                // listed in Requested too.
                requested.Enqueue(path);
                // Reads past the request headers up to the blank line, or to the end of the stream
                // if the client closes early.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync(stop.Token))) { }
                // This delay can end only by cancellation, which throws, so the empty route of an
                // unknown path is never written.
                if (!routes.TryGetValue(path, out var route)) await Task.Delay(Timeout.Infinite, stop.Token);
                await stream.WriteAsync(Encoding.ASCII.GetBytes(route.Head), stop.Token);
                await stream.WriteAsync(route.Body, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or IOException)
            {
                // The client hung up or the test is over.
            }
        }
    }
}

/// <summary>
/// The launcher and the captured log are static, so tests that touch them share a collection and do
/// not run in parallel with each other.
/// </summary>
[Collection(ProcessWideCollection.Name)]
public sealed class WebTests : IDisposable
{
    readonly LocalServer server = new();
    readonly List<ProcessStartInfo> launched = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the launcher as it was
    /// before the constructor replaces it.
    /// </summary>
    readonly Action<ProcessStartInfo> originalLauncher = Web.Launcher;

    public WebTests() => Web.Launcher = launched.Add;

    public void Dispose()
    {
        Web.Launcher = originalLauncher;
        server.Dispose();
    }

    [Theory]
    [InlineData("ftp://x")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@example.org")]
    [InlineData("relative/path")]
    [InlineData("http:///no-host")]
    [InlineData("")]
    public void OnlyWebAddressesAreOpenedOrFetched(string url)
    {
        // Throws away lines captured earlier, so the count at the end covers just the three calls
        // below.
        Log.TakeCaptured();

        Assert.False(Web.OpenUrl(url));
        var text = Web.GetText(url);
        var image = Web.GetImage(url);

        Assert.Empty(launched);
        // There is no Poll here: a refused address must give a request that is already done when
        // it is returned.
        Assert.True(text.IsDone && image.IsDone);
        Assert.Contains("refused", text.Error);
        Assert.Contains("refused", image.Error);
        // One error line each for OpenUrl, GetText and GetImage.
        Assert.Equal(3, Log.TakeCaptured().Count(line => line.StartsWith("[error]")));
    }

    /// <summary>
    /// The address is passed on in its normalised form: a bare host gains its final slash and a
    /// space becomes %20, while $(reboot);rm stays as plain characters inside the single argument.
    /// </summary>
    [Theory]
    [InlineData("https://example.org", "https://example.org/")]
    [InlineData("http://example.org/a b?q=1&x=$(reboot);rm", "http://example.org/a%20b?q=1&x=$(reboot);rm")]
    public void AWebAddressGoesToTheBrowserAsOneArgumentWithoutAShell(string url, string argument)
    {
        Assert.True(Web.OpenUrl(url));

        var command = Assert.Single(launched);
        Assert.False(command.UseShellExecute);
        Assert.Equal(OperatingSystem.IsWindows() ? "rundll32" : OperatingSystem.IsMacOS() ? "open" : "xdg-open", command.FileName);
        Assert.Equal(argument, command.ArgumentList[^1]);
    }

    [Fact]
    public void AMissingBrowserLauncherIsLoggedNotThrown()
    {
        // Error 2 is what starting a process reports when the program does not exist.
        Web.Launcher = _ => throw new Win32Exception(2, "No such file or directory");
        Log.TakeCaptured();

        Assert.False(Web.OpenUrl("https://example.org/privacy"));

        Assert.Contains(Log.TakeCaptured(), line => line.StartsWith("[error]") && line.Contains("No such file"));
    }

    [Theory]
    [InlineData("/hello", "héllo ♪ tunes", null)]
    [InlineData("/latin1", "café", null)]
    [InlineData("/missing", null, "404")]
    [InlineData("/too-big", null, "limit")]
    [InlineData("/never-answers", null, "timed out")]
    public void GetTextFromALocalServer(string path, string? text, string? error)
    {
        server.Add("/hello", Encoding.UTF8.GetBytes("héllo ♪ tunes"), "text/plain; charset=utf-8");
        // In Latin-1 the é is the single byte E9, which is not valid UTF-8 at the end of a text,
        // so this case passes only if the charset in the header is followed.
        server.Add("/latin1", Encoding.Latin1.GetBytes("café"), "text/plain; charset=iso-8859-1");
        server.Add("/missing", Encoding.UTF8.GetBytes("nothing here"), "text/plain", "404 Not Found");
        // One byte over the limit, the smallest body that has to be refused.
        server.Add("/too-big", new byte[Web.MaxTextBytes + 1]);

        // The path /never-answers has no route, so the server holds the connection open and the
        // 500 ms timeout ends the request.
        var request = Poll(Web.GetText(server.Url(path), TimeSpan.FromMilliseconds(500)));

        Assert.Equal(text, request.Text);
        if (error is null) Assert.Null(request.Error);
        else Assert.Contains(error, request.Error);
    }

    [Fact]
    public void AServerThatCannotBeReachedIsToldOnceAsInformationUntilItAnswersAgain()
    {
        server.Add("/hello", Encoding.UTF8.GetBytes("hello"), "text/plain");
        var unreached = server.Url("/never-answers");
        Log.TakeCaptured();
        // Makes one request that times out and returns just the lines it logged, since
        // TakeCaptured was emptied before it.
        IReadOnlyList<string> AskUnreached()
        {
            Assert.True(Poll(Web.GetText(unreached, TimeSpan.FromMilliseconds(300))).IsNetworkError);
            return Log.TakeCaptured();
        }

        var told = Assert.Single(AskUnreached());
        Assert.StartsWith("[info]", told);
        Assert.Contains(unreached, told);
        Assert.Contains("no answer", told);
        // The second failure in a row must be silent.
        Assert.Empty(AskUnreached());

        // An answer on another path of the same server ends the silence, so the next failure is
        // told again.
        Assert.Null(Poll(Web.GetText(server.Url("/hello"))).Error);
        Assert.Empty(Log.TakeCaptured());
        Assert.StartsWith("[info]", Assert.Single(AskUnreached()));
    }

    [Fact]
    public void GetImageDecodesADownloadedPngAndRejectsGarbage()
    {
        server.Add("/arrow.png", AllFiltersFixture, "image/png");
        // Served as image/png like the real picture, so the refusal has to come from the bytes and
        // not from the content type.
        server.Add("/garbage.png", Encoding.UTF8.GetBytes("<html>not a picture</html>"), "image/png");

        var good = Poll(Web.GetImage(server.Url("/arrow.png")));
        var garbage = Poll(Web.GetImage(server.Url("/garbage.png")));

        Assert.Null(good.Error);
        Assert.Equal(AllFiltersPixels, good.Image?.Pixels);
        Assert.Null(garbage.Image);
        Assert.Contains("not a PNG or JPEG", garbage.Error);
    }

    // Made by a general-purpose image tool, independent of the decoder: a 6x8 RGBA picture whose rows use all five
    // row filters (none, sub, up, average, Paeth), with the pixel values of AllFiltersPixels.
    static readonly byte[] AllFiltersFixture = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAYAAAAICAYAAADaxo44AAAAm0lEQVQI12Pg4eHh0fJIa/FoOfAn7YBUScufkjeLLM6lMDHjAtp1oQIOBfN/" +
        "a09o4VwreCrvg+bxN3n7BBMZeXh4eNT1TG3QMQsDAwPDdz5Vm3cyXhVPtaIqmC2idH7Z7NRh4scBmGY/21uxiVXAeqvGZDkd92WM+lmab7Z1" +
        "6pxnCuM2qawR+rBum2jN4RqZihvb5Fme5qgJ/AIAke84QNw6Au4AAAAASUVORK5CYII=");

    /// <summary>
    /// Lists the bytes row by row, four channels to a pixel, 8 * 6 * 4 = 192 in all. The formula
    /// changes with y % 4, and the cast keeps the low eight bits: y = 0, x = 5, c = 3 gives 5 * 30
    /// * 4 + 12 = 612, stored as 100.
    /// </summary>
    static readonly byte[] AllFiltersPixels =
        [.. from y in Enumerable.Range(0, 8) from x in Enumerable.Range(0, 6) from c in Enumerable.Range(0, 4)
            select (byte)((y % 4) switch
            {
                0 => x * 30 * (c + 1) + 12,
                1 => x * 30 * (c + 1) + y * 3 + 12,
                2 => (x * 73856093) ^ (y * 19349663) ^ (c * 83492791) ^ 12,
                _ => x * y * 13 + c * x * 7 + 12,
            })];

    /// <summary>
    /// The palette case has two colours but one tRNS entry, so index 1 falls back to alpha 255.
    /// With 16 bits a channel the high byte is kept: the pair 1, 0 becomes 1.
    /// </summary>
    public static TheoryData<string, byte[], byte[]> Decodable => new()
    {
        { "RGBA, every row filter", AllFiltersFixture, AllFiltersPixels },
        { "palette with alpha", Encode(2, 1, 3, [0, 1], chunks: [("PLTE", [10, 20, 30, 40, 50, 60]), ("tRNS", [128])]),
            [10, 20, 30, 128, 40, 50, 60, 255] },
        { "grey with alpha", Encode(1, 1, 4, [7, 99]), [7, 7, 7, 99] },
        { "16 bits a channel", Encode(1, 1, 2, [1, 0, 2, 0, 3, 0], bitDepth: 16), [1, 2, 3, 255] },
        { "the largest accepted", Encode(512, 512, 6, new byte[512 * 512 * 4]), new byte[512 * 512 * 4] },
    };

    [Theory]
    [MemberData(nameof(Decodable))]
    public void DecodesPicturesWithinTheLimits(string kind, byte[] png, byte[] rgba)
    {
        var image = PictureDecoder.Decode(png);

        // Compared as a plain true or false with the case's name as message, so a failure names
        // the picture rather than printing its bytes.
        Assert.True(rgba.SequenceEqual(image.Pixels), kind);
        Assert.Equal(rgba.Length, image.Width * image.Height * 4);
    }

    /// <summary>
    /// The inflating case holds 64 &lt;&lt; 20 = 67,108,864 bytes, where 512 rows of 1 + 512 * 4
    /// bytes need 1,049,088. Cutting 30 bytes from the fixture removes more than the 12-byte IEND
    /// chunk, so what comes before it is damaged too.
    /// </summary>
    public static TheoryData<byte[], string> Refused => new()
    {
        // Only the header: refused on what it declares, before any pixel data is looked for.
        { Encode(4096, 4096, 6, [], withData: false), "4096x4096 is over the limit" },
        { Encode(513, 1, 6, [], withData: false), "513x1 is over the limit" },
        // A 512x512 header over a megabyte of zeros that inflates to 64 MB.
        { Encode(512, 512, 6, new byte[64 << 20], unfiltered: true), "inflates past" },
        { AllFiltersFixture[..^30], "cannot be decoded" },
        { "GIF89a\x01\x00\x01\x00"u8.ToArray(), "not a PNG or JPEG" },
        { [], "not a PNG or JPEG" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void PicturesOverTheLimitsOrDamagedAreInvalidData(byte[] file, string reason)
    {
        var failure = Assert.Throws<InvalidDataException>(() => PictureDecoder.Decode(file));

        Assert.Contains(reason, failure.Message);
    }

    public static TheoryData<string, LocalRanges> Ranges => new()
    {
        { "93.184.216.34", LocalRanges.None },
        { "2606:4700::1111", LocalRanges.None },
        { "127.0.0.1", LocalRanges.Loopback },
        { "127.255.0.9", LocalRanges.Loopback },
        { "0.0.0.0", LocalRanges.Loopback },
        { "::1", LocalRanges.Loopback },
        { "::", LocalRanges.Loopback },
        { "10.1.2.3", LocalRanges.Private },
        { "172.16.0.1", LocalRanges.Private },
        { "172.31.255.255", LocalRanges.Private },
        { "172.32.0.1", LocalRanges.None },
        { "192.168.1.1", LocalRanges.Private },
        { "100.64.0.1", LocalRanges.Private },
        { "fd12:3456::1", LocalRanges.Private },
        { "fec0::1", LocalRanges.Private },
        { "169.254.169.254", LocalRanges.LinkLocal },
        { "fe80::1", LocalRanges.LinkLocal },
        { "224.0.0.1", LocalRanges.Reserved },
        { "255.255.255.255", LocalRanges.Reserved },
        { "ff02::1", LocalRanges.Reserved },
        // IPv4 written as IPv6: mapped, compatible, NAT64 and 6to4.
        { "::ffff:169.254.169.254", LocalRanges.LinkLocal },
        { "::ffff:127.0.0.1", LocalRanges.Loopback },
        { "::ffff:8.8.8.8", LocalRanges.None },
        { "::10.0.0.1", LocalRanges.Private },
        { "64:ff9b::a9fe:a9fe", LocalRanges.LinkLocal },
        { "2002:c0a8:0101::1", LocalRanges.Private },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void AddressesFallInTheirRanges(string address, LocalRanges range) =>
        Assert.Equal(range, AddressRanges.Of(IPAddress.Parse(address)));

    [Theory]
    // The list's own server and names for it are its own range: followed.
    [InlineData("{self}/hello", null)]
    [InlineData("http://localhost:{port}/hello", null)]
    // Anywhere else local is refused before any connection is tried (one would time out, not be refused).
    [InlineData("http://169.254.169.254/latest/meta-data/", "LinkLocal")]
    [InlineData("http://[::ffff:169.254.169.254]/", "LinkLocal")]
    [InlineData("http://[fe80::1]/", "LinkLocal")]
    [InlineData("http://10.0.0.1/", "Private")]
    [InlineData("http://0.0.0.0:{port}/hello", null)]
    // Not a web address: the redirect itself is the answer, and it is no text.
    [InlineData("ftp://127.0.0.1/hello", "no http or https address")]
    [InlineData("/hello", null)]
    [InlineData("{self}/loop", "HTTP 302")]
    public void RedirectsAreFollowedOnlyToWebAddressesWithinTheListsReach(string location, string? error)
    {
        server.Add("/hello", Encoding.UTF8.GetBytes("hello"), "text/plain");
        var port = new Uri(server.Url("/")).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Each case starts at /moved, and only the target differs. The port is known once the
        // server runs, so the inline data carries placeholders that are filled in here.
        server.Redirect("/moved", location.Replace("{self}", server.Url("")).Replace("{port}", port));
        // Redirects to itself, so following has to stop at some point and the 302 itself becomes
        // the error.
        server.Redirect("/loop", server.Url("/loop"));

        var request = Poll(Web.GetText(server.Url("/moved"), TimeSpan.FromSeconds(3)));

        Assert.Equal(LocalRanges.Loopback, request.Reach);
        if (error is null)
        {
            Assert.Equal("hello", request.Text);
        }
        else
        {
            Assert.Contains(error, request.Error);
            // Tells a refusal from a timeout or failed connection, which would count as a network
            // error.
            Assert.False(request.IsNetworkError);
        }
    }

    [Fact]
    public void ARequestHeldToPublicAddressesReachesNoLocalServer()
    {
        server.Add("/hello", Encoding.UTF8.GetBytes("hello"), "text/plain");

        var request = Poll(Web.GetImage(server.Url("/hello"), reach: LocalRanges.None));

        Assert.Contains("refused: 127.0.0.1", request.Error);
        // An empty list shows that the refusal came before any request was sent, not after an
        // answer.
        Assert.Empty(server.Requested);
    }

    [Theory]
    [InlineData("http://169.254.169.254/", LocalRanges.None, false)]
    [InlineData("http://[::ffff:10.0.0.1]/", LocalRanges.Loopback, false)]
    [InlineData("http://localhost:8765/", LocalRanges.None, false)]
    [InlineData("http://localhost:8765/", LocalRanges.Loopback, true)]
    [InlineData("https://example.org/", LocalRanges.None, true)]
    public void ALinkIntoALocalRangeOutsideTheReachIsNotOpened(string url, LocalRanges reach, bool opens)
    {
        Assert.Equal(opens, Web.OpenUrl(url, reach));
        Assert.Equal(opens ? 1 : 0, launched.Count);
    }

    /// <summary>
    /// Sleeps in 5 ms steps until the request is done and returns that same request, so calls can
    /// be chained. The 10 seconds are longer than the timeouts the tests pass, so running out means
    /// a request that did not end.
    /// </summary>
    static WebRequest Poll(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(request.IsDone, $"{request.Url} still running");
        return request;
    }

    /// <summary>A minimal PNG writer: rows unfiltered, extra chunks placed before the image data.</summary>
    /// <summary>WITHDATA false leaves the image data out; UNFILTERED compresses SAMPLES as they are, with no row filters.</summary>
    internal static byte[] Encode(int width, int height, byte colorType, byte[] samples, byte bitDepth = 8,
        (string Type, byte[] Data)[]? chunks = null, bool withData = true, bool unfiltered = false)
    {
        var rows = new MemoryStream();
        // Bytes in one row, whatever the colour type: 512 * 512 * 4 samples over 512 rows give
        // 2048. The height must not be zero.
        var stride = samples.Length / height;
        for (var y = 0; y < height && !unfiltered; y++)
        {
            // Each PNG row starts with its filter type, and 0 means the bytes are stored
            // unfiltered.
            rows.WriteByte(0);
            rows.Write(samples, y * stride, stride);
        }
        var compressed = new MemoryStream();
        // Disposing the stream writes the last block and the checksum, so it must happen before
        // the compressed bytes are read below.
        using (var deflate = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            deflate.Write(unfiltered ? samples : rows.ToArray());

        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = bitDepth;
        header[9] = colorType;

        var file = new MemoryStream();
        file.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        var image = withData ? [("IDAT", compressed.ToArray())] : Array.Empty<(string, byte[])>();
        // Order matters in a PNG: the header comes first, a palette must stand before the image
        // data that uses it, and IEND closes the file.
        var all = new[] { ("IHDR", header) }.Concat(chunks ?? []).Concat(image).Append(("IEND", []));
        foreach (var (type, data) in all)
        {
            // The checksum covers the type and the data but not the length, so those two are
            // joined first.
            var typeAndData = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
            var word = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
            file.Write(word);
            file.Write(typeAndData);
            BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.HashToUInt32(typeAndData));
            file.Write(word);
        }
        return file.ToArray();
    }
}
