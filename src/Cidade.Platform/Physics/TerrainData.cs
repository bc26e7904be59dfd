using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Physics;

/// <summary>
/// A terrain's shape and surface data: a square height map spread over <see cref="Size"/>
/// (x and z: extent in metres; y: the height of a sample of 1), and texture-weight maps
/// (alphamaps) indexed [z, x, layer] over the same extent.
/// </summary>
public sealed class TerrainData(string name = "terrain")
{
    private float[,] heights = new float[2, 2];
    private float[,,] alphamaps = new float[1, 1, 1];
    private Vector3 size = new(100f, 10f, 100f);

    public string Name { get; set; } = name;

    /// <summary>Bumped when the heights or the size change (the collider rebuilds).</summary>
    public int Version { get; private set; }

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!JitterMath.IsFinite(value) || value.X <= 0f || value.Z <= 0f)
            {
                Log.Warning($"terrain data {Name} refused size {value}");
                return;
            }
            size = value;
            Version++;
        }
    }

    /// <summary>Samples per side of the height map.</summary>
    public int HeightmapResolution => heights.GetLength(0);

    /// <summary>Heights in 0..1 (times <see cref="Size"/>.Y), indexed [z, x]; the map must be square, at least 2 × 2.</summary>
    public float[,] GetHeights() => (float[,])heights.Clone();

    public void SetHeights(float[,] values)
    {
        if (values is null || values.GetLength(0) < 2 || values.GetLength(0) != values.GetLength(1))
        {
            Log.Warning($"terrain data {Name} refused a height map that is not square or smaller than 2 x 2");
            return;
        }
        var copy = (float[,])values.Clone();
        int bad = 0, clamped = 0;
        for (int z = 0; z < copy.GetLength(0); z++)
            for (int x = 0; x < copy.GetLength(1); x++)
            {
                float h = copy[z, x];
                if (!float.IsFinite(h)) { copy[z, x] = 0f; bad++; }
                else if (h < 0f || h > 1f) { copy[z, x] = Math.Clamp(h, 0f, 1f); clamped++; }
            }
        if (bad > 0) Log.Warning($"terrain data {Name}: {bad} non-finite heights set to 0");
        if (clamped > 0) Log.Warning($"terrain data {Name}: {clamped} heights outside 0..1 clamped");
        heights = copy;
        Version++;
    }

    /// <summary>Height sample (0..1) at grid index; indices are clamped into the map.</summary>
    public float GetHeight(int x, int z)
    {
        int n = heights.GetLength(0);
        return heights[Math.Clamp(z, 0, n - 1), Math.Clamp(x, 0, n - 1)];
    }

    /// <summary>World height above the terrain's origin at normalised coordinates (0..1 along x and z), bilinear.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int n = heights.GetLength(0);
        float fx = Math.Clamp(float.IsFinite(u) ? u : 0f, 0f, 1f) * (n - 1);
        float fz = Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * (n - 1);
        int x0 = Math.Min((int)fx, n - 2), z0 = Math.Min((int)fz, n - 2);
        float tx = fx - x0, tz = fz - z0;
        // Follow the triangle split of the collider so the lookup agrees with the collision surface.
        float h00 = heights[z0, x0], h10 = heights[z0, x0 + 1], h01 = heights[z0 + 1, x0], h11 = heights[z0 + 1, x0 + 1];
        float h = tx + tz <= 1f
            ? h00 + (h10 - h00) * tx + (h01 - h00) * tz
            : h11 + (h01 - h11) * (1f - tx) + (h10 - h11) * (1f - tz);
        return h * size.Y;
    }

    // ---- texture-weight maps ----

    public int AlphamapWidth => alphamaps.GetLength(1);
    public int AlphamapHeight => alphamaps.GetLength(0);
    public int AlphamapLayers => alphamaps.GetLength(2);

    /// <summary>A copy of a block of the weight maps, [z, x, layer]; the block is clipped to the map.</summary>
    public float[,,] GetAlphamaps(int x, int z, int width, int height)
    {
        int w = AlphamapWidth, h = AlphamapHeight, layers = AlphamapLayers;
        int x0 = Math.Clamp(x, 0, w), z0 = Math.Clamp(z, 0, h);
        int cw = Math.Clamp(width, 0, w - x0), ch = Math.Clamp(height, 0, h - z0);
        if (cw != width || ch != height || x0 != x || z0 != z)
            Log.Warning($"terrain data {Name}: alphamap block ({x}, {z}, {width} x {height}) clipped to the {w} x {h} map");
        var result = new float[ch, cw, layers];
        for (int j = 0; j < ch; j++)
            for (int i = 0; i < cw; i++)
                for (int k = 0; k < layers; k++)
                    result[j, i, k] = alphamaps[z0 + j, x0 + i, k];
        return result;
    }

    /// <summary>Replaces the whole weight map ([z, x, layer], at least 1 × 1 × 1).</summary>
    public void SetAlphamaps(float[,,] maps)
    {
        if (maps is null || maps.GetLength(0) < 1 || maps.GetLength(1) < 1 || maps.GetLength(2) < 1)
        {
            Log.Warning($"terrain data {Name} refused an empty alphamap");
            return;
        }
        alphamaps = (float[,,])maps.Clone();
    }

    /// <summary>The weight of a layer at a map cell; 0 outside the map.</summary>
    public float GetAlphamapWeight(int x, int z, int layer)
    {
        if ((uint)x >= (uint)AlphamapWidth || (uint)z >= (uint)AlphamapHeight || (uint)layer >= (uint)AlphamapLayers) return 0f;
        return alphamaps[z, x, layer];
    }

    /// <summary>World triangles of the surface placed at <paramref name="origin"/>, front faces up.</summary>
    internal void BuildTriangles(Vector3 origin, out Vector3[] vertices, out int[] indices)
    {
        int n = heights.GetLength(0);
        float dx = size.X / (n - 1), dz = size.Z / (n - 1);
        vertices = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
                vertices[z * n + x] = origin + new Vector3(x * dx, heights[z, x] * size.Y, z * dz);
        indices = new int[(n - 1) * (n - 1) * 6];
        int k = 0;
        for (int z = 0; z < n - 1; z++)
            for (int x = 0; x < n - 1; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
    }
}
