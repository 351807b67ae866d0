using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// An interface object that pointers can press: each pointer (the mouse, or each finger) holds the control it went
/// down on until it comes up, so several fingers can hold several controls at once. Keys and pad buttons reach the
/// same operations through the public methods of <see cref="Button"/> and <see cref="PressControl"/>.
/// </summary>
public abstract class Control : Component
{
    readonly List<int> pointers = new();

    /// <summary>Off: the control ignores pointers and keys and shows <see cref="DisabledTint"/>.</summary>
    public bool Interactable { get; set; } = true;

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>Whether some pointer is holding the control down now.</summary>
    public bool HeldByPointer => pointers.Count > 0;

    internal bool Usable => Interactable && IsActiveAndEnabled;

    internal virtual Color Tint => !Interactable ? DisabledTint : HeldByPointer ? PressedTint : Color.White;

    // The interface system routes pointers once it exists; a scene with controls needs it from the first frame.
    protected internal override void Awake() => Engine.Get<InterfaceSystem>();

    internal void PointerDown(int pointer)
    {
        if (!Usable || pointers.Contains(pointer)) return;
        pointers.Add(pointer);
        OnPointerDown();
    }

    /// <summary>POINTER came up; OVER tells whether it was still over this control.</summary>
    internal void PointerUp(int pointer, bool over)
    {
        if (pointers.Remove(pointer)) OnPointerUp(over);
    }

    protected internal override void OnDisable()
    {
        pointers.Clear();
        LetGo();
    }

    private protected abstract void OnPointerDown();

    private protected abstract void OnPointerUp(bool over);

    /// <summary>The control was hidden or removed while held: nothing may stay pressed.</summary>
    private protected abstract void LetGo();

    /// <summary>Runs the bound operations, reporting (not spreading) a fault in one of them.</summary>
    private protected void Raise(Action? handlers)
    {
        if (handlers != null) Engine.Invoke(this, _ => handlers());
    }
}
