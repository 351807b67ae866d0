using System.Numerics;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Game.Content.Scenes;

/// <summary>
/// The scene the game opens until the real ones exist: one of each kind of drawing and control. Pushing the button
/// (a tap, the confirm keys or the pad's lower face button) fills the bar a step and counts the pushes on the label.
/// </summary>
public static class DemoScene
{
    static readonly Color Ink = new(0.95f, 0.93f, 0.98f);

    public static void Build(Engine engine)
    {
        engine.Get<DrawingSystem>().Background = new Color(0.08f, 0.07f, 0.16f);
        BuildWorld(engine);
        BuildInterface(engine);
    }

    static void BuildWorld(Engine engine)
    {
        // Painted at the size it is shown (7 x 0.6 units at 72 pixels a unit), so that its rim stays crisp.
        Widgets.Sprite(engine, "stage", Shapes.RoundedBox("demo/stage", 504, 44, 22, new Color(0.3f, 0.27f, 0.5f)),
            new(-3.5f, -1.9f), 44 / 72f, -10);

        // Four lane marks, the middle two overlapping so that their sort order shows.
        Widgets.Sprite(engine, "mark left", Shapes.Triangle("demo/triangle", 96, new Color(0.76f, 0.29f, 0.84f)), new(1.6f, 2.2f), 1.3f, 0)
            .SceneObject.Transform.LocalRotation = 90;
        Widgets.Sprite(engine, "mark down", Shapes.Circle("demo/circle", 96, new Color(0.2f, 0.75f, 0.95f)), new(3.1f, 2.2f), 1.3f, 1);
        Widgets.Sprite(engine, "mark up", Shapes.Diamond("demo/diamond", 96, new Color(0.35f, 0.85f, 0.4f)), new(4.1f, 2.2f), 1.3f, 2);
        Widgets.Sprite(engine, "mark right", Shapes.RoundedBox("demo/square", 96, 96, 22, new Color(0.95f, 0.3f, 0.35f)),
            new(5.6f, 2.2f), 1.3f, 0);

        var orb = Widgets.Sprite(engine, "orb", Shapes.Circle("demo/orb", 64, new Color(1f, 0.85f, 0.3f)), new(-3, 0), 0.7f, 5);
        orb.SceneObject.AddComponent<Orbit>().Centre = new Vector2(-3.5f, 0.3f);
        var tail = engine.CreateObject("orb tail", orb.SceneObject);
        var trail = tail.AddComponent<Trail>();
        trail.Time = 0.7f;
        trail.Width = 0.45f;
        trail.Color = new Color(1f, 0.7f, 0.25f, 0.9f);
        trail.SortOrder = 4;
    }

    static void BuildInterface(Engine engine)
    {
        var heading = Widgets.Label(Widgets.Rect(engine, "title", null, Anchor.TopLeft, new(32, 28), new(520, 64), Vector2.Zero),
            "Tug of Tunes", 52, TextAlign.Left);
        heading.Font = Font.Bold;
        heading.Color = Ink;

        var hint = Widgets.Label(Widgets.Rect(engine, "hint", null, Anchor.TopRight, new(-32, 40), new(520, 40), new(1, 0)),
            "Tap Push, or press Space", 28, TextAlign.Right);
        hint.Color = Ink.WithAlpha(0.7f);

        var board = Widgets.Panel(engine, "board", new(760, 150), anchor: Anchor.Bottom, at: new(0, -24));

        var count = Widgets.Label(Widgets.Rect(engine, "count", board, Anchor.TopLeft, new(32, 18), new(420, 40), Vector2.Zero),
            "Pushes: 0", 32, TextAlign.Left);
        count.Color = Ink;

        var bar = Widgets.Rect(engine, "bar", board, Anchor.BottomLeft, new(32, -32), new(440, 36), new(0, 1))
            .SceneObject.AddComponent<Slider>();
        bar.Min = 0;
        bar.Max = 10;
        bar.Value = 3;
        bar.Radius = 18;
        bar.Background = new Color(0.07f, 0.06f, 0.13f);
        bar.Fill = new Color(0.35f, 0.85f, 0.55f);

        var push = Widgets.Button(engine, board, "Push", new(-32, 0), new(220, 86), captionSize: 40, anchor: Anchor.Right);
        push.caption!.Color = Ink;
        var pushes = 0;
        push.Button.Clicked += () =>
        {
            pushes++;
            count.Text = $"Pushes: {pushes}";
            bar.Value = bar.Value >= bar.Max ? bar.Min : bar.Value + 1;
        };
        Widgets.BindConfirm(engine, push.Button);
        engine.Get<InputSystem>().BindPad(PadButton.FaceDown, push.Button.Tap, owner: push.SceneObject);
    }

    /// <summary>Carries its object round a figure of eight, so that its trail shows.</summary>
    sealed class Orbit : Component
    {
        public Vector2 Centre;

        protected override void Update()
        {
            var t = (float)Time.Time * 1.6f;
            Transform.Position = new Vector3(Centre + new Vector2(2.6f * MathF.Sin(t), 1.4f * MathF.Sin(2 * t)), 0);
        }
    }
}
