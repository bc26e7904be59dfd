using Cidade.Platform.Core;
using Raylib_cs;
using FontStyle = Cidade.Platform.UI.FontStyle;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib.UI;

/// <summary>
/// The UI's TrueType font, rasterised at each pixel size it is drawn at so text stays sharp at any
/// canvas scale. Sizes are rounded to a few steps above 32 pixels (an animated size would otherwise
/// load a font every frame) and the least recently used sizes are let go. Without a font on the
/// system, raylib's built-in font is scaled instead, after one log line.
/// </summary>
internal sealed class UiFontCache : IDisposable
{
    private const int MaxSizes = 24;
    private const int MaxPixels = 200;

    private static readonly string[] RegularFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldFiles =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    // Latin text with the accents Portuguese needs, plus common punctuation.
    private static readonly int[] FullSet = BuildSet(extended: true);
    private static readonly int[] SmallSet = BuildSet(extended: false);

    private sealed class Entry
    {
        public Font Font;
        public long LastUsed;
    }

    private readonly Dictionary<(FontStyle, int), Entry> fonts = new();
    private readonly string? regular = FirstExisting(RegularFiles);
    private readonly string? bold = FirstExisting(BoldFiles);
    private long uses;
    private bool warned;

    /// <summary>Whether a TrueType font was found (else the built-in font is used).</summary>
    public bool HasTrueType => regular is not null || bold is not null;

    public string? RegularFile => regular;
    public int Count => fonts.Count;

    /// <summary>The pixel size a request is drawn with: exact up to 32, then in small steps.</summary>
    public static int Quantize(float pixels)
    {
        int px = (int)MathF.Round(Math.Clamp(float.IsFinite(pixels) ? pixels : 14f, 4f, MaxPixels));
        int step = px <= 32 ? 1 : px <= 64 ? 2 : px <= 128 ? 4 : 8;
        return (px + step / 2) / step * step;
    }

    /// <summary>A font for the style at <paramref name="pixels"/>, and whether it is a TrueType one.</summary>
    public (Font Font, bool TrueType) Get(FontStyle style, int pixels)
    {
        var file = style == FontStyle.Bold ? bold ?? regular : regular ?? bold;
        if (file is null)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning("UI: no TrueType font found on this system; text uses raylib's built-in font");
            }
            return (RL.GetFontDefault(), false);
        }
        var key = (file == bold ? FontStyle.Bold : FontStyle.Normal, pixels);
        if (!fonts.TryGetValue(key, out var e))
        {
            var font = Load(file, pixels);
            if (font is null) return (RL.GetFontDefault(), false);
            if (fonts.Count >= MaxSizes) DropOldest();
            e = new Entry { Font = font.Value };
            fonts[key] = e;
        }
        e.LastUsed = ++uses;
        return (e.Font, true);
    }

    private Font? Load(string file, int pixels)
    {
        var set = pixels > 64 ? SmallSet : FullSet;
        var font = RL.LoadFontEx(file, pixels, set, set.Length);
        if (font.Texture.Id == 0 || font.GlyphCount == 0)
        {
            if (!warned)
            {
                warned = true;
                Log.Warning($"UI: the font {file} could not be loaded; text uses raylib's built-in font");
            }
            return null;
        }
        // The atlas goes to the GPU as RGBA, like the UI's other pictures: software GL builds a
        // pixel program for each texture format it samples, and one fewer is one fewer built
        // in the first frame (white glyphs with their coverage in alpha sample the same).
        var image = RL.LoadImageFromTexture(font.Texture);
        if (image.Width > 0)
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = RL.LoadTextureFromImage(image);
            if (rgba.Id != 0)
            {
                RL.UnloadTexture(font.Texture);
                font.Texture = rgba;
            }
            RL.UnloadImage(image);
        }
        // Drawn at the size it was made for, so plain filtering gives crisp edges.
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    private void DropOldest()
    {
        var oldest = fonts.MinBy(kv => kv.Value.LastUsed);
        RL.UnloadFont(oldest.Value.Font);
        fonts.Remove(oldest.Key);
    }

    private static string? FirstExisting(string[] files)
    {
        foreach (var f in files)
            if (File.Exists(f)) return f;
        return null;
    }

    private static int[] BuildSet(bool extended)
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        if (extended)
        {
            // Ĵ stands taller than the font's size (its hat over a full-height J): raylib warns
            // at every size, and no text of the game needs it.
            for (int c = 0x100; c < 0x180; c++)
                if (c != 0x134) cps.Add(c);
            cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193]);
        }
        return cps.ToArray();
    }

    public void Dispose()
    {
        foreach (var e in fonts.Values) RL.UnloadFont(e.Font);
        fonts.Clear();
    }
}
