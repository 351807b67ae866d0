using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Randomness;

namespace TugOfTunes.Platform.Sdk;

/// <summary>
/// Our own advert network: it shows the game's own promotions, which the game hands over as
/// <see cref="AdCreative"/>s. It behaves as a network would: a load takes a moment, a share of loads find nothing
/// (<see cref="HouseAdSettings.FillRate"/>), a rewarded video pays only when played to its end, an interstitial can
/// be closed after a short while, interstitials are capped in frequency (<see cref="HouseAdSettings.InterstitialGapSeconds"/>:
/// within the gap they get no fill, as with any no-fill, while rewarded videos, which the player asks for, never are),
/// and the banner turns through the adverts. Time is real time: adverts run while
/// the game stands still.
/// </summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    readonly HouseAdSettings settings;
    readonly HashSet<AdUnit> units = new();
    readonly AdSlot rewarded;
    readonly AdSlot interstitial;
    readonly AdSlot banner;
    Engine? engine;
    IAdEventSink? events;
    double rewardedRetry = -1;
    int nextCreative = -1;
    HouseAdScreen? screen;
    HouseBanner? strip;
    BannerPosition bannerPosition;
    bool bannerDisplayed;
    bool warnedEmpty;
    // Real seconds since the last full-screen advert closed; none has been shown yet.
    double sinceFullScreen = double.PositiveInfinity;

    public HouseAdNetwork(HouseAdSettings settings)
    {
        this.settings = settings;
        rewarded = new AdSlot(this, full: true);
        interstitial = new AdSlot(this, full: true);
        banner = new AdSlot(this, full: false);
    }

    public string Name => "house";

    public HouseAdSettings Settings => settings;

    /// <summary>The consent the game passed on. House adverts use nothing about the player either way.</summary>
    public bool Consent { get; private set; }

    /// <summary>The full-screen advert on screen, if any; tests and screenshots look at it.</summary>
    public HouseAdScreen? Screen => screen;

    public HouseBanner? Banner => strip;

    public bool IsRewardedVideoAvailable => rewarded.Ready != null && screen == null;

    public bool IsInterstitialReady => interstitial.Ready != null && !Paced;

    /// <summary>The last full-screen advert closed too recently for an interstitial (the frequency cap).</summary>
    public bool Paced => sinceFullScreen < settings.InterstitialGapSeconds;

    public void Attach(Engine engine, IAdEventSink events)
    {
        this.engine = engine;
        this.events = events;
    }

    public void StartUnit(AdUnit unit)
    {
        units.Add(unit);
        // Rewarded videos are the network's to keep loaded; the other formats load when the game asks.
        if (unit == AdUnit.RewardedVideo) rewarded.Load();
    }

    public void SetConsent(bool consent) => Consent = consent;

    public void ShowRewardedVideo(int show, AdPlacement placement)
    {
        if (rewarded.Take() is not { } ad)
        {
            Post(new AdEvent(AdEventKind.RewardedVideoShowFailed, show,
                Error: new AdError(AdError.NotReady, "no rewarded video is loaded")));
            return;
        }
        Post(new AdEvent(AdEventKind.RewardedVideoOpened, show, placement));
        Post(new AdEvent(AdEventKind.RewardedVideoAvailabilityChanged, Available: false));
        Post(new AdEvent(AdEventKind.RewardedVideoStarted, show, placement));
        screen = new HouseAdScreen(engine!, ad, show, placement, rewardedVideo: true, settings.VideoSeconds, this);
    }

    // The game asks for the next interstitial after every request, shown or not: while paced that request is told
    // here, and the advert already loaded is kept for the first request after the gap.
    public void LoadInterstitial()
    {
        if (Paced)
        {
            Log.Debug($"house adverts: interstitial capped, {sinceFullScreen:0} s since the last full-screen advert (gap "
                + $"{settings.InterstitialGapSeconds:0} s): no fill");
        }
        interstitial.Load();
    }

    public void ShowInterstitial(int show, string placement)
    {
        if (Paced)
        {
            var capped = new AdError(AdError.NoFill, "capped: too soon after the last advert");
            Post(new AdEvent(AdEventKind.InterstitialShowFailed, show, Error: capped));
            return;
        }
        if (interstitial.Take() is not { } ad)
        {
            Post(new AdEvent(AdEventKind.InterstitialShowFailed, show, Error: new AdError(AdError.NotReady, "no interstitial is loaded")));
            return;
        }
        Post(new AdEvent(AdEventKind.InterstitialShowSucceeded, show));
        Post(new AdEvent(AdEventKind.InterstitialOpened, show));
        screen = new HouseAdScreen(engine!, ad, show, new AdPlacement(placement), rewardedVideo: false,
            settings.InterstitialCloseAfter, this);
    }

    public void LoadBanner(BannerSize size, BannerPosition position, string placement)
    {
        bannerPosition = position;
        if (strip != null) return;
        banner.Load();
    }

    public void DisplayBanner()
    {
        bannerDisplayed = true;
        strip?.SetShown(true);
    }

    public void HideBanner()
    {
        bannerDisplayed = false;
        strip?.SetShown(false);
    }

    public void DestroyBanner()
    {
        strip?.Remove();
        strip = null;
        banner.Cancel();
    }

    public void Step(double realSeconds)
    {
        if (rewardedRetry >= 0 && (rewardedRetry -= realSeconds) < 0) rewarded.Load();
        rewarded.Step(realSeconds);
        interstitial.Step(realSeconds);
        banner.Step(realSeconds);
        screen?.Step(realSeconds);
        strip?.Step(realSeconds);
        if (screen == null) sinceFullScreen += realSeconds;
    }

    internal void Post(in AdEvent e) => events?.Post(e);

    /// <summary>The next advert to load, in turn; null when the game gave the network nothing to show.</summary>
    internal AdCreative? NextCreative()
    {
        var all = settings.Creatives;
        if (all.Count == 0)
        {
            if (!warnedEmpty) Log.Info("house adverts: no adverts were handed over, so every load finds none");
            warnedEmpty = true;
            return null;
        }
        // Each run starts somewhere else in the list, so the first advert is not always the same one.
        if (nextCreative < 0) nextCreative = GameRandom.Range(0, all.Count);
        return all[nextCreative++ % all.Count];
    }

    internal bool Fills() => settings.FillRate >= 1 || GameRandom.Range(0, 10_000) < settings.FillRate * 10_000;

    internal void Loaded(AdSlot slot, bool filled, string? failure)
    {
        if (slot == rewarded)
        {
            if (filled) Post(new AdEvent(AdEventKind.RewardedVideoAvailabilityChanged, Available: true));
            else rewardedRetry = settings.RetrySeconds;
            return;
        }
        var error = failure != null ? new AdError(AdError.LoadFailed, failure) : new AdError(AdError.NoFill, "no advert to show");
        if (slot == interstitial)
        {
            Post(filled ? new AdEvent(AdEventKind.InterstitialReady) : new AdEvent(AdEventKind.InterstitialLoadFailed, Error: error));
            return;
        }
        if (!filled)
        {
            Post(new AdEvent(AdEventKind.BannerLoadFailed, Error: error));
            return;
        }
        var area = bannerPosition == BannerPosition.Top ? settings.TopBanner : settings.BottomBanner;
        strip = new HouseBanner(engine!, slot.Take()!, area, settings, this);
        strip.SetShown(bannerDisplayed);
        Post(new AdEvent(AdEventKind.BannerLoaded));
    }

    /// <summary>The screen closed: the player's choice, or the end card's close control.</summary>
    internal void Closed(HouseAdScreen closed)
    {
        if (closed != screen) return;
        screen = null;
        sinceFullScreen = 0;
        Post(new AdEvent(closed.IsRewardedVideo ? AdEventKind.RewardedVideoClosed : AdEventKind.InterstitialClosed, closed.ShowId));
        if (closed.IsRewardedVideo) rewarded.Load();
    }
}

/// <summary>One advert being loaded or kept ready: the load lasts its seconds and until its pictures are painted.</summary>
sealed class AdSlot(HouseAdNetwork network, bool full)
{
    Task<PaintedAdvert?>? painting;
    double remaining;

    public PaintedAdvert? Ready { get; private set; }

    public bool Loading => painting != null;

    /// <summary>Starts a load unless one runs or an advert is ready.</summary>
    public void Load()
    {
        if (Loading || Ready != null) return;
        remaining = network.Settings.LoadSeconds;
        var creative = network.Fills() ? network.NextCreative() : null;
        painting = creative == null ? Task.FromResult<PaintedAdvert?>(null)
            : network.Settings.PaintInBackground ? Task.Run(() => (PaintedAdvert?)PaintedAdvert.Paint(creative, full))
            : Paint(creative);
    }

    Task<PaintedAdvert?> Paint(AdCreative creative)
    {
        try
        {
            return Task.FromResult<PaintedAdvert?>(PaintedAdvert.Paint(creative, full));
        }
        catch (Exception e)
        {
            return Task.FromException<PaintedAdvert?>(e);
        }
    }

    public PaintedAdvert? Take()
    {
        var ad = Ready;
        Ready = null;
        return ad;
    }

    public void Cancel()
    {
        painting = null;
        Ready = null;
    }

    public void Step(double seconds)
    {
        if (painting == null) return;
        remaining -= seconds;
        if (remaining > 0 || !painting.IsCompleted) return;
        var done = painting;
        painting = null;
        string? failure = null;
        if (done.IsFaulted)
        {
            failure = $"the advert could not be painted: {done.Exception?.GetBaseException().Message}";
            Log.Error("house adverts: " + failure);
        }
        else
        {
            Ready = done.Result;
        }

        network.Loaded(this, Ready != null, failure);
    }
}

/// <summary>An advert with its pictures painted, ready to show.</summary>
public sealed record PaintedAdvert(AdCreative Creative, Texture? Backdrop, Texture? Figure, Texture Icon)
{
    internal static PaintedAdvert Paint(AdCreative creative, bool full) =>
        new(creative, full ? creative.Backdrop() : null, full ? creative.Figure() : null, creative.Icon());
}
