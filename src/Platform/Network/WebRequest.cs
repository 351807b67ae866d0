using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Network;

/// <summary>
/// One download in flight. The work runs on the thread pool; the frame loop polls <see cref="IsDone"/> and then reads
/// either the result or <see cref="Error"/>. Nothing here ever throws into the frame loop.
/// </summary>
public sealed class WebRequest
{
    // Written last by the worker and read first by the frame loop: the volatile pair publishes the other fields.
    volatile bool done;

    internal WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Why the request failed, or null while it runs and after it succeeded.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// The request failed without any answer from a server: refused address, unknown or unreachable host, broken
    /// connection, time-out. An answer with an error status, or one over the size limit, is an answer.
    /// </summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>The body of a text request once it succeeded.</summary>
    public string? Text { get; private set; }

    /// <summary>The picture of an image request once it succeeded.</summary>
    public RgbaImage? Image { get; private set; }

    /// <summary>
    /// The local ranges the request could reach (given, or those of the address it asked for first), once it has
    /// started; what it answered may name addresses in them, and nowhere else but the public internet.
    /// </summary>
    public LocalRanges Reach { get; internal set; }

    // Servers that gave no answer, by host and port, until one answers again. Being offline is an ordinary state of a
    // desktop, and callers ask again (a menu each time it opens): it is told once, as information, not as an error.
    static readonly HashSet<string> Unanswered = new(StringComparer.OrdinalIgnoreCase);

    internal void Succeed(string? text = null, RgbaImage? image = null)
    {
        Answered();
        Text = text;
        Image = image;
        done = true;
    }

    /// <summary>
    /// A failure the caller must know of: an address that is refused before any request (NOANSWER, as nothing was
    /// asked), or an answer that is an error status, too large or not what was asked for.
    /// </summary>
    internal void Fail(string error, bool noAnswer = false)
    {
        if (!noAnswer) Answered();
        Error = error;
        IsNetworkError = noAnswer;
        done = true;
        Log.Error($"web request {Url} failed: {error}");
    }

    /// <summary>No server answered: unknown or unreachable host, refused or broken connection, time-out.</summary>
    internal void Unreachable(string error)
    {
        Error = error;
        IsNetworkError = true;
        var server = Server;
        bool first;
        lock (Unanswered) first = Unanswered.Add(server);
        if (first) Log.Info($"web request {Url}: no answer ({error}); {server} is not logged again until it answers");
        else Log.Debug($"web request {Url}: {server} still cannot be reached ({error})");
        done = true;
    }

    void Answered()
    {
        lock (Unanswered) Unanswered.Remove(Server);
    }

    string Server => Uri.TryCreate(Url, UriKind.Absolute, out var address) ? address.Authority : Url;
}
