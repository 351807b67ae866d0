using System.Numerics;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Input;

/// <summary>Receives pointer events before key and pad bindings see the frame's events (the interface's widgets).</summary>
public interface IPointerHandler
{
    void OnPointer(in InputEvent e);
}

/// <summary>
/// The control-event step of the frame: backends queue events as they see them; each logic frame delivers the
/// queue in order to pointer handlers and to key and pad bindings. A press and a release queued within one
/// frame are both delivered, in order.
/// </summary>
public sealed class InputSystem : IEngineSystem
{
    readonly List<InputEvent> queued = new();
    readonly List<InputEvent> delivering = new();
    readonly HashSet<Key> keysDown = new();
    readonly HashSet<PadButton> padDown = new();
    readonly Dictionary<Key, List<Binding>> keyBindings = new();
    readonly Dictionary<PadButton, List<Binding>> padBindings = new();
    readonly List<IPointerHandler> pointerHandlers = new();
    readonly Dictionary<int, Vector2> pointers = new();

    public FrameStage Stage => FrameStage.Controls;

    /// <summary>Events delivered in the current frame, in order.</summary>
    public IReadOnlyList<InputEvent> FrameEvents => delivering;

    /// <summary>Raised for every delivered event after handlers and bindings ran (probes, recorders).</summary>
    public event Action<InputEvent>? Delivered;

    /// <summary>Raised once in a frame that has events, before any is delivered: what is on screen as the player
    /// pressed can be noted before a handler changes it.</summary>
    public event Action? Delivering;

    /// <summary>Raised in the control step when the window gains (true) or loses (false) the player's attention:
    /// focus moving to another window, or the window being minimised.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Whether the window has the player's attention, as the last focus event said.</summary>
    public bool Focused { get; private set; } = true;

    public bool IsDown(Key key) => keysDown.Contains(key);

    public bool IsDown(PadButton button) => padDown.Contains(button);

    /// <summary>Pointers currently held, by id, at their last canvas position.</summary>
    public IReadOnlyDictionary<int, Vector2> Pointers => pointers;

    public void Enqueue(in InputEvent e) => queued.Add(e);

    /// <summary>
    /// While set to a shown object (a full-screen overlay), key and pad presses reach only the bindings it or its
    /// children own. Releases reach every binding, so nothing held when the overlay came up stays held.
    /// </summary>
    public SceneObject? Focus { get; set; }

    /// <summary>Calls ONPRESS when KEY goes down and ONRELEASE when it comes up. Dispose the result to unbind.</summary>
    public IDisposable BindKey(Key key, Action? onPress, Action? onRelease = null, SceneObject? owner = null) =>
        Bind(keyBindings, key, new Binding(onPress, onRelease, owner));

    public IDisposable BindPad(PadButton button, Action? onPress, Action? onRelease = null, SceneObject? owner = null) =>
        Bind(padBindings, button, new Binding(onPress, onRelease, owner));

    public void AddPointerHandler(IPointerHandler handler)
    {
        if (!pointerHandlers.Contains(handler)) pointerHandlers.Add(handler);
    }

    public void RemovePointerHandler(IPointerHandler handler) => pointerHandlers.Remove(handler);

    void IEngineSystem.Step()
    {
        delivering.Clear();
        if (queued.Count == 0) return;
        delivering.AddRange(queued);
        queued.Clear();
        Delivering?.Invoke();
        foreach (var e in delivering) Deliver(e);
    }

    void Deliver(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputKind.KeyDown when keysDown.Add(e.Key):
                Fire(keyBindings, e.Key, press: true, Focus);
                break;
            case InputKind.KeyUp when keysDown.Remove(e.Key):
                Fire(keyBindings, e.Key, press: false, null);
                break;
            case InputKind.PadDown when padDown.Add(e.Button):
                Fire(padBindings, e.Button, press: true, Focus);
                break;
            case InputKind.PadUp when padDown.Remove(e.Button):
                Fire(padBindings, e.Button, press: false, null);
                break;
            case InputKind.FocusGained or InputKind.FocusLost:
                if (Focused == (e.Kind == InputKind.FocusGained)) return;
                Focused = !Focused;
                FocusChanged?.Invoke(Focused);
                break;
            case InputKind.PointerDown or InputKind.PointerMove or InputKind.PointerUp:
                if (e.Kind == InputKind.PointerUp) pointers.Remove(e.Pointer);
                else if (e.Kind == InputKind.PointerDown || pointers.ContainsKey(e.Pointer)) pointers[e.Pointer] = new Vector2(e.X, e.Y);
                foreach (var h in pointerHandlers.ToArray()) h.OnPointer(e);
                break;
            default:
                // A repeat of a held key or a release of one never seen pressed: nothing changes.
                return;
        }
        Delivered?.Invoke(e);
    }

    static void Fire<T>(Dictionary<T, List<Binding>> bindings, T control, bool press, SceneObject? focus) where T : notnull
    {
        if (!bindings.TryGetValue(control, out var list)) return;
        list.RemoveAll(b => b.Owner is { IsAlive: false });
        if (focus is not { ActiveInHierarchy: true }) focus = null;
        // Who hears a press is settled before anyone acts on it: a control a handler brings up (the next panel's
        // button) must not take the same press.
        var hearing = list.Where(b => b.Owner is not { ActiveInHierarchy: false } && (focus == null || Within(b.Owner, focus))).ToArray();
        foreach (var b in hearing)
        {
            if (b.Owner is { ActiveInHierarchy: false }) continue;
            (press ? b.OnPress : b.OnRelease)?.Invoke();
        }
    }

    /// <summary>
    /// Drops the bindings of owners that are gone. Firing a control drops its own, but a control never used again would
    /// hold a replaced scene through its bindings for good; scene loads call this.
    /// </summary>
    internal void SweepDeadOwners()
    {
        foreach (var list in keyBindings.Values.Concat(padBindings.Values)) list.RemoveAll(b => b.Owner is { IsAlive: false });
    }

    static bool Within(SceneObject? owner, SceneObject focus)
    {
        for (var o = owner; o != null; o = o.Parent)
            if (o == focus) return true;
        return false;
    }

    static IDisposable Bind<T>(Dictionary<T, List<Binding>> bindings, T control, Binding binding) where T : notnull
    {
        if (!bindings.TryGetValue(control, out var list)) bindings[control] = list = new List<Binding>();
        list.Add(binding);
        return new Unbind(() => list.Remove(binding));
    }

    sealed record Binding(Action? OnPress, Action? OnRelease, SceneObject? Owner);

    sealed class Unbind(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
