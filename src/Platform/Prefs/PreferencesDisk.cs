namespace TugOfTunes.Platform.Prefs;

/// <summary>
/// The file operations of one save of the preferences store, in the order the save makes them. The writes among
/// them are the moments at which a crash or a failing disk can stop a save, so the tests stand in a disk that fails
/// at any one of them and check what is left behind.
/// </summary>
class PreferencesDisk
{
    public static readonly PreferencesDisk Real = new();

    public virtual void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    /// <summary>Writes BYTES as the whole of PATH and flushes them to the device.</summary>
    public virtual void WriteDurably(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Puts SOURCE in the place of DESTINATION in one rename, the old DESTINATION kept as BACKUP (a hard link on
    /// Unix), so that there is never a moment without a complete DESTINATION.
    /// </summary>
    public virtual void Replace(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    /// <summary>The first save of a store: there is no file to replace yet.</summary>
    public virtual void Move(string source, string destination) => File.Move(source, destination);

    /// <summary>Makes the rename survive a power cut, not only a crash; never throws (trouble goes to the log).</summary>
    public virtual void SyncFolder(string folder) => FolderSync.Flush(folder);
}
