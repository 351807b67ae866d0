using System.Diagnostics;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace TugOfTunes.Platform;

/// <summary>
/// Scalable system fonts rasterised at the pixel sizes the window really shows, so text stays crisp at any window
/// size. A font file is found once per pattern through fontconfig; each (file, pixel size) is loaded on first use and
/// the least recently used ones are unloaded when too many are kept. Without a usable file, raylib's own font stands in.
/// </summary>
internal sealed class RaylibFonts : IDisposable
{
    /// <summary>Glyphs beyond this size are drawn scaled up from this size: a 4K title does not need a huge atlas.</summary>
    public const int MaxPixelSize = 160;

    const int MaxLoaded = 24;

    static readonly int[] Codepoints = BuildCodepoints();

    readonly Dictionary<string, string?> files = new();
    readonly Dictionary<(string File, int Pixels), Loaded> loaded = new();
    readonly Func<string, string?> findFile;
    long uses;

    public RaylibFonts(Func<string, string?>? findFile = null) => this.findFile = findFile ?? FindWithFontconfig;

    /// <summary>A raylib font for FONT at about PIXELS window pixels, and the letter spacing it is drawn with.</summary>
    public (RlFont Font, float Spacing) Get(Font font, float pixels)
    {
        var px = Math.Clamp((int)MathF.Round(pixels), 1, MaxPixelSize);
        var file = FileFor(font.Pattern);
        if (file == null) return Fallback(pixels);
        if (!loaded.TryGetValue((file, px), out var entry))
        {
            var made = Raylib.LoadFontEx(file, px, Codepoints, Codepoints.Length);
            if (made.GlyphCount == 0 || made.Texture.Id == 0)
            {
                Log.Error($"font {file} could not be loaded at {px} px; using the built-in font for '{font.Pattern}'");
                files[font.Pattern] = null;
                return Fallback(pixels);
            }
            // Drawn at fractional sizes between loaded ones: smooth sampling keeps the edges clean.
            Raylib.SetTextureFilter(made.Texture, TextureFilter.Bilinear);
            entry = new Loaded(made);
            loaded[(file, px)] = entry;
        }
        entry.LastUse = ++uses;
        return (entry.Font, 0);
    }

    /// <summary>
    /// Unloads the least recently used sizes beyond the limit. Called between frames only: a font still waiting in the
    /// current draw batch must not lose its texture.
    /// </summary>
    public void Trim()
    {
        if (loaded.Count <= MaxLoaded) return;
        foreach (var (key, entry) in loaded.OrderBy(p => p.Value.LastUse).Take(loaded.Count - MaxLoaded).ToArray())
        {
            Raylib.UnloadFont(entry.Font);
            loaded.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var entry in loaded.Values) Raylib.UnloadFont(entry.Font);
        loaded.Clear();
    }

    static (RlFont, float) Fallback(float pixels) => (Raylib.GetFontDefault(), pixels / 10f);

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

    sealed class Loaded(RlFont font)
    {
        public RlFont Font { get; } = font;
        public long LastUse { get; set; }
    }
}
