using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Core;

/// <summary>
/// The game asking to close (the main menu's "Quit"): the host ends its loop after the frame, as for the window's close
/// button, and shuts sound and window down in order. <c>engine.Get&lt;QuitRequest&gt;()</c>.
/// </summary>
public sealed class QuitRequest
{
    public bool Asked { get; private set; }

    public void Ask()
    {
        if (Asked) return;
        Asked = true;
        Log.Info("the game asked to quit");
    }
}
