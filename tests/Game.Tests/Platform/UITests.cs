/*
 * Checks widgets from layout to drawing and input on a headless 1280x720 canvas. Tests build
 * objects with Box, CountingButton or Lane, queue pointer, key or pad events on the runner, and
 * call Frame to have them handled before reading the log of callbacks. Drawing is checked apart
 * from input: HeadlessGraphics.Capture records the rectangles, texts and textures the engine
 * draws, in drawing order. Positions count from the top left with y downwards, except
 * ScreenPosition, whose y counts up from the bottom.
 */
using System.Numerics;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Platform;

public class UITests
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so each one starts with its own
    /// engine and no leftover widgets or held keys.
    /// </summary>
    readonly HeadlessRunner runner = new();

    Engine Engine => runner.Engine;

    /// <summary>An interface object whose top-left corner sits at (X, Y) of its parent (or the canvas).</summary>
    SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var obj = Engine.CreateObject(name, parent);
        var rect = obj.AddComponent<UiRect>();
        rect.Anchor = Anchor.TopLeft;
        // With a zero pivot the position names the corner itself; a centred pivot would shift the
        // rectangle by half its size.
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.Size = new Vector2(w, h);
        return obj;
    }

    (Button button, List<string> log) CountingButton(string name, float x, float y, float w = 100, float h = 50, SceneObject? parent = null)
    {
        var log = new List<string>();
        var button = Box(name, x, y, w, h, parent).AddComponent<Button>();
        // This handler is attached first, so a click is logged before handlers that a test adds
        // later can hide the button or throw.
        button.Clicked += () => log.Add(name);
        return (button, log);
    }

    (PressControl control, List<string> log) Lane(string name, float x, List<string>? log = null)
    {
        // Passing one list to two lanes puts their events in a single order that can be compared.
        log ??= new List<string>();
        var control = Box(name, x, 600, 100, 100).AddComponent<PressControl>();
        control.Pressed += () => log.Add(name + " down");
        control.Released += () => log.Add(name + " up");
        return (control, log);
    }

    // min, max, then writes of value; the value read back after each write.
    [Theory]
    [InlineData(0f, 200f, new[] { 100f, 250f, -5f, 199.5f }, new[] { 100f, 200f, 0f, 199.5f })]
    [InlineData(-1f, 1f, new[] { float.NaN, 0.5f, float.PositiveInfinity }, new[] { 0f, 0.5f, 0.5f })]
    public void SliderValueStaysInItsRange(float min, float max, float[] writes, float[] expected)
    {
        // Finite writes are clamped, 250 becoming 200 and -5 becoming 0. NaN and infinity are
        // ignored and leave the earlier value: in the second case infinity reads back as 0.5, not
        // as the maximum of 1.
        var slider = Engine.CreateObject("bar").AddComponent<Slider>();
        slider.Min = min;
        slider.Max = max;
        // Select is lazy, so the writes happen one by one while Assert.Equal walks the sequence,
        // each read back before the next.
        var seen = writes.Select(v =>
        {
            slider.Value = v;
            return slider.Value;
        });
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void NarrowingTheSliderRangeClampsTheValueAndTheFillFollowsIt()
    {
        var bar = Box("bar", 100, 100, 400, 20);
        var slider = bar.AddComponent<Slider>();
        slider.Max = 200;
        slider.Value = 150;
        // The value of 150 no longer fits and is pulled down to 100 at once, without a new write
        // to Value.
        slider.Max = 100;
        Assert.Equal(100, slider.Value);
        // A minimum above the maximum pushes the maximum up with it, and the value follows, so the
        // range never turns inside out.
        slider.Min = 300;
        Assert.Equal((300f, 300f, 300f), (slider.Min, slider.Max, slider.Value));

        slider.Min = 0;
        slider.Max = 400;
        slider.Value = 100;
        slider.Direction = SliderDirection.RightToLeft;
        // The track is drawn first, then the fill. A value of 100 out of 400 fills a quarter, 100
        // px of the 400, and from right to left that part starts at 100 + 400 - 100 = 400.
        var rects = new HeadlessGraphics().Capture(Engine).Rects.Select(r => r.Rect).ToArray();
        Assert.Equal([new Rect(100, 100, 400, 20), new Rect(400, 100, 100, 20)], rects);
    }

    [Fact]
    public void ButtonClicksWhenAPointerComesUpOverItOrItsBoundKeyIsPressed()
    {
        var (button, log) = CountingButton("ok", 100, 100);
        // The key calls the button's own Tap, so it passes through the same Interactable check as
        // a pointer.
        Engine.Get<InputSystem>().BindKey(Key.Enter, button.Tap, owner: button.SceneObject);

        runner.Tap(150, 120);
        runner.Frame();
        Assert.Equal(["ok"], log);

        // Down on the button, up elsewhere: the player slid off, no click.
        runner.PointerDown(150, 120);
        runner.Frame();
        Assert.True(button.HeldByPointer);
        runner.PointerUp(400, 400);
        runner.Frame();
        // Down elsewhere, up on the button: no click either.
        runner.PointerDown(400, 400);
        runner.PointerUp(150, 120);
        runner.Frame();
        Assert.Equal(["ok"], log);

        runner.Press(Key.Enter);
        runner.Frame();
        // Ends the hold so that the later Press counts as a new one. The click is already expected
        // here, before another frame runs, so it belongs to the press and not to the release.
        runner.Release(Key.Enter);
        Assert.Equal(["ok", "ok"], log);

        // A disabled button must refuse both routes, so the log stays at two entries after a tap
        // and a key press.
        button.Interactable = false;
        runner.Tap(150, 120);
        runner.Press(Key.Enter);
        runner.Frame();
        Assert.Equal(["ok", "ok"], log);
    }

    [Fact]
    public void AKeyPressReachesOnlyTheControlsShownWhenItArrived()
    {
        // A confirm that hides its own panel and shows the next one, whose button answers the same key.
        var (giveUp, log) = CountingButton("give up", 100, 100);
        var (onward, _) = CountingButton("continue", 100, 200);
        // Clicks of the second button also go into the first one's log, so that one list shows
        // which button answered which press.
        onward.Clicked += () => log.Add("continue");
        onward.SceneObject.SetActive(false);
        // Runs while the Enter press is still being handed out, which is the risky moment: the
        // second button becomes visible with a binding for the same key.
        giveUp.Clicked += () =>
        {
            giveUp.SceneObject.SetActive(false);
            onward.SceneObject.SetActive(true);
        };
        var input = Engine.Get<InputSystem>();
        input.BindKey(Key.Enter, giveUp.Tap, owner: giveUp.SceneObject);
        input.BindKey(Key.Enter, onward.Tap, owner: onward.SceneObject);

        runner.Press(Key.Enter);
        runner.Frame();
        Assert.Equal(["give up"], log);
        // Without the release the key would still be held, and the second press would not be a
        // fresh one.
        runner.Release(Key.Enter);
        runner.Press(Key.Enter);
        runner.Frame();
        Assert.Equal(["give up", "continue"], log);
    }

    [Fact]
    public void PressControlReportsPressAndReleaseFromPointersAndKeys()
    {
        var (left, log) = Lane("left", 0);
        var input = Engine.Get<InputSystem>();
        // Press and Release are bound as a pair with the control's object as owner, so key, pad
        // and pointer all feed the same hold.
        input.BindKey(Key.Left, left.Press, left.Release, left.SceneObject);
        input.BindPad(PadButton.DpadLeft, left.Press, left.Release, left.SceneObject);

        // The id names the finger, and the move and lift below must carry the same id to belong to
        // this press.
        runner.PointerDown(50, 650, id: 3);
        runner.Frame();
        Assert.True(left.IsHeld);
        // The finger wandered off before lifting: the hold still ends.
        runner.PointerMove(500, 100, id: 3);
        runner.PointerUp(500, 100, id: 3);
        runner.Frame();
        Assert.Equal(["left down", "left up"], log);

        // Key and pad together count as one hold, released when the last lets go.
        runner.Press(Key.Left);
        runner.Press(PadButton.DpadLeft);
        runner.Frame();
        runner.Release(Key.Left);
        runner.Frame();
        Assert.True(left.IsHeld);
        runner.Release(PadButton.DpadLeft);
        runner.Frame();
        Assert.Equal(["left down", "left up", "left down", "left up"], log);
    }

    [Fact]
    public void TwoFingersHoldTwoControlsAtOnceAndEachLetsGoOfItsOwn()
    {
        // One shared log shows the order across both controls: right lets go while left is still
        // held.
        var log = new List<string>();
        var (left, _) = Lane("left", 0, log);
        var (right, _) = Lane("right", 300, log);

        runner.PointerDown(50, 650, id: 1);
        runner.PointerDown(350, 650, id: 2);
        runner.Frame();
        Assert.True(left.IsHeld && right.IsHeld);
        // Lifting finger 2 must end only the hold it began, even though another finger is still
        // down.
        runner.PointerUp(350, 650, id: 2);
        runner.Frame();
        Assert.True(left.IsHeld);
        Assert.False(right.IsHeld);
        // A second finger on a held control does not press it again, and only the last finger off releases it.
        runner.PointerDown(60, 650, id: 4);
        runner.PointerUp(50, 650, id: 1);
        runner.Frame();
        Assert.True(left.IsHeld);
        runner.PointerUp(60, 650, id: 4);
        runner.Frame();
        Assert.Equal(["left down", "right down", "right up", "left up"], log);
    }

    [Fact]
    public void HidingAHeldControlReleasesIt()
    {
        var (left, log) = Lane("left", 0);
        runner.PointerDown(50, 650);
        runner.Frame();
        left.SceneObject.SetActive(false);
        // No frame runs between hiding and this check, so the release has to be reported from
        // within SetActive.
        Assert.Equal(["left down", "left up"], log);
        // The finger lifts after its hold was already ended; this must not add a second "left up"
        // or spoil the press that follows.
        runner.PointerUp(50, 650);
        runner.Frame();
        left.SceneObject.SetActive(true);
        runner.Tap(50, 650);
        runner.Frame();
        Assert.Equal(["left down", "left up", "left down", "left up"], log);
    }

    [Fact]
    public void TapsReachTheTopMostWidgetAndHiddenPanelsNeitherDrawNorTakeInput()
    {
        var (below, log) = CountingButton("below", 100, 100);
        // Covers the whole canvas and is created after the first button, so it lies on top of it.
        var panel = Box("pause", 0, 0, 1280, 720);
        panel.AddComponent<Panel>();
        var (resume, _) = CountingButton("resume", 300, 300, parent: panel);
        resume.Clicked += () => log.Add("resume");
        // Has the same size as the button and sits at its corner, so the tap at (310, 310) lands
        // on the caption first.
        var caption = Box("caption", 0, 0, 100, 50, resume.SceneObject);
        caption.AddComponent<Label>().Text = "Resume";

        // The panel keeps taps from the button beneath it; the caption lets them through to its own button.
        runner.Tap(150, 110);
        runner.Frame();
        runner.Tap(310, 310);
        runner.Frame();
        Assert.Equal(["resume"], log);

        // Hiding the panel takes its children along, so nothing is drawn and (310, 310) gives no
        // click, while (150, 110) now gets through to the lower button.
        panel.SetActive(false);
        var g = new HeadlessGraphics().Capture(Engine);
        Assert.Empty(g.Rects);
        Assert.Empty(g.Texts);
        runner.Tap(150, 110);
        runner.Tap(310, 310);
        runner.Frame();
        Assert.Equal(["resume", "below"], log);
        Assert.Same(below, Engine.Get<InterfaceSystem>().ControlAt(new Vector2(150, 110)));
    }

    [Fact]
    public void AnIconOverAButtonPassesTheTapToTheButton()
    {
        var (button, log) = CountingButton("play", 100, 100, 200, 100);
        // As a child of the button the icon covers 110 to 160 on both axes, so the tap at (120,
        // 120) hits it and goes on to its parent.
        Box("icon", 10, 10, 50, 50, button.SceneObject).AddComponent<UiImage>();
        // This image lies over the button without being its child. The tap at (160, 160) stops
        // there, which is why only one click is expected.
        Box("stray", 150, 150, 30, 30).AddComponent<UiImage>();
        runner.Tap(120, 120);
        runner.Tap(160, 160);
        runner.Frame();
        Assert.Equal(["play"], log);
    }

    [Fact]
    public void AHigherCanvasLayerDrawsAndTakesTapsAboveLaterRoots()
    {
        var overlay = Box("advert", 0, 0, 1280, 720);
        // The sort order outranks creation order: the menu is made later and would otherwise cover
        // the advert.
        overlay.AddComponent<Canvas>().SortOrder = 100;
        overlay.AddComponent<Panel>().Color = Color.Black;
        var close = overlay.AddComponent<Button>();
        var closed = 0;
        close.Clicked += () => closed++;
        var (menu, log) = CountingButton("menu", 0, 0, 1280, 720);
        menu.SceneObject.AddComponent<Panel>().Color = Color.Blue;

        // Capture lists calls in drawing order, so black coming last means the advert is painted
        // over the menu.
        Assert.Equal([Color.Blue, Color.Black], new HeadlessGraphics().Capture(Engine).Rects.Select(r => r.Color));
        runner.Tap(10, 10);
        runner.Frame();
        Assert.Equal((1, 0), (closed, log.Count));
    }

    // Anchor, anchored position, size and pivot, and where the rectangle lands inside a 400x200 parent at (100, 100).
    [Theory]
    [InlineData(Anchor.TopLeft, 10f, 20f, 50f, 40f, 0f, 0f, 110f, 120f)]
    [InlineData(Anchor.BottomRight, -10f, -10f, 50f, 40f, 1f, 1f, 440f, 250f)]
    [InlineData(Anchor.Center, 0f, 0f, 50f, 40f, 0.5f, 0.5f, 275f, 180f)]
    [InlineData(Anchor.Top, 52.6f, 0f, 50f, 40f, 0.5f, 0f, 327.6f, 100f)]
    public void AnchoredRectanglesSitRelativeToTheirParent(Anchor anchor, float ox, float oy, float w, float h, float px, float py,
        float x, float y)
    {
        // The anchor picks a point of the parent, the position is added, and pivot x size is taken
        // off. For BottomRight that is (500, 300), then (490, 290), then less (50, 40) gives (440,
        // 250). The Top case gives 300 + 52.6 - 25 = 327.6, so fractions are kept and not rounded
        // to whole pixels.
        var parent = Box("parent", 100, 100, 400, 200);
        var child = Engine.CreateObject("child", parent).AddComponent<UiRect>();
        child.Anchor = anchor;
        child.AnchoredPosition = new Vector2(ox, oy);
        child.Size = new Vector2(w, h);
        child.Pivot = new Vector2(px, py);
        Assert.Equal(new Rect(x, y, w, h), child.Rect);
    }

    [Fact]
    public void StretchedAndScaledRectanglesFollowTheirParent()
    {
        var parent = Box("parent", 100, 100, 400, 200);
        var inset = Engine.CreateObject("inset", parent).AddComponent<UiRect>();
        inset.Anchor = Anchor.Stretch;
        // When stretched, Size is added to the parent's size: 400 - 20 = 380 wide and 200 - 20 =
        // 180 high, which leaves 10 px on each side.
        inset.Size = new Vector2(-20, -20);
        Assert.Equal(new Rect(110, 110, 380, 180), inset.Rect);

        // Doubling the parent about its centre pivot doubles its children and their offsets too.
        parent.GetComponent<UiRect>()!.Pivot = new Vector2(0.5f);
        // Moves the position to the centre along with the pivot, so the rectangle stays where it
        // was until the scale is applied.
        parent.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(300, 200);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(-100, 0, 800, 400), parent.GetComponent<UiRect>()!.Rect);
        // The inset of 10 px becomes 20, so the child starts at -100 + 20 = -80 and 0 + 20 = 20,
        // with its size doubled to 760 by 360.
        Assert.Equal(new Rect(-80, 20, 760, 360), inset.Rect);
    }

    [Fact]
    public void AWidgetsScreenPositionLeadsTheCameraToTheWorldPointUnderIt()
    {
        var marker = Engine.CreateObject("marker").AddComponent<UiRect>();
        marker.Anchor = Anchor.TopRight;
        marker.AnchoredPosition = new Vector2(-64, 72);
        // The anchor is the top right corner: x is 1280 - 64 = 1216, and 72 px down from the top
        // is 720 - 72 = 648 counted from the bottom.
        Assert.Equal(new Vector3(1216, 648, 0), marker.ScreenPosition);
        var world = Engine.Get<Camera>().ScreenToWorld(marker.ScreenPosition);
        // The view reaches 5 units up and down from the centre, so 720 px cover 10 units, 72 px
        // each. The right edge is at 5 x 16 / 9 = 8.889, and 64 px less is 8; vertically, 5 - 72 /
        // 72 = 4.
        Assert.Equal(5 * 16f / 9 - 64 / 72f, world.X, 4);
        Assert.Equal(4, world.Y, 4);
    }

    [Fact]
    public void LabelsWrapAtTheirWidthAndAlign()
    {
        // The recorder measures 0.5 x size per character: 10 px a character at size 20, so 12 characters fit in 120 px.
        var label = Box("text", 100, 100, 120, 100).AddComponent<Label>();
        label.Size = 20;
        label.Alignment = TextAlign.Right;
        label.Text = "tug of tunes wins\nsing";
        var texts = new HeadlessGraphics().Capture(Engine).Texts.ToArray();
        // The space at the wrap is dropped, and the line break in the text starts a new line of
        // its own.
        Assert.Equal(["tug of tunes", "wins", "sing"], texts.Select(t => t.Text));
        // The first line fills all 120 px and starts at 100; the 40 px words start at 100 + 120 -
        // 40 = 180. Three 20 px lines take 60 of the 100 px height, and half of the remaining 40
        // puts the first at y 120.
        Assert.Equal([new Vector2(100, 120), new Vector2(180, 140), new Vector2(180, 160)], texts.Select(t => t.Position));
    }

    [Fact]
    public void AThrowingHandlerIsReportedAndLaterTapsStillWork()
    {
        var (button, log) = CountingButton("ok", 0, 0);
        var fail = true;
        button.Clicked += () =>
        {
            // Thrown after the counting handler has run, so "ok" is logged for this tap too. The
            // exception ends up in Engine.Faults and does not escape from Frame.
            if (fail) throw new InvalidOperationException("boom");
        };
        runner.Tap(10, 10);
        runner.Frame();
        fail = false;
        runner.Tap(10, 10);
        runner.Frame();
        Assert.Equal(["ok", "ok"], log);
        Assert.Single(Engine.Faults);
    }

    [Fact]
    public void ImagesDrawTheirPictureTurnedAboutThePivotOrAPlainRectangleWithoutOne()
    {
        var picture = new Texture("radial", new RgbaImage(2, 2, new byte[16]));
        var radial = Box("radial", 100, 100, 80, 40);
        // With this pivot, (100, 100) is no longer the corner but the point the picture turns
        // about, which lies 0.25 x 80 = 20 and 0.5 x 40 = 20 px inside it.
        radial.GetComponent<UiRect>()!.Pivot = new Vector2(0.25f, 0.5f);
        radial.Transform.LocalRotation = 30;
        var image = radial.AddComponent<UiImage>();
        image.Texture = picture;
        image.Color = Color.Red;
        // Has no texture, so it must show up among the rectangles and not among the textures.
        Box("backdrop", 0, 0, 10, 10).AddComponent<UiImage>().Color = Color.Blue;

        var g = new HeadlessGraphics().Capture(Engine);
        var drawn = g.Textures.Single();
        // Position is the pivot point and Origin its offset within the picture. The angle changes
        // sign, from 30 to -30, on its way to the drawing call.
        Assert.Equal((picture, new Vector2(100, 100), new Vector2(80, 40), new Vector2(20, 20), -30f, Color.Red),
            (drawn.Texture, drawn.Position, drawn.Size, drawn.Origin, drawn.Rotation, drawn.Tint));
        Assert.Equal(new HeadlessGraphics.RectCall(new Rect(0, 0, 10, 10), Color.Blue, 0), g.Rects.Single());
    }

    [Theory]
    // A frame of 96 texture pixels with 32 of border, shown at half scale: 16-pixel corners, the middle stretched.
    [InlineData(400, 200, 0.5f, 16, 9)]
    // Too small for two borders: the corners shrink to half its width and the middle column has no room.
    [InlineData(20, 40, 1f, 10, 6)]
    public void SlicedImagesKeepTheirCornersAndStretchTheMiddle(float w, float h, float scale, float corner, int pieces)
    {
        // Four bytes a pixel; the content does not matter, since only the source and target
        // rectangles are checked.
        var frame = new Texture("frame", new RgbaImage(96, 96, new byte[96 * 96 * 4]));
        var image = Box("frame", 10, 20, w, h).AddComponent<UiImage>();
        (image.Texture, image.Border, image.BorderScale) = (frame, 32, scale);

        var drawn = new HeadlessGraphics().Capture(Engine).Textures.ToList();
        // Three columns by three rows give nine pieces. At 20 px wide the two 10 px corners use up
        // the width, so the middle column is left out and two columns by three rows give six.
        Assert.Equal(pieces, drawn.Count);
        var topLeft = drawn[0];
        Assert.Equal((new Rect(0, 0, 32, 32), new Vector2(10, 20), new Vector2(corner, corner)),
            (topLeft.Source, topLeft.Position, topLeft.Size));
        var bottomRight = drawn[^1];
        // The source starts at 96 - 32 = 64, and position plus size must meet the far corner of
        // the widget, whatever the corners shrank to.
        Assert.Equal((new Rect(64, 64, 32, 32), new Vector2(10 + w, 20 + h)),
            (bottomRight.Source, bottomRight.Position + bottomRight.Size));
        // The pieces tile the rectangle exactly: no gap, no overlap.
        Assert.Equal(w * h, drawn.Sum(d => d.Size.X * d.Size.Y), 2);
    }

    [Fact]
    public void AMiddleShownSmallerThanTheCornersScaleTakesItsCentreInsteadOfSqueezingTheWhole()
    {
        // A 256x96 face with 40 of border on a 68x68 button: 28-pixel corners leave an 11-pixel middle column, which
        // shows the face's middle 16 pixels at the corners' scale, not all 176 of them squeezed.
        var face = new Texture("face", new RgbaImage(256, 96, new byte[256 * 96 * 4]));
        var image = Box("button", 0, 0, 68, 68).AddComponent<UiImage>();
        (image.Texture, image.Border, image.BorderScale) = (face, 40, 68 / 96f);

        var drawn = new HeadlessGraphics().Capture(Engine).Textures.ToList();
        // Pieces come row by row from the left, so the second one is the middle of the top row.
        var topMiddle = drawn[1];
        var scale = 68 / 96f;
        // Width on screen divided by the scale must equal the width taken from the texture: 11.33
        // / 0.7083 = 16 px, so the middle is cropped and not squeezed.
        Assert.Equal(topMiddle.Size.X / scale, topMiddle.Source.Width, 3);
        // The cropped part is centred on the face: 128 is half of 256, so it runs from 120 to 136.
        Assert.Equal(128, topMiddle.Source.X + topMiddle.Source.Width / 2, 3);
        // The corners still show their full 40 px of border; only the middle is cropped.
        Assert.Equal(new Rect(0, 0, 40, 40), drawn[0].Source);
        Assert.Equal(68f * 68f, drawn.Sum(d => d.Size.X * d.Size.Y), 2);
    }
}
