using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

public enum UiTextureFilter
{
    Bilinear,
    Point,
}

/// <summary>
/// A picture in memory: RGBA bytes, the first row at the top. The window backend uploads it once
/// and again only after <see cref="MarkChanged"/>.
/// </summary>
public sealed class UiTexture
{
    public UiTexture(int width, int height, string name = "")
    {
        if (width is < 1 or > 8192 || height is < 1 or > 8192)
        {
            Log.Warning($"UI: texture {name} of {width}×{height} pixels is out of range; using 1×1");
            width = height = 1;
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; }

    /// <summary>RGBA, 4 bytes a pixel, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public UiTextureFilter Filter { get; set; } = UiTextureFilter.Bilinear;

    /// <summary>
    /// A picture painted again while it is shown (the minimap): the backend keeps it without
    /// mipmaps from its first upload, since it is drawn at about its own size and remaking them
    /// on each change would cost more than they give.
    /// </summary>
    public bool RedrawnOften { get; set; }

    /// <summary>Bumped by <see cref="MarkChanged"/>; the backend re-uploads when it moves.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = 4 * (y * Width + x);
        Pixels[i] = ToByte(c.R);
        Pixels[i + 1] = ToByte(c.G);
        Pixels[i + 2] = ToByte(c.B);
        Pixels[i + 3] = ToByte(c.A);
    }

    public Color GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = 4 * (y * Width + x);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
        for (int x = 0; x < Width; x++)
            SetPixel(x, y, c);
    }

    public static UiTexture Solid(Color c, int size = 4, string name = "solid")
    {
        var t = new UiTexture(size, size, name);
        t.Fill(c);
        return t;
    }

    private static byte ToByte(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;
}
