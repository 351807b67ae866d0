namespace TugOfTunes.Game;

/// <summary>
/// What this run was started to do: chosen by the command line (or a test or bench) before the first scene is built,
/// and read as the scenes are built. One per engine (<c>engine.Get&lt;RunChoices&gt;()</c>), so that games run side
/// by side choose their own.
/// </summary>
public sealed class RunChoices
{
    /// <summary>The song scene plays itself (<see cref="Play.Autoplay"/>); set before it is built.</summary>
    public bool Autoplay { get; set; }

    /// <summary>The settings scene opens the calibration page straight away (over the settings page).</summary>
    public bool StartOnCalibration { get; set; }

    /// <summary>The developer's controls and overlay are shown (<c>--dev</c>).</summary>
    public bool Dev { get; set; }

    /// <summary>The more-games list's address: the command line's, else the settings file's, else one that never
    /// resolves, so the panel hides as it does offline.</summary>
    public string MoreGamesEndpoint { get; set; } = Content.Scenes.MainMenuScene.DefaultMoreGamesEndpoint;
}
