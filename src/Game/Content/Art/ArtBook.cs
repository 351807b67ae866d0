using System.Collections.Concurrent;
using TugOfTunes.Platform.Core;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// Every picture of the game by name ("player/idle", "arrow/0", ...), painted by code the first time it is asked
/// for and kept while scenes ask for it. A name with several frames ("player/left#0", "player/left#1", ...) is read
/// with <see cref="Frames"/>. An unknown name is a content mistake: it logs once and shows a magenta checkerboard so
/// the gap is visible.
/// </summary>
/// <remarks>
/// Pictures cost memory twice over, their pixels and their copy on the graphics side, and a session visits many
/// weeks. So each picture remembers the latest scene load that asked for it; once a scene is built, the pictures no
/// load since the one that built it has asked for are let go (<see cref="FollowScenes"/>). A picture asked for again
/// later is painted again.
/// </remarks>
public static class ArtBook
{
    // Read by painting workers and by engines side by side while the catalogue registers: every use holds the
    // lock of `painted`. Kept in registration order, which a painting pass follows (the biggest pictures first).
    static readonly Dictionary<string, Func<Texture>> painters = new(StringComparer.Ordinal);
    static readonly Dictionary<string, (Texture Texture, int Wanted)> painted = new(StringComparer.Ordinal);

    // Each painter in flight holds a canvas of a few megabytes: a few are enough to keep a load short.
    static readonly ParallelOptions Painters = new() { MaxDegreeOfParallelism = Math.Min(Environment.ProcessorCount, 6) };

    // Counts scene loads asked for; a picture is stamped with the count when it is asked for.
    static int loads;

    // Painting passes under way: a picture painted outside one lets the painters' working memory go after it.
    static int preparing;

    // Set while building something that may never be shown: pictures not painted yet are handed out deferred.
    [ThreadStatic] static bool deferring;

    /// <summary>
    /// Runs BUILD with every picture it asks for that is not painted yet handed out unpainted: each is painted when
    /// first drawn or measured, or ahead of time by <see cref="Prepare"/>. For what a scene keeps hidden until an
    /// event that may never come.
    /// </summary>
    public static T PaintedWhenShown<T>(Func<T> build)
    {
        deferring = true;
        try
        {
            return build();
        }
        finally
        {
            deferring = false;
        }
    }

    /// <summary>Adds the painter of NAME; the art files call this from their registration.</summary>
    public static void Add(string name, Func<Texture> paint)
    {
        lock (painted) painters[name] = paint;
    }

    /// <summary>Forgets NAME's painter and its picture, for a week taken out of the game again.</summary>
    public static void Remove(string name)
    {
        (Texture Texture, int Wanted) gone;
        lock (painted)
        {
            painters.Remove(name);
            if (!painted.Remove(name, out gone)) return;
        }
        gone.Texture.Unload();
    }

    public static bool Has(string name)
    {
        lock (painted) return painters.ContainsKey(name) || painters.ContainsKey(name + "#0");
    }

    public static IEnumerable<string> Names
    {
        get
        {
            lock (painted) return painters.Keys.ToArray();
        }
    }

    static bool Registered(string name)
    {
        lock (painted) return painters.ContainsKey(name);
    }

    public static Texture Get(string name)
    {
        Func<Texture>? paint;
        lock (painted)
        {
            if (painted.TryGetValue(name, out var done))
            {
                painted[name] = (done.Texture, loads);
                return done.Texture;
            }
            painters.TryGetValue(name, out paint);
        }
        // Painting runs outside the lock so Prepare can paint on several cores; painters are deterministic, so if
        // two threads race on one name both pictures are the same and the first one kept wins.
        Texture texture;
        if (paint is not null && deferring)
        {
            texture = Texture.Deferred(name, () => PaintedAlone(name, paint).Image);
        }
        else if (paint is null)
        {
            // Not kept: a painter registered later (the catalogue still registering) is used the next time.
            Log.Error($"art '{name}' is missing; a placeholder is shown");
            return Placeholder(name);
        }
        else
        {
            // Painters are deterministic, so the pixels can be let go once uploaded and painted again if read.
            var made = PaintedAlone(name, paint);
            texture = new Texture(made.Name, made.Image, () => PaintedAlone(name, paint).Image);
        }
        lock (painted)
        {
            if (painted.TryGetValue(name, out var first)) return first.Texture;
            painted[name] = (texture, loads);
            return texture;
        }
    }

    /// <summary>
    /// Lets go of pictures as ENGINE's scenes change: when a scene has been built, every picture not asked for since
    /// its load was asked for is dropped and its graphics copy unloaded, and the memory is handed back. Pictures that
    /// objects still hold keep drawing (and upload again if they must).
    /// </summary>
    public static void FollowScenes(Engine engine)
    {
        var askedAt = new Dictionary<string, int>(StringComparer.Ordinal);
        engine.Scenes.Loading += scene =>
        {
            lock (painted) askedAt[scene] = ++loads;
        };
        engine.Scenes.Loaded += scene =>
        {
            int since;
            lock (painted) since = askedAt.Remove(scene, out var at) ? at : loads;
            LetGoOfOlderThan(since);
        };
    }

    static void LetGoOfOlderThan(int load)
    {
        List<Texture> dropped;
        lock (painted)
        {
            var names = painted.Where(p => p.Value.Wanted < load).Select(p => p.Key).ToList();
            dropped = names.Select(n => painted[n].Texture).ToList();
            foreach (var name in names) painted.Remove(name);
        }
        if (dropped.Count == 0) return;
        foreach (var texture in dropped) texture.Unload();
        Log.Info($"let go of {dropped.Count} pictures no scene shows now ({dropped.Sum(t => 4L * t.Width * t.Height) / 1048576.0:F1} MB)");
        // A scene change is the moment to hand the memory back to the system, before the new scene gets going.
        // It takes some tens of milliseconds, on the scene's first frame, before any play.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Paints NAME; outside a painting pass the painters' pools are let go at once, since a lone picture
    /// (one shown late, or painted again after an unload) would otherwise leave canvases of up to 16 MB behind.</summary>
    static Texture PaintedAlone(string name, Func<Texture> paint)
    {
        var made = Painted(name, paint);
        if (Volatile.Read(ref preparing) == 0) PaintPool.Release();
        return made;
    }

    static Texture Painted(string name, Func<Texture> paint)
    {
        try
        {
            return paint();
        }
        catch (Exception e)
        {
            // A fault in one painter must not take the scene down with it: show the gap and go on.
            Log.Error($"art '{name}' failed to paint ({e.GetType().Name}: {e.Message}); a placeholder is shown");
            return Placeholder(name);
        }
    }

    /// <summary>Paints NAMES (each with all its frames) ahead of use, spread over the processor's cores, so a scene
    /// that loads behind a progress bar does not paint on its first frames. Missing names log as Get does. Names are
    /// handed out one at a time in the order given, so list the big pictures (the stage) first.</summary>
    public static void Prepare(IEnumerable<string> names)
    {
        var all = names.SelectMany(n => Registered($"{n}#0")
            ? Enumerable.Range(0, int.MaxValue).Select(i => $"{n}#{i}").TakeWhile(Registered)
            : [n]).Distinct().ToList();
        // Measuring a picture handed out deferred paints it; one painted already is not painted again.
        Interlocked.Increment(ref preparing);
        try
        {
            Parallel.ForEach(Partitioner.Create(all, EnumerablePartitionerOptions.NoBuffering), Painters, n => _ = Get(n).Width);
        }
        finally
        {
            if (Interlocked.Decrement(ref preparing) == 0) PaintPool.Release();
        }
    }

    /// <summary>The frames NAME#0, NAME#1, ... in order, or the single picture NAME.</summary>
    public static IReadOnlyList<Texture> Frames(string name)
    {
        var frames = new List<Texture>();
        for (var i = 0; Registered($"{name}#{i}"); i++) frames.Add(Get($"{name}#{i}"));
        if (frames.Count == 0) frames.Add(Get(name));
        return frames;
    }

    /// <summary>Paints NAME afresh, bypassing the kept copy: how checks confirm that painting is repeatable.</summary>
    internal static Texture Repaint(string name) => painters[name]();

    static Texture Placeholder(string name)
    {
        const int size = 32;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                pixels[i] = 255;
                pixels[i + 1] = 0;
                pixels[i + 2] = on ? (byte)255 : (byte)0;
                pixels[i + 3] = 255;
            }
        }

        return new Texture(name, new RgbaImage(size, size, pixels));
    }
}
