using System.Collections;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Game.Ads;

/// <summary>
/// The one place the game asks for a rewarded video. While a video is on screen game time and sound stop and the
/// banner hides; the caller hears through its callback, on a later frame, once the viewer has earned the reward.
/// </summary>
/// <remarks>
/// Only the show that earned a reward pays: each show has one wait, and a new show replaces a wait left pending by
/// a show that ended without its reward, so one watched video can never run two callers' callbacks.
/// </remarks>
public sealed class RewardedVideoAdManager : Component
{
    /// <summary>The outcome of a show: true when the reward was earned.</summary>
    public delegate void rewardedCallBack(bool finished);

    string rewardedVideoAdID = "DefaultRewardedVideo";
    bool rewardedFinished;
    bool rewardedFailed;

    [ThreadStatic]
    public static RewardedVideoAdManager? Instance;

    Routine? waiting;
    AdMediation? subscribed;

    /// <summary>The last show failed to start (kept as a record; nothing acts on it).</summary>
    public bool ShowFailed => rewardedFailed;

    protected override void Awake() => Singleton.Claim(ref Instance, this);

    protected override void Start() => StartRoutine(waitThenFireEvents());

    IEnumerator waitThenFireEvents()
    {
        yield return Wait.Until(() => SdkInitializer.sdkInitDone);
        var sdk = Engine.Get<AdMediation>();
        sdk.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoClicked += RewardedVideoAdClickedEvent;
        sdk.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        sdk.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        sdk.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
        subscribed = sdk;
        if (rewardedVideoAdID.Length < 2) Log.Error("Rewarded Ad Id value is null");
    }

    public void ShowRewardedVideoAd(rewardedCallBack callBack)
    {
        var sdk = Engine.Get<AdMediation>();
        if (!sdk.IsRewardedVideoAvailable()) return;
        rewardedFinished = false;
        sdk.ShowRewardedVideo(rewardedVideoAdID);
        if (waiting != null) StopRoutine(waiting);
        waiting = StartRoutine(waitTillRewardedAdFinished(callBack));
    }

    IEnumerator waitTillRewardedAdFinished(rewardedCallBack callBack)
    {
        yield return Wait.Until(() => rewardedFinished);
        waiting = null;
        // The reward is spent on this callback; a second reward event of the same show pays nothing more.
        var finished = rewardedFinished;
        rewardedFinished = false;
        if (callBack.Target is Component { IsAlive: false } gone)
        {
            Log.Info($"rewarded video: {gone.GetType().Name} went with its scene before the reward came; nothing is paid");
            yield break;
        }
        callBack(finished);
    }

    void RewardedVideoAdOpenedEvent() => AdvertScreen.Opened(Engine);

    void RewardedVideoAdClickedEvent(AdPlacement placement) { }

    void RewardedVideoAdClosedEvent() => AdvertScreen.Closed(Engine);

    void RewardedVideoAvailabilityChangedEvent(bool available) { }

    void RewardedVideoAdStartedEvent() { }

    void RewardedVideoAdEndedEvent() { }

    void RewardedVideoAdRewardedEvent(AdPlacement placement) => rewardedFinished = true;

    void RewardedVideoAdShowFailedEvent(AdError error) => rewardedFailed = true;

    protected override void OnDestroy()
    {
        if (subscribed is not { } sdk) return;
        sdk.RewardedVideoOpened -= RewardedVideoAdOpenedEvent;
        sdk.RewardedVideoClicked -= RewardedVideoAdClickedEvent;
        sdk.RewardedVideoClosed -= RewardedVideoAdClosedEvent;
        sdk.RewardedVideoAvailabilityChanged -= RewardedVideoAvailabilityChangedEvent;
        sdk.RewardedVideoStarted -= RewardedVideoAdStartedEvent;
        sdk.RewardedVideoEnded -= RewardedVideoAdEndedEvent;
        sdk.RewardedVideoRewarded -= RewardedVideoAdRewardedEvent;
        sdk.RewardedVideoShowFailed -= RewardedVideoAdShowFailedEvent;
    }
}
