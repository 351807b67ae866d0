using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Input;

namespace TugOfTunes.Game.Menus;

/// <summary>A press-to-start control: any key, mouse button, touch or pad button calls <see cref="pressed"/>.</summary>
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
        if (e.Kind is InputKind.KeyDown or InputKind.PadDown or InputKind.PointerDown) pressed?.Invoke();
    }
}
