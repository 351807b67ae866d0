using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Game.Menus;

/// <summary>A press-to-start control: any key but a modifier, mouse button, touch or pad button calls <see cref="pressed"/>.</summary>
public sealed class AnyPress : Component
{
    public Action? pressed;

    InputSystem? input;

    protected override void OnEnable()
    {
        input = Engine.Get<InputSystem>();
        input.Delivered += OnInput;
    }

    protected override void OnDisable()
    {
        if (input != null) input.Delivered -= OnInput;
    }

    void OnInput(InputEvent e)
    {
        // A modifier alone is the start of a shortcut (Alt+Tab away from the window), not a press.
        if ((e.Kind == InputKind.KeyDown && !e.Key.IsModifier()) || e.Kind is InputKind.PadDown or InputKind.PointerDown) pressed?.Invoke();
    }
}
