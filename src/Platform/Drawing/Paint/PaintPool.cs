using System.Buffers;
using System.Numerics;

namespace TugOfTunes.Platform.Drawing.Paint;

/// <summary>
/// The painters' working memory: canvases and coverage masks are made and dropped by the dozen per picture, so they
/// are rented rather than left for the collector. The pools are the painters' own and are replaced after each
/// painting pass (<see cref="Release"/>), so what they hold goes once the pictures are done; the shared pools would
/// keep buffers of every size for every core that painted, for the rest of the run. Whoever rents keeps the pool it
/// rented from and gives the buffer back there.
/// </summary>
public static class PaintPool
{
    // Large enough for a whole 1280x720 stage (and a mask of one); bigger buffers are allocated and dropped.
    const int MaxLength = 1 << 21;
    const int PerSize = 64;

    static ArrayPool<float> masks = ArrayPool<float>.Create(MaxLength, PerSize);
    static ArrayPool<Vector4> canvases = ArrayPool<Vector4>.Create(MaxLength, PerSize);

    public static ArrayPool<float> Masks => Volatile.Read(ref masks);

    public static ArrayPool<Vector4> Canvases => Volatile.Read(ref canvases);

    /// <summary>Lets the kept buffers go; buffers still rented go back to their old pool and with it.</summary>
    public static void Release()
    {
        Volatile.Write(ref masks, ArrayPool<float>.Create(MaxLength, PerSize));
        Volatile.Write(ref canvases, ArrayPool<Vector4>.Create(MaxLength, PerSize));
    }
}
