/*
 * Waits for SdkInitializer to finish its start-up calls, then subscribes to the banner events of
 * AdMediation, loads one banner and displays it. The public methods forward straight to the
 * engine's AdMediation, so no record is kept here of whether the banner is showing. AdvertScreen
 * reaches this object through Instance to hide the banner while a full-screen advert is up.
 */
using System.Collections;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Game.Ads;

/// <summary>Keeps one banner at the top of the screen and lets the game hide and show it.</summary>
public sealed class BannerAdManager : Component
{
    string bannerAdID = "DefaultBanner";

    /// <summary>
    /// Each thread has its own copy, so a thread other than the one that ran Awake reads null.
    /// </summary>
    [ThreadStatic]
    public static BannerAdManager? Instance;

    AdMediation? subscribed;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start() => StartRoutine(waitThenFireEvents());

    IEnumerator waitThenFireEvents()
    {
        // The flag stays set for the run, so a manager started in a later scene needs no second
        // start-up.
        yield return Wait.Until(() => SdkInitializer.sdkInitDone);
        var sdk = Engine.Get<AdMediation>();
        sdk.BannerLoaded += BannerAdLoadedEvent;
        sdk.BannerLoadFailed += BannerAdLoadFailedEvent;
        sdk.BannerClicked += BannerAdClickedEvent;
        sdk.BannerScreenPresented += BannerAdScreenPresentedEvent;
        sdk.BannerScreenDismissed += BannerAdScreenDismissedEvent;
        sdk.BannerLeftApplication += BannerAdLeftApplicationEvent;
        // No yield separates this from the subscriptions, so OnDestroy finds either all six
        // handlers attached or null.
        subscribed = sdk;
        if (bannerAdID.Length < 2) Log.Error("Banner Ad ID value is Null");
        LoadBannerAd();
        DisplayBannerAd();
    }

    public void LoadBannerAd() => Engine.Get<AdMediation>().LoadBanner(BannerSize.Automatic, BannerPosition.Top, bannerAdID);

    public void HideBannerAd() => Engine.Get<AdMediation>().HideBanner();

    public void DisplayBannerAd() => Engine.Get<AdMediation>().DisplayBanner();

    public void DestroyBannerAd() => Engine.Get<AdMediation>().DestroyBanner();

    void BannerAdLoadedEvent() { }

    void BannerAdLoadFailedEvent(AdError error) { }

    void BannerAdClickedEvent() { }

    void BannerAdScreenPresentedEvent() { }

    void BannerAdScreenDismissedEvent() { }

    void BannerAdLeftApplicationEvent() { }

    protected override void OnDestroy()
    {
        // Null means the object went while still waiting for the SDK, with nothing to detach.
        if (subscribed is not { } sdk) return;
        sdk.BannerLoaded -= BannerAdLoadedEvent;
        sdk.BannerLoadFailed -= BannerAdLoadFailedEvent;
        sdk.BannerClicked -= BannerAdClickedEvent;
        sdk.BannerScreenPresented -= BannerAdScreenPresentedEvent;
        sdk.BannerScreenDismissed -= BannerAdScreenDismissedEvent;
        sdk.BannerLeftApplication -= BannerAdLeftApplicationEvent;
    }
}
