/*
 * Builds a small test scene that Register files under Name. Build sets the backdrop colour, then
 * places sprites in world units, then lays out the controls by anchor. The world half runs by
 * itself, with Orbit moving the orb and a trail following. In the interface half, tap, key and pad
 * all go through the one button, whose handler updates the label and the bar.
 */
using System.Numerics;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The scene the game opens until the real ones exist: one of each kind of drawing and control. Pushing the button
/// (a tap, Space or the pad's lower face button) fills the bar a step and counts the pushes on the label.
/// </summary>
public static class DemoScene
{
    public const string Name = "Demo";

    static readonly Color Ink = new(0.95f, 0.93f, 0.98f);

    public static void Register(Engine engine) =>
        engine.Scenes.Register(new SceneDefinition(Name, Build));

    static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = new Color(0.08f, 0.07f, 0.16f);
        BuildWorld(engine);
        BuildInterface(engine);
    }

    static void BuildWorld(Engine engine)
    {
        // Painted at the size it is shown (7 x 0.6 units at 72 pixels a unit), so that its rim stays crisp.
        Place(engine, "stage", Shapes.RoundedBox("demo/stage", 504, 44, 22, new Color(0.3f, 0.27f, 0.5f)), new(-3.5f, -1.9f), new(7, 44 / 72f), -10);

        // Four lane marks, the middle two overlapping so that their sort order shows.
        Place(engine, "mark left", Shapes.Triangle("demo/triangle", 96, new Color(0.76f, 0.29f, 0.84f)), new(1.6f, 2.2f), new(1.3f, 1.3f), 0)
            .SceneObject.Transform.LocalRotation = 90;
        // The middle centres are 1 unit apart and the marks 1.3 wide, so they overlap by 0.3 and
        // need different orders. The outer marks stand 1.5 from their neighbours, leaving a gap of
        // 0.2, and can share order 0.
        Place(engine, "mark down", Shapes.Circle("demo/circle", 96, new Color(0.2f, 0.75f, 0.95f)), new(3.1f, 2.2f), new(1.3f, 1.3f), 1);
        Place(engine, "mark up", Shapes.Diamond("demo/diamond", 96, new Color(0.35f, 0.85f, 0.4f)), new(4.1f, 2.2f), new(1.3f, 1.3f), 2);
        Place(engine, "mark right", Shapes.RoundedBox("demo/square", 96, 96, 22, new Color(0.95f, 0.3f, 0.35f)), new(5.6f, 2.2f), new(1.3f, 1.3f), 0);

        var orb = Place(engine, "orb", Shapes.Circle("demo/orb", 64, new Color(1f, 0.85f, 0.3f)), new(-3, 0), new(0.7f, 0.7f), 5);
        // Orbit writes an absolute position, so its first update replaces the starting point given
        // above.
        orb.SceneObject.AddComponent<Orbit>().Centre = new Vector2(-3.5f, 0.3f);
        // The trail sits on a child object, which the orb carries along; its sort order is one
        // below the orb's 5.
        var tail = engine.CreateObject("orb tail", orb.SceneObject);
        var trail = tail.AddComponent<Trail>();
        trail.Time = 0.7f;
        trail.Width = 0.45f;
        trail.Color = new Color(1f, 0.7f, 0.25f, 0.9f);
        trail.SortOrder = 4;
    }

    /// <summary>
    /// Returns the sprite rather than its object, so callers can go on to rotate it or add
    /// components through SceneObject. Depth stays at 0, leaving overlaps to the sort order.
    /// </summary>
    static Sprite Place(Engine engine, string name, Texture texture, Vector2 position, Vector2 size, int order)
    {
        var obj = engine.CreateObject(name);
        obj.Transform.Position = new Vector3(position, 0);
        var sprite = obj.AddComponent<Sprite>();
        sprite.Texture = texture;
        sprite.Size = size;
        sprite.SortOrder = order;
        return sprite;
    }

    static void BuildInterface(Engine engine)
    {
        var title = Layout.Rect(engine, "title", null, Anchor.TopLeft, new(32, 28), new(520, 64), Vector2.Zero);
        var heading = title.SceneObject.AddComponent<Label>();
        heading.Text = "Tug of Tunes";
        heading.Size = 52;
        heading.Font = Font.Bold;
        heading.Color = Ink;

        // The last argument matches the anchor, (1, 0) for the top right corner, so the
        // rectangle's own corner is what the offset moves; negative x leads inwards from the right
        // edge.
        var hint = Layout.Rect(engine, "hint", null, Anchor.TopRight, new(-32, 40), new(520, 40), new(1, 0)).SceneObject.AddComponent<Label>();
        hint.Text = "Tap Push, or press Space";
        hint.Size = 28;
        hint.Alignment = TextAlign.Right;
        hint.Color = Ink.WithAlpha(0.7f);

        var board = Layout.Rect(engine, "board", null, Anchor.Bottom, new(0, -24), new(760, 150), new(0.5f, 1));
        var panel = board.SceneObject.AddComponent<Panel>();
        panel.Color = new Color(0.14f, 0.12f, 0.26f, 0.92f);
        panel.Radius = 18;

        var count = Layout.Rect(engine, "count", board.SceneObject, Anchor.TopLeft, new(32, 18), new(420, 40), Vector2.Zero).SceneObject.AddComponent<Label>();
        count.Text = "Pushes: 0";
        count.Color = Ink;

        // On the 760-wide board the bar covers x from 32 to 472 and the button from 508 to 728, so
        // widening either by more than 36 makes them meet.
        var bar = Layout.Rect(engine, "bar", board.SceneObject, Anchor.BottomLeft, new(32, -32), new(440, 36), new(0, 1)).SceneObject.AddComponent<Slider>();
        bar.Min = 0;
        bar.Max = 10;
        bar.Value = 3;
        bar.Radius = 18;
        bar.Background = new Color(0.07f, 0.06f, 0.13f);
        bar.Fill = new Color(0.35f, 0.85f, 0.55f);

        var push = Layout.Rect(engine, "push", board.SceneObject, Anchor.Right, new(-32, 0), new(220, 86), new(1, 0.5f));
        var face = push.SceneObject.AddComponent<Panel>();
        face.Color = new Color(0.95f, 0.45f, 0.35f);
        face.Radius = 24;
        var button = push.SceneObject.AddComponent<Button>();
        var caption = Layout.Rect(engine, "caption", push.SceneObject, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new(0.5f)).SceneObject.AddComponent<Label>();
        caption.Text = "Push";
        caption.Size = 40;
        caption.Font = Font.Bold;
        caption.Alignment = TextAlign.Center;
        caption.Color = Ink;

        // The count lives only in the handler's closure, so building the scene again starts from
        // 0.
        var pushes = 0;
        button.Clicked += () =>
        {
            pushes++;
            count.Text = $"Pushes: {pushes}";
            // The bar wraps while the count runs on: from 3, seven pushes reach 10, and the eighth
            // sets the bar to 0 with the label at 8.
            bar.Value = bar.Value >= bar.Max ? bar.Min : bar.Value + 1;
        };
        var input = engine.Get<InputSystem>();
        // Both bindings call the button's Tap instead of repeating the counting, so the handler
        // stays the one place to change.
        input.BindKey(Key.Space, button.Tap, owner: push.SceneObject);
        input.BindPad(PadButton.FaceDown, button.Tap, owner: push.SceneObject);
    }

    /// <summary>Carries its object round a figure of eight, so that its trail shows.</summary>
    sealed class Orbit : Component
    {
        public Vector2 Centre;

        protected override void Update()
        {
            // Taken from the clock rather than summed per frame, so the path does not drift with
            // the frame rate; one full round lasts 2π / 1.6, about 3.9 seconds.
            var t = (float)Time.Time * 1.6f;
            // The height swings twice for each sideways swing, which crosses the path at Centre
            // and makes the eight. With the centre at (-3.5, 0.3), x runs from -6.1 to -0.9 and y
            // from -1.1 to 1.7.
            Transform.Position = new Vector3(Centre + new Vector2(2.6f * MathF.Sin(t), 1.4f * MathF.Sin(2 * t)), 0);
        }
    }
}
