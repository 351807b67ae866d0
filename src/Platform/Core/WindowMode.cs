namespace TugOfTunes.Platform.Core;

/// <summary>
/// Whether the window should fill the screen. The game sets it (a saved setting); the window host follows it and
/// flips it on F11, reporting the flip so that the setting can be saved.
/// </summary>
public sealed class WindowMode
{
    public bool Fullscreen { get; set; }

    /// <summary>The player switched with F11 (not raised for changes made through <see cref="Fullscreen"/>).</summary>
    public event Action<bool>? Switched;

    internal void Switch()
    {
        Fullscreen = !Fullscreen;
        Switched?.Invoke(Fullscreen);
    }
}
