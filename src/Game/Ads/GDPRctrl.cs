using System.Collections;
using TugOfTunes.Game.Audio;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Routines;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Game.Ads;

/// <summary>
/// A consent panel that stays in its scene: once the player has agreed and the advert SDK has started, it hides
/// its own object instead of loading a scene.
/// </summary>
public sealed class GDPRctrl : Component
{
    public SceneObject? GDPR_panel;
    public string privacy_policy_link = "";

    protected override void Awake() => GDPR_panel?.SetActive(!SdkInitializer.HasConsent());

    protected override void Start()
    {
        if (SdkInitializer.HasConsent()) StartRoutine(waitTillSDKInit());
    }

    public void AgreeToGDPR()
    {
        if (Singleton.IsLive(AudioManager.instance, Engine)) AudioManager.instance!.Play(PrivacyPolicy.ConfirmSound);
        Preferences.Shared.SetInt(PrefKeys.ConsentGiven, 1);
        Engine.Get<AdMediation>().SetConsent(true);
        StartRoutine(waitTillSDKInit());
    }

    public void OpenPrivacyPolicy() => PrivacyPolicy.Open(Engine, privacy_policy_link);

    IEnumerator waitTillSDKInit()
    {
        yield return Wait.Until(() => SdkInitializer.sdkInitDone);
        SceneObject.SetActive(false);
    }
}
