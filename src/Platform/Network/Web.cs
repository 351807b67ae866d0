using System.ComponentModel;
using System.Diagnostics;
using System.Text;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Network;

/// <summary>
/// Web access for the game: GET requests that the frame loop polls, and opening an address in the player's browser.
/// Only absolute http and https addresses are ever fetched or opened.
/// </summary>
public static class Web
{
    public const int MaxTextBytes = 1 << 20;
    public const int MaxImageBytes = 4 << 20;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    // One client for the whole process: it pools connections. Each request brings its own deadline.
    static readonly HttpClient Client = new(new SocketsHttpHandler { MaxAutomaticRedirections = 5 })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Starts the browser; tests put a recorder here so that no browser opens.</summary>
    public static Action<ProcessStartInfo> Launcher { get; set; } = StartProcess;

    public static WebRequest GetText(string url, TimeSpan? timeout = null) =>
        Start(url, MaxTextBytes, timeout, (request, body) => request.Succeed(text: DecodeText(body)));

    /// <summary>Downloads a PNG picture and decodes it off the frame loop.</summary>
    public static WebRequest GetImage(string url, TimeSpan? timeout = null) =>
        Start(url, MaxImageBytes, timeout, (request, body) => request.Succeed(image: Png.Decode(body.Bytes)));

    /// <summary>Opens URL in the browser when it is an http or https address; false (and a log line) otherwise.</summary>
    public static bool OpenUrl(string url)
    {
        if (!TryWebAddress(url, out var address))
        {
            Log.Error($"address \"{url}\" not opened: only http and https addresses go to the browser");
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

    static WebRequest Start(string url, int maxBytes, TimeSpan? timeout, Action<WebRequest, Body> complete)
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
                complete(request, await Download(address, maxBytes, deadline));
            }
            catch (OperationCanceledException)
            {
                request.Unreachable($"timed out after {deadline.TotalSeconds:0.###} s");
            }
            catch (HttpRequestException e) when (e.StatusCode == null)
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

    static async Task<Body> Download(Uri address, int maxBytes, TimeSpan deadline)
    {
        using var cancel = new CancellationTokenSource(deadline);
        using var response = await Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", null, response.StatusCode);
        if (response.Content.Headers.ContentLength > maxBytes)
            throw new InvalidDataException($"response of {response.Content.Headers.ContentLength} bytes is over the {maxBytes} byte limit");

        await using var stream = await response.Content.ReadAsStreamAsync(cancel.Token);
        var body = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel.Token)) > 0)
        {
            if (body.Length + read > maxBytes)
                throw new InvalidDataException($"response is over the {maxBytes} byte limit");
            body.Write(chunk, 0, read);
        }
        return new Body(body.ToArray(), response.Content.Headers.ContentType?.CharSet);
    }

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
