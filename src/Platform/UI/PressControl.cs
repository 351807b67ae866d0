using TugOfTunes.Platform.Drawing;

namespace TugOfTunes.Platform.UI;

/// <summary>
/// A control that reports holding: <see cref="Pressed"/> when the first pointer or key goes down on it and
/// <see cref="Released"/> when the last one lets go (wherever the pointer is by then). Hiding it while held releases it.
/// </summary>
public sealed class PressControl : Control
{
    int holds;

    public event Action? Pressed;

    public event Action? Released;

    public bool IsHeld => holds > 0;

    internal override Color Tint => !Interactable ? DisabledTint : IsHeld ? PressedTint : Color.White;

    /// <summary>A key or pad button went down on the control (bind it to the key's press).</summary>
    public void Press()
    {
        if (!Usable) return;
        if (holds++ == 0) Raise(Pressed);
    }

    /// <summary>A key or pad button let go (bind it to the key's release); unmatched releases are ignored.</summary>
    public void Release()
    {
        if (holds == 0) return;
        if (--holds == 0) Raise(Released);
    }

    private protected override void OnPointerDown() => Press();

    private protected override void OnPointerUp(bool over) => Release();

    private protected override void LetGo()
    {
        if (holds == 0) return;
        holds = 0;
        Raise(Released);
    }
}
