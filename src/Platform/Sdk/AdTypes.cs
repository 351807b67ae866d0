namespace TugOfTunes.Platform.Sdk;

/// <summary>The advert formats an application registers for when it starts the advert SDK.</summary>
public enum AdUnit
{
    RewardedVideo,
    Interstitial,
    Banner,
}

/// <summary>Banner sizes the SDK knows by name; the automatic one lets the network pick the strip for the screen.</summary>
public enum BannerSize
{
    Automatic,
}

public enum BannerPosition
{
    Top,
    Bottom,
}

/// <summary>The placement a rewarded video was shown for, with the reward the network grants for it.</summary>
public sealed record AdPlacement(string Name, string RewardName = "reward", int RewardAmount = 1);

/// <summary>Why a load or a show did not happen, as a network reports it.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NoFill = 509;
    public const int NotStarted = 508;
    public const int AlreadyShowing = 520;
    public const int NotReady = 521;
    public const int LoadFailed = 510;
    public const int ShowFailed = 522;

    public override string ToString() => $"{Code} {Description}";
}

/// <summary>Every event the advert SDK delivers, one per handler an application can subscribe.</summary>
public enum AdEventKind
{
    RewardedVideoOpened,
    RewardedVideoClicked,
    RewardedVideoClosed,
    RewardedVideoAvailabilityChanged,
    RewardedVideoStarted,
    RewardedVideoEnded,
    RewardedVideoRewarded,
    RewardedVideoShowFailed,
    BannerLoaded,
    BannerLoadFailed,
    BannerClicked,
    BannerScreenPresented,
    BannerScreenDismissed,
    BannerLeftApplication,
    InterstitialReady,
    InterstitialLoadFailed,
    InterstitialShowSucceeded,
    InterstitialShowFailed,
    InterstitialClicked,
    InterstitialOpened,
    InterstitialClosed,
}

/// <summary>
/// One event as a network reports it. Events about a full-screen advert name the show they belong to
/// (<see cref="Show"/>, as handed to the network with the show request); others leave it 0.
/// </summary>
public readonly record struct AdEvent(
    AdEventKind Kind, int Show = 0, AdPlacement? Placement = null, AdError? Error = null, bool Available = false);
