using System.Globalization;
using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Platform.Sdk;

/// <summary>
/// A full-screen house advert drawn with the engine's interface: the advert's backdrop slowly drawing closer, its
/// figure stepping in and swaying, the headline and line of text, a progress bar and a close control. It lives
/// across scene loads above every scene's interface and, while up, keys and taps reach only it.
/// </summary>
public sealed class HouseAdScreen
{
    const int Layer = 10_000;
    /// <summary>A fade from clear to dark, stretched over the lower part of the advert so that its text stands out.</summary>
    static readonly Texture ShadeRamp = Ramp();

    static Texture Ramp()
    {
        const int h = 64;
        var pixels = new byte[h * 4];
        for (var y = 0; y < h; y++)
        {
            var t = y / (h - 1f);
            pixels[y * 4] = pixels[y * 4 + 1] = pixels[y * 4 + 2] = 255;
            pixels[y * 4 + 3] = (byte)(255 * 0.85f * MathF.Min(1, t * 1.6f));
        }
        return new Texture("house advert shade", new RgbaImage(1, h, pixels));
    }

    readonly HouseAdNetwork network;
    readonly PaintedAdvert ad;
    readonly double length;
    readonly UiRect root;
    readonly UiRect backdrop;
    readonly UiRect? figure;
    readonly UiRect headline;
    readonly Slider progress;
    readonly Label status;
    readonly Label closeCaption;
    readonly Button close;
    readonly AdPlacement placement;
    readonly Vector2 figureAt;

    internal HouseAdScreen(
        Engine engine, PaintedAdvert ad, int show, AdPlacement placement, bool rewardedVideo, double length, HouseAdNetwork network)
    {
        this.network = network;
        this.ad = ad;
        this.length = Math.Max(0, length);
        this.placement = placement;
        ShowId = show;
        IsRewardedVideo = rewardedVideo;
        var creative = ad.Creative;

        root = Ui.Box(engine, rewardedVideo ? "House rewarded video" : "House interstitial", null,
            Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        root.SceneObject.KeepAcrossLoads();
        root.SceneObject.AddComponent<Canvas>().SortOrder = Layer;
        root.SceneObject.AddComponent<Panel>().Color = creative.Ink;
        // A tap anywhere on the advert but its close control is a click on the advert.
        root.SceneObject.AddComponent<Button>().Clicked += () =>
            network.Post(new AdEvent(IsRewardedVideo ? AdEventKind.RewardedVideoClicked : AdEventKind.InterstitialClicked,
                ShowId, placement));

        backdrop = Ui.Box(engine, "Backdrop", root.SceneObject, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        if (ad.Backdrop != null) backdrop.SceneObject.AddComponent<UiImage>().Texture = ad.Backdrop;
        var shade = Ui.Box(engine, "Shade", root.SceneObject, Anchor.Bottom, Vector2.Zero, new(1280, 340), new(0.5f, 1))
            .SceneObject.AddComponent<UiImage>();
        shade.Texture = ShadeRamp;
        shade.Color = creative.Ink;

        if (ad.Figure is { } picture)
        {
            var height = 520f;
            figureAt = new Vector2(300, -18);
            figure = Ui.Box(engine, "Figure", root.SceneObject, Anchor.Bottom, figureAt,
                new(height * picture.Width / picture.Height, height), new(0.5f, 1));
            figure.SceneObject.AddComponent<UiImage>().Texture = picture;
        }

        var tag = Ui.Box(engine, "Tag", root.SceneObject, Anchor.TopLeft, new(28, 24), new(rewardedVideo ? 250 : 170, 40), Vector2.Zero);
        Ui.Fill(tag, creative.Accent, 20);
        Ui.Text(engine, tag.SceneObject, rewardedVideo ? "REWARDED VIDEO" : "ADVERT", 22, creative.Ink, Font.Bold, TextAlign.Center);

        headline = Ui.Box(engine, "Headline", root.SceneObject, Anchor.BottomLeft, new(64, -236), new(760, 72), new(0, 0));
        Ui.Text(engine, headline.SceneObject, creative.Title, 60, creative.Accent, Font.Bold, TextAlign.Left);
        var line = Ui.Box(engine, "Line", root.SceneObject, Anchor.BottomLeft, new(64, -160), new(700, 84), new(0, 0));
        Ui.Text(engine, line.SceneObject, creative.Line, 32, Color.White, Font.Regular, TextAlign.Left);

        var statusBox = Ui.Box(engine, "Status", root.SceneObject, Anchor.BottomLeft, new(64, -72), new(760, 36), new(0, 0));
        status = Ui.Text(engine, statusBox.SceneObject, "", 26, Color.White.WithAlpha(0.85f), Font.Regular, TextAlign.Left);

        var bar = Ui.Box(engine, "Progress", root.SceneObject, Anchor.Bottom, new(0, -24), new(1200, 14), new(0.5f, 1));
        progress = bar.SceneObject.AddComponent<Slider>();
        progress.Radius = 7;
        progress.Background = Color.White.WithAlpha(0.22f);
        progress.Fill = creative.Accent;

        var closeBox = Ui.Box(engine, "Close", root.SceneObject, Anchor.TopRight, new(-28, 24), new(64, 64), new(1, 0));
        Ui.Fill(closeBox, creative.Ink.WithAlpha(0.85f), 32);
        var ring = Ui.Box(engine, "Ring", closeBox.SceneObject, Anchor.Stretch, Vector2.Zero, new(-6, -6));
        Ui.Fill(ring, Color.White.WithAlpha(0.16f), 29);
        close = closeBox.SceneObject.AddComponent<Button>();
        close.Clicked += Close;
        closeCaption = Ui.Text(engine, closeBox.SceneObject, "X", 30, Color.White, Font.Bold, TextAlign.Center);

        var input = engine.Get<InputSystem>();
        input.Focus = root.SceneObject;
        // Escape leaves at once (a video without its reward); the confirm keys close only once closing loses nothing.
        foreach (var key in new[] { Key.Escape, Key.Backspace }) input.BindKey(key, Close, owner: root.SceneObject);
        input.BindPad(PadButton.FaceRight, Close, owner: root.SceneObject);
        foreach (var key in new[] { Key.Enter, Key.Space }) input.BindKey(key, CloseWhenDone, owner: root.SceneObject);
        input.BindPad(PadButton.Start, CloseWhenDone, owner: root.SceneObject);
        Step(0);
    }

    public int ShowId { get; }

    public bool IsRewardedVideo { get; }

    /// <summary>Real seconds on screen.</summary>
    public double Elapsed { get; private set; }

    /// <summary>A rewarded video has played to its end; an interstitial has passed its wait.</summary>
    public bool Done => Elapsed >= length;

    public AdCreative Creative => ad.Creative;

    public SceneObject Root => root.SceneObject;

    /// <summary>The close control, as a tap or a key would use it.</summary>
    public Button CloseControl => close;

    internal void Step(double seconds)
    {
        var wasDone = Done;
        Elapsed += seconds;
        var t = (float)Elapsed;
        if (IsRewardedVideo && Done && !wasDone)
        {
            network.Post(new AdEvent(AdEventKind.RewardedVideoEnded, ShowId, placement));
            network.Post(new AdEvent(AdEventKind.RewardedVideoRewarded, ShowId, placement));
        }
        progress.Value = length > 0 ? (float)Math.Min(1, Elapsed / length) : 1;
        var left = (int)Math.Ceiling(length - Elapsed);
        if (IsRewardedVideo) status.Text = Done ? "Reward earned! Close the video to collect it." : $"Reward in {Seconds(left)}";
        else status.Text = Done ? "" : $"You can close this in {Seconds(left)}";
        close.Interactable = IsRewardedVideo || Done;
        closeCaption.Text = close.Interactable ? "X" : left.ToString(CultureInfo.InvariantCulture);

        // The backdrop draws slowly closer, the figure steps in from the side and then sways to a beat.
        var zoom = 1 + 0.06f * MathF.Min(1, t / MathF.Max(1, (float)length));
        backdrop.SceneObject.Transform.LocalScale = new Vector3(zoom, zoom, 1);
        if (figure != null)
        {
            var enter = Ease(t / 0.5f);
            var sway = MathF.Sin(t * MathF.PI * 2 * 0.9f);
            figure.AnchoredPosition = figureAt + new Vector2((1 - enter) * 700, -MathF.Abs(sway) * 14);
            figure.SceneObject.Transform.Rotation = sway * 2.5f;
        }
        headline.AnchoredPosition = new Vector2(64 - (1 - Ease((t - 0.15f) / 0.45f)) * 900, -236);
    }

    static string Seconds(int n) => n == 1 ? "1 second" : $"{n.ToString(CultureInfo.InvariantCulture)} seconds";

    static float Ease(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return 1 - (1 - x) * (1 - x) * (1 - x);
    }

    void CloseWhenDone()
    {
        if (Done) Close();
    }

    void Close()
    {
        if (!root.SceneObject.IsAlive || !(IsRewardedVideo || Done)) return;
        var engine = root.SceneObject.Engine;
        var input = engine.Get<InputSystem>();
        if (input.Focus == root.SceneObject) input.Focus = null;
        engine.Destroy(root.SceneObject);
        network.Closed(this);
    }
}

/// <summary>
/// The house banner: a strip in the place the game keeps free for it, with the advert's icon bobbing, its headline
/// and line, turning to the next advert now and then. Hidden and shown as the game asks; a tap is a click.
/// </summary>
public sealed class HouseBanner
{
    const int Layer = 9_000;

    readonly HouseAdNetwork network;
    readonly HouseAdSettings settings;
    readonly SceneObject root;
    readonly UiRect content;
    readonly UiRect iconBox;
    readonly UiImage icon;
    readonly Label title;
    readonly Label line;
    readonly Panel face;
    readonly Panel border;
    readonly UiRect tag;
    readonly float width;
    Task<PaintedAdvert?>? turning;
    double sinceTurn;
    double clock;

    internal HouseBanner(Engine engine, PaintedAdvert ad, Rect area, HouseAdSettings settings, HouseAdNetwork network)
    {
        this.network = network;
        this.settings = settings;
        width = area.Width;
        var box = Ui.Box(engine, "House banner", null, Anchor.TopLeft, area.Position, area.Size, Vector2.Zero);
        root = box.SceneObject;
        root.KeepAcrossLoads();
        root.AddComponent<Canvas>().SortOrder = Layer;
        border = Ui.Fill(box, ad.Creative.Accent, 16);
        root.AddComponent<Button>().Clicked += () => network.Post(new AdEvent(AdEventKind.BannerClicked));
        face = Ui.Fill(Ui.Box(engine, "Face", root, Anchor.Stretch, Vector2.Zero, new(-6, -6)), ad.Creative.Ink.WithAlpha(0.94f), 13);

        content = Ui.Box(engine, "Content", root, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        var iconSize = area.Height - 12;
        iconBox = Ui.Box(engine, "Icon", content.SceneObject, Anchor.Left, new(10, 0), new(iconSize, iconSize), new(0, 0.5f));
        icon = iconBox.SceneObject.AddComponent<UiImage>();
        var words = area.Width - iconSize - 20 - 84;
        var titleBox = Ui.Box(engine, "Title", content.SceneObject, Anchor.TopLeft,
            new(iconSize + 20, 6), new(words, area.Height * 0.45f), Vector2.Zero);
        title = Ui.Text(engine, titleBox.SceneObject, "", area.Height * 0.38f, Color.White, Font.Bold, TextAlign.Left);
        title.Wrap = false;
        var lineBox = Ui.Box(engine, "Line", content.SceneObject, Anchor.TopLeft,
            new(iconSize + 20, area.Height * 0.5f), new(words, area.Height * 0.4f), Vector2.Zero);
        line = Ui.Text(engine, lineBox.SceneObject, "", area.Height * 0.29f, Color.White.WithAlpha(0.88f), Font.Regular, TextAlign.Left);
        line.Wrap = false;
        tag = Ui.Box(engine, "Tag", root, Anchor.Right, new(-12, 0), new(60, 30), new(1, 0.5f));
        Ui.Fill(tag, Color.White.WithAlpha(0.92f), 15);
        Ui.Text(engine, tag.SceneObject, "AD", 20, ad.Creative.Ink, Font.Bold, TextAlign.Center);
        Show(ad);
    }

    public SceneObject Root => root;

    public bool IsShown => root.IsAlive && root.ActiveSelf;

    public AdCreative Creative { get; private set; } = null!;

    internal void SetShown(bool shown) => root.SetActive(shown);

    internal void Remove() => root.Engine.Destroy(root);

    void Show(PaintedAdvert ad)
    {
        Creative = ad.Creative;
        icon.Texture = ad.Icon;
        title.Text = ad.Creative.Title;
        title.Color = ad.Creative.Accent;
        line.Text = ad.Creative.Line;
        border.Color = ad.Creative.Accent;
        face.Color = ad.Creative.Ink.WithAlpha(0.94f);
        tag.SceneObject.GetComponentInChildren<Label>()!.Color = ad.Creative.Ink;
        sinceTurn = 0;
    }

    internal void Step(double seconds)
    {
        clock += seconds;
        sinceTurn += seconds;
        // A turn painted since the last frame shows first, so this frame already places the new advert's text at
        // the start of its slide (placed before, it showed one frame unslid, then jumped back to slide in).
        if (turning is { IsCompleted: true } done)
        {
            turning = null;
            if (done.IsCompletedSuccessfully && done.Result is { } ad && root.IsAlive) Show(ad);
            else sinceTurn = 0;
        }

        var t = (float)clock;
        iconBox.AnchoredPosition = new Vector2(10, MathF.Sin(t * 3.4f) * 3);
        var pulse = 1 + 0.06f * MathF.Max(0, MathF.Sin(t * 4));
        tag.SceneObject.Transform.LocalScale = new Vector3(pulse, pulse, 1);
        // The text slides in after each turn.
        content.AnchoredPosition = new Vector2((1 - Math.Clamp((float)sinceTurn / 0.35f, 0, 1)) * -width * 0.15f, 0);
        if (turning == null && sinceTurn >= settings.BannerTurnSeconds && settings.Creatives.Count > 1
            && network.NextCreative() is { } next)
        {
            turning = settings.PaintInBackground ? Task.Run(() => (PaintedAdvert?)Painted(next))
                : Task.FromResult<PaintedAdvert?>(Painted(next));
        }
    }

    /// <summary>The next advert with its icon's pixels made here, off the frame loop: a picture painted on first use
    /// would otherwise be painted by the frame that first draws it, which showed the new advert without its icon.</summary>
    static PaintedAdvert Painted(AdCreative creative)
    {
        var ad = PaintedAdvert.Paint(creative, full: false);
        _ = ad.Icon.Width;
        return ad;
    }
}

/// <summary>The few interface pieces the house adverts are built from.</summary>
static class Ui
{
    public static UiRect Box(
        Engine engine, string name, SceneObject? parent, Anchor anchor, Vector2 at, Vector2 size, Vector2? pivot = null)
    {
        var rect = engine.CreateObject(name, parent).AddComponent<UiRect>();
        rect.Anchor = anchor;
        rect.AnchoredPosition = at;
        rect.Size = size;
        rect.Pivot = pivot ?? new Vector2(0.5f);
        return rect;
    }

    public static Panel Fill(UiRect box, Color color, float radius = 0)
    {
        var panel = box.SceneObject.AddComponent<Panel>();
        panel.Color = color;
        panel.Radius = radius;
        return panel;
    }

    public static Label Text(Engine engine, SceneObject parent, string text, float size, Color color, Font font, TextAlign align)
    {
        var label = Box(engine, "Text", parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<Label>();
        label.Text = text;
        label.Size = size;
        label.Color = color;
        label.Font = font;
        label.Alignment = align;
        return label;
    }
}
