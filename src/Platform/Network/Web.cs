using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Network;

/// <summary>
/// Web access for the game: GET requests that the frame loop polls, and opening an address in the player's browser.
/// Only absolute http and https addresses are ever fetched or opened. A request reaches public addresses and the
/// local ranges (<see cref="LocalRanges"/>) it is given; without any, the ranges of the first address it asks for, so
/// that what the player set up (a list on this machine) works while a redirect or a picture named by a server cannot
/// lead the game anywhere else. Every address a host name resolves to is checked, each time a connection is made.
/// </summary>
public static class Web
{
    public const int MaxTextBytes = 1 << 20;
    // A picture within the decoder's limits fits in this even stored without compression.
    public const int MaxImageBytes = 2 << 20;
    public const int MaxRedirects = 5;
    public const int MaxImageSide = PictureDecoder.MaxSide;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    // One client for each set of ranges a request may reach, for the whole process: each pools its connections, and
    // a connection made for one set is never lent to a request held to another. Each request brings its own deadline.
    static readonly ConcurrentDictionary<LocalRanges, HttpClient> Clients = new();

    /// <summary>Starts the browser; tests put a recorder here so that no browser opens.</summary>
    public static Action<ProcessStartInfo> Launcher { get; set; } = StartProcess;

    /// <summary>Fetches the text at URL; REACH as in <see cref="Web"/> (null: the ranges of URL's own host).</summary>
    public static WebRequest GetText(string url, TimeSpan? timeout = null, LocalRanges? reach = null) =>
        Start(url, MaxTextBytes, timeout, reach, (request, body) => request.Succeed(text: DecodeText(body)));

    /// <summary>Downloads a PNG or JPEG picture of at most <see cref="MaxImageSide"/> pixels a side and decodes it off
    /// the frame loop.</summary>
    public static WebRequest GetImage(string url, TimeSpan? timeout = null, LocalRanges? reach = null) =>
        Start(url, MaxImageBytes, timeout, reach, (request, body) => request.Succeed(image: PictureDecoder.Decode(body.Bytes)));

    /// <summary>Whether URL is an absolute http or https address, the only kind fetched or opened.</summary>
    public static bool IsWebAddress(string? url) => TryWebAddress(url, out _);

    /// <summary>
    /// Opens URL in the browser when it is an http or https address, and, given REACH, when its host is not written as
    /// an address in a local range outside REACH (a name is left to the browser: looking it up would hold the frame);
    /// false (and a log line) otherwise.
    /// </summary>
    public static bool OpenUrl(string url, LocalRanges? reach = null)
    {
        if (!TryWebAddress(url, out var address))
        {
            Log.Error($"address \"{url}\" not opened: only http and https addresses go to the browser");
            return false;
        }
        if (reach is { } allowed && AddressRanges.OfLiteral(address.Host) is { } ranges && (ranges & ~allowed) != 0)
        {
            Log.Error($"address \"{url}\" not opened: it points into a local network ({ranges & ~allowed})");
            return false;
        }
        try
        {
            Launcher(BrowserCommand(address.AbsoluteUri));
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error($"browser could not be started for {address.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The launcher command for this system; the address is one argument and no shell ever sees it.</summary>
    internal static ProcessStartInfo BrowserCommand(string address)
    {
        var command = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            command.FileName = "rundll32";
            command.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            command.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }
        command.ArgumentList.Add(address);
        return command;
    }

    static void StartProcess(ProcessStartInfo command)
    {
        using var process = Process.Start(command);
    }

    static bool TryWebAddress(string? url, out Uri address) =>
        Uri.TryCreate(url, UriKind.Absolute, out address!)
        && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)
        && address.Host.Length > 0;

    readonly record struct Body(byte[] Bytes, string? Charset);

    static WebRequest Start(string url, int maxBytes, TimeSpan? timeout, LocalRanges? reach, Action<WebRequest, Body> complete)
    {
        var request = new WebRequest(url);
        if (!TryWebAddress(url, out var address))
        {
            request.Fail("refused: only absolute http and https addresses are fetched", noAnswer: true);
            return request;
        }

        var deadline = timeout ?? DefaultTimeout;
        _ = Task.Run(async () =>
        {
            try
            {
                using var cancel = new CancellationTokenSource(deadline);
                request.Reach = reach ?? AddressRanges.Of(await Resolve(address.IdnHost, cancel.Token));
                complete(request, await Download(address, maxBytes, request.Reach, cancel.Token));
            }
            catch (OperationCanceledException)
            {
                request.Unreachable($"timed out after {deadline.TotalSeconds:0.###} s");
            }
            catch (HttpRequestException e) when (e.InnerException is RefusedAddressException refused)
            {
                request.Fail(refused.Message);
            }
            catch (Exception e) when (e is SocketException || e is HttpRequestException { StatusCode: null })
            {
                // No answer came: the host is unknown or unreachable, or the connection broke.
                request.Unreachable(e.Message);
            }
            catch (Exception e)
            {
                // Whatever goes wrong on the worker must end the request, or the frame loop would wait for ever.
                request.Fail(e.Message);
            }
        });
        return request;
    }

    static async Task<Body> Download(Uri address, int maxBytes, LocalRanges reach, CancellationToken cancel)
    {
        using var response = await Follow(address, reach, cancel);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException($"response of {response.Content.Headers.ContentLength} bytes is over the {maxBytes} byte limit");

        await using var stream = await response.Content.ReadAsStreamAsync(cancel);
        var body = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel)) > 0)
        {
            if (body.Length + read > maxBytes)
                throw new InvalidDataException($"response is over the {maxBytes} byte limit");
            body.Write(chunk, 0, read);
        }
        return new Body(body.ToArray(), response.Content.Headers.ContentType?.CharSet);
    }

    /// <summary>The answer at ADDRESS, after at most <see cref="MaxRedirects"/> redirects, each to an http or https
    /// address; a redirect past them is the answer.</summary>
    static async Task<HttpResponseMessage> Follow(Uri address, LocalRanges reach, CancellationToken cancel)
    {
        var client = Clients.GetOrAdd(reach, NewClient);
        for (var redirects = 0; ; redirects++)
        {
            var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel);
            if (redirects == MaxRedirects || (int)response.StatusCode is not (301 or 302 or 303 or 307 or 308)
                || response.Headers.Location is not { } location)
            {
                return response;
            }
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(address, location);
            if (!TryWebAddress(next.OriginalString, out address))
            {
                throw new HttpRequestException($"redirect to \"{next.OriginalString}\" not followed: it is no http or https address",
                    null, response.StatusCode);
            }
        }
    }

    /// <summary>
    /// A client whose every connection, the first and each one a redirect leads to, goes only to addresses that are
    /// public or in REACH. It connects to the very addresses it checked, so a name that resolves differently a moment
    /// later cannot slip past, and it goes through no proxy, which would connect for it unchecked. Redirects are
    /// followed by <see cref="Follow"/>, which sees each address first.
    /// </summary>
    static HttpClient NewClient(LocalRanges reach) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseProxy = false,
        ConnectCallback = async (context, cancel) =>
        {
            var endPoint = context.DnsEndPoint;
            var addresses = await Resolve(endPoint.Host, cancel);
            foreach (var a in addresses)
            {
                if ((AddressRanges.Of(a) & ~reach) is var outside and not LocalRanges.None)
                {
                    var named = IPAddress.TryParse(endPoint.Host.Trim('[', ']'), out _) ? $"{a}" : $"{endPoint.Host} ({a})";
                    throw new RefusedAddressException($"refused: {named} is in a local range ({outside}) this request may not reach");
                }
            }
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(addresses, endPoint.Port, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    static async Task<IPAddress[]> Resolve(string host, CancellationToken cancel) =>
        IPAddress.TryParse(host.Trim('[', ']'), out var literal) ? [literal] : await Dns.GetHostAddressesAsync(host, cancel);

    sealed class RefusedAddressException(string message) : Exception(message);

    static string DecodeText(Body body)
    {
        var encoding = Encoding.UTF8;
        try
        {
            if (!string.IsNullOrEmpty(body.Charset)) encoding = Encoding.GetEncoding(body.Charset.Trim('"'));
        }
        catch (ArgumentException)
        {
            // An unknown charset: most servers mean UTF-8 anyway.
        }
        using var reader = new StreamReader(new MemoryStream(body.Bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
