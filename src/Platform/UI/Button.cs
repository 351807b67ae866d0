namespace TugOfTunes.Platform.UI;

/// <summary>
/// A tap target: <see cref="Clicked"/> runs when a pointer that went down on the button comes up still over it, or
/// when <see cref="Tap"/> is called (bind a key or pad button to it).
/// </summary>
public sealed class Button : Control
{
    public event Action? Clicked;

    /// <summary>Clicks the button, as a tap would; nothing happens while it is hidden or not interactable.</summary>
    public void Tap()
    {
        if (Usable) Raise(Clicked);
    }

    private protected override void OnPointerDown() { }

    private protected override void OnPointerUp(bool over)
    {
        if (over) Tap();
    }

    private protected override void LetGo() { }
}
