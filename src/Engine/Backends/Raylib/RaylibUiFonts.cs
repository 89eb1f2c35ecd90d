/*
 * Turns a UI font, style and pixel height into a loaded raylib font, and measures text with it. A
 * request is first resolved to a file path, then looked up in a cache keyed by path and pixel
 * size, and loaded on a miss with the glyphs gathered in one shared set. A new character in that
 * set unloads the whole cache, so callers add a text's glyphs before asking for its font and must
 * not keep a Font across that step. Without a usable file the built-in font stands in, with its
 * own spacing and character substitutions.
 */
using System.Diagnostics;
using Raylib_cs;
using VaskKrevlin.Engine.UI;

namespace VaskKrevlin.Engine.Backends.Raylib;

using VaskKrevlin.Engine.Runtime;
using RL = Raylib_cs.Raylib;

/// <summary>
/// The UI's fonts: a system sans TTF (DejaVu Sans where installed, else whatever fontconfig offers) loaded
/// per pixel size with the glyphs the texts need, or raylib's built-in font when no file is found.
/// Needs the window's GL context.
/// </summary>
public sealed class RaylibUiFonts : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Widths are measured on this one size and scaled by raylib, so measuring at many font sizes
    /// fills one cache entry per face.
    /// </summary>
    private const int MeasureSize = 64;
    private const int MaxCachedFonts = 24;

    private static readonly string[] KnownRegular =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>
    /// Holds the loaded fonts, which this class must unload. Its keys and those in useOrder are
    /// kept the same: both change together on load, eviction and unload.
    /// </summary>
    private readonly Dictionary<(string? Path, int Size), Font> fonts = new();
    /// <summary>
    /// Most recently used first; eviction takes from the end.
    /// </summary>
    private readonly LinkedList<(string? Path, int Size)> useOrder = new();
    /// <summary>
    /// Only grows, and applies to each font loaded later, whichever file it comes from.
    /// </summary>
    private readonly SortedSet<int> codepoints = new();
    /// <summary>
    /// Bold file per regular file. A stored null records that none was found, so the disk is not
    /// searched again.
    /// </summary>
    private readonly Dictionary<string, string?> boldPaths = new();
    private readonly string? defaultRegular;
    private bool warnedFallback;

    public RaylibUiFonts()
    {
        for (var c = 32; c <= 126; c++)
        {
            codepoints.Add(c);
        }

        // Starts at 160 because 127 to 159 are control codes with nothing to draw.
        for (var c = 160; c <= 255; c++)
        {
            codepoints.Add(c);
        }

        // Common punctuation, arrows and signs outside the two ranges, loaded up front so that
        // their first use does not force a reload. The set ignores one that is already in it.
        foreach (var c in "\u2013\u2014\u2018\u2019\u201C\u201D\u2022\u2026\u2122\u20AC\u2190\u2191\u2192\u2193\u00D7\u2713")
        {
            codepoints.Add(c);
        }

        defaultRegular = FindSystemFont(bold: false);
        if (defaultRegular != null)
        {
            Log.Info($"[UI] Font: {defaultRegular}");
        }
        else
        {
            Log.Warning("[UI] No system TTF font found; using the built-in bitmap font.");
        }
    }

    public string? DefaultFontPath => defaultRegular;

    /// <summary>The file for a font and style; null means the built-in font.</summary>
    public string? ResolvePath(UiFont font, bool bold)
    {
        var regular = font.Path != null && FileExists(font.Path) ? font.Path : defaultRegular;
        if (regular == null || !bold)
        {
            return regular;
        }

        // With bold asked for, null can also mean that the regular file exists but has no bold
        // sibling; Get then falls back to the regular file.
        if (!boldPaths.TryGetValue(regular, out var boldPath))
        {
            boldPath = FindBoldSibling(regular);
            boldPaths[regular] = boldPath;
        }

        return boldPath;
    }

    /// <summary>
    /// Remembers each answer, so a path is checked on disk and warned about once; a file that
    /// appears later is not noticed.
    /// </summary>
    private readonly Dictionary<string, bool> existing = new();

    private bool FileExists(string path)
    {
        if (!existing.TryGetValue(path, out var found))
        {
            found = File.Exists(path);
            existing[path] = found;
            if (!found)
            {
                Log.Warning($"[UI] Font file {path} not found; using the system font.");
            }
        }

        return found;
    }

    /// <summary>True when a bold face file exists (otherwise bold is faked by drawing twice).</summary>
    public bool HasBoldFace(UiFont font) => ResolvePath(font, bold: true) != null;

    /// <summary>A loaded font whose line box is close to the given pixel height.</summary>
    public Font Get(UiFont font, bool bold, float pixelLineHeight)
    {
        var path = ResolvePath(font, bold) ?? ResolvePath(font, bold: false);
        if (path == null)
        {
            return RL.GetFontDefault();
        }

        // Rounding keeps nearby heights on one entry: 17.8 and 18.3 both load size 18. The clamp
        // bounds the glyph texture, so 3 gives 8 and 300 gives 200, and the caller scales the rest
        // when drawing.
        var size = Math.Clamp((int)MathF.Round(pixelLineHeight), 8, 200);
        var key = (path, size);
        if (fonts.TryGetValue(key, out var loaded))
        {
            // Moves the key to the front. The search is linear, but the list holds at most
            // MaxCachedFonts entries here.
            useOrder.Remove(key);
            useOrder.AddFirst(key);
            return loaded;
        }

        var points = codepoints.ToArray();
        var f = RL.LoadFontEx(path, size, points, points.Length);
        if (f.GlyphCount <= 0 || f.Texture.Id == 0)
        {
            // A failed load is not cached, so later calls try again and reach this point; the flag
            // keeps the log to one warning.
            if (!warnedFallback)
            {
                warnedFallback = true;
                Log.Warning($"[UI] Could not load the font {path}; using the built-in font.");
            }

            return RL.GetFontDefault();
        }

        RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        fonts[key] = f;
        useOrder.AddFirst(key);
        // The new key is already at the front, so the font returned below cannot be the one
        // evicted.
        while (useOrder.Count > MaxCachedFonts)
        {
            var last = useOrder.Last!.Value;
            useOrder.RemoveLast();
            if (fonts.Remove(last, out var old))
            {
                RL.UnloadFont(old);
            }
        }

        return f;
    }

    /// <summary>
    /// Font is a struct, so the texture id serves as its identity.
    /// </summary>
    public bool IsBuiltIn(Font font) => font.Texture.Id == RL.GetFontDefault().Texture.Id;

    /// <summary>Adds glyphs a text needs that are not loaded yet; the cached fonts reload on next use.</summary>
    public void EnsureGlyphs(string text)
    {
        var added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            // Runes join surrogate pairs into one code point. Codes below 32, such as line breaks,
            // are skipped. Add is true only the first time, so a character the font file lacks
            // causes one reload, not one per call.
            if (rune.Value >= 32 && codepoints.Add(rune.Value))
            {
                added = true;
            }
        }

        if (added)
        {
            UnloadAll();
        }
    }

    /// <summary>Swaps characters the built-in font lacks for plain ones.</summary>
    public static string ForBuiltIn(string text) =>
        text.Replace('\u2014', '-').Replace('\u2013', '-').Replace('\u2022', '*').Replace("\u2026", "...")
            .Replace('\u2018', '\'').Replace('\u2019', '\'').Replace('\u201C', '"').Replace('\u201D', '"');

    /// <summary>
    /// Width in pixels at the given em size. raylib sizes text by line height, hence the conversion
    /// before measuring.
    /// </summary>
    public float MeasureWidth(string text, float fontSize, bool bold)
    {
        if (string.IsNullOrEmpty(text))
        {
            return 0f;
        }

        EnsureGlyphs(text);
        var font = Get(UiFont.Default, bold, MeasureSize);
        var size = fontSize * TextMetrics.LineHeightPerEm;
        if (IsBuiltIn(font))
        {
            // Measures the substituted text, where an ellipsis counts as three dots, so drawing
            // must substitute too. The spacing is a tenth of the size: 2 pixels at size 20.
            return RL.MeasureTextEx(font, ForBuiltIn(text), size, size / 10f).X;
        }

        var width = RL.MeasureTextEx(font, text, size, 0f).X;
        // Bold without its own face is drawn twice with an offset, so the width grows by a
        // thirtieth of the size: 1 pixel at size 30.
        return bold && !HasBoldFace(UiFont.Default) ? width + size / 30f : width;
    }

    private void UnloadAll()
    {
        foreach (var f in fonts.Values)
        {
            RL.UnloadFont(f);
        }

        fonts.Clear();
        useOrder.Clear();
    }

    public void Dispose() => UnloadAll();

    /// <summary>
    /// Tries the environment variable, then the known paths in order, and starts a process only
    /// when those fail.
    /// </summary>
    private static string? FindSystemFont(bool bold)
    {
        var configured = Environment.GetEnvironmentVariable("VASK_UI_FONT");
        if (!string.IsNullOrWhiteSpace(configured) && File.Exists(configured))
        {
            return configured;
        }

        foreach (var path in KnownRegular)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return FontConfigMatch(bold ? "sans-serif:bold" : "sans-serif");
    }

    /// <summary>
    /// Tries three naming habits in the same folder: NotoSans-Regular gives NotoSans-Bold, arial
    /// gives arialbd, and segoeui gives segoeuib.
    /// </summary>
    private static string? FindBoldSibling(string regular)
    {
        var folder = Path.GetDirectoryName(regular) ?? string.Empty;
        var name = Path.GetFileNameWithoutExtension(regular);
        var ext = Path.GetExtension(regular);
        var stem = name.EndsWith("-Regular", StringComparison.Ordinal) ? name[..^"-Regular".Length] : name;
        foreach (var candidate in new[] { stem + "-Bold" + ext, stem + "bd" + ext, stem + "b" + ext })
        {
            var p = Path.Combine(folder, candidate);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>Asks fontconfig for a family's file; null when fc-match is missing or answers nothing usable.</summary>
    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add(pattern);
            using var process = Process.Start(info);
            if (process == null)
            {
                return null;
            }

            var output = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(3000))
            {
                process.Kill();
                return null;
            }

            // fontconfig answers with its nearest match, which may be another format, so only
            // existing .ttf and .otf files are accepted.
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return (ext == ".ttf" || ext == ".otf") && File.Exists(output) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Process.Start throws Win32Exception when fc-match is not installed; that counts as
            // no match, and the built-in font is used.
            return null;
        }
    }
}
