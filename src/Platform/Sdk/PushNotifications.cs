using TugOfTunes.Platform.Logging;

namespace TugOfTunes.Platform.Sdk;

/// <summary>
/// The push-notification service's stand-in. Nothing on a desktop receives pushes, so starting it only records
/// that the game registered, and under which application id (which is configuration, not shown in the log).
/// </summary>
public sealed class PushNotifications
{
    readonly List<string> startUps = new();

    /// <summary>Every application id the default instance was started with, in order.</summary>
    public IReadOnlyList<string> StartUps => startUps;

    public bool IsStarted => startUps.Count > 0;

    /// <summary>Starts the default instance for APPID.</summary>
    public void StartUp(string appId)
    {
        startUps.Add(appId);
        if (string.IsNullOrWhiteSpace(appId)) Log.Error("push notifications started without an application id");
        else Log.Info("push notifications started (a stand-in: nothing on the desktop receives pushes)");
    }
}
