using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using TugOfTunes.Platform.Logging;
using Font = TugOfTunes.Platform.Drawing.Font;
using RlFont = Raylib_cs.Font;

namespace TugOfTunes.Platform.Backends.Desktop;

/// <summary>
/// Scalable system fonts rasterised at the pixel sizes the window really shows, so text stays crisp at any window
/// size. A font file is found once per pattern through fontconfig; each (file, pixel size) is rasterised on first use
/// (on whichever thread asks: measuring happens where the frame is recorded) and handed to the graphics card on first
/// draw, on the thread that holds the GL context. The least recently used sizes are unloaded when too many are kept.
/// Without a usable file, raylib's own font stands in. Safe to call from the recording and the render thread.
/// </summary>
sealed unsafe class RaylibFonts : IDisposable
{
    /// <summary>Glyphs beyond this size are drawn scaled up from this size: a 4K title does not need a huge atlas.</summary>
    public const int MaxPixelSize = 160;

    const int MaxLoaded = 24;
    const int GlyphPadding = 4;

    static readonly int[] Codepoints = BuildCodepoints();

    readonly object gate = new();
    readonly Dictionary<string, string?> files = new();
    readonly Dictionary<string, byte[]> fileData = new();
    readonly Dictionary<(string File, int Pixels), Loaded> loaded = new();
    readonly Func<string, string?> findFile;
    Loaded? builtIn;
    long uses;

    public RaylibFonts(Func<string, string?>? findFile = null) => this.findFile = findFile ?? FindWithFontconfig;

    /// <summary>Width and height of TEXT in FONT at PIXELS window pixels; needs no GL context.</summary>
    public Vector2 Measure(string text, Font font, float pixels)
    {
        lock (gate)
        {
            var (face, spacing) = Find(font, pixels);
            // Raylib measures nothing (0 x 0) for a font whose atlas is not on the GPU yet, though its glyph metrics
            // are all there; the atlas goes up on the drawing thread, often after the first measure (a label laid
            // out before its first frame would never wrap). Measuring needs only the metrics.
            var metrics = face.Font;
            if (metrics.Texture.Id == 0) metrics.Texture.Id = uint.MaxValue;
            return Raylib.MeasureTextEx(metrics, text, pixels, spacing);
        }
    }

    /// <summary>
    /// A raylib font for FONT at about PIXELS window pixels, ready to draw, and the letter spacing it is drawn with.
    /// Only on the thread that holds the GL context.
    /// </summary>
    public (RlFont Font, float Spacing) Get(Font font, float pixels)
    {
        lock (gate)
        {
            var (face, spacing) = Find(font, pixels);
            face.Upload();
            return (face.Font, spacing);
        }
    }

    /// <summary>Whether the game's typefaces are found as scalable files (looked up once, as drawing would).</summary>
    public bool HasScalableFont()
    {
        lock (gate) return FileFor(Font.Regular.Pattern) != null && FileFor(Font.Bold.Pattern) != null;
    }

    (Loaded Face, float Spacing) Find(Font font, float pixels)
    {
        var px = Math.Clamp((int)MathF.Round(pixels), 1, MaxPixelSize);
        var file = FileFor(font.Pattern);
        if (file == null) return Fallback(pixels);
        if (!loaded.TryGetValue((file, px), out var entry))
        {
            entry = Rasterise(file, px);
            if (entry == null)
            {
                Log.Error($"font {file} could not be loaded at {px} px; using the built-in font for '{font.Pattern}'");
                files[font.Pattern] = null;
                return Fallback(pixels);
            }
            loaded[(file, px)] = entry;
        }
        entry.LastUse = ++uses;
        return (entry, 0);
    }

    /// <summary>What raylib's own font loading does, minus the texture upload, which waits for the GL thread.</summary>
    Loaded? Rasterise(string file, int px)
    {
        if (!fileData.TryGetValue(file, out var data))
        {
            try
            {
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"font file {file} cannot be read: {e.Message}");
                return null;
            }
            fileData[file] = data;
        }
        fixed (byte* bytes = data)
        fixed (int* codepoints = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, px, codepoints, Codepoints.Length, FontType.Default);
            if (glyphs == null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, px, GlyphPadding, 0);
            var font = new RlFont
            {
                BaseSize = px,
                GlyphCount = Codepoints.Length,
                GlyphPadding = GlyphPadding,
                Glyphs = glyphs,
                Recs = recs,
            };
            return new Loaded(font, atlas);
        }
    }

    /// <summary>
    /// Unloads the least recently used sizes beyond the limit. Called between frames on the GL thread only: a font
    /// still waiting in the current draw batch must not lose its texture.
    /// </summary>
    public void Trim()
    {
        lock (gate)
        {
            if (loaded.Count <= MaxLoaded) return;
            foreach (var (key, entry) in loaded.OrderBy(p => p.Value.LastUse).Take(loaded.Count - MaxLoaded).ToArray())
            {
                entry.Unload();
                loaded.Remove(key);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            foreach (var entry in loaded.Values) entry.Unload();
            loaded.Clear();
        }
    }

    (Loaded, float) Fallback(float pixels) => (builtIn ??= new Loaded(Raylib.GetFontDefault(), null), pixels / 10f);

    string? FileFor(string pattern)
    {
        if (files.TryGetValue(pattern, out var file)) return file;
        file = findFile(pattern);
        if (file == null) Log.Info($"no scalable font matches '{pattern}'; text uses the built-in font");
        else Log.Info($"font '{pattern}': {file}");
        files[pattern] = file;
        return file;
    }

    /// <summary>
    /// Asks fontconfig for the file that best matches PATTERN, preferring TrueType outlines (the rasteriser reads no
    /// other kind). Run without a shell, so a pattern is never interpreted as a command.
    /// </summary>
    internal static string? FindWithFontconfig(string pattern)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "-f", "%{file}", pattern + ":fontformat=TrueType" }) start.ArgumentList.Add(arg);
            using var process = Process.Start(start);
            if (process == null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                Log.Error($"fc-match did not answer for '{pattern}'");
                return null;
            }
            var file = output.Result.Trim();
            return IsUsableFontFile(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Info($"fontconfig is not available ({e.Message})");
            return null;
        }
    }

    internal static bool IsUsableFontFile(string file) =>
        file.Length > 0 && File.Exists(file) && Path.GetExtension(file).ToLowerInvariant() is ".ttf" or ".otf";

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        // Typographic punctuation, arrows and a few symbols that dialogue and menus use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2605, 0x2606, 0x2665, 0x266A, 0x266B]);
        return list.ToArray();
    }

    /// <summary>A rasterised font size: glyph metrics at once, its atlas on the graphics card from first draw.</summary>
    sealed class Loaded(RlFont font, Image? atlas)
    {
        RlFont font = font;
        Image? atlas = atlas;

        public RlFont Font => font;

        public long LastUse { get; set; }

        public void Upload()
        {
            if (atlas is not { } image) return;
            font.Texture = Raylib.LoadTextureFromImage(image);
            // Drawn at fractional sizes between loaded ones: smooth sampling keeps the edges clean.
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            Raylib.UnloadImage(image);
            atlas = null;
        }

        public void Unload()
        {
            if (atlas is { } image) Raylib.UnloadImage(image);
            atlas = null;
            // Frees the glyphs, their rectangles and (once uploaded) the atlas texture.
            Raylib.UnloadFont(font);
        }
    }
}
