using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.Sdk;

/// <summary>
/// One house advert as the game's content hands it over: a headline and a line of text, a full-screen backdrop, a
/// figure that stands in front of it, a small icon for the banner, and the colours to draw it in. The pictures are
/// painted when the network first loads the advert, off the frame loop.
/// </summary>
public sealed record AdCreative(
    string Title,
    string Line,
    Func<Texture> Backdrop,
    Func<Texture> Figure,
    Func<Texture> Icon,
    Color Accent,
    Color Ink);

/// <summary>How the house network behaves; the game sets it from its settings.</summary>
public sealed record HouseAdSettings
{
    /// <summary>Share of loads that find an advert, 0 (none ever) to 1 (every one).</summary>
    public double FillRate { get; init; } = 1;

    /// <summary>Real seconds a load takes before the advert is ready.</summary>
    public double LoadSeconds { get; init; } = 1;

    /// <summary>Length of a rewarded video: the reward comes only once it has played this long.</summary>
    public double VideoSeconds { get; init; } = 5;

    /// <summary>An interstitial can be closed once it has been on screen this long.</summary>
    public double InterstitialCloseAfter { get; init; } = 2;

    /// <summary>
    /// Frequency cap: an interstitial asked for within this many real seconds of the last full-screen advert closing
    /// (an interstitial or a rewarded video) gets no fill. 0 caps nothing.
    /// </summary>
    public double InterstitialGapSeconds { get; init; }

    /// <summary>After a rewarded video found no advert, the next try comes this much later.</summary>
    public double RetrySeconds { get; init; } = 10;

    /// <summary>Seconds each advert stays in the banner before the next one slides in.</summary>
    public double BannerTurnSeconds { get; init; } = 12;

    /// <summary>Where the top banner goes on the 1280x720 canvas: the application keeps this clear of its play area.</summary>
    public Rect TopBanner { get; init; } = new(280, 8, 720, 64);

    public Rect BottomBanner { get; init; } = new(280, 648, 720, 64);

    public IReadOnlyList<AdCreative> Creatives { get; init; } = [];

    /// <summary>
    /// Paint an advert's pictures off the frame loop while it loads (a load then also waits for the painting). Off:
    /// they are painted on the frame loop as the load starts, so that a load ends exactly on time (tests).
    /// </summary>
    public bool PaintInBackground { get; init; } = true;
}
