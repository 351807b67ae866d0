/*
 * Drives the house advert network through AdMediation on a headless engine, where a test moves
 * time forward by running frames. Start puts the network in place, subscribes the listeners that
 * append to heard, and only then calls Init. A test then asks for adverts, advances the runner and
 * compares heard with the expected events in order. House reaches past the mediation to the
 * network itself, for the advert screen and the banner strip. Timed checks sit a little either
 * side of the expected moment, because time moves in steps of a fiftieth of a second.
 */
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.Sdk;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Platform;

/// <summary>The house network through the mediation facility, as the game uses it, with tiny adverts.</summary>
public sealed class HouseAdTests
{
    /// <summary>
    /// The buffer must match the image: 4 by 8 pixels at four bytes each, 128 bytes.
    /// </summary>
    static readonly Texture Picture = new("picture", new RgbaImage(4, 8, new byte[4 * 8 * 4]));
    static readonly AdCreative Advert =
        new("Week 1", "A line of text", () => Picture, () => Picture, () => Picture, Color.Yellow, Color.Black);

    readonly HeadlessRunner runner = new(step: 1.0 / 50);
    /// <summary>
    /// Events in the order they were raised. xUnit builds a new instance for each test, so the list
    /// starts empty, and comparing it whole also catches an event raised twice or unexpectedly.
    /// </summary>
    readonly List<string> heard = new();

    /// <summary>
    /// The listeners are attached before Init so that no event of the first loads can be missed. A
    /// gap of 0 leaves interstitials uncapped, which the tests that don't concern the cap rely on.
    /// </summary>
    AdMediation Start(double fill = 1, bool withAdverts = true, double gap = 0)
    {
        var sdk = runner.Engine.Get<AdMediation>();
        sdk.UseNetwork(new HouseAdNetwork(new HouseAdSettings
        {
            FillRate = fill, Creatives = withAdverts ? [Advert] : [], PaintInBackground = false, InterstitialGapSeconds = gap,
        }));
        sdk.RewardedVideoOpened += () => heard.Add("opened");
        sdk.RewardedVideoRewarded += _ => heard.Add("rewarded");
        sdk.RewardedVideoClosed += () => heard.Add("closed");
        sdk.InterstitialShowSucceeded += () => heard.Add("interstitial shown");
        sdk.InterstitialClosed += () => heard.Add("interstitial closed");
        sdk.InterstitialReady += () => heard.Add("interstitial ready");
        sdk.InterstitialLoadFailed += e => heard.Add($"interstitial failed {e.Code}");
        sdk.BannerLoaded += () => heard.Add("banner loaded");
        sdk.BannerLoadFailed += e => heard.Add($"banner failed {e.Code}");
        sdk.Init("key", AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Banner);
        return sdk;
    }

    /// <summary>
    /// Use it only after UseNetwork has installed a HouseAdNetwork, since the cast depends on that.
    /// </summary>
    HouseAdNetwork House => (HouseAdNetwork)runner.Engine.Get<AdMediation>().Network;

    [Fact]
    public void AVideoIsReadyAfterAboutASecondAndPaysOnlyWhenPlayedToItsEnd()
    {
        var sdk = Start();
        runner.Seconds(0.9);
        Assert.False(sdk.IsRewardedVideoAvailable());
        runner.Seconds(0.2);
        Assert.True(sdk.IsRewardedVideoAvailable());

        sdk.ShowRewardedVideo("place");
        // The video pays at about five seconds: nothing at 4.9, the reward by 5.1. The close
        // control already works before then, so closing early is possible but forfeits the reward.
        runner.Seconds(4.9);
        Assert.Equal(["opened"], heard);
        Assert.True(House.Screen!.CloseControl.Interactable);
        runner.Seconds(0.2);
        Assert.Equal(["opened", "rewarded"], heard);
        House.Screen!.CloseControl.Tap();
        runner.Frame();
        Assert.Equal(["opened", "rewarded", "closed"], heard);
        Assert.Null(House.Screen);
        // The next video loads once this one is closed.
        Assert.False(sdk.IsRewardedVideoAvailable());
        runner.Seconds(1.1);
        Assert.True(sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void ClosingAVideoEarlyEndsItWithoutTheReward()
    {
        var sdk = Start();
        runner.Seconds(1.1);
        sdk.ShowRewardedVideo("place");
        runner.Seconds(2);
        runner.Press(Key.Escape);
        runner.Frames(2);
        // Runs on past the five-second mark, so a reward paid by a timer that outlived the closed
        // screen would show up in heard.
        runner.Seconds(5);
        Assert.Equal(["opened", "closed"], heard);
    }

    [Fact]
    public void AnInterstitialCanBeClosedOnlyAfterTwoSeconds()
    {
        var sdk = Start();
        sdk.LoadInterstitial();
        runner.Seconds(1.1);
        Assert.True(sdk.IsInterstitialReady());
        sdk.ShowInterstitial("place");
        runner.Seconds(1);
        var close = House.Screen!.CloseControl;
        Assert.False(close.Interactable);
        // Both ways of closing, the tap and the key, are tried one second in and must leave the
        // screen up.
        close.Tap();
        runner.Press(Key.Enter);
        runner.Frames(2);
        Assert.NotNull(House.Screen);
        // Enter is let go so that the later press is a new one. By then the advert has been up for
        // 1 + 0.04 + 1.1 seconds, just past its two.
        runner.Release(Key.Enter);
        runner.Seconds(1.1);
        runner.Press(Key.Enter);
        runner.Frames(2);
        Assert.Null(House.Screen);
        Assert.Equal(["interstitial ready", "interstitial shown", "interstitial closed"], heard);
        Assert.False(sdk.IsInterstitialReady());
    }

    // The cap counts from the close of any full-screen advert, a rewarded video's included, while videos themselves,
    // which the player asks for, are never capped.
    [Fact]
    public void AnInterstitialWithinTheGapOfTheLastFullScreenAdvertGetsNoFillAndVideosAreNotCapped()
    {
        var sdk = Start(gap: 30);
        sdk.LoadInterstitial();
        runner.Seconds(1.1);
        Assert.True(sdk.IsInterstitialReady());
        ShowAndClose(() => sdk.ShowInterstitial("place"));
        // This request falls inside the gap and stays unfilled. The test makes no further one, so
        // the advert that becomes ready at the end comes from this same request.
        sdk.LoadInterstitial();
        runner.Seconds(5);
        Assert.False(sdk.IsInterstitialReady());
        sdk.ShowInterstitial("place");
        runner.Frame();
        Assert.Null(House.Screen);

        Assert.True(sdk.IsRewardedVideoAvailable());
        ShowAndClose(() => sdk.ShowRewardedVideo("place"));
        // Tells which close the gap counts from. Since the interstitial closed, about 5 + 5.1 + 29
        // = 39 seconds have passed, more than the 30 allowed; since the video closed, only 29
        // have, so the interstitial must still be held back until 30.1.
        runner.Seconds(29);
        Assert.False(sdk.IsInterstitialReady());
        runner.Seconds(1.1);
        Assert.True(sdk.IsInterstitialReady());
        Assert.Equal(1, heard.Count(h => h == "interstitial shown"));
    }

    /// <summary>
    /// Runs 5.1 seconds so that either kind of advert can be closed: an interstitial needs two, and
    /// a video has then played to its end. The closing frame lets the tap take effect before the
    /// screen is checked.
    /// </summary>
    void ShowAndClose(Action show)
    {
        show();
        runner.Frame();
        runner.Seconds(5.1);
        House.Screen!.CloseControl.Tap();
        runner.Frame();
        Assert.Null(House.Screen);
    }

    // A network handed no adverts has nothing to fill with, whatever its fill rate.
    [Theory]
    [InlineData(0.0, true)]
    [InlineData(1.0, false)]
    public void WithNoFillNothingIsEverReady(double fill, bool withAdverts)
    {
        var sdk = Start(fill, withAdverts);
        sdk.LoadInterstitial();
        sdk.LoadBanner(BannerSize.Automatic, BannerPosition.Top, "banner");
        // Long enough for repeated attempts, yet the list below allows just one failure notice for
        // the interstitial and one for the banner.
        runner.Seconds(15);
        Assert.False(sdk.IsRewardedVideoAvailable());
        Assert.False(sdk.IsInterstitialReady());
        Assert.Equal([$"interstitial failed {AdError.NoFill}", $"banner failed {AdError.NoFill}"], heard);
    }

    [Fact]
    public void TheBannerSitsWhereTheGameKeepsRoomAndHidesAndShowsOnRequest()
    {
        var sdk = Start();
        sdk.LoadBanner(BannerSize.Automatic, BannerPosition.Top, "banner");
        sdk.DisplayBanner();
        runner.Seconds(1.1);
        Assert.Contains("banner loaded", heard);
        var strip = House.Banner!;
        Assert.True(strip.IsShown);
        Assert.Equal(House.Settings.TopBanner, strip.Root.GetComponent<UiRect>()!.Rect);
        sdk.HideBanner();
        // Hiding and showing act at once, with no frame run in between, and on the same strip
        // object.
        Assert.False(strip.IsShown);
        sdk.DisplayBanner();
        Assert.True(strip.IsShown);
    }

    [Fact]
    public void ATurnOfTheBannerShowsTheNextAdvertAtTheStartOfItsSlideInItsFirstFrame()
    {
        // Differs from the first advert in its title alone, which is enough for the comparisons
        // below to tell them apart.
        var next = Advert with { Title = "Week 2" };
        var sdk = runner.Engine.Get<AdMediation>();
        sdk.UseNetwork(new HouseAdNetwork(new HouseAdSettings
        {
            Creatives = [Advert, next], BannerTurnSeconds = 1, PaintInBackground = false,
        }));
        sdk.Init("key", AdUnit.Banner);
        sdk.LoadBanner(BannerSize.Automatic, BannerPosition.Top, "banner");
        sdk.DisplayBanner();
        runner.Seconds(1.1);
        var strip = House.Banner!;
        var content = strip.Root.SelfAndDescendants().Single(o => o.Name == "Content").GetComponent<UiRect>()!;
        var first = strip.Creative;
        // Stops on the very frame in which the advert changes, because a frame later the slide
        // would have moved on. The limit of 200 frames is four seconds, well over the one-second
        // turn, and keeps a banner that never turns from hanging the test.
        for (var frame = 0; frame < 200 && strip.Creative == first; frame++) runner.Frame();

        Assert.NotEqual(first, strip.Creative);
        // The new advert starts 15% of the banner's width to the left of its resting place,
        // compared to one decimal.
        Assert.Equal(-House.Settings.TopBanner.Width * 0.15f, content.AnchoredPosition.X, 1);
    }

    [Fact]
    public void WhileAVideoIsUpTheGameBeneathHearsNoKeysAndNoTaps()
    {
        var engine = runner.Engine;
        var presses = 0;
        var beneath = engine.CreateObject("game button");
        var rect = beneath.AddComponent<UiRect>();
        // Stretched with no size of its own, the button fills its parent, so the tap at 640, 360
        // would land on it if the advert let it through.
        rect.Anchor = Anchor.Stretch;
        rect.Size = System.Numerics.Vector2.Zero;
        beneath.AddComponent<Button>().Clicked += () => presses++;
        engine.Get<InputSystem>().BindKey(Key.Enter, () => presses++, owner: beneath);
        var sdk = Start();
        runner.Seconds(1.1);
        sdk.ShowRewardedVideo("place");
        runner.Frame();
        runner.Press(Key.Enter);
        runner.Tap(640, 360);
        runner.Frames(2);
        Assert.Equal(0, presses);
        runner.Release(Key.Enter);
        House.Screen!.CloseControl.Tap();
        runner.Frame();
        runner.Press(Key.Enter);
        runner.Frame();
        // The same key binding must work again once the advert is gone; without this, the zero
        // above could merely mean that the binding never worked.
        Assert.Equal(1, presses);
    }
}
