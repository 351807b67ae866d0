/*
 * Checks what the drawing side sends to a backend: camera mapping, sprite order and placement,
 * trails, the demo scene and how textures keep their pixels. Most drawing tests build a scene in
 * an engine, let HeadlessGraphics capture one drawing of it and read the recorded calls instead of
 * real pixels. Expected numbers rest on a 1280 by 720 canvas showing 10 world units in height, so
 * one unit is 72 pixels at zoom 1. The texture tests need no engine: they drop a picture's pixels
 * and check what is kept, painted again or trimmed.
 */
using System.Numerics;
using TugOfTunes.Game;
using TugOfTunes.Game.Content;
using TugOfTunes.Platform.Backends.Headless;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Tests.Platform;

public class DrawingTests
{
    static readonly Texture Pixel = new("pixel", new RgbaImage(1, 1, [255, 255, 255, 255]));

    /// <summary>
    /// Half the visible width in world units at zoom 1: half the height, 5, times the 16:9 aspect,
    /// about 8.89.
    /// </summary>
    const float HalfWidth = 5 * 16f / 9;

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // Viewport corners at the default camera, and at a camera moved and zoomed toward a character.
    [Theory]
    [InlineData(0f, 0f, 1f, 0f, 0f, -HalfWidth, -5f)]
    [InlineData(0f, 0f, 1f, 1f, 1f, HalfWidth, 5f)]
    [InlineData(0f, 0f, 1f, 0f, 1f, -HalfWidth, 5f)]
    [InlineData(0f, 0f, 1f, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(2f, -1f, 2f, 1f, 1f, 2 + HalfWidth / 2, -1 + 2.5f)]
    [InlineData(2f, -1f, 2f, 0f, 0f, 2 - HalfWidth / 2, -1 - 2.5f)]
    public void ViewportAndScreenPointsMapToTheWorldAndBack(float camX, float camY, float zoom, float vx, float vy, float wx, float wy)
    {
        // Zoom divides the visible area: at (2, -1) with zoom 2 the top-right corner lies 4.44
        // right of and 2.5 above the camera, at about (6.44, 1.5).
        var camera = new Camera { Position = new Vector3(camX, camY, -10), Zoom = zoom };
        var world = camera.ViewportToWorld(new Vector3(vx, vy, 0));
        Near(new Vector2(wx, wy), new Vector2(world.X, world.Y));

        var screen = new Vector3(vx * Screen.Width, vy * Screen.Height, 0);
        // Compared exactly and with z included, so both routes into the world must agree to the
        // last bit; the way back is allowed rounding.
        Assert.Equal(world, camera.ScreenToWorld(screen));
        var back = camera.WorldToScreen(world);
        Near(new Vector2(screen.X, screen.Y), new Vector2(back.X, back.Y));
        var viewport = camera.WorldToViewport(world);
        Near(new Vector2(vx, vy), new Vector2(viewport.X, viewport.Y), 1e-5f);

        // Canvas pixels run y down from the top-left: the same world point, seen from the drawing side.
        var canvas = camera.WorldToCanvas(new Vector2(world.X, world.Y));
        // The y axis turns over here: the viewport's top, vy 1, is canvas y 0.
        Near(new Vector2(vx * Screen.Width, (1 - vy) * Screen.Height), canvas);
        Near(new Vector2(world.X, world.Y), camera.CanvasToWorld(canvas), 1e-4f);
    }

    [Fact]
    public void ScreenTopRightAtTheCameraDepthGivesTheVisibleWorldBounds()
    {
        var camera = new Camera();
        var bounds = camera.ScreenToWorld(new Vector3(Screen.Width, Screen.Height, camera.Position.Z));
        Near(new Vector2(HalfWidth, 5), new Vector2(bounds.X, bounds.Y));
        // The z passed in is a distance added to the camera's own z, so passing that z itself
        // gives twice its value.
        Assert.Equal(2 * camera.Position.Z, bounds.Z);
        Assert.Equal(2 * HalfWidth, 2 * camera.ViewportToWorld(new Vector3(1, 1, 0)).X, 4);
    }

    [Fact]
    public void ZoomThatIsNotPositiveIsRefusedAndLogged()
    {
        var camera = new Camera { Zoom = 2 };
        // Empties the captured log, so that the count below covers only the two refused values.
        Log.TakeCaptured();
        camera.Zoom = 0;
        // NaN compares false with every number, so a plain test for zero or less would let it
        // through.
        camera.Zoom = float.NaN;
        Assert.Equal(2, camera.Zoom);
        Assert.Equal(2, Log.TakeCaptured().Count(l => l.Contains("zoom")));
    }

    /// <summary>
    /// The texture carries the object's name, which is how DrawnNames can tell from the recorded
    /// calls what was drawn. The sprite is one unit square at scale 1.
    /// </summary>
    static Sprite AddSprite(Engine engine, string name, int order, Vector3 position = default)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = position;
        var sprite = obj.AddComponent<Sprite>();
        sprite.Texture = new Texture(name, new RgbaImage(1, 1, [255, 255, 255, 255]));
        sprite.SortOrder = order;
        return sprite;
    }

    /// <summary>
    /// Captures afresh on each call, so changes made to the scene since the last one show up.
    /// </summary>
    static string[] DrawnNames(Engine engine) =>
        new HeadlessGraphics().Capture(engine).Textures.Select(t => t.Texture.Name).ToArray();

    [Fact]
    public void SpritesDrawBySortOrderThenByCreationAndSkipHiddenOrSwitchedOffOnes()
    {
        var engine = new Engine();
        var a = AddSprite(engine, "a", 2);
        AddSprite(engine, "b", -1);
        AddSprite(engine, "c", 2);
        var d = AddSprite(engine, "d", 0);
        var e = AddSprite(engine, "e", 0);
        // Order -1 comes first, then d and e at 0, then a and c at 2; equal orders keep the
        // sequence of creation.
        Assert.Equal(["b", "d", "e", "a", "c"], DrawnNames(engine));

        a.SortOrder = 5;
        // Two ways to vanish are covered: switching off the sprite alone and deactivating its
        // whole object.
        d.On = false;
        e.SceneObject.SetActive(false);
        Assert.Equal(["b", "c", "a"], DrawnNames(engine));

        engine.Destroy(a.SceneObject);
        // Shown again, e returns to its place by order, ahead of c, and is not put at the end.
        e.SceneObject.SetActive(true);
        Assert.Equal(["b", "e", "c"], DrawnNames(engine));
    }

    [Fact]
    public void SpriteFollowsWorldPositionScaleRotationAndFlip()
    {
        var engine = new Engine();
        var parent = engine.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        parent.Transform.LocalRotation = 30;
        var child = engine.CreateObject("child", parent);
        child.Transform.LocalRotation = 60;
        var sprite = child.AddComponent<Sprite>();
        sprite.Texture = Pixel;
        sprite.Size = new Vector2(1, 0.5f);
        sprite.FlipX = true;

        var drawn = new HeadlessGraphics().Capture(engine).Textures.Single();
        // The canvas centre is (640, 360), and the parent stands one unit, 72 pixels, to its
        // right.
        Near(new Vector2(640 + 72, 360), drawn.Position);
        // The parent's scale of 2 makes the 1 by 0.5 sprite 2 by 0.5 units, or 144 by 36 pixels.
        // The flip shows as a negative width, while the origin below stays a positive half size.
        Near(new Vector2(-144, 36), drawn.Size);
        Assert.True(drawn.Mirrored);
        Near(new Vector2(72, 18), drawn.Origin);
        // Counter-clockwise in the world reads as a negative (anticlockwise) turn on the canvas.
        Assert.Equal(-90, drawn.Rotation, 3);
        Assert.Equal(new Rect(0, 0, 1, 1), drawn.Source);
    }

    [Fact]
    public void CameraMovesAndZoomsTheWorldButNotTheInterface()
    {
        var engine = new Engine();
        AddSprite(engine, "s", 0, new Vector3(1, 1, 0));
        var panel = engine.CreateObject("panel");
        panel.AddComponent<UiRect>();
        panel.AddComponent<Panel>();
        engine.Get<Camera>().Position = new Vector3(1, 1, -10);
        engine.Get<Camera>().Zoom = 2;

        var g = new HeadlessGraphics().Capture(engine);
        var sprite = g.Textures.Single();
        // The camera stands on the sprite, which puts it in the middle of the canvas; zoom 2
        // doubles its 72 pixels to 144.
        Near(new Vector2(640, 360), sprite.Position);
        Near(new Vector2(144, 144), sprite.Size);
        // The 100-pixel panel stays centred at (640, 360), so its corner is 50 less each way,
        // whatever the camera does.
        Assert.Equal(new Rect(590, 310, 100, 100), g.Rects.Single().Rect);
        // The world comes first, the interface over it.
        Assert.IsType<HeadlessGraphics.TextureCall>(g.Calls[0]);
    }

    [Fact]
    public void SpritesWhollyOffTheCanvasAreNotSentToTheBackend()
    {
        var engine = new Engine();
        // The view ends at y -5. This sprite's top is at -5.5, out of sight, while the next one's
        // reaches -4.7 and shows a strip of 0.3 units.
        AddSprite(engine, "below", 0, new Vector3(0, -6, 0));
        AddSprite(engine, "edge", 0, new Vector3(0, -5.2f, 0));
        Assert.Equal(["edge"], DrawnNames(engine));
    }

    /// <summary>Moves its object up and to the right at a steady speed unless stopped.</summary>
    sealed class Climber : Component
    {
        public bool Stopped;

        protected internal override void Update()
        {
            // Scaled by the frame time, this is 5 units a second along a 3-4-5 slope, and it halts
            // when game time does.
            if (!Stopped) Transform.Position += new Vector3(3, 4, 0) * Time.DeltaTime;
        }
    }

    /// <summary>
    /// Builds a climbing object with a trail on a child, so the trail must follow a position
    /// inherited from its parent. A step of 0.02 gives 50 frames a second; callers run the frames
    /// themselves.
    /// </summary>
    static (HeadlessRunner runner, Trail trail, Climber climber) ClimbingTrail(float time)
    {
        var runner = new HeadlessRunner(step: 0.02);
        var obj = runner.Engine.CreateObject("arrow");
        var climber = obj.AddComponent<Climber>();
        var tail = runner.Engine.CreateObject("tail", obj);
        var trail = tail.AddComponent<Trail>();
        trail.Time = time;
        trail.Color = Color.Green;
        return (runner, trail, climber);
    }

    [Fact]
    public void TrailPointsExpireAfterTheirTimeSoAStoppedObjectsTrailDrains()
    {
        var (runner, trail, climber) = ClimbingTrail(0.5f);
        runner.Seconds(1);
        // Points live half a second: at 50 frames a second about 25 are alive once the trail is full.
        Assert.InRange(trail.PointCount, 24, 26);
        var strip = new HeadlessGraphics().Capture(runner.Engine).Strips.Single().Vertices;
        // One pair of edge vertices a point; this frame's point is where the object stands, so it is the head.
        Assert.Equal(2 * trail.PointCount, strip.Length);
        // Full colour at the object, fading toward the tail; the ribbon is the trail's width (0.5 units = 36 px)
        // across the direction of travel, right from the head.
        Assert.Equal(1, strip[0].Color.A, 3);
        Assert.True(strip[^1].Color.A < 0.1f);
        // The first two vertices are the two edges of the ribbon at the head.
        var across = strip[0].Position - strip[1].Position;
        Assert.Equal(36, across.Length(), 2);
        // World direction (3, 4) is (3, -4) on the canvas, where y runs down; a zero dot product
        // means the ribbon's width lies square to it.
        Assert.Equal(0, Vector2.Dot(across, Vector2.Normalize(new Vector2(3, -4))), 2);
        Assert.True(strip[0].Position.Y < strip[^1].Position.Y, "the tail hangs below a climbing object");

        climber.Stopped = true;
        // A standing object lays no new points. After 0.3 s only those from its last 0.2 s of
        // movement are left, about 10, and after 0.55 s even the newest has passed its half
        // second.
        runner.Seconds(0.3);
        Assert.InRange(trail.PointCount, 1, 11);
        runner.Seconds(0.25);
        Assert.Equal(0, trail.PointCount);
        Assert.Empty(new HeadlessGraphics().Capture(runner.Engine).Strips);
    }

    [Fact]
    public void TrailHoldsStillWhileGameTimeIsStopped()
    {
        var (runner, trail, _) = ClimbingTrail(0.5f);
        runner.Seconds(1);
        var before = trail.PointCount;
        runner.Engine.Time.TimeScale = 0;
        // Two seconds of frames are four times a point's life, so ageing by anything but game time
        // would empty the trail.
        runner.Seconds(2);
        Assert.Equal(before, trail.PointCount);
        runner.Engine.Time.TimeScale = 1;
        runner.Seconds(0.1);
        // About five points are laid and five expire in 0.1 s, so the count holds, give or take
        // one for rounding.
        Assert.InRange(trail.PointCount, before - 1, before + 1);
    }

    [Fact]
    public void TrailWithoutTimeOrDisabledLaysNothingAndEnablingStartsAfresh()
    {
        var (runner, trail, _) = ClimbingTrail(0);
        runner.Seconds(0.5);
        Assert.Equal(0, trail.PointCount);
        Assert.Empty(new HeadlessGraphics().Capture(runner.Engine).Strips);

        // Giving the trail a time later is enough to start it; half a second at 50 frames a second
        // lays about 25 points.
        trail.Time = 1;
        runner.Seconds(0.5);
        Assert.True(trail.PointCount > 10);
        trail.Enabled = false;
        runner.Frames(3);
        Assert.Equal(0, trail.PointCount);
        Assert.Empty(new HeadlessGraphics().Capture(runner.Engine).Strips);
        trail.Enabled = true;
        runner.Frames(3);
        // At most one point for each of the three frames: the points from before the switch-off do
        // not come back.
        Assert.InRange(trail.PointCount, 1, 3);
    }

    [Fact]
    public void DemoSceneShowsEachKindOfDrawingAndItsButtonFillsTheBar()
    {
        var runner = new HeadlessRunner();
        // The shell sets up the engine first; the scene is then loaded by name.
        Shell.Register(runner.Engine);
        runner.Load(SceneNames.Demo);
        runner.Seconds(1);
        var g = new HeadlessGraphics().Capture(runner.Engine);
        Assert.Equal(runner.Engine.Get<DrawingSystem>().Background, g.Background);
        Assert.NotEqual(Color.Black, g.Background);
        // Six shapes in the world; the board and its button are nine-sliced from the interface art.
        Assert.Equal(6, g.Textures.Count(t => t.Texture.Name.StartsWith("demo/", StringComparison.Ordinal)));
        // Distinct is needed because a nine-sliced picture is drawn in several pieces, each a
        // texture call with the same name.
        Assert.Equal(["ui/button", "ui/panel"],
            g.Textures.Select(t => t.Texture.Name).Where(n => n.StartsWith("ui/", StringComparison.Ordinal)).Distinct().Order());
        Assert.Single(g.Strips);
        Assert.Contains(g.Texts, t => t.Text == "Pushes: 0");

        var bar = runner.Find("bar").GetComponent<Slider>()!;
        var before = bar.Value;
        // The tap point is read from the button's laid-out rectangle, so the test does not depend
        // on where the scene puts it.
        var push = runner.Find("Push").GetComponent<UiRect>()!.Rect.Center;
        runner.Tap(push.X, push.Y);
        // Each input gets a frame of its own, so the tap and the key count as two pushes, and each
        // raises the bar by 1.
        runner.Frame();
        runner.Press(Key.Space);
        runner.Frame();
        Assert.Equal(before + 2, bar.Value);
        Assert.Contains(new HeadlessGraphics().Capture(runner.Engine).Texts, t => t.Text == "Pushes: 2");
        // Exceptions in components are collected here and not thrown, so without this line a
        // broken handler could go unnoticed.
        Assert.Empty(runner.Engine.Faults);
    }

    [Fact]
    public void AnUploadedPictureLetsGoOfItsPixelsOnlyIfItCanPaintThemAgain()
    {
        var paints = 0;
        RgbaImage Paint()
        {
            paints++;
            return new RgbaImage(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        }
        // The third argument is the function that can paint the picture again; the texture below
        // has none and must therefore hold on to its pixels.
        var again = new Texture("again", Paint(), Paint);
        var once = new Texture("once", new RgbaImage(1, 1, [9, 9, 9, 9]));
        again.DropPixels();
        once.DropPixels();

        Assert.False(again.HoldsPixels);
        Assert.True(once.HoldsPixels);
        Assert.Equal((2, 1), (again.Width, again.Height));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], again.Image.Pixels);
        // The repainted picture is kept, so reading it twice gives one and the same object.
        Assert.Same(again.Image, again.Image);
        // One paint made the picture handed to the constructor, the other answered the first read
        // after the drop.
        Assert.Equal(2, paints);

        var resized = new Texture("resized", Paint(), () => new RgbaImage(1, 1, [0, 0, 0, 0]));
        resized.DropPixels();
        Log.TakeCaptured();
        // The repaint came back as 1x1 for a 2x1 texture, so it is not used: the image is blank at
        // the old size, 2 x 1 x 4 = 8 zero bytes, and the mismatch is logged.
        Assert.Equal(new byte[8], resized.Image.Pixels);
        Assert.Contains(Log.TakeCaptured(), l => l.Contains("resized painted again at 1x1"));
    }
}

public class TrimmedPictureTests
{
    // A 64x48 frame, see-through but for a 6x5 patch at (30, 20): a character on its square frame, in small.
    static RgbaImage Frame()
    {
        // Four bytes a pixel, with opacity in the last one, which is why the loop writes at offset
        // 3.
        var pixels = new byte[64 * 48 * 4];
        for (var y = 20; y < 25; y++)
        {
            // Opacity runs from 60 to 69 and changes with x and y, so a copy put back one pixel
            // off would not match.
            for (var x = 30; x < 36; x++)
                pixels[(y * 64 + x) * 4 + 3] = (byte)(10 + x + y);
        }

        return new RgbaImage(64, 48, pixels);
    }

    [Fact]
    public void ARepaintablePictureKeepsOnlyItsVisiblePartAndGivesTheWholeBack()
    {
        var trimmed = new Texture("frame", Frame(), Frame);
        var (kept, x, y) = trimmed.Content;

        // The patch with a see-through margin of at least 4 pixels, its edges on the 8-pixel grid.
        Assert.Equal((24, 16, 16, 16), (x, y, kept.Width, kept.Height));
        Assert.Equal((64, 48), (trimmed.Width, trimmed.Height));
        // The whole picture is rebuilt from the kept part, with the cut-away margin see-through
        // again.
        Assert.Equal(Frame().Pixels, trimmed.Image.Pixels);

        // Let go, it still knows where it shows without painting again (a draw asks that every frame)...
        var paints = 0;
        // The Frame() passed as the first picture is not counted; the counter sees repaints alone.
        var counted = new Texture("frame", Frame(), () =>
        {
            paints++;
            return Frame();
        });
        counted.DropPixels();
        Assert.NotNull(counted.Visible(new Rect(0, 0, 64, 48)));
        Assert.Equal((0, false), (paints, counted.HoldsPixels));

        // ...and painted again, it is trimmed the same way.
        trimmed.DropPixels();
        // Reading Content needs the pixels, so this is where the dropped picture is painted and
        // trimmed again.
        Assert.Equal((24, 16, 16, 16), (trimmed.Content.X, trimmed.Content.Y, trimmed.Content.Pixels.Width, trimmed.Content.Pixels.Height));

        // One that cannot be painted again, or that mostly shows, is kept whole.
        var once = new Texture("once", Frame()).Content;
        Assert.Equal((0, 0, 64), (once.X, once.Y, once.Pixels.Width));
        var solid = new RgbaImage(8, 8, Enumerable.Repeat((byte)255, 8 * 8 * 4).ToArray());
        // The same object comes back, so a picture with nothing to trim is not copied.
        Assert.Same(solid, new Texture("solid", solid, () => solid).Content.Pixels);
    }

    // Source rectangles in the whole picture's pixels, and what of the quad and the kept pixels they draw; mirrored,
    // the part shows at the quad's other side with the picture running backwards.
    [Theory]
    [InlineData(0, 0, 64, 48, false, 24 / 64f, 16 / 48f, 40 / 64f, 32 / 48f, 0f, 0f, 1f, 1f)]
    [InlineData(28, 16, 8, 8, false, 0f, 0f, 1f, 1f, 4 / 16f, 0f, 12 / 16f, 8 / 16f)]
    [InlineData(32, 0, 32, 48, false, 0f, 16 / 48f, 8 / 32f, 32 / 48f, 8 / 16f, 0f, 1f, 1f)]
    [InlineData(32, 0, 32, 48, true, 24 / 32f, 16 / 48f, 1f, 32 / 48f, 1f, 1f, 8 / 16f, 0f)]
    public void TheVisiblePartOfASourceMapsOntoTheKeptPixels(float sx, float sy, float sw, float sh, bool mirrored,
        float left, float top, float right, float bottom, float u0, float v0, float u1, float v1)
    {
        // The kept part covers x 24 to 40 and y 16 to 32. A source from x 32 to 64 overlaps it
        // from 32 to 40: the first 8/32 of the quad and the kept pixels from 8/16 to 1. Mirrored,
        // that becomes 24/32 to 1 with the picture's ends swapped; the last two arguments flip
        // across and down.
        var part = new Texture("frame", Frame(), Frame).Visible(new Rect(sx, sy, sw, sh), mirrored, mirrored);

        Assert.NotNull(part);
        var (l, t, r, b, a0, b0, a1, b1) = part.Value;
        // Compared with a small tolerance, since the fractions may round differently.
        Assert.Equal([left, top, right, bottom, u0, v0, u1, v1], [l, t, r, b, a0, b0, a1, b1], (x, y) => MathF.Abs(x - y) < 1e-6f);
    }

    /// <summary>
    /// The source ends at x 16, while the kept part starts at 24, so they share no pixels and there
    /// is nothing to draw.
    /// </summary>
    [Fact]
    public void ASourceInTheCutAwayMarginDrawsNothing() =>
        Assert.Null(new Texture("frame", Frame(), Frame).Visible(new Rect(0, 0, 16, 48)));
}
