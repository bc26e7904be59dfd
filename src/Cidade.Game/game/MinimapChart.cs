using System.Runtime.InteropServices;
using Cidade.Platform.Rendering;

namespace Cidade.Game.GameRules;

/// <summary>
/// The top-down picture the minimap shows: one colour per square of ground, north up. Column i,
/// row j covers x from <see cref="MinX"/> + i · <see cref="MetresPerPixel"/> and z from
/// <see cref="MinZ"/> + j · <see cref="MetresPerPixel"/> (row 0 is the south edge).
/// </summary>
public sealed class MinimapChart
{
    private readonly Color32[] pixels;
    private readonly float inversePixel;

    public MinimapChart(int width, int height, float minX, float minZ, float metresPerPixel, Color32 outside)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        MinX = minX;
        MinZ = minZ;
        MetresPerPixel = metresPerPixel > 0f && float.IsFinite(metresPerPixel) ? metresPerPixel : 1f;
        Outside = outside;
        inversePixel = 1f / MetresPerPixel;
        pixels = new Color32[Width * Height];
        Array.Fill(pixels, outside);
    }

    public int Width { get; }
    public int Height { get; }
    public float MinX { get; }
    public float MinZ { get; }
    public float MetresPerPixel { get; }
    /// <summary>The colour beyond the chart's edges.</summary>
    public Color32 Outside { get; }

    /// <summary>Moves on every change of a square, so a picture made from the chart knows to be made again.</summary>
    public int Version { get; private set; }

    /// <summary>The squares row by row, each colour's four bytes (R, G, B, A in memory order) read as one value.</summary>
    public ReadOnlySpan<uint> PackedPixels => MemoryMarshal.Cast<Color32, uint>(pixels.AsSpan());

    public Color32 this[int i, int j]
    {
        get => (uint)i < (uint)Width && (uint)j < (uint)Height ? pixels[j * Width + i] : Outside;
        set
        {
            if ((uint)i >= (uint)Width || (uint)j >= (uint)Height) return;
            pixels[j * Width + i] = value;
            Version++;
        }
    }

    /// <summary>The colour at world (x, z): the square it falls in.</summary>
    public Color32 Sample(float x, float z)
    {
        float u = (x - MinX) * inversePixel, v = (z - MinZ) * inversePixel;
        // NaN fails both tests, so a damaged position reads as outside.
        if (!(u >= 0f && v >= 0f && u < Width && v < Height)) return Outside;
        return pixels[(int)v * Width + (int)u];
    }

    /// <summary>Paints the squares whose centres lie in the rectangle [x0, x1] × [z0, z1].</summary>
    public void FillRect(float x0, float z0, float x1, float z1, Color32 c)
    {
        int i0 = Math.Max(0, (int)MathF.Ceiling((x0 - MinX) / MetresPerPixel - 0.5f));
        int i1 = Math.Min(Width - 1, (int)MathF.Floor((x1 - MinX) / MetresPerPixel - 0.5f));
        int j0 = Math.Max(0, (int)MathF.Ceiling((z0 - MinZ) / MetresPerPixel - 0.5f));
        int j1 = Math.Min(Height - 1, (int)MathF.Floor((z1 - MinZ) / MetresPerPixel - 0.5f));
        Version++;
        for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
                pixels[j * Width + i] = c;
    }

    /// <summary>
    /// Paints the squares whose centres lie in the triangle (seen from above), where the
    /// triangle's height there is above what <paramref name="heights"/> holds (and records it).
    /// </summary>
    public void FillTriangle(System.Numerics.Vector3 a, System.Numerics.Vector3 b, System.Numerics.Vector3 c, Color32 colour, float[] heights)
    {
        float area = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
        if (MathF.Abs(area) < 1e-6f || heights.Length != pixels.Length) return;
        Version++;
        int i0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - MinX) / MetresPerPixel));
        int i1 = Math.Min(Width - 1, (int)MathF.Ceiling((MathF.Max(a.X, MathF.Max(b.X, c.X)) - MinX) / MetresPerPixel));
        int j0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - MinZ) / MetresPerPixel));
        int j1 = Math.Min(Height - 1, (int)MathF.Ceiling((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - MinZ) / MetresPerPixel));
        for (int j = j0; j <= j1; j++)
        {
            float z = MinZ + (j + 0.5f) * MetresPerPixel;
            for (int i = i0; i <= i1; i++)
            {
                float x = MinX + (i + 0.5f) * MetresPerPixel;
                float w0 = ((b.X - x) * (c.Z - z) - (c.X - x) * (b.Z - z)) / area;
                float w1 = ((c.X - x) * (a.Z - z) - (a.X - x) * (c.Z - z)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < -1e-4f || w1 < -1e-4f || w2 < -1e-4f) continue;
                float y = w0 * a.Y + w1 * b.Y + w2 * c.Y;
                int k = j * Width + i;
                if (y < heights[k]) continue;
                heights[k] = y;
                pixels[k] = colour;
            }
        }
    }
}
