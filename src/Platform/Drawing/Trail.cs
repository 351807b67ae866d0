using System.Numerics;
using TugOfTunes.Platform.Core;

namespace TugOfTunes.Platform.Drawing;

/// <summary>
/// A ribbon left behind by a moving object. Every point it lays lives <see cref="Time"/> seconds of game time, so a
/// trail follows game time: it freezes while the game is paused and drains into its object when the object stops.
/// The ribbon is <see cref="Width"/> world units wide and fades from <see cref="Color"/> at the object to clear at the
/// tail. Disabling the component drops what was laid; enabling it starts a fresh ribbon.
/// </summary>
public sealed class Trail : Renderer
{
    struct Point
    {
        public Vector2 Position;
        public double Born;
    }

    Point[] points = new Point[16];
    int first;
    int count;
    float time;
    Vector2? lastLaid;

    /// <summary>
    /// Seconds of game time each laid point lasts (0 lays nothing). Hides the component's clock on purpose: the
    /// trail's time is its length, as content authors know it.
    /// </summary>
    public new float Time
    {
        get => time;
        set => time = float.IsFinite(value) && value > 0 ? value : 0;
    }

    public float Width { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>The object must move this far (world units) from the last laid point before another is laid.</summary>
    public float MinVertexDistance { get; set; } = 0.05f;

    /// <summary>Points laid and not yet expired (the ribbon also always reaches the object itself).</summary>
    public int PointCount => count;

    protected internal override void OnDisable()
    {
        count = 0;
        lastLaid = null;
    }

    protected internal override void Update()
    {
        var now = Engine.Time.Time;
        Expire(now);
        if (time <= 0) return;
        var here = Here();
        // Measured from the last point laid even once it expired: an object standing still lays nothing new.
        if (lastLaid is { } last && Vector2.Distance(last, here) < MinVertexDistance) return;
        Add(new Point { Position = here, Born = now });
        lastLaid = here;
    }

    void Expire(double now)
    {
        while (count > 0 && now - points[first].Born >= time)
        {
            first = (first + 1) % points.Length;
            count--;
        }
    }

    Vector2 Here()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    ref Point At(int i) => ref points[(first + i) % points.Length];

    void Add(Point p)
    {
        if (count == points.Length)
        {
            var grown = new Point[points.Length * 2];
            for (var i = 0; i < count; i++) grown[i] = At(i);
            points = grown;
            first = 0;
        }
        points[(first + count) % points.Length] = p;
        count++;
    }

    internal override void Draw(IGraphics graphics, Camera camera, DrawingSystem drawing)
    {
        if (time <= 0) return;
        // The ribbon runs from the object back to the oldest point still alive. A point laid where the object
        // stands now adds nothing but a zero-length piece that would leave the head without a direction.
        var head = Here();
        var laid = count > 0 && Vector2.DistanceSquared(At(count - 1).Position, head) < 1e-8f ? count - 1 : count;
        var n = laid + 1;
        if (n < 2) return;
        var now = Engine.Time.Time;
        var vertices = drawing.Vertices(2 * n);
        var halfWidth = Width * camera.PixelsPerUnit / 2;
        for (var k = 0; k < n; k++)
        {
            var here = camera.WorldToCanvas(Along(k, head, laid));
            var dir = camera.WorldToCanvas(Along(Math.Min(k + 1, n - 1), head, laid))
                      - camera.WorldToCanvas(Along(Math.Max(k - 1, 0), head, laid));
            var normal = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(new Vector2(-dir.Y, dir.X)) : Vector2.UnitX;
            var age = k == 0 ? 0 : now - At(laid - k).Born;
            var colour = Color.WithAlpha(Color.A * (float)Math.Clamp(1 - age / time, 0, 1));
            vertices[2 * k] = new ColorVertex(here + normal * halfWidth, colour);
            vertices[2 * k + 1] = new ColorVertex(here - normal * halfWidth, colour);
        }
        graphics.DrawTriangleStrip(vertices);
    }

    /// <summary>Point K of the ribbon: 0 is the object at HEAD, then the first LAID points from newest to oldest.</summary>
    Vector2 Along(int k, Vector2 head, int laid) => k == 0 ? head : At(laid - k).Position;
}
