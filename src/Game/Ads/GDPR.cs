using System.Collections;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Ads;

/// <summary>
/// The consent scene's screen: on the first launch the panel waits for the player to agree to the privacy terms;
/// once they have (now or on an earlier launch), the next scene loads a second later. That scene is prepared during
/// the second and shown when it is over, so the wait is not followed by the preparation's. It also starts the push
/// notifications, on every launch.
/// </summary>
public sealed class GDPR : Component
{
    public string pushAppId = "";
    public SceneObject? GDPR_panel;
    public string privacy_policy_link = "";

    /// <summary>Where the panel says that the policy could not be opened, and where to read it.</summary>
    public Label? linkNotice;

    /// <summary>The scene that follows consent.</summary>
    public string nextScene = "";

    protected override void Awake() => GDPR_panel?.SetActive(!SdkInitializer.HasConsent());

    protected override void Start()
    {
        Engine.Get<PushNotifications>().StartUp(pushAppId);
        if (SdkInitializer.HasConsent()) StartRoutine(waitTillSDKInit());
    }

    public void AgreeToGDPR()
    {
        Log.Info("Agreed");
        Preferences.Shared.SetInt(PrefKeys.ConsentGiven, 1);
        // The advert network hears of the consent when it is given, not before.
        Engine.Get<AdMediation>().SetConsent(true);
        GDPR_panel?.SetActive(false);
        StartRoutine(waitTillSDKInit());
    }

    public void OpenPrivacyPolicy()
    {
        if (!PrivacyPolicy.Open(Engine, privacy_policy_link) && linkNotice != null)
            linkNotice.Text = PrivacyPolicy.NotOpened(privacy_policy_link);
    }

    IEnumerator waitTillSDKInit()
    {
        var next = Engine.Scenes.LoadAsync(nextScene);
        if (next != null) next.AllowSceneActivation = false;
        yield return Wait.Seconds(1);
        if (next != null) next.AllowSceneActivation = true;
    }
}
