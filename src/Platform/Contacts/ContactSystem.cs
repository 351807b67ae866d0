namespace TugOfTunes.Platform;

/// <summary>
/// Finds trigger contacts once per logic frame. Each box is tested over the path it swept since the last frame, so
/// a box that crossed an area within one long frame still enters and leaves it, and all of a frame's contacts are
/// reported in the order they happened. Pairs of boxes where neither side moves are never tested.
/// </summary>
public sealed class ContactSystem : IEngineSystem
{
    internal sealed class Entry(BoxTrigger box, int id)
    {
        public readonly BoxTrigger Box = box;
        public readonly int Id = id;
        public SweptBox.Bounds Previous;
        public SweptBox.Bounds Current;
        public bool Moving;
        public bool Fresh = true;
    }

    readonly record struct Contact(double Time, bool Enter, Entry A, Entry B);

    readonly List<Entry> entries = new();
    readonly HashSet<(int, int)> touching = new();
    readonly List<Contact> pending = new();
    int nextId;

    public FrameStage Stage => FrameStage.Contacts;

    /// <summary>Number of pairs currently in contact (for tests and diagnostics).</summary>
    public int ContactCount => touching.Count;

    internal void Register(BoxTrigger box)
    {
        if (box.Entry != null) return;
        var entry = new Entry(box, nextId++);
        box.Entry = entry;
        entries.Add(entry);
    }

    /// <summary>A box that is disabled, hidden or removed leaves every area it was in, at once.</summary>
    internal void Unregister(BoxTrigger box)
    {
        if (box.Entry is not { } entry) return;
        box.Entry = null;
        entries.Remove(entry);
        foreach (var other in entries.ToArray())
            if (touching.Remove(Key(entry, other))) Report(false, entry, other);
    }

    public void Step()
    {
        foreach (var e in entries)
        {
            e.Previous = e.Current;
            e.Current = e.Box.WorldBounds();
            if (e.Fresh) e.Previous = e.Current;
            e.Fresh = false;
            e.Moving = IsMoving(e.Box.SceneObject);
        }

        pending.Clear();
        for (var i = 0; i < entries.Count; i++)
        for (var j = i + 1; j < entries.Count; j++)
        {
            var a = entries[i];
            var b = entries[j];
            if (!a.Moving && !b.Moving) continue;
            Test(a, b);
        }
        if (pending.Count == 0) return;
        pending.Sort((x, y) => x.Time.CompareTo(y.Time));
        foreach (var c in pending.ToArray())
        {
            // An earlier report in this frame may have removed either side.
            if (c.A.Box.Entry != c.A || c.B.Box.Entry != c.B) continue;
            Report(c.Enter, c.A, c.B);
        }
    }

    void Test(Entry a, Entry b)
    {
        var key = Key(a, b);
        var inside = touching.Contains(key);
        var swept = SweptBox.Sweep(a.Previous, a.Current, b.Previous, b.Current);
        if (inside)
        {
            if (swept.AtEnd) return;
            touching.Remove(key);
            pending.Add(new Contact(Math.Clamp(swept.Exit, 0, 1), false, a, b));
            return;
        }
        var overlapsInFrame = swept.Enter < swept.Exit && swept.Exit > 0 && swept.Enter <= 1;
        if (!overlapsInFrame && !swept.AtEnd) return;
        var enterAt = Math.Clamp(swept.Enter, 0, 1);
        pending.Add(new Contact(enterAt, true, a, b));
        if (swept.AtEnd) touching.Add(key);
        else pending.Add(new Contact(Math.Clamp(swept.Exit, enterAt, 1), false, a, b));
    }

    void Report(bool enter, Entry a, Entry b)
    {
        Notify(a.Box.SceneObject, b.Box.SceneObject, enter);
        Notify(b.Box.SceneObject, a.Box.SceneObject, enter);
    }

    static void Notify(SceneObject target, SceneObject other, bool enter)
    {
        if (!target.ActiveInHierarchy) return;
        var engine = target.Engine;
        foreach (var c in target.Components.ToArray())
        {
            if (!c.IsAlive || !c.Enabled) continue;
            if (enter) engine.Invoke(c, x => x.OnTriggerEnter(other));
            else engine.Invoke(c, x => x.OnTriggerExit(other));
        }
    }

    static bool IsMoving(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<MovingBody>() != null) return true;
        return false;
    }

    static (int, int) Key(Entry a, Entry b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
}
