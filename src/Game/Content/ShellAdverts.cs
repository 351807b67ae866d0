using TugOfTunes.Platform.Core;

namespace TugOfTunes.Game.Content;

public static partial class Shell
{
    /// <summary>
    /// The SDK starts with the first scene. The consent scene shows no advert: the layers, and with them the banner,
    /// join from the scene after it (or from the first scene of a launch that skips it).
    /// </summary>
    static partial void AddAdvertLayers(Engine engine) =>
        HouseAdverts.AddLayers(engine, withLayers: engine.Scenes.ActiveScene != SceneNames.Consent);
}
