using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Content;
using TugOfTunes.Platform.Audio;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Prefs;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Bench;

/// <summary>
/// The advert layers as the game builds them, over a scripted network that does everything a network may: no
/// fill, failed shows, rewards before and after the close, closes without a reward, doubled, late and stray events,
/// events of older shows; meanwhile the callers ask for videos, the game asks for interstitials and moves the
/// banner, and scenes load in the middle of adverts. Each sequence is checked for a caller left waiting after its
/// video closed with a reward (stuck), more callbacks than rewards earned (double-paid), and time or sound stopped
/// with no advert on screen (time-frozen), at every frame and once every advert has closed at the end.
/// </summary>
public sealed class AdsChaos : IMeasurement
{
    const int SequencesPerCaller = 10_000;
    const string Scene = "chaos";

    /// <summary>The five places that ask for rewarded videos: the revive offer, the claim, the coin refill, the
    /// week trial and the test button. They stand in for their scenes' components: they count what they are paid.</summary>
    static readonly string[] Callers = ["revive", "claim", "coins", "trial", "test"];

    public string Name => "ads-chaos";


    public string Summary => "scripted advert networks at their worst: stuck callers, double rewards, time frozen with no advert shown";

    sealed class Caller : Component
    {
        public int Paid;

        public void Callback(bool finished)
        {
            if (finished) Paid++;
        }
    }

    public int Run(string[] args)
    {
        var perCaller = args.Length > 0 && int.TryParse(args[0], out var n) ? n : SequencesPerCaller;
        Preferences.Shared = new Preferences(Directory.CreateTempSubdirectory("tug-ads-chaos-").FullName);
        var totals = new Outcome();
        var sequences = 0;
        // Every world logs its start-up and the events it drops: thousands of worlds would bury the figure.
        Log.Muted = true;
        for (var c = 0; c < Callers.Length; c++)
        {
            for (var i = 0; i < perCaller; i++)
            {
                var outcome = Sequence(c, seed: c * 1_000_003 + i);
                totals.Add(outcome);
                sequences++;
                if (outcome.Any && totals.Reported++ < 5)
                {
                    Console.WriteLine($"sequence {Callers[c]} #{i}: stuck {outcome.Stuck}, double-paid {outcome.DoublePaid}, " +
                                      $"time-frozen {outcome.Frozen}");
                }
            }
        }

        Log.Muted = false;
        Console.WriteLine($"{sequences} sequences ({perCaller} led by each of {string.Join(", ", Callers)}): " +
                          $"{totals.Shows} shows asked for, {totals.Rewards} rewards earned, {totals.Paid} callbacks, " +
                          $"{totals.Loads} scene loads, {totals.Dropped} events dropped by the SDK");
        Console.WriteLine($"ads-chaos: stuck {totals.StuckSequences}, double-paid {totals.DoublePaidSequences}, " +
                          $"time-frozen {totals.FrozenSequences} / {sequences} sequences");
        return totals.StuckSequences + totals.DoublePaidSequences + totals.FrozenSequences == 0 ? 0 : 1;
    }

    static Outcome Sequence(int lead, int seed)
    {
        var random = new Random(seed);
        SdkInitializer.sdkInitDone = false;
        var runner = new HeadlessRunner(step: 1.0 / 60);
        var engine = runner.Engine;
        var network = new ScriptedAdNetwork();
        var sdk = engine.Get<AdMediation>();
        sdk.UseNetwork(network);
        var callers = new Caller[Callers.Length];
        var everyCaller = new List<Caller>();
        engine.Scenes.Register(Scene, e =>
        {
            HouseAdverts.AddLayers(e);
            for (var i = 0; i < Callers.Length; i++) everyCaller.Add(callers[i] = e.CreateObject(Callers[i]).AddComponent<Caller>());
        });
        runner.Load(Scene);
        runner.Frames(2);

        // Who asked for each show that reached the network, and which of them earned a reward the game was told of.
        var askedBy = new Dictionary<int, Caller>();
        var earned = new Dictionary<Caller, int>();
        var outcome = new Outcome();
        sdk.RewardedVideoRewarded += _ =>
        {
            outcome.Rewards++;
            if (askedBy.TryGetValue(network.LastShow, out var who) && who.IsAlive) earned[who] = earned.GetValueOrDefault(who) + 1;
        };

        void Frame()
        {
            runner.Frame();
            var frozen = engine.Time.TimeScale == 0 || engine.Get<AudioSystem>().Paused;
            if (frozen && !sdk.IsFullScreenShowing) outcome.Frozen++;
        }

        var steps = random.Next(10, 60);
        for (var step = 0; step < steps; step++)
        {
            switch (random.Next(14))
            {
                case 0 or 1 or 2:
                {
                    // The leading caller asks most; the others now and then.
                    var who = callers[random.Next(4) == 0 ? random.Next(callers.Length) : lead];
                    network.RewardedAvailable = random.Next(4) != 0;
                    var before = network.LastShow;
                    outcome.Shows++;
                    RewardedVideoAdManager.Instance!.ShowRewardedVideoAd(who.Callback);
                    if (network.LastShow != before) askedBy[network.LastShow] = who;
                    break;
                }
                case 3:
                    network.InterstitialLoaded = random.Next(2) == 0;
                    InterstitialAdManager.Instance!.ShowInterstitial();
                    break;
                case 4:
                    switch (random.Next(4))
                    {
                        case 0: BannerAdManager.Instance!.HideBannerAd(); break;
                        case 1: BannerAdManager.Instance!.DisplayBannerAd(); break;
                        case 2: BannerAdManager.Instance!.LoadBannerAd(); break;
                        default: BannerAdManager.Instance!.DestroyBannerAd(); break;
                    }
                    break;
                case 5 or 6:
                    // A video played the way networks play them, rewarded or not, the reward before or after the close.
                    network.PlayRewardedVideo(rewarded: random.Next(2) == 0, rewardAfterClose: random.Next(3) == 0);
                    break;
                case 7:
                    network.Emit(AdEventKind.InterstitialShowSucceeded, afterFrames: random.Next(3));
                    network.Emit(AdEventKind.InterstitialClosed, afterFrames: random.Next(1, 6));
                    break;
                case 8 or 9:
                {
                    // Any event, about the last show, an older one, or none, at any moment.
                    var kind = (AdEventKind)random.Next(Enum.GetValues<AdEventKind>().Length);
                    var show = random.Next(5) switch { 0 => Math.Max(0, network.LastShow - random.Next(1, 3)), 1 => 999, _ => 0 };
                    network.Emit(kind, show == 0 ? 0 : show, random.Next(4), new AdError(AdError.ShowFailed, "chaos"), random.Next(2) == 0);
                    break;
                }
                case 10:
                    network.Emit(random.Next(2) == 0 ? AdEventKind.RewardedVideoShowFailed : AdEventKind.InterstitialShowFailed,
                        afterFrames: random.Next(3), error: new AdError(AdError.ShowFailed, "chaos"));
                    break;
                case 11 when random.Next(3) == 0:
                    // A scene load in the middle of whatever is on screen: the callers go with their scene.
                    outcome.Loads++;
                    runner.Load(Scene);
                    break;
                default:
                    for (var f = random.Next(1, 8); f > 0; f--) Frame();
                    break;
            }
            Frame();
        }

        // The end: the network closes whatever is still up, as every network eventually does.
        for (var round = 0; round < 3 && (sdk.IsFullScreenShowing || network.HasScheduled); round++)
        {
            while (network.HasScheduled) Frame();
            network.Emit(AdEventKind.RewardedVideoClosed);
            network.Emit(AdEventKind.InterstitialClosed);
            Frame();
            Frame();
        }
        for (var f = 0; f < 5; f++) Frame();
        if (sdk.IsFullScreenShowing) outcome.Frozen++;

        // Every caller, the ones gone with a scene too: each is owed exactly what its own shows earned.
        foreach (var who in everyCaller)
        {
            var owed = earned.GetValueOrDefault(who);
            if (who.Paid < owed) outcome.Stuck++;
            if (who.Paid > owed) outcome.DoublePaid++;
        }
        outcome.Paid = everyCaller.Sum(c => c.Paid);
        if (outcome.Paid > outcome.Rewards) outcome.DoublePaid++;
        outcome.Dropped = sdk.DroppedEvents;
        return outcome;
    }

    sealed class Outcome
    {
        public int Stuck, DoublePaid, Frozen, Shows, Rewards, Paid, Loads, Dropped, Reported;
        public int StuckSequences, DoublePaidSequences, FrozenSequences;

        public bool Any => Stuck + DoublePaid + Frozen > 0;

        public void Add(Outcome o)
        {
            StuckSequences += o.Stuck > 0 ? 1 : 0;
            DoublePaidSequences += o.DoublePaid > 0 ? 1 : 0;
            FrozenSequences += o.Frozen > 0 ? 1 : 0;
            Shows += o.Shows;
            Rewards += o.Rewards;
            Paid += o.Paid;
            Loads += o.Loads;
            Dropped += o.Dropped;
        }
    }
}
