namespace TugOfTunes.Platform.Prefs;

/// <summary>
/// Saved values by key, one value type per key: the store itself, where each write is saved at once, or a batch of
/// its changes, saved together when the batch is committed. Code that reads and writes a few related values takes
/// this, so the same code serves a single change and a part of a larger one.
/// </summary>
public interface IPreferenceValues
{
    int GetInt(string key, int defaultValue = 0);

    string GetString(string key, string defaultValue = "");

    bool HasKey(string key);

    /// <summary>Holds VALUE at KEY; false when it was to be saved at once and could not be.</summary>
    bool SetInt(string key, int value);

    /// <summary>Holds VALUE at KEY; false when it was to be saved at once and could not be.</summary>
    bool SetString(string key, string value);
}

/// <summary>
/// Changes to several keys of a <see cref="Preferences"/> store that reach the disk together or not at all: a coin
/// debit with the week it buys, a song's best with its timing and its coins. Reads see the batch's own changes over
/// the store's values; the store sees none of them until <see cref="Commit"/> writes them in one save. A batch
/// disposed of without a commit leaves the store as it was.
/// </summary>
public sealed class PreferencesBatch : IPreferenceValues, IDisposable
{
    readonly Preferences store;
    readonly Dictionary<string, object> changes = new(StringComparer.Ordinal);
    bool closed;

    internal PreferencesBatch(Preferences store) => this.store = store;

    public int GetInt(string key, int defaultValue = 0) =>
        changes.TryGetValue(key, out var value) ? value is int number ? number : defaultValue : store.GetInt(key, defaultValue);

    public string GetString(string key, string defaultValue = "") =>
        changes.TryGetValue(key, out var value) ? value is string text ? text : defaultValue : store.GetString(key, defaultValue);

    public bool HasKey(string key) => changes.ContainsKey(key) || store.HasKey(key);

    /// <summary>Holds VALUE at KEY for the commit; always true.</summary>
    public bool SetInt(string key, int value) => Stage(key, value);

    /// <summary>Holds VALUE at KEY for the commit; always true.</summary>
    public bool SetString(string key, string value) => Stage(key, value);

    /// <summary>
    /// Writes every change of the batch in one save. False (logged, <see cref="Preferences.SaveFailed"/> raised) when
    /// that save failed: then none of the changes is held either, in memory or on disk. A batch commits once.
    /// </summary>
    public bool Commit()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        closed = true;
        return store.Commit(changes);
    }

    /// <summary>Drops the changes of a batch that was not committed.</summary>
    public void Dispose() => closed = true;

    bool Stage(string key, object value)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        changes[key] = value;
        return true;
    }
}
