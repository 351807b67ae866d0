using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Sdk;

/// <summary>
/// A network whose every outcome the caller decides: whether a video is available or an interstitial loaded, and
/// which events come, in which order and on which frame. It records every call made to it. Tests and the chaos
/// measurement drive the real advert layers through it.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    readonly List<string> calls = new();
    readonly List<(int Frames, AdEvent Event)> scheduled = new();
    IAdEventSink? events;

    public string Name => "scripted";

    /// <summary>Every call the facility made, in order: "show rewarded DefaultRewardedVideo", "load interstitial", ...</summary>
    public IReadOnlyList<string> Calls => calls;

    public bool IsRewardedVideoAvailable => RewardedAvailable;

    public bool IsInterstitialReady => InterstitialLoaded;

    public bool RewardedAvailable { get; set; }

    public bool InterstitialLoaded { get; set; }

    /// <summary>Taken by a show: a loaded interstitial is used up when shown, as on a real network.</summary>
    public bool ShowUsesInterstitial { get; set; } = true;

    /// <summary>The id of the last show the facility asked for (0 before any).</summary>
    public int LastShow { get; private set; }

    public bool? Consent { get; private set; }

    public bool BannerLoaded { get; private set; }

    public bool BannerDisplayed { get; private set; }

    /// <summary>Runs when the facility asks for a show, with the show's id: a script of what the network does then.</summary>
    public Action<int>? OnShowRewardedVideo { get; set; }

    public Action<int>? OnShowInterstitial { get; set; }

    public void Attach(Engine engine, IAdEventSink events) => this.events = events;

    public void StartUnit(AdUnit unit) => calls.Add($"start {unit}");

    public void SetConsent(bool consent)
    {
        Consent = consent;
        calls.Add($"consent {consent}");
    }

    public void ShowRewardedVideo(int show, AdPlacement placement)
    {
        LastShow = show;
        calls.Add($"show rewarded {placement.Name}");
        OnShowRewardedVideo?.Invoke(show);
    }

    public void LoadInterstitial() => calls.Add("load interstitial");

    public void ShowInterstitial(int show, string placement)
    {
        LastShow = show;
        calls.Add($"show interstitial {placement}");
        if (ShowUsesInterstitial) InterstitialLoaded = false;
        OnShowInterstitial?.Invoke(show);
    }

    public void LoadBanner(BannerSize size, BannerPosition position, string placement)
    {
        calls.Add($"load banner {size} {position} {placement}");
        BannerLoaded = true;
    }

    public void DisplayBanner()
    {
        calls.Add("display banner");
        BannerDisplayed = true;
    }

    public void HideBanner()
    {
        calls.Add("hide banner");
        BannerDisplayed = false;
    }

    public void DestroyBanner()
    {
        calls.Add("destroy banner");
        BannerLoaded = BannerDisplayed = false;
    }

    /// <summary>Reports KIND about SHOW (the last show when 0) AFTERFRAMES facility steps from now (0: the next one).</summary>
    public void Emit(AdEventKind kind, int show = 0, int afterFrames = 0, AdError? error = null, bool available = false)
    {
        var e = new AdEvent(kind, show == 0 && IsAboutAShow(kind) ? LastShow : show, new AdPlacement("scripted"), error, available);
        if (afterFrames <= 0) events?.Post(e);
        else scheduled.Add((afterFrames, e));
    }

    /// <summary>A rewarded video of SHOW (the last one) played as a network would: opened, started, then one frame
    /// apart ended and rewarded when REWARDED, and closed; the reward after the close when REWARDAFTERCLOSE.</summary>
    public void PlayRewardedVideo(bool rewarded, bool rewardAfterClose = false, int show = 0)
    {
        Emit(AdEventKind.RewardedVideoOpened, show);
        Emit(AdEventKind.RewardedVideoStarted, show);
        if (rewarded && !rewardAfterClose)
        {
            Emit(AdEventKind.RewardedVideoEnded, show, 1);
            Emit(AdEventKind.RewardedVideoRewarded, show, 1);
        }
        Emit(AdEventKind.RewardedVideoClosed, show, 2);
        if (rewarded && rewardAfterClose) Emit(AdEventKind.RewardedVideoRewarded, show, 3);
    }

    public void Step(double realSeconds)
    {
        for (var i = 0; i < scheduled.Count; i++)
        {
            var (frames, e) = scheduled[i];
            if (frames <= 1)
            {
                events?.Post(e);
                scheduled.RemoveAt(i--);
            }
            else
            {
                scheduled[i] = (frames - 1, e);
            }
        }
    }

    /// <summary>Whether anything is still scheduled to be reported.</summary>
    public bool HasScheduled => scheduled.Count > 0;

    static bool IsAboutAShow(AdEventKind kind) => kind is not (AdEventKind.RewardedVideoAvailabilityChanged or AdEventKind.BannerLoaded
        or AdEventKind.BannerLoadFailed or AdEventKind.BannerClicked
        or AdEventKind.BannerScreenPresented or AdEventKind.BannerScreenDismissed
        or AdEventKind.BannerLeftApplication or AdEventKind.InterstitialReady or AdEventKind.InterstitialLoadFailed);
}
