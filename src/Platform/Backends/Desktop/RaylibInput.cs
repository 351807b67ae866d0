using System.Numerics;
using Raylib_cs;
using TugOfTunes.Platform.Input;
using TugOfTunes.Platform.UI;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// Turns what one raylib poll saw into control events. raylib only keeps the latest up/down state between polls,
/// so a tap shorter than a poll would vanish from <c>IsKeyDown</c>; its press queue keeps such taps, and comparing
/// both with the state we last reported recovers every press and release in order.
/// </summary>
sealed class RaylibInput
{
    const int MaxPads = 4;

    static readonly (KeyboardKey From, Key To)[] KeyMap = BuildKeyMap();

    static readonly (GamepadButton From, PadButton To)[] PadMap =
    [
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.RightFaceLeft, PadButton.FaceLeft), (GamepadButton.RightFaceDown, PadButton.FaceDown),
        (GamepadButton.RightFaceUp, PadButton.FaceUp), (GamepadButton.RightFaceRight, PadButton.FaceRight),
        (GamepadButton.LeftTrigger1, PadButton.ShoulderLeft), (GamepadButton.RightTrigger1, PadButton.ShoulderRight),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
    ];

    static readonly Dictionary<int, Key> ByRaylibCode = KeyMap.ToDictionary(k => (int)k.From, k => k.To);

    readonly InputSystem input;
    readonly PressTracker<Key> keys = new();
    readonly PressTracker<PadButton> pads = new();
    readonly List<Key> queuedPresses = new();
    readonly Dictionary<int, int> touchPointers = new();
    readonly HashSet<int> touchesSeen = new();
    bool mouseDown;
    bool attended = true;
    Vector2 mouseAt = new(float.NaN);
    double now;
    bool edges;

    // Made once so that a poll, 500 times a second, allocates nothing.
    readonly Action<Key, bool> emitKey;
    readonly Action<PadButton, bool> emitPad;

    public RaylibInput(InputSystem input)
    {
        this.input = input;
        emitKey = EmitKey;
        emitPad = EmitPad;
    }

    /// <summary>Raised for every key press found, before the game sees it (the host's own shortcuts).</summary>
    public event Action<Key>? KeyPressed;

    /// <summary>
    /// Reads the state left by the latest raylib poll; TIMESTAMP is when that poll ran (Stopwatch seconds). True when
    /// it found a press or release of any control, which the host answers with a logic frame at once.
    /// </summary>
    public bool Read(double timestamp)
    {
        now = timestamp;
        edges = false;
        ReadFocus();
        ReadKeys();
        ReadPads();
        ReadPointers(Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        return edges;
    }

    void ReadFocus()
    {
        var attending = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        if (attending == attended) return;
        attended = attending;
        edges = true;
        input.Enqueue(new InputEvent(attending ? InputKind.FocusGained : InputKind.FocusLost, Timestamp: now));
    }

    void ReadKeys()
    {
        queuedPresses.Clear();
        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (ByRaylibCode.TryGetValue(code, out var key)) queuedPresses.Add(key);
        keys.Reconcile(queuedPresses, KeyMap, k => Raylib.IsKeyDown(k.From), k => k.To, emitKey);
    }

    void EmitKey(Key key, bool down)
    {
        edges = true;
        if (down) KeyPressed?.Invoke(key);
        input.Enqueue(new InputEvent(down ? InputKind.KeyDown : InputKind.KeyUp, key, Timestamp: now));
    }

    void ReadPads() =>
        // Every available pad drives the same buttons: a button counts as held while any pad holds it.
        pads.Reconcile([], PadMap, b => HeldOnAnyPad(b.From), b => b.To, emitPad);

    void EmitPad(PadButton button, bool down)
    {
        edges = true;
        input.Enqueue(new InputEvent(down ? InputKind.PadDown : InputKind.PadUp, Button: button, Timestamp: now));
    }

    static bool HeldOnAnyPad(GamepadButton button)
    {
        for (var pad = 0; pad < MaxPads; pad++)
            if (Raylib.IsGamepadAvailable(pad) && Raylib.IsGamepadButtonDown(pad, button)) return true;
        return false;
    }

    void ReadPointers(Letterbox box)
    {
        var at = box.WindowToCanvas(Raylib.GetMousePosition());
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !mouseDown) Pointer(InputKind.PointerDown, 0, at);
        else if (down && at != mouseAt) Pointer(InputKind.PointerMove, 0, at);
        else if (!down && mouseDown) Pointer(InputKind.PointerUp, 0, at);
        mouseDown = down;
        mouseAt = at;
        ReadTouches(box, at);
    }

    void ReadTouches(Letterbox box, Vector2 mouse)
    {
        touchesSeen.Clear();
        var count = Raylib.GetTouchPointCount();
        for (var i = 0; i < count; i++)
        {
            var at = box.WindowToCanvas(Raylib.GetTouchPosition(i));
            // On the desktop raylib reports the mouse as touch point 0 as well; the mouse is pointer 0 already.
            if (count == 1 && mouseDown && at == mouse) continue;
            var id = Raylib.GetTouchPointId(i);
            touchesSeen.Add(id);
            if (touchPointers.TryGetValue(id, out var pointer))
            {
                Pointer(InputKind.PointerMove, pointer, at);
            }
            else
            {
                pointer = FreeTouchPointer();
                touchPointers[id] = pointer;
                Pointer(InputKind.PointerDown, pointer, at);
            }
        }
        if (touchPointers.Count == touchesSeen.Count) return;
        foreach (var (id, pointer) in touchPointers.ToArray())
        {
            if (touchesSeen.Contains(id)) continue;
            touchPointers.Remove(id);
            var last = input.Pointers.TryGetValue(pointer, out var p) ? p : Vector2.Zero;
            Pointer(InputKind.PointerUp, pointer, last);
        }
    }

    int FreeTouchPointer()
    {
        var pointer = 1;
        while (touchPointers.ContainsValue(pointer)) pointer++;
        return pointer;
    }

    void Pointer(InputKind kind, int pointer, Vector2 at)
    {
        if (kind != InputKind.PointerMove) edges = true;
        input.Enqueue(new InputEvent(kind, Pointer: pointer, X: at.X, Y: at.Y, Timestamp: now));
    }

    static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var i = 0; i < 26; i++) map.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) map.Add((KeyboardKey.F1 + i, Key.F1 + i));
        map.AddRange([
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift), (KeyboardKey.LeftControl, Key.LeftControl),
            (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
            (KeyboardKey.LeftSuper, Key.LeftSuper), (KeyboardKey.RightSuper, Key.RightSuper),
        ]);
        return map.ToArray();
    }
}

/// <summary>
/// The held state we have reported for a set of controls, brought in line with one poll: the presses the poll
/// queued, in order, and whether each control is down now. A control queued while we hold it down was released
/// and pressed again between polls; one queued but already up was tapped within the poll. Both give every edge.
/// </summary>
sealed class PressTracker<T> where T : notnull
{
    readonly HashSet<T> down = new();
    readonly HashSet<T> heldNow = new();
    readonly List<T> released = new();

    /// <summary>
    /// QUEUED are the presses seen since the last poll, in order; SOURCES are the physical controls, each read
    /// with ISDOWN and named by CONTROL (several sources may name one control: either Enter key).
    /// EMIT receives each edge (control, true for a press).
    /// </summary>
    public void Reconcile<TSource>(IReadOnlyList<T> queued, IReadOnlyList<TSource> sources, Func<TSource, bool> isDown,
        Func<TSource, T> control, Action<T, bool> emit)
    {
        foreach (var c in queued)
        {
            if (down.Contains(c)) emit(c, false);
            down.Add(c);
            emit(c, true);
        }
        heldNow.Clear();
        foreach (var s in sources)
            if (isDown(s)) heldNow.Add(control(s));
        foreach (var c in heldNow)
            if (down.Add(c)) emit(c, true);
        released.Clear();
        foreach (var c in down)
            if (!heldNow.Contains(c)) released.Add(c);
        foreach (var c in released)
        {
            down.Remove(c);
            emit(c, false);
        }
    }
}
