namespace TugOfTunes.Platform.Prefs;

/// <summary>Where the player's saved data lives: the user's data folder, unless the game or a test points elsewhere.</summary>
public static class DataFolder
{
    const string AppFolderName = "tug-of-tunes";

    /// <summary>Set by the <c>--data-dir DIR</c> option and by tests; null means the user's data folder.</summary>
    public static string? Override { get; set; }

    /// <summary>The full path of the data folder. The folder is not created here.</summary>
    public static string Resolve() =>
        Resolve(Override, Environment.GetEnvironmentVariable, OperatingSystem.IsLinux(),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string Resolve(string? overrideFolder, Func<string, string?> environment, bool linux, string localAppData)
    {
        if (!string.IsNullOrEmpty(overrideFolder)) return Path.GetFullPath(overrideFolder);
        if (!linux) return Path.Combine(localAppData, AppFolderName);

        // The XDG rules say a relative XDG_DATA_HOME is invalid and must be ignored.
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
