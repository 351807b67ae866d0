using System.Numerics;
using TugOfTunes.Game.Ads;
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The consent scene: the first week's stage behind a panel that asks, once, for agreement to the privacy terms,
/// with the privacy policy a tap away. The confirm keys agree; there is no way on without agreeing.
/// </summary>
public static class ConsentScene
{
    public const string Terms =
        "Tug of Tunes keeps your progress on this computer\nand shows adverts for its own weeks around songs.\n" +
        "Please read the privacy policy, then agree to play.";

    static readonly string[] Pictures = ["stage/0", "ui/panel", "ui/button", "ui/button/focus"];

    static Task paintedAhead = Task.CompletedTask;

    /// <summary>Starts painting the scene's pictures on workers at once, before the engine or even the window is
    /// there: the stage alone takes a couple of tenths of a second, which would otherwise come after the window's.</summary>
    public static void PaintAhead() => paintedAhead = Task.Run(() =>
    {
        ArtCatalog.RegisterAll();
        ArtBook.Prepare(Pictures);
    });

    /// <summary>Paints the scene's pictures on workers while the window shows its loading screen: painted in the
    /// build, the stage alone held the first frame back by a quarter of a second.</summary>
    public static Task Prepare(SceneLoadProgress progress)
    {
        // A painting begun ahead is awaited, not raced (two painters of one picture take as long as one), and its
        // pictures are then asked for again, which claims them for this load.
        paintedAhead.Wait();
        ArtBook.Prepare(Pictures);
        progress.Report(1);
        return Task.CompletedTask;
    }

    public static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = Palette.Ink;
        Widgets.Sprite(engine, "Stage", ArtBook.Get("stage/0"), Vector2.Zero, 2 * Camera.BaseHalfHeight, 0).Color =
            new Color(0.55f, 0.52f, 0.65f);

        var panel = Widgets.Panel(engine, "GDPR panel", new(660, 400));
        Widgets.Text(engine, panel, "Heading", "Before you play", 44, new(0, -130)).Font = Font.Bold;
        var terms = Widgets.Text(engine, panel, "Terms", Terms, 26, new(0, -30));
        terms.Color = Widgets.Hint;
        var privacy = Widgets.Button(engine, panel, "Privacy policy", new(-150, 120), new(260, 64), captionSize: 26).Button;
        var agree = Widgets.Button(engine, panel, "I agree", new(150, 120), new(240, 72));
        agree.Focused = true;
        Widgets.BindConfirm(engine, agree.Button);

        var consent = engine.CreateObject(nameof(GDPR)).AddComponent<GDPR>();
        consent.pushAppId = HouseAdverts.PushAppId;
        consent.privacy_policy_link = HouseAdverts.PrivacyPolicyLink;
        consent.nextScene = SceneNames.AfterConsent;
        consent.GDPR_panel = panel;
        consent.linkNotice = Widgets.Text(engine, panel, "Link notice", "", 20, new(0, 174));
        consent.linkNotice.Color = Widgets.Hint;
        privacy.Clicked += consent.OpenPrivacyPolicy;
        agree.Button.Clicked += consent.AgreeToGDPR;
    }
}
