using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Game.Ads;

/// <summary>
/// Starts the advert SDK for the three advert formats and lives on across scene loads. The consent passed to the
/// network is the player's stored answer, never assumed: until they agree on the consent panel it is "not given".
/// </summary>
public sealed class SdkInitializer : Component
{
    [ThreadStatic]
    static SdkInitializer? instance;

    /// <summary>The key the game is registered under with the advert service (configuration, never logged).</summary>
    public string mediationAppKey = "";

    /// <summary>Set once the start-up calls have been made; never cleared.</summary>
    [ThreadStatic]
    public static bool sdkInitDone;

    // The SDK is started once a run: every scene carries one of these, and later ones give way to the first.
    protected override void Awake() => Singleton.Claim(ref instance, this);

    protected override void Start()
    {
        InitAdMediation();
        SceneObject.KeepAcrossLoads();
    }

    void InitAdMediation()
    {
        var sdk = Engine.Get<AdMediation>();
        sdk.Init(mediationAppKey, AdUnit.RewardedVideo);
        sdk.Init(mediationAppKey, AdUnit.Interstitial);
        sdk.Init(mediationAppKey, AdUnit.Banner);
        sdk.ValidateIntegration();
        sdk.SetConsent(HasConsent());
        sdkInitDone = true;
    }

    /// <summary>The player has agreed on the consent panel (now or on an earlier launch).</summary>
    public static bool HasConsent() => Preferences.Shared.GetInt(PrefKeys.ConsentGiven) == 1;
}
