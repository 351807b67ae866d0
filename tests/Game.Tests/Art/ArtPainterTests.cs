/*
 * Checks the painting layer by drawing simple shapes on a small PaintCanvas and reading back the
 * resulting RGBA pixels. Expected values come from geometry: Coverage adds up alpha as an area,
 * and Pixel probes points known to lie inside or outside a shape. The tests move from filling and
 * strokes through transforms, clipping, blending and gradients to handing the canvas over as a
 * texture. Each test makes its own canvas, so they need no particular order.
 */
using TugOfTunes.Game.Content.Art;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Drawing.Paint;
using TugOfTunes.Platform.Network;

namespace TugOfTunes.Tests.Art;

public sealed class ArtPainterTests
{
    /// <summary>
    /// A pixel half covered by opaque paint has alpha near 128 and adds about 0.5, so the sum is
    /// the painted area in pixels. That holds only for opaque colours on an empty canvas.
    /// </summary>
    static float Coverage(RgbaImage image) => Alphas(image).Sum() / 255f;

    static IEnumerable<int> Alphas(RgbaImage image) =>
        Enumerable.Range(0, image.Width * image.Height).Select(i => (int)image.Pixels[i * 4 + 3]);

    static byte[] Pixel(RgbaImage image, int x, int y) => image.Pixels.AsSpan((y * image.Width + x) * 4, 4).ToArray();

    [Fact]
    public void ACircleCoversItsAreaWithSoftEdges()
    {
        var c = new PaintCanvas(100, 100);
        c.Fill(Shape.Circle(50, 50, 30), Color.White);
        var image = c.ToImage();

        // Radius 30 gives an area of about 2827, with 1% or some 28 pixels allowed for the soft
        // edge.
        Assert.Equal(MathF.PI * 900, Coverage(image), MathF.PI * 900 * 0.01f);
        Assert.Contains(Alphas(image), a => a is > 20 and < 235);
        Assert.Equal(255, Pixel(image, 50, 50)[3]);
        // Row 18 is 32 above the centre, just outside the radius of 30.
        Assert.Equal(0, Pixel(image, 50, 18)[3]);
    }

    [Theory]
    // An arrow-shaped concave polygon: 40x40 head triangle on a 20x40 stem = 800 + 800.
    [InlineData(new float[] { 50, 10, 70, 50, 60, 50, 60, 90, 40, 90, 40, 50, 30, 50 }, 1600)]
    // An L: two boxes sharing a corner = 60x20 + 20x40.
    [InlineData(new float[] { 10, 10, 30, 10, 30, 50, 70, 50, 70, 70, 10, 70 }, 2000)]
    public void ConcavePolygonsFillExactlyTheirArea(float[] points, float area)
    {
        var c = new PaintCanvas(100, 100);
        c.Fill(Shape.Polygon(points), Color.White);

        Assert.Equal(area, Coverage(c.ToImage()), area * 0.005f);
    }

    [Fact]
    public void AContourWoundTheOtherWayCutsAHoleAndOverlapsDoNotDoubleUp()
    {
        // The diamond runs right, top, left, bottom, which is anticlockwise on screen. Reversing
        // its points would fill the centre instead of cutting it out.
        var ring = Shape.Circle(50, 50, 40).Add(new Shape().MoveTo(70, 50).LineTo(50, 30).LineTo(30, 50).LineTo(50, 70).Close());
        var c = new PaintCanvas(100, 100);
        c.Fill(ring, Color.White);
        Assert.Equal(0, Pixel(c.ToImage(), 50, 50)[3]);
        // 35 above the centre: inside the circle of 40 but beyond the diamond's tip at 20.
        Assert.Equal(255, Pixel(c.ToImage(), 50, 15)[3]);

        var overlap = new PaintCanvas(100, 100);
        overlap.Fill(Shape.RoundRect(10, 10, 50, 50, 0).Add(Shape.RoundRect(30, 30, 50, 50, 0)), Color.White.WithAlpha(0.5f));
        // The first point lies in one box, the second in both. As one shape they get the same
        // alpha; two separate fills at half would leave about 0.75 in the overlap.
        Assert.Equal(Pixel(overlap.ToImage(), 20, 20)[3], Pixel(overlap.ToImage(), 45, 45)[3]);
    }

    [Fact]
    public void ShapesPartlyOffTheCanvasKeepTheirVisiblePart()
    {
        var c = new PaintCanvas(100, 100);
        c.Fill(Shape.Circle(0, 0, 40), Color.White);
        c.Fill(Shape.Polygon(80, 60, 160, 60, 160, 100, 80, 100), Color.White);

        // A quarter of the circle is about 1257 and the visible part of the box is 20 by 40, so
        // 2057 in all, give or take 6.
        Assert.Equal(MathF.PI * 1600 / 4 + 20 * 40, Coverage(c.ToImage()), 6f);
    }

    [Fact]
    public void AStrokeIsAsWideAsAskedEvenUnderScaling()
    {
        var c = new PaintCanvas(100, 100);
        c.Scale(2);
        c.Stroke(Shape.Polyline(10, 25, 40, 25), 5, Color.White);
        var image = c.ToImage();
        // Adding alpha down one column measures the stroke's thickness there: width 5 under a
        // scale of 2 is 10 pixels.
        var column = Enumerable.Range(0, 100).Sum(y => Pixel(image, 50, y)[3]) / 255f;

        Assert.Equal(10, column, 0.1f);
        // Round caps reach half the width past each end.
        Assert.True(Pixel(image, 16, 50)[3] > 128);
        // The line starts at 10 * 2 = 20 and its cap reaches 5 further, to 15, so column 12 must
        // stay empty.
        Assert.Equal(0, Pixel(image, 12, 50)[3]);
    }

    [Fact]
    public void TransformsTurnAndMoveShapesAndRestoreUndoesThem()
    {
        var c = new PaintCanvas(100, 100);
        c.Save();
        // The flat bar, 60 by 10, becomes an upright one from row 20 to 80, so (50, 22) is painted
        // and (22, 50) is not. Without Restore the small corner box would be turned away from (2,
        // 2).
        c.RotateAbout(90, 50, 50);
        c.Fill(Shape.RoundRect(20, 45, 60, 10, 0), Color.White);
        c.Restore();
        c.Fill(Shape.RoundRect(0, 0, 5, 5, 0), Color.White);
        var image = c.ToImage();

        Assert.Equal(255, Pixel(image, 50, 22)[3]);
        Assert.Equal(0, Pixel(image, 22, 50)[3]);
        Assert.Equal(255, Pixel(image, 2, 2)[3]);
    }

    [Fact]
    public void ClippingLimitsDrawingUntilRestored()
    {
        var c = new PaintCanvas(100, 100);
        c.Save();
        // Only the left half lets paint through until Restore; the second fill then reaches (75,
        // 80), which the clip would have blocked.
        c.ClipTo(Shape.RoundRect(0, 0, 50, 100, 0));
        c.Fill(Shape.RoundRect(0, 0, 100, 50, 0), Color.White);
        c.Restore();
        c.Fill(Shape.RoundRect(0, 60, 100, 40, 0), Color.White);
        var image = c.ToImage();

        Assert.Equal(255, Pixel(image, 25, 25)[3]);
        Assert.Equal(0, Pixel(image, 75, 25)[3]);
        Assert.Equal(255, Pixel(image, 75, 80)[3]);
    }

    [Fact]
    public void PixelsComeOutWithStraightAlphaAndLayersBlendOver()
    {
        var c = new PaintCanvas(10, 10);
        c.Fill(Shape.RoundRect(0, 0, 10, 10, 0), new Color(1, 0, 0, 0.5f));
        // Red stays at 255 and is not scaled down by alpha; half of 255 is 127.5, which rounds to
        // 128.
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, Pixel(c.ToImage(), 5, 5));

        c.Fill(Shape.RoundRect(0, 0, 10, 10, 0), new Color(0, 0, 1, 0.5f));
        // Blue at half over half red: alpha 0.75, colour one third red, two thirds blue.
        Assert.Equal(new byte[] { 85, 0, 170, 191 }, Pixel(c.ToImage(), 5, 5));
    }

    [Fact]
    public void GradientsRunBetweenTheirStops()
    {
        var c = new PaintCanvas(101, 10);
        // The ends sit on the centres of the first and last pixels, so pixel 50, centred at 50.5,
        // falls exactly halfway.
        c.Fill(Shape.RoundRect(0, 0, 101, 10, 0), new LinearGradient(new(0.5f, 0), new(100.5f, 0), (0, Color.Black), (1, Color.White)));
        var image = c.ToImage();

        Assert.InRange(Pixel(image, 0, 5)[0], 0, 2);
        Assert.InRange(Pixel(image, 50, 5)[0], 125, 130);
        Assert.InRange(Pixel(image, 100, 5)[0], 253, 255);
    }

    [Fact]
    public void ACanvasHandedOverAsATextureCannotBeDrawnOnAgain()
    {
        // Its memory has gone back to the pool and may already belong to the next picture.
        var c = new PaintCanvas(8, 8);
        c.Fill(Shape.Circle(4, 4, 3), Color.White);
        var texture = c.ToTexture("dot");

        Assert.Equal(255, Pixel(texture.Image, 4, 4)[3]);
        Assert.Throws<InvalidOperationException>(() => c.Fill(Shape.Circle(4, 4, 3), Color.Black));
        Assert.Throws<InvalidOperationException>(() => c.ToImage());
    }

    /// <summary>
    /// The test needs at least one letter of this word to be absent from the set; once all are
    /// added, another word has to take its place.
    /// </summary>
    [Fact]
    public void TheLetterSetRefusesLettersItDoesNotHave() =>
        Assert.Throws<ArgumentException>(() => Lettering.PaintWord(new PaintCanvas(100, 50), "QUIZ", 30, Color.White, Color.Gray));
}
