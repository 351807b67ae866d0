using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Platform.Backends.Headless;

/// <summary>
/// The engine without a window: a fixed time step, scripted controls and no sound card. Tests, benchmarks and
/// the game's headless mode drive scenes through it exactly as a player would, through the same control events.
/// </summary>
public sealed class HeadlessRunner
{
    double clock;

    public HeadlessRunner(Engine? engine = null, double step = 1.0 / 500)
    {
        Engine = engine ?? new Engine();
        Step = step;
    }

    public Engine Engine { get; }

    /// <summary>Seconds of real time per logic frame.</summary>
    public double Step { get; set; }

    /// <summary>Real seconds stepped so far (the monotonic clock of this run).</summary>
    public double Clock => clock;

    public InputSystem Input => Engine.Get<InputSystem>();

    public void Load(string scene) => Engine.Scenes.Load(scene);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Frame();
    }

    public void Frame()
    {
        clock += Step;
        Engine.Step(Step);
    }

    /// <summary>Steps whole frames until SECONDS of real time have passed (at least one frame).</summary>
    public void Seconds(double seconds)
    {
        var until = clock + seconds - Step * 1e-6;
        do Frame(); while (clock < until);
    }

    /// <summary>
    /// Steps until CONDITION holds, a millisecond of real time after each frame, for work on other threads that the
    /// frames wait for (a scene's preparation, a track's rendering); fails after LIMIT real seconds.
    /// </summary>
    public void UntilInRealTime(Func<bool> condition, double limit = 60)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > limit) throw new TimeoutException($"condition not met within {limit} real seconds");
            Frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps until CONDITION holds, failing after LIMIT seconds of game time.</summary>
    public void Until(Func<bool> condition, double limit = 30)
    {
        var until = clock + limit;
        while (!condition())
        {
            if (clock >= until) throw new TimeoutException($"condition not met within {limit} s");
            Frame();
        }
    }

    public void Press(Key key) => Input.Enqueue(new InputEvent(InputKind.KeyDown, key, Timestamp: clock));

    public void Release(Key key) => Input.Enqueue(new InputEvent(InputKind.KeyUp, key, Timestamp: clock));

    public void Press(PadButton button) => Input.Enqueue(new InputEvent(InputKind.PadDown, Button: button, Timestamp: clock));

    public void Release(PadButton button) => Input.Enqueue(new InputEvent(InputKind.PadUp, Button: button, Timestamp: clock));

    /// <summary>Puts pointer ID down at canvas pixel (X, Y); pointer 0 is the mouse, others are touches.</summary>
    public void PointerDown(float x, float y, int id = 0) =>
        Input.Enqueue(new InputEvent(InputKind.PointerDown, Pointer: id, X: x, Y: y, Timestamp: clock));

    public void PointerMove(float x, float y, int id = 0) =>
        Input.Enqueue(new InputEvent(InputKind.PointerMove, Pointer: id, X: x, Y: y, Timestamp: clock));

    public void PointerUp(float x, float y, int id = 0) =>
        Input.Enqueue(new InputEvent(InputKind.PointerUp, Pointer: id, X: x, Y: y, Timestamp: clock));

    /// <summary>The window loses (false) or regains (true) the player's attention.</summary>
    public void Focus(bool focused) =>
        Input.Enqueue(new InputEvent(focused ? InputKind.FocusGained : InputKind.FocusLost, Timestamp: clock));

    /// <summary>A tap: down and up at one point, delivered within one frame.</summary>
    public void Tap(float x, float y, int id = 0)
    {
        PointerDown(x, y, id);
        PointerUp(x, y, id);
    }

    public SceneObject Find(string name) => Engine.Find(name) ?? throw new InvalidOperationException($"no live object named '{name}'");
}
