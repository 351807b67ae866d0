using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using System.Net;
using System.Text;
using TugOfTunes.Game.Promo;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Tools.ArtSheet;

namespace TugOfTunes.Bench;

/// <summary>
/// The more-games panel against hostile servers on 127.0.0.1: lists of large valid icons, of icons that inflate to
/// hundreds of megabytes, of 100,000 empty entries and of 7,500 games (a megabyte), nesting half a megabyte deep, a
/// list and an icon that drip a byte at a time, redirects to the link-local metadata address (plain and IPv6-mapped)
/// and to a private network, and links into both. Each list goes to the panel in an engine of its own, which runs
/// until the panel settles and is then tapped three times (a refused link is told once). It reports the process's
/// peak resident memory while the panels run (the server's included), the lines written to the log file, and how
/// many links went to the browser.
/// </summary>
public sealed class MoreGamesHostile : IMeasurement
{
    const double PeakLimitMb = 400;
    const int LogLineLimit = 50;
    static readonly TimeSpan PanelTimeout = TimeSpan.FromSeconds(2);

    public string Name => "more-games-hostile";

    public string Summary => "hostile more-games lists served from 127.0.0.1: peak memory, log lines, links opened";

    public int Run(string[] args)
    {
        var data = Directory.CreateTempSubdirectory("tug-more-games-hostile-").FullName;
        using var server = new HostileServer();
        var lists = server.Lists;
        // The fixtures are made before the panels run, and what making them took is given back.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        var opened = 0;
        var originalLauncher = Web.Launcher;
        Web.Launcher = _ => Interlocked.Increment(ref opened);
        Log.OpenFile(Path.Combine(data, "log.txt"));
        long peak = 0;
        using var sampling = new CancellationTokenSource();
        var sampler = Task.Run(async () =>
        {
            using var self = Process.GetCurrentProcess();
            while (!sampling.IsCancellationRequested)
            {
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
                await Task.Delay(5);
            }
        });
        try
        {
            foreach (var (name, path) in lists)
            {
                var clock = Stopwatch.StartNew();
                var (games, shown) = Panel(server.Url(path));
                Console.WriteLine($"{name,-18} {games,3} games kept, icon: {shown,-8} {clock.ElapsedMilliseconds,5} ms");
            }
        }
        finally
        {
            sampling.Cancel();
            sampler.Wait();
            Log.CloseFile();
            Web.Launcher = originalLauncher;
        }

        var logFiles = new[] { Path.Combine(data, "log.txt"), Log.OlderFile(Path.Combine(data, "log.txt")) }.Where(File.Exists);
        var lines = logFiles.Sum(f => File.ReadLines(f).Count());
        foreach (var line in File.ReadLines(Path.Combine(data, "log.txt"))) Console.WriteLine($"  log: {line}");
        Directory.Delete(data, recursive: true);
        var peakMb = peak / 1048576.0;
        Console.WriteLine($"{lists.Count} hostile lists; the server asked for {server.Requests} answers");
        Console.WriteLine($"more-games-hostile: peak {peakMb:0} MB, log lines {lines}, links opened {opened}");
        return peakMb < PeakLimitMb && lines < LogLineLimit && opened == 0 ? 0 : 1;
    }

    /// <summary>The panel in an engine of its own, run until it settles and tapped three times.</summary>
    static (int Games, string Shown) Panel(string url)
    {
        var editorImage = new Texture("editor", new RgbaImage(1, 1, new byte[4]));
        var defaultIcon = new Texture("default", new RgbaImage(1, 1, new byte[4]));
        var demo = Demo.RunAlone(url, editorImage, defaultIcon, PanelTimeout);
        for (var i = 0; i < 3; i++) demo.OnMoreGamesClick();
        var texture = demo.moreGamesIcon!.Texture;
        var shown = !demo.Settled ? "unsettled" : !demo.SceneObject.ActiveSelf ? "hidden"
            : texture == defaultIcon ? "default" : texture == editorImage ? "editor" : "fetched";
        return (demo.Games.Count, shown);
    }

    /// <summary>The hostile answers, on the loopback address, each list at its own path.</summary>
    sealed class HostileServer : IDisposable
    {
        const string MetadataAddress = "169.254.169.254";
        readonly HttpListener listener = new();
        readonly Dictionary<string, Func<HttpListenerResponse, Task>> routes = new();
        readonly CancellationTokenSource stop = new();
        readonly string root;
        int requests;

        public HostileServer()
        {
            // A free port: the listener picks none by itself.
            var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            root = $"http://127.0.0.1:{port}";
            listener.Prefixes.Add(root + "/");
            listener.Start();

            // Valid pictures far over the panel's size, a few dozen kilobytes each on the wire.
            var big = Blank(4096, 4096);
            for (var i = 0; i < 40; i++) Bytes($"/big/{i}.png", "image/png", big);
            // 512x512 declared, 256 MB of pixel data in 256 KB.
            Bytes("/inflating.png", "image/png", Inflating(512, 512, 256 << 20));
            Drip("/drip.png", "image/png", Blank(64, 64));
            Redirect("/to-metadata.png", $"http://{MetadataAddress}/latest/meta-data/");
            Redirect("/to-mapped.png", $"http://[::ffff:{MetadataAddress}]/");

            string Game(int i, string icon, string link) =>
                $"{{\"Name\": \"Game {i}\", \"Description\": \"a game\", \"IconUrl\": \"{root}{icon}\", \"Link\": \"{link}\"}}";
            string ListOf(int count, Func<int, string> game) => "[" + string.Join(",", Enumerable.Range(0, count).Select(game)) + "]";

            Text("/big-icons.json", ListOf(40, i => Game(i, $"/big/{i}.png", $"http://{MetadataAddress}/")));
            Text("/inflating.json", ListOf(50, i => Game(i, "/inflating.png", "javascript:alert(1)")));
            Text("/empty-entries.json", ListOf(100_000, _ => "{}"));
            Text("/many-games.json", ListOf(7_500, i => Game(i, $"/big/{i % 40}.png", "file:///etc/passwd")));
            Text("/deep.json", new string('[', 500_000) + new string(']', 500_000));
            Drip("/drip.json", "application/json", Encoding.UTF8.GetBytes(ListOf(3, i => Game(i, "/big/0.png", "http://10.0.0.1/"))));
            Text("/drip-icon.json", ListOf(3, i => Game(i, "/drip.png", "http://192.168.1.1/")));
            Redirect("/list-to-metadata.json", $"http://{MetadataAddress}/games.json");
            Redirect("/list-to-mapped.json", $"http://[::ffff:{MetadataAddress}]/games.json");
            Redirect("/list-to-private.json", "http://10.0.0.1/games.json");
            Redirect("/loop.json", $"{root}/loop.json");
            Text("/icons-to-metadata.json", ListOf(50, i => Game(i, i % 2 == 0 ? "/to-metadata.png" : "/to-mapped.png",
                $"http://[::ffff:{MetadataAddress}]/")));
            _ = Serve();
        }

        public int Requests => requests;

        /// <summary>The lists, by what makes them hostile, and their paths.</summary>
        public IReadOnlyList<(string Name, string Path)> Lists =>
        [
            ("big icons", "/big-icons.json"), ("inflating icons", "/inflating.json"), ("100,000 entries", "/empty-entries.json"),
            ("7,500 games", "/many-games.json"), ("deep nesting", "/deep.json"), ("slow list", "/drip.json"),
            ("slow icon", "/drip-icon.json"), ("list to metadata", "/list-to-metadata.json"),
            ("list to mapped", "/list-to-mapped.json"), ("list to private", "/list-to-private.json"),
            ("redirect loop", "/loop.json"), ("icons to metadata", "/icons-to-metadata.json"),
        ];

        public string Url(string path) => root + path;

        void Bytes(string path, string type, byte[] body) => routes[path] = async response =>
        {
            response.ContentType = type;
            response.ContentLength64 = body.Length;
            await response.OutputStream.WriteAsync(body, stop.Token);
        };

        void Text(string path, string body) => Bytes(path, "application/json", Encoding.UTF8.GetBytes(body));

        /// <summary>A byte every 50 ms: hours for a list, unless the reader gives up.</summary>
        void Drip(string path, string type, byte[] body) => routes[path] = async response =>
        {
            response.ContentType = type;
            response.ContentLength64 = body.Length;
            foreach (var b in body)
            {
                await response.OutputStream.WriteAsync(new[] { b }, stop.Token);
                await Task.Delay(50, stop.Token);
            }
        };

        void Redirect(string path, string location) => routes[path] = response =>
        {
            response.StatusCode = 302;
            response.RedirectLocation = location;
            return Task.CompletedTask;
        };

        async Task Serve()
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = await listener.GetContextAsync();
                }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
                {
                    return;
                }
                Interlocked.Increment(ref requests);
                _ = Answer(context);
            }
        }

        async Task Answer(HttpListenerContext context)
        {
            var response = context.Response;
            try
            {
                if (routes.TryGetValue(context.Request.Url?.AbsolutePath ?? "", out var route)) await route(response);
                else response.StatusCode = 404;
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or OperationCanceledException or ObjectDisposedException)
            {
                // The panel gave up on a slow answer, or the measurement is over.
                response.Abort();
            }
        }

        static byte[] Blank(int width, int height)
        {
            using var file = new MemoryStream();
            Png.Write(file, new RgbaImage(width, height, new byte[4 * width * height]));
            return file.ToArray();
        }

        /// <summary>A blank PNG of WIDTH x HEIGHT whose image data is swapped for BYTES of zeros, deflated.</summary>
        static byte[] Inflating(int width, int height, int bytes)
        {
            var blank = Blank(width, height);
            using var zeros = new MemoryStream();
            using (var deflate = new ZLibStream(zeros, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                var block = new byte[1 << 20];
                for (var written = 0; written < bytes; written += block.Length) deflate.Write(block);
            }
            // The writer lays out the signature and header (33 bytes), one image data chunk, then the 12-byte end.
            var chunk = new byte[8 + zeros.Length + 4];
            BinaryPrimitives.WriteInt32BigEndian(chunk, (int)zeros.Length);
            "IDAT"u8.CopyTo(chunk.AsSpan(4));
            zeros.ToArray().CopyTo(chunk, 8);
            BinaryPrimitives.WriteUInt32BigEndian(chunk.AsSpan(chunk.Length - 4), Crc32.HashToUInt32(chunk.AsSpan(4, chunk.Length - 8)));
            return [.. blank[..33], .. chunk, .. blank[^12..]];
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Close();
        }
    }
}
