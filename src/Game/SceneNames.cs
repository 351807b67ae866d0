namespace TugOfTunes.Game;

/// <summary>
/// Every scene's name, as scene loads ask for it. The builders behind the names are registered by the content
/// shell; game code only ever loads by these names.
/// </summary>
public static class SceneNames
{
    /// <summary>The first scene: asks for consent once, then moves on to <see cref="AfterConsent"/>.</summary>
    public const string Consent = "Consent";

    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";

    /// <summary>The song scene.</summary>
    public const string Prototype = "Prototype";

    /// <summary>The settings page (and its calibration page) on a scene of its own.</summary>
    public const string Settings = "Settings";

    /// <summary>The engine's demo scene (sprites, a trail, a label, a slider, a button), opened by --demo.</summary>
    public const string Demo = "Demo";

    /// <summary>Where the consent scene leads: the title.</summary>
    public const string AfterConsent = Splash;
}
