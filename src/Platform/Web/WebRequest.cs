namespace TugOfTunes.Platform;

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

    internal void Succeed(string? text = null, RgbaImage? image = null)
    {
        Text = text;
        Image = image;
        done = true;
    }

    internal void Fail(string error, bool noAnswer = false)
    {
        Error = error;
        IsNetworkError = noAnswer;
        done = true;
        Log.Error($"web request {Url} failed: {error}");
    }
}
