using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Contacts;

/// <summary>
/// Finds trigger contacts once per logic frame. Each box is tested over the path it swept since the last frame, so
/// a box that crossed an area within one long frame still enters and leaves it, and all of a frame's contacts are
/// reported in the order they happened. Pairs of boxes where neither side moves are never tested: only moving boxes
/// look for partners, and moving boxes on layers told to ignore each other do not even look.
/// </summary>
public sealed class ContactSystem : IEngineSystem
{
    internal sealed class Entry(BoxTrigger box, int id)
    {
        public readonly BoxTrigger Box = box;
        public readonly int Id = id;
        public SweptBox.Bounds Previous;
        public SweptBox.Bounds Current;

        /// <summary>Everything the box covered during the frame: a cheap first test before the exact sweep.</summary>
        public SweptBox.Bounds Swept;

        public bool Moving;

        /// <summary>Moved last frame, no longer does, and is inside something.</summary>
        public bool Stopped;
        public bool Fresh = true;

        /// <summary>How many boxes this one is inside; a box inside none skips the look-up of its pairs.</summary>
        public int Touching;

        /// <summary>The boxes this one is inside, so that leaving all of them costs what they are, not every box.</summary>
        public readonly List<Entry> Partners = new();

        public bool IsCurrent => Box.Entry == this;
    }

    readonly record struct Contact(double Time, bool Enter, int Order, Entry A, Entry B);

    // Earlier first. At one instant exits come before enters, so an arrow handed from one area straight into the
    // next, or one arrow leaving a receptor as the next arrives, leaves the receiver holding the newcomer.
    static readonly Comparison<Contact> InTimeOrder = (x, y) =>
    {
        var byTime = x.Time.CompareTo(y.Time);
        if (byTime != 0) return byTime;
        if (x.Enter != y.Enter) return x.Enter ? 1 : -1;
        return x.Order.CompareTo(y.Order);
    };

    public const int Layers = 32;

    readonly List<Entry> entries = new();
    readonly HashSet<long> touching = new();
    readonly List<Contact> pending = new();
    readonly List<Entry>[] moversByLayer = Enumerable.Range(0, Layers).Select(_ => new List<Entry>()).ToArray();
    readonly List<int> moverLayers = new();
    readonly List<Entry> statics = new();
    // Bit b of ignored[a]: layers a and b never meet.
    readonly uint[] ignored = new uint[Layers];
    int nextId;
    bool anyRemoved;

    public FrameStage Stage => FrameStage.Contacts;

    /// <summary>Number of pairs currently in contact (for tests and diagnostics).</summary>
    public int ContactCount => touching.Count;

    /// <summary>
    /// Boxes on layers A and B (the same layer twice for boxes of one layer among themselves) stop reporting
    /// contacts from the next frame on; IGNORE false lets them meet again. Meant for setting up: a pair already in
    /// contact stays in it until one side goes away.
    /// </summary>
    public void IgnoreLayerPair(int a, int b, bool ignore = true)
    {
        if (a is < 0 or >= Layers || b is < 0 or >= Layers) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0 to 31");
        if (ignore)
        {
            ignored[a] |= 1u << b;
            ignored[b] |= 1u << a;
        }
        else
        {
            ignored[a] &= ~(1u << b);
            ignored[b] &= ~(1u << a);
        }
    }

    bool Ignores(Entry a, Entry b) => (ignored[a.Box.Layer] & (1u << b.Box.Layer)) != 0;

    internal void Register(BoxTrigger box)
    {
        if (box.Entry != null) return;
        var entry = new Entry(box, nextId++);
        box.Entry = entry;
        entries.Add(entry);
    }

    /// <summary>
    /// A box that is disabled, hidden or removed leaves every area it was in, at once. Only the other side hears of
    /// it: the box that went away no longer takes part.
    /// </summary>
    internal void Unregister(BoxTrigger box)
    {
        if (box.Entry is not { } entry) return;
        box.Entry = null;
        // Swept out of the list at the next step, in one pass however many boxes went.
        anyRemoved = true;
        if (entry.Touching == 0) return;
        var partners = entry.Partners.ToArray();
        foreach (var other in partners) Separate(entry, other);
        // Handlers may show, hide or remove other boxes, so the partners are gathered before anyone is told.
        foreach (var other in partners)
            if (other.IsCurrent) Notify(other.Box.SceneObject, box.SceneObject, enter: false);
    }

    public void Step()
    {
        if (anyRemoved) entries.RemoveAll(e => !e.IsCurrent);
        anyRemoved = false;
        var anyStopped = false;
        foreach (var e in entries)
        {
            var now = e.Box.WorldBounds();
            e.Previous = e.Fresh ? now : e.Current;
            e.Current = now;
            e.Fresh = false;
            e.Swept = SweptBox.Bounds.Union(e.Previous, e.Current);
            var wasMoving = e.Moving;
            e.Moving = IsMoving(e.Box.SceneObject);
            e.Stopped = wasMoving && !e.Moving && e.Touching > 0;
            anyStopped |= e.Stopped;
        }

        // Sweep and prune along y, the way arrows travel. Boxes barely reorder between frames, so keeping the list
        // sorted by lowest point is near linear, and it splits into moving and static boxes that are sorted too.
        SortByBottom();
        foreach (var layer in moverLayers) moversByLayer[layer].Clear();
        moverLayers.Clear();
        statics.Clear();
        var tallestStatic = 0.0;
        foreach (var e in entries)
        {
            if (e.Moving)
            {
                var layer = moversByLayer[e.Box.Layer];
                if (layer.Count == 0) moverLayers.Add(e.Box.Layer);
                layer.Add(e);
            }
            else
            {
                statics.Add(e);
                tallestStatic = Math.Max(tallestStatic, e.Swept.MaxY - e.Swept.MinY);
            }
        }

        pending.Clear();
        moverLayers.Sort();
        for (var i = 0; i < moverLayers.Count; i++)
        {
            var movers = moversByLayer[moverLayers[i]];
            SweepLayer(movers, (ignored[moverLayers[i]] & (1u << moverLayers[i])) == 0, tallestStatic);
            for (var j = i + 1; j < moverLayers.Count; j++)
                if ((ignored[moverLayers[i]] & (1u << moverLayers[j])) == 0) SweepAcross(movers, moversByLayer[moverLayers[j]]);
        }
        if (anyStopped) EndStoppedContacts();
        if (pending.Count == 0) return;
        pending.Sort(InTimeOrder);
        // Handlers cannot add contacts to this frame, so the list stays as it is while it is delivered.
        for (var i = 0; i < pending.Count; i++) Deliver(pending[i]);
    }

    /// <summary>
    /// Tests the pairs whose spans along y meet of MOVERS (one layer, sorted by bottom) among themselves if
    /// WITHINLAYER, and of each mover with the static boxes.
    /// </summary>
    void SweepLayer(List<Entry> movers, bool withinLayer, double tallestStatic)
    {
        var firstStatic = 0;
        for (var i = 0; i < movers.Count; i++)
        {
            var a = movers[i];
            if (withinLayer)
                for (var j = i + 1; j < movers.Count && movers[j].Swept.MinY < a.Swept.MaxY; j++) Test(a, movers[j]);
            // No static box that starts this far below the mover can reach up to it.
            while (firstStatic < statics.Count && statics[firstStatic].Swept.MinY <= a.Swept.MinY - tallestStatic) firstStatic++;
            for (var k = firstStatic; k < statics.Count && statics[k].Swept.MinY < a.Swept.MaxY; k++)
                if (!Ignores(statics[k], a)) Test(statics[k], a);
        }
    }

    /// <summary>Tests every pair of one box of A and one of B (both sorted by bottom) whose spans along y meet.</summary>
    void SweepAcross(List<Entry> a, List<Entry> b)
    {
        int ia = 0, ib = 0;
        // Whichever of the two next boxes starts lower looks up through the other list; each pair is met once.
        while (ia < a.Count && ib < b.Count)
        {
            if (a[ia].Swept.MinY <= b[ib].Swept.MinY)
            {
                var x = a[ia++];
                for (var k = ib; k < b.Count && b[k].Swept.MinY < x.Swept.MaxY; k++) Test(x, b[k]);
            }
            else
            {
                var y = b[ib++];
                for (var k = ia; k < a.Count && a[k].Swept.MinY < y.Swept.MaxY; k++) Test(a[k], y);
            }
        }
    }

    void SortByBottom()
    {
        for (var i = 1; i < entries.Count; i++)
        {
            var e = entries[i];
            var j = i - 1;
            for (; j >= 0 && entries[j].Swept.MinY > e.Swept.MinY; j--) entries[j + 1] = entries[j];
            entries[j + 1] = e;
        }
    }

    /// <summary>
    /// A box that no longer moves (it left its moving parent) ends its contacts with static boxes at once, as if it
    /// had left them: such pairs are never tested again.
    /// </summary>
    void EndStoppedContacts()
    {
        foreach (var a in statics)
        {
            if (!a.Stopped) continue;
            foreach (var b in statics)
            {
                if (b != a && b.Touching > 0 && !(b.Stopped && b.Id < a.Id) && touching.Contains(Key(a, b)))
                    Add(0, false, a, b);
            }
        }
    }

    void Test(Entry a, Entry b)
    {
        // A pair that was inside overlapped at the start of the frame, so its swept areas always meet.
        if (!a.Swept.Overlaps(b.Swept)) return;
        var inside = a.Touching > 0 && b.Touching > 0 && touching.Contains(Key(a, b));
        var swept = SweptBox.Sweep(a.Previous, a.Current, b.Previous, b.Current);
        if (inside)
        {
            if (!swept.AtEnd) Add(Math.Clamp(swept.Exit, 0, 1), false, a, b);
            return;
        }
        if (swept.AtEnd)
        {
            Add(Math.Clamp(swept.Enter, 0, 1), true, a, b);
            return;
        }
        var enter = Math.Max(swept.Enter, 0);
        var exit = Math.Min(swept.Exit, 1);
        if (enter >= exit) return;
        Add(enter, true, a, b);
        Add(exit, false, a, b);
    }

    void Add(double time, bool enter, Entry a, Entry b) => pending.Add(new Contact(time, enter, pending.Count, a, b));

    void Deliver(in Contact c)
    {
        // An earlier handler in this frame may have hidden or removed either side; its exits are already told.
        if (!c.A.IsCurrent || !c.B.IsCurrent) return;
        var key = Key(c.A, c.B);
        if (c.Enter)
        {
            if (!touching.Add(key)) return;
            c.A.Touching++;
            c.B.Touching++;
            c.A.Partners.Add(c.B);
            c.B.Partners.Add(c.A);
        }
        else if (!Separate(c.A, c.B))
        {
            return;
        }

        var a = c.A.Box.SceneObject;
        var b = c.B.Box.SceneObject;
        Notify(a, b, c.Enter);
        Notify(b, a, c.Enter);
    }

    /// <summary>Takes the pair out of contact; false if it was not in contact.</summary>
    bool Separate(Entry a, Entry b)
    {
        if (!touching.Remove(Key(a, b))) return false;
        a.Touching--;
        b.Touching--;
        a.Partners.Remove(b);
        b.Partners.Remove(a);
        return true;
    }

    static void Notify(SceneObject target, SceneObject other, bool enter)
    {
        // Indexed, not copied: components are only ever added to an object, and one added by a handler may hear too.
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                target.Engine.ReportFault(c, e);
            }
        }
    }

    static bool IsMoving(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o.GetComponent<MovingBody>() != null) return true;
        return false;
    }

    static long Key(Entry a, Entry b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
}
