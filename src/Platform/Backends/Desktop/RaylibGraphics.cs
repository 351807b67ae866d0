using System.Numerics;
using Raylib_cs;
using TugOfTunes.Platform.Drawing;
using TugOfTunes.Platform.Logging;
using TugOfTunes.Platform.UI;
using Color = TugOfTunes.Platform.Drawing.Color;
using Font = TugOfTunes.Platform.Drawing.Font;
using RlColor = Raylib_cs.Color;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// Draws the canvas straight into the window: every point goes through the letterbox (canvas scale and bar offsets),
/// so shapes and text are rasterised at the window's own resolution instead of being upscaled from a fixed picture.
/// Everything is clipped to the canvas area, which keeps the bars black.
/// </summary>
sealed unsafe class RaylibGraphics : IGraphics, IDisposable
{
    const int TextureSweepFrames = 300;

    // The second frame: the first one, the loading screen, is meant to be on screen at once.
    const int WarmUpFrame = 2;
    const int WarmUpSize = 8;

    readonly RaylibFonts fonts;
    readonly List<(WeakReference<Texture> Owner, Texture2D Uploaded)> uploads = new();
    Letterbox box = Letterbox.Fit(Letterbox.CanvasWidth, Letterbox.CanvasHeight);
    (int X, int Y, int Width, int Height) canvasPixels;
    int frames;

    public RaylibGraphics(RaylibFonts fonts) => this.fonts = fonts;

    public RaylibFonts Fonts => fonts;

    public void Begin(Color background)
    {
        box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (x, y, w, h) = box.Viewport;
        canvasPixels = ((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(w), (int)MathF.Round(h));
        fonts.Trim();
        while (Texture.Unloading.TryDequeue(out var texture)) Unload(texture);
        if (++frames % TextureSweepFrames == 0) UnloadDeadTextures();
        Raylib.ClearBackground(RlColor.Black);
        Raylib.DrawRectangle(canvasPixels.X, canvasPixels.Y, canvasPixels.Width, canvasPixels.Height, ToRaylib(background));
        ClearClip();
        if (frames == WarmUpFrame) WarmUp();
    }

    /// <summary>
    /// The first mipmapped picture a driver samples can make it build its sampling and mipmap code: over 100 ms with
    /// a software rasteriser, which landed on the first scene's first frame. A tiny picture drawn unseen on an early
    /// frame, while the loading screen shows and the scene prepares, pays that cost there instead.
    /// </summary>
    void WarmUp()
    {
        var picture = Upload(new byte[WarmUpSize * WarmUpSize * 4], WarmUpSize, WarmUpSize);
        if (picture.Id == 0) return;
        Quad(picture.Id, Color.Clear, new(0, 0), new(0, WarmUpSize), new(WarmUpSize, WarmUpSize), new(WarmUpSize, 0), (0, 0, 1, 1));
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(picture);
    }

    public void DrawTexture(Texture texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color tint)
    {
        if (texture.Width == 0 || texture.Height == 0 || size.X == 0 || size.Y == 0) return;
        // A picture that keeps only its visible part draws only that part of the quad, at its place in the whole.
        // A negative size mirrors the picture in place: the quad keeps its place, the texture runs the other way.
        if (texture.Visible(source, size.X < 0, size.Y < 0) is not { } part) return;
        var (x0, y0, x1, y1, u0, v0, u1, v1) = part;
        var uploaded = Uploaded(texture);
        if (uploaded.Id == 0) return;
        var w = MathF.Abs(size.X);
        var h = MathF.Abs(size.Y);
        var turn = rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(turn);
        Vector2 Corner(float cx, float cy)
        {
            // Clockwise on screen, since canvas y points down.
            var local = new Vector2(cx - origin.X, cy - origin.Y);
            return box.CanvasToWindow(position + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos));
        }

        Quad(uploaded.Id, tint, Corner(x0 * w, y0 * h), Corner(x0 * w, y1 * h), Corner(x1 * w, y1 * h), Corner(x1 * w, y0 * h),
            (u0, v0, u1, v1));
    }

    /// <summary>TEXTURE's UV rectangle on the quad with these window corners, anticlockwise from the top left.</summary>
    static void Quad(uint texture, Color tint, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight,
        (float U0, float V0, float U1, float V1) uv)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R8, tint.G8, tint.B8, tint.A8);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv.U0, uv.V0);
        Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.TexCoord2f(uv.U0, uv.V1);
        Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V1);
        Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.TexCoord2f(uv.U1, uv.V0);
        Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void FillRect(Rect rect, Color color, float radius = 0)
    {
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var at = box.CanvasToWindow(rect.Position);
        var window = new Rectangle(at.X, at.Y, rect.Width * box.Scale, rect.Height * box.Scale);
        if (radius <= 0)
        {
            Raylib.DrawRectangleRec(window, ToRaylib(color));
            return;
        }
        // Raylib's roundness is the corner radius as a share of half the shorter side; 0 segments picks smooth corners.
        var roundness = MathF.Min(1, 2 * radius / MathF.Min(rect.Width, rect.Height));
        Raylib.DrawRectangleRounded(window, roundness, 0, ToRaylib(color));
    }

    public void DrawTriangleStrip(ReadOnlySpan<ColorVertex> vertices)
    {
        if (vertices.Length < 3) return;
        Rlgl.Begin(DrawMode.Triangles);
        for (var i = 2; i < vertices.Length; i++)
        {
            ref readonly var a = ref vertices[i - 2];
            ref readonly var b = ref vertices[i - 1];
            ref readonly var c = ref vertices[i];
            // Raylib culls triangles wound clockwise on screen, and every second triangle of a strip turns the other
            // way: give each one counter-clockwise so the whole strip shows whichever way it was laid out.
            var turn = (b.Position.X - a.Position.X) * (c.Position.Y - a.Position.Y)
                       - (b.Position.Y - a.Position.Y) * (c.Position.X - a.Position.X);
            Vertex(a);
            if (turn <= 0)
            {
                Vertex(b);
                Vertex(c);
            }
            else
            {
                Vertex(c);
                Vertex(b);
            }
        }
        Rlgl.End();
    }

    void Vertex(in ColorVertex v)
    {
        var at = box.CanvasToWindow(v.Position);
        Rlgl.Color4ub(v.Color.R8, v.Color.G8, v.Color.B8, v.Color.A8);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    public void DrawText(string text, Font font, Vector2 position, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var pixels = size * box.Scale;
        var (face, spacing) = fonts.Get(font, pixels);
        var at = box.CanvasToWindow(position);
        // Whole window pixels: glyphs drawn at their loaded size then land exactly on the pixel grid.
        Raylib.DrawTextEx(face, text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), pixels, spacing, ToRaylib(color));
    }

    public Vector2 MeasureText(string text, Font font, float size) => Measure(fonts, box, text, font, size);

    /// <summary>Text size in canvas pixels, measured with the glyphs that BOX's scale will draw.</summary>
    public static Vector2 Measure(RaylibFonts fonts, Letterbox box, string text, Font font, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return new Vector2(0, MathF.Max(0, size));
        return fonts.Measure(text, font, size * box.Scale) / box.Scale;
    }

    public void SetClip(Rect rect)
    {
        var from = box.CanvasToWindow(rect.Position);
        var to = box.CanvasToWindow(new Vector2(rect.Right, rect.Bottom));
        var x0 = Math.Max(canvasPixels.X, (int)MathF.Round(from.X));
        var y0 = Math.Max(canvasPixels.Y, (int)MathF.Round(from.Y));
        var x1 = Math.Min(canvasPixels.X + canvasPixels.Width, (int)MathF.Round(to.X));
        var y1 = Math.Min(canvasPixels.Y + canvasPixels.Height, (int)MathF.Round(to.Y));
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public void ClearClip() =>
        Raylib.BeginScissorMode(canvasPixels.X, canvasPixels.Y, canvasPixels.Width, canvasPixels.Height);

    public void End() => Raylib.EndScissorMode();

    public void Dispose()
    {
        foreach (var (_, uploaded) in uploads) Raylib.UnloadTexture(uploaded);
        uploads.Clear();
        fonts.Dispose();
    }

    Texture2D Uploaded(Texture texture)
    {
        if (texture.BackendHandle is Texture2D ready) return ready;
        var (content, _, _) = texture.Content;
        var made = Upload(TextureEdges.BleedIntoTransparent(content.Pixels, content.Width, content.Height), content.Width, content.Height);
        if (made.Id == 0) Log.Error($"texture {texture} could not be uploaded; it draws as nothing");
        texture.BackendHandle = made;
        texture.DropPixels();
        uploads.Add((new WeakReference<Texture>(texture), made));
        return made;
    }

    /// <summary>RGBA PIXELS of WIDTH x HEIGHT on the graphics card, mipmapped and filtered; id 0 if it failed.</summary>
    static Texture2D Upload(byte[] pixels, int width, int height)
    {
        Texture2D made;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            made = Raylib.LoadTextureFromImage(image);
        }
        if (made.Id == 0) return made;
        // Mipmaps keep pictures drawn smaller than painted (a small window) smooth instead of shimmering. A picture
        // of a single pixel has no smaller level to blend with and is filtered within its one.
        Raylib.GenTextureMipmaps(ref made);
        Raylib.SetTextureFilter(made, made.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(made, TextureWrap.Clamp);
        return made;
    }

    void Unload(Texture texture)
    {
        if (texture.BackendHandle is not Texture2D uploaded) return;
        texture.BackendHandle = null;
        uploads.RemoveAll(u => u.Uploaded.Id == uploaded.Id);
        if (uploaded.Id != 0) Raylib.UnloadTexture(uploaded);
    }

    // Pictures the game dropped without unloading still hold graphics memory until swept here, between frames.
    void UnloadDeadTextures()
    {
        uploads.RemoveAll(u =>
        {
            if (u.Owner.TryGetTarget(out _)) return false;
            if (u.Uploaded.Id != 0) Raylib.UnloadTexture(u.Uploaded);
            return true;
        });
    }

    static RlColor ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
