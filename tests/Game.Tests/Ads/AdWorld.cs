using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Content;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Tests.Platform;

namespace TugOfTunes.Tests.Ads;

/// <summary>
/// A headless world with the three advert layers and the SDK start-up as every scene has them, over a scripted network, and
/// a preferences store of its own. The layers subscribe on the first frames, as they would in a scene.
/// </summary>
sealed class AdWorld
{
    // Left in place afterwards: the store stays the shared one until the next test sets its own, and must not
    // fall back to the player's real data folder.
    readonly TempFolder folder = new();

    public AdWorld(bool consent = false)
    {
        Preferences.Shared = new Preferences(folder.Path);
        if (consent) Preferences.Shared.SetInt("GDPRSET", 1);
        SdkInitializer.sdkInitDone = false;
        Runner = new HeadlessRunner(step: 1.0 / 60);
        Sdk.UseNetwork(Network);
        HouseAdverts.AddLayers(Engine);
        Runner.Frames(2);
    }

    public HeadlessRunner Runner { get; }

    public Engine Engine => Runner.Engine;

    public ScriptedAdNetwork Network { get; } = new();

    public AdMediation Sdk => Engine.Get<AdMediation>();

    public RewardedVideoAdManager Rewarded => RewardedVideoAdManager.Instance!;

    public InterstitialAdManager Interstitial => InterstitialAdManager.Instance!;

    public bool Frozen => Engine.Time.TimeScale == 0 || Engine.Get<AudioSystem>().Paused;

    public void Frames(int n) => Runner.Frames(n);

    /// <summary>The calls made to the network after the first MARK of them.</summary>
    public IEnumerable<string> CallsSince(int mark) => Network.Calls.Skip(mark);
}

/// <summary>A caller of rewarded videos that counts what it was paid.</summary>
sealed class RewardCaller : Component
{
    public int Paid;

    public void Reward(bool finished)
    {
        if (finished) Paid++;
    }
}
