using System.Collections.Concurrent;
using TugOfTunes.Platform;

namespace TugOfTunes.Game.Content.Art;

/// <summary>
/// Every picture of the game by name ("player/idle", "arrow/0", ...), painted by code the first time it is asked
/// for and kept. A name with several frames ("player/left#0", "player/left#1", ...) is read with <see cref="Frames"/>.
/// An unknown name is a content mistake: it logs once and shows a magenta checkerboard so the gap is visible.
/// </summary>
public static class ArtBook
{
    static readonly Dictionary<string, Func<Texture>> painters = new(StringComparer.Ordinal);
    static readonly Dictionary<string, Texture> painted = new(StringComparer.Ordinal);

    /// <summary>Adds the painter of NAME; the art files call this from their registration.</summary>
    public static void Add(string name, Func<Texture> paint) => painters[name] = paint;

    public static bool Has(string name) => painters.ContainsKey(name) || painters.ContainsKey(name + "#0");

    public static IEnumerable<string> Names => painters.Keys;

    public static Texture Get(string name)
    {
        Func<Texture>? paint;
        lock (painted)
        {
            if (painted.TryGetValue(name, out var done)) return done;
            painters.TryGetValue(name, out paint);
        }
        // Painting runs outside the lock so Prepare can paint on several cores; painters are deterministic, so if
        // two threads race on one name both pictures are the same and the first one kept wins.
        Texture texture;
        if (paint is null)
        {
            Log.Error($"art '{name}' is missing; a placeholder is shown");
            texture = Placeholder(name);
        }
        else
        {
            try
            {
                texture = paint();
            }
            catch (Exception e)
            {
                // A fault in one painter must not take the scene down with it: show the gap and go on.
                Log.Error($"art '{name}' failed to paint ({e.GetType().Name}: {e.Message}); a placeholder is shown");
                texture = Placeholder(name);
            }
        }
        lock (painted) return painted.TryAdd(name, texture) ? texture : painted[name];
    }

    /// <summary>Paints NAMES (each with all its frames) ahead of use, spread over the processor's cores, so a scene
    /// that loads behind a progress bar does not paint on its first frames. Missing names log as Get does. Names are
    /// handed out one at a time in the order given, so list the big pictures (the stage) first.</summary>
    public static void Prepare(IEnumerable<string> names)
    {
        var all = names.SelectMany(n => painters.ContainsKey($"{n}#0")
            ? Enumerable.Range(0, int.MaxValue).Select(i => $"{n}#{i}").TakeWhile(painters.ContainsKey)
            : [n]).Distinct().ToList();
        Parallel.ForEach(Partitioner.Create(all, EnumerablePartitionerOptions.NoBuffering), n => Get(n));
    }

    /// <summary>The frames NAME#0, NAME#1, ... in order, or the single picture NAME.</summary>
    public static IReadOnlyList<Texture> Frames(string name)
    {
        var frames = new List<Texture>();
        for (var i = 0; painters.ContainsKey($"{name}#{i}"); i++) frames.Add(Get($"{name}#{i}"));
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
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                var on = ((x / 8) + (y / 8)) % 2 == 0;
                pixels[i] = 255;
                pixels[i + 1] = 0;
                pixels[i + 2] = on ? (byte)255 : (byte)0;
                pixels[i + 3] = 255;
            }
        return new Texture(name, new RgbaImage(size, size, pixels));
    }
}
