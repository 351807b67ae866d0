using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Game.Content.Weeks;
using TugOfTunes.Game.State;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Sdk;

namespace TugOfTunes.Game.Content;

/// <summary>
/// What the game registers with the advert services (the editor's configuration) and the game's own promotions
/// that the house network shows: one advert per week, with its stage, its opponent and a line of text.
/// </summary>
public static class HouseAdverts
{
    public const string MediationAppKey = "tot-desktop-house";
    public const string PushAppId = "tug-of-tunes-desktop";
    public const string PrivacyPolicyLink = "https://tug-of-tunes.example/privacy";

    /// <summary>
    /// The banner's strip, top left: the receptors, the arrows' climb to them and past them stand right of x 700,
    /// and the health bar sits at the bottom.
    /// </summary>
    public static readonly Rect BannerArea = new(16, 8, 660, 64);

    public static IReadOnlyList<AdCreative> Creatives() =>
        WeekBook.Records.Select(w =>
        {
            var (week, theme) = (w.Number, w.Stage);
            return new AdCreative($"WEEK {week} · {theme.Backdrop.ToString().ToUpperInvariant()}", w.Advert,
                () => ArtBook.Get($"stage/{week}"), () => ArtBook.Get($"opponent/{week}/idle#0"),
                () => ArtBook.Get($"icon/opponent/{week}"),
                theme.Lights, Palette.Darker(theme.SkyTop, 0.45f));
        }).ToList();

    /// <summary>
    /// The SDK start-up and, unless WITHLAYERS is off, the three advert layers, each on its own object kept across
    /// loads. The first scene that brings them starts them and later scenes find them live, so the SDK starts once,
    /// the layers subscribe once, and an advert on screen during a load still restores the game when it closes.
    /// </summary>
    public static void AddLayers(Engine engine, bool withLayers = true)
    {
        if (!engine.FindAll<SdkInitializer>().Any())
        {
            var start = engine.CreateObject(nameof(SdkInitializer));
            start.KeepAcrossLoads();
            start.AddComponent<SdkInitializer>().mediationAppKey = MediationAppKey;
        }
        if (!withLayers) return;
        Layer<RewardedVideoAdManager>(engine, RewardedVideoAdManager.Instance);
        Layer<BannerAdManager>(engine, BannerAdManager.Instance);
        Layer<InterstitialAdManager>(engine, InterstitialAdManager.Instance);
    }

    static void Layer<T>(Engine engine, T? live) where T : Component, new()
    {
        if (Singleton.IsLive(live, engine)) return;
        var layer = engine.CreateObject(typeof(T).Name);
        layer.KeepAcrossLoads();
        layer.AddComponent<T>();
    }

    /// <summary>Puts the house network, with SETTINGS and the game's adverts, under the engine's advert SDK.</summary>
    public static void Install(Engine engine, AdSettings settings)
    {
        engine.Get<AdMediation>().UseNetwork(new HouseAdNetwork(new HouseAdSettings
        {
            FillRate = settings.FillRate,
            VideoSeconds = settings.VideoSeconds,
            InterstitialGapSeconds = settings.InterstitialGapSeconds,
            TopBanner = BannerArea,
            Creatives = Creatives(),
        }));
    }
}
