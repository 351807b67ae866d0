using System.Collections;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Game.Ads;

/// <summary>
/// Shows a full-screen advert when the game reaches one of its advert points and one is ready; game time and sound
/// stop while it is up. Every call asks for the next one to load, whether or not one was shown.
/// </summary>
public sealed class InterstitialAdManager : Component
{
    string InterstitialAdID = "DefaultInterstitial";

    [ThreadStatic]
    public static InterstitialAdManager? Instance;

    AdMediation? subscribed;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void OnEnable() => StartRoutine(waitThenFireEvents());

    IEnumerator waitThenFireEvents()
    {
        yield return Wait.Until(() => SdkInitializer.sdkInitDone);
        var sdk = Engine.Get<AdMediation>();
        // Shown again after being hidden, the manager is already subscribed: it only asks for a load.
        if (subscribed == null)
        {
            sdk.InterstitialReady += InterstitialAdReadyEvent;
            sdk.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
            sdk.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
            sdk.InterstitialShowFailed += InterstitialAdShowFailedEvent;
            sdk.InterstitialClicked += InterstitialAdClickedEvent;
            sdk.InterstitialOpened += InterstitialAdOpenedEvent;
            sdk.InterstitialClosed += InterstitialAdClosedEvent;
            subscribed = sdk;
        }
        if (InterstitialAdID.Length < 2) Log.Error("Interstitial Ad ID value is Null");
        LoadInterstitial();
    }

    public void ShowInterstitial()
    {
        var sdk = Engine.Get<AdMediation>();
        if (sdk.IsInterstitialReady()) sdk.ShowInterstitial(InterstitialAdID);
        LoadInterstitial();
    }

    public void LoadInterstitial() => Engine.Get<AdMediation>().LoadInterstitial();

    void InterstitialAdReadyEvent() { }

    void InterstitialAdLoadFailedEvent(AdError error) { }

    void InterstitialAdShowSucceededEvent() => AdvertScreen.Opened(Engine);

    void InterstitialAdShowFailedEvent(AdError error) { }

    void InterstitialAdClickedEvent() { }

    void InterstitialAdOpenedEvent() { }

    void InterstitialAdClosedEvent() => AdvertScreen.Closed(Engine);

    protected override void OnDestroy()
    {
        if (subscribed is not { } sdk) return;
        sdk.InterstitialReady -= InterstitialAdReadyEvent;
        sdk.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        sdk.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        sdk.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        sdk.InterstitialClicked -= InterstitialAdClickedEvent;
        sdk.InterstitialOpened -= InterstitialAdOpenedEvent;
        sdk.InterstitialClosed -= InterstitialAdClosedEvent;
    }
}
