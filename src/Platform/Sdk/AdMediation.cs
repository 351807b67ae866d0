using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Sdk;

/// <summary>
/// The advert SDK as the game sees it: start-up with an application key and advert units, the integration check,
/// the user-consent flag, rewarded videos, interstitials and a banner, over one <see cref="IAdNetwork"/> (our own
/// house network unless another is installed before start-up). Every event is delivered on the frame loop, in the
/// facility's own step of the frame, never from inside a call.
/// </summary>
/// <remarks>
/// The facility keeps the promises a game relies on, whatever the network does: one full-screen advert at a time;
/// for each show an open before its close, each at most once; at most one reward per show, accepted until the next
/// show is asked for; a failure after the open also closes the screen. Events that break these promises (late,
/// doubled, for a show that is over or never was) are dropped and counted.
/// </remarks>
public sealed class AdMediation : IEngineSystem, IAdEventSink
{
    readonly Engine engine;
    readonly Lock gate = new();
    readonly HashSet<AdUnit> units = new();
    List<(AdEvent Event, bool Checked)> posted = new();
    List<(AdEvent Event, bool Checked)> delivering = new();
    IAdNetwork network;
    bool attached;
    string appKey = "";
    Show? current;
    int shows;

    internal AdMediation(Engine engine)
    {
        this.engine = engine;
        network = new HouseAdNetwork(new HouseAdSettings());
    }

    public FrameStage Stage => FrameStage.Services;

    public IAdNetwork Network => network;

    /// <summary>Whether start-up was called with at least one unit.</summary>
    public bool IsStarted => units.Count > 0;

    public IReadOnlyCollection<AdUnit> StartedUnits => units;

    /// <summary>The consent last passed on to the network; null until the game has said.</summary>
    public bool? Consent { get; private set; }

    /// <summary>A full-screen advert has been asked for and has not closed or failed yet.</summary>
    public bool IsFullScreenShowing => current is { Over: false };

    /// <summary>Network events dropped for breaking the order of a show.</summary>
    public int DroppedEvents { get; private set; }

    public event Action? RewardedVideoOpened;
    public event Action<AdPlacement>? RewardedVideoClicked;
    public event Action? RewardedVideoClosed;
    public event Action<bool>? RewardedVideoAvailabilityChanged;
    public event Action? RewardedVideoStarted;
    public event Action? RewardedVideoEnded;
    public event Action<AdPlacement>? RewardedVideoRewarded;
    public event Action<AdError>? RewardedVideoShowFailed;
    public event Action? BannerLoaded;
    public event Action<AdError>? BannerLoadFailed;
    public event Action? BannerClicked;
    public event Action? BannerScreenPresented;
    public event Action? BannerScreenDismissed;
    public event Action? BannerLeftApplication;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    /// <summary>Puts NETWORK in place of the house network; only before start-up, as a network is chosen once.</summary>
    public void UseNetwork(IAdNetwork network)
    {
        if (attached)
        {
            Log.Error($"advert network {network.Name} not installed: {this.network.Name} is already running");
            return;
        }
        this.network = network;
    }

    /// <summary>Starts the SDK for UNITS under APPKEY; calling again adds units. The key is never logged.</summary>
    public void Init(string appKey, params AdUnit[] units)
    {
        Attach();
        if (string.IsNullOrWhiteSpace(appKey)) Log.Error("advert SDK started without an application key");
        else this.appKey = appKey;
        foreach (var unit in units)
        {
            if (this.units.Add(unit))
                network.StartUnit(unit);
        }
    }

    /// <summary>Logs what an integration needs: a key, the three units, the network and the consent.</summary>
    public void ValidateIntegration()
    {
        var missing = Enum.GetValues<AdUnit>().Where(u => !units.Contains(u)).ToArray();
        var line = $"advert SDK integration: network {network.Name}; application key {(appKey.Length > 0 ? "set" : "MISSING")}; " +
                   $"units {(units.Count == 0 ? "none" : string.Join(", ", units.Order()))}; " +
                   $"consent {Consent switch { null => "not set", true => "given", false => "not given" }}";
        if (appKey.Length == 0 || missing.Length > 0)
            Log.Error(line + (missing.Length > 0 ? $"; not started: {string.Join(", ", missing)}" : ""));
        else Log.Info(line);
    }

    public void SetConsent(bool consent)
    {
        Consent = consent;
        Attach();
        network.SetConsent(consent);
    }

    public bool IsRewardedVideoAvailable() =>
        units.Contains(AdUnit.RewardedVideo) && !IsFullScreenShowing && network.IsRewardedVideoAvailable;

    public void ShowRewardedVideo(string placement)
    {
        if (Refused(AdUnit.RewardedVideo, out var id)) return;
        network.ShowRewardedVideo(id, new AdPlacement(placement));
    }

    public void LoadInterstitial()
    {
        if (!units.Contains(AdUnit.Interstitial))
        {
            Deliver(new AdEvent(AdEventKind.InterstitialLoadFailed,
                Error: new AdError(AdError.NotStarted, "the SDK was not started for interstitials")));
            return;
        }
        network.LoadInterstitial();
    }

    public bool IsInterstitialReady() => units.Contains(AdUnit.Interstitial) && network.IsInterstitialReady;

    public void ShowInterstitial(string placement)
    {
        if (Refused(AdUnit.Interstitial, out var id)) return;
        network.ShowInterstitial(id, placement);
    }

    public void LoadBanner(BannerSize size, BannerPosition position, string placement)
    {
        if (!units.Contains(AdUnit.Banner))
        {
            Deliver(new AdEvent(AdEventKind.BannerLoadFailed,
                Error: new AdError(AdError.NotStarted, "the SDK was not started for banners")));
            return;
        }
        network.LoadBanner(size, position, placement);
    }

    public void DisplayBanner()
    {
        if (units.Contains(AdUnit.Banner)) network.DisplayBanner();
    }

    public void HideBanner()
    {
        if (units.Contains(AdUnit.Banner)) network.HideBanner();
    }

    public void DestroyBanner()
    {
        if (units.Contains(AdUnit.Banner)) network.DestroyBanner();
    }

    /// <summary>A network reports an event; it is checked and delivered in the next facility step.</summary>
    public void Post(in AdEvent e)
    {
        lock (gate) posted.Add((e, true));
    }

    void IEngineSystem.Step()
    {
        if (attached) network.Step(engine.Time.UnscaledDeltaTimeExact);
        lock (gate) (posted, delivering) = (delivering, posted);
        foreach (var (e, check) in delivering)
        {
            if (!check) Raise(e);
            else Accept(e);
        }
        delivering.Clear();
    }

    void Attach()
    {
        if (attached) return;
        attached = true;
        network.Attach(engine, this);
    }

    /// <summary>True when a show cannot go to the network; the failure is then delivered in the next step.</summary>
    bool Refused(AdUnit unit, out int id)
    {
        id = ++shows;
        var failed = unit == AdUnit.RewardedVideo ? AdEventKind.RewardedVideoShowFailed : AdEventKind.InterstitialShowFailed;
        var refusal = !units.Contains(unit) ? new AdError(AdError.NotStarted, $"the SDK was not started for {unit}")
            : IsFullScreenShowing ? new AdError(AdError.AlreadyShowing, "another advert is on screen")
            : null;
        if (refusal != null)
        {
            Deliver(new AdEvent(failed, id, Error: refusal));
            return true;
        }
        current = new Show(id, unit);
        return false;
    }

    /// <summary>Queues an event of the facility's own, which needs no checking.</summary>
    void Deliver(in AdEvent e)
    {
        lock (gate) posted.Add((e, false));
    }

    void Accept(in AdEvent e)
    {
        if (Format(e.Kind) is not { } unit)
        {
            Raise(e);
            return;
        }
        var show = current;
        if (show == null || e.Show != show.Id || show.Unit != unit)
        {
            Drop(e, "it is not about the advert being shown");
            return;
        }
        var rewarded = unit == AdUnit.RewardedVideo;
        var opening = rewarded ? AdEventKind.RewardedVideoOpened : AdEventKind.InterstitialShowSucceeded;
        var closing = rewarded ? AdEventKind.RewardedVideoClosed : AdEventKind.InterstitialClosed;
        if (e.Kind == AdEventKind.RewardedVideoRewarded)
        {
            // A reward may come after the close, but only once, and never once another show has been asked for.
            if (!show.Seen.Add(e.Kind)) Drop(e, "the show was already rewarded");
            else Raise(e);
            return;
        }
        if (show.Over)
        {
            Drop(e, "the show is over");
            return;
        }
        if (e.Kind == closing || e.Kind is AdEventKind.RewardedVideoShowFailed or AdEventKind.InterstitialShowFailed)
        {
            var failed = e.Kind != closing;
            if (!failed && !show.Seen.Contains(opening)) Open(show, opening);
            show.Over = true;
            Raise(e);
            // A screen that was open goes away with its failure, so the game hears it close.
            if (failed && show.Seen.Contains(opening)) Raise(new AdEvent(closing, show.Id));
            return;
        }
        if (e.Kind == opening)
        {
            if (!show.Seen.Contains(opening)) Open(show, opening);
            else Drop(e, "the show is already open");
            return;
        }
        // Clicks may repeat; the other steps of a show happen once each.
        if (e.Kind is AdEventKind.RewardedVideoClicked or AdEventKind.InterstitialClicked || show.Seen.Add(e.Kind)) Raise(e);
        else Drop(e, "it already happened in this show");
    }

    void Open(Show show, AdEventKind opening)
    {
        show.Seen.Add(opening);
        Raise(new AdEvent(opening, show.Id, new AdPlacement("")));
    }

    void Drop(in AdEvent e, string why)
    {
        // The first few are enough to see what a network does wrong; a misbehaving one must not flood the log.
        if (++DroppedEvents <= 5) Log.Info($"advert event {e.Kind} of show {e.Show} dropped: {why}");
    }

    /// <summary>The full-screen format an event belongs to, or null for events outside any show.</summary>
    static AdUnit? Format(AdEventKind kind) => kind switch
    {
        AdEventKind.RewardedVideoOpened or AdEventKind.RewardedVideoClicked or AdEventKind.RewardedVideoClosed
            or AdEventKind.RewardedVideoStarted or AdEventKind.RewardedVideoEnded or AdEventKind.RewardedVideoRewarded
            or AdEventKind.RewardedVideoShowFailed => AdUnit.RewardedVideo,
        AdEventKind.InterstitialShowSucceeded or AdEventKind.InterstitialShowFailed or AdEventKind.InterstitialClicked
            or AdEventKind.InterstitialOpened or AdEventKind.InterstitialClosed => AdUnit.Interstitial,
        _ => null,
    };

    void Raise(in AdEvent e)
    {
        var placement = e.Placement ?? new AdPlacement("");
        var error = e.Error ?? new AdError(0, "unknown");
        switch (e.Kind)
        {
            case AdEventKind.RewardedVideoOpened: Call(RewardedVideoOpened); break;
            case AdEventKind.RewardedVideoClicked: Call(RewardedVideoClicked, placement); break;
            case AdEventKind.RewardedVideoClosed: Call(RewardedVideoClosed); break;
            case AdEventKind.RewardedVideoAvailabilityChanged: Call(RewardedVideoAvailabilityChanged, e.Available); break;
            case AdEventKind.RewardedVideoStarted: Call(RewardedVideoStarted); break;
            case AdEventKind.RewardedVideoEnded: Call(RewardedVideoEnded); break;
            case AdEventKind.RewardedVideoRewarded: Call(RewardedVideoRewarded, placement); break;
            case AdEventKind.RewardedVideoShowFailed: Call(RewardedVideoShowFailed, error); break;
            case AdEventKind.BannerLoaded: Call(BannerLoaded); break;
            case AdEventKind.BannerLoadFailed: Call(BannerLoadFailed, error); break;
            case AdEventKind.BannerClicked: Call(BannerClicked); break;
            case AdEventKind.BannerScreenPresented: Call(BannerScreenPresented); break;
            case AdEventKind.BannerScreenDismissed: Call(BannerScreenDismissed); break;
            case AdEventKind.BannerLeftApplication: Call(BannerLeftApplication); break;
            case AdEventKind.InterstitialReady: Call(InterstitialReady); break;
            case AdEventKind.InterstitialLoadFailed: Call(InterstitialLoadFailed, error); break;
            case AdEventKind.InterstitialShowSucceeded: Call(InterstitialShowSucceeded); break;
            case AdEventKind.InterstitialShowFailed: Call(InterstitialShowFailed, error); break;
            case AdEventKind.InterstitialClicked: Call(InterstitialClicked); break;
            case AdEventKind.InterstitialOpened: Call(InterstitialOpened); break;
            case AdEventKind.InterstitialClosed: Call(InterstitialClosed); break;
        }
    }

    // Each handler runs on its own: a fault in one is reported and the others still hear the event.
    void Call(Action? handlers)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList()) Guard(() => ((Action)h)());
    }

    void Call<T>(Action<T>? handlers, T value)
    {
        if (handlers == null) return;
        foreach (var h in handlers.GetInvocationList()) Guard(() => ((Action<T>)h)(value));
    }

    void Guard(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception e)
        {
            engine.ReportFault(null, e);
        }
    }

    sealed class Show(int id, AdUnit unit)
    {
        public int Id { get; } = id;
        public AdUnit Unit { get; } = unit;
        public HashSet<AdEventKind> Seen { get; } = new();
        public bool Over { get; set; }
    }
}
