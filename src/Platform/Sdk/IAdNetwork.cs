using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Sdk;

/// <summary>Where a network reports what happened; safe to call from any thread, delivered on the next frame.</summary>
public interface IAdEventSink
{
    void Post(in AdEvent e);
}

/// <summary>
/// One advert network under the mediation facility. The facility calls it on the frame loop only, never with a
/// second full-screen show while one is on screen, and only for formats it was started for.
/// </summary>
public interface IAdNetwork
{
    /// <summary>Name for the log and the integration check.</summary>
    string Name { get; }

    /// <summary>Called once, before anything else: the engine to draw with and where to report events.</summary>
    void Attach(Engine engine, IAdEventSink events);

    /// <summary>The application registered for UNIT: from now on the network may prepare adverts of that format.</summary>
    void StartUnit(AdUnit unit);

    void SetConsent(bool consent);

    bool IsRewardedVideoAvailable { get; }

    /// <summary>Shows a rewarded video for PLACEMENT; every event of it carries SHOW.</summary>
    void ShowRewardedVideo(int show, AdPlacement placement);

    void LoadInterstitial();

    bool IsInterstitialReady { get; }

    void ShowInterstitial(int show, string placement);

    void LoadBanner(BannerSize size, BannerPosition position, string placement);

    void DisplayBanner();

    void HideBanner();

    void DestroyBanner();

    /// <summary>Once per logic frame with the real seconds that passed: adverts run whatever the game's time scale.</summary>
    void Step(double realSeconds);
}
