using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// A coarse stand-in for a mesh in the sun's shadow map. The map resolves a few centimetres at
/// best, while a car body, its wheels or the figure's head carry detail far finer than that:
/// every vertex costs the software rasteriser the same whether it shows or not. Vertices that
/// fall in the same cube of <c>cell</c> metres merge into their mean, and triangles that lose a
/// corner that way vanish, so the outline moves by less than a cell.
/// </summary>
internal static class ShadowProxy
{
    /// <summary>A proxy that keeps more than this share of the triangles is not worth a copy.</summary>
    public const float WorthwhileShare = 0.8f;

    /// <summary>
    /// The merged mesh (positions and triangles only), or null when merging would not drop
    /// enough triangles to pay for a second copy on the GPU. Malformed triangles are left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh? Simplify(Mesh source, float cell)
    {
        var v = source.Vertices;
        var t = source.Triangles;
        int n = v.Length;
        int triangleCount = t.Length / 3;
        if (n == 0 || triangleCount == 0 || !(cell > 0f) || !float.IsFinite(cell)) return null;

        float inv = 1f / cell;
        var clusterOf = new int[n];
        var keys = new Dictionary<(int, int, int), int>(Math.Min(n, 4096));
        var sums = new List<Vector3>();
        var counts = new List<int>();
        for (int i = 0; i < n; i++)
        {
            var p = v[i];
            if (!float.IsFinite(p.X + p.Y + p.Z))
            {
                clusterOf[i] = -1;
                continue;
            }
            var key = (Cell(p.X * inv), Cell(p.Y * inv), Cell(p.Z * inv));
            if (!keys.TryGetValue(key, out int c))
            {
                c = sums.Count;
                keys[key] = c;
                sums.Add(Vector3.Zero);
                counts.Add(0);
            }
            sums[c] += p;
            counts[c]++;
            clusterOf[i] = c;
        }

        var kept = new List<int>(t.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n) continue;
            int ca = clusterOf[a], cb = clusterOf[b], cc = clusterOf[c];
            if (ca < 0 || cb < 0 || cc < 0 || ca == cb || cb == cc || ca == cc) continue;
            // The same three clusters twice (a thin shell closing on itself) draw the same depth.
            if (!seen.Add(Rotated(ca, cb, cc))) continue;
            kept.Add(ca);
            kept.Add(cb);
            kept.Add(cc);
        }
        if (kept.Count > WorthwhileShare * triangleCount * 3) return null;

        // Only the clusters a kept triangle uses become vertices.
        var index = new int[sums.Count];
        Array.Fill(index, -1);
        var positions = new List<Vector3>();
        for (int i = 0; i < kept.Count; i++)
        {
            int c = kept[i];
            if (index[c] < 0)
            {
                index[c] = positions.Count;
                positions.Add(sums[c] / counts[c]);
            }
            kept[i] = index[c];
        }
        var proxy = new Mesh(source.Name + " (shadow)") { Vertices = positions.ToArray(), Triangles = kept.ToArray() };
        proxy.RecalculateBounds();
        return proxy;
    }

    private static int Cell(float x) => (int)MathF.Floor(Math.Clamp(x, -1e9f, 1e9f));

    /// <summary>A triangle's clusters from its smallest, keeping the winding.</summary>
    private static (int, int, int) Rotated(int a, int b, int c) =>
        a <= b && a <= c ? (a, b, c) : b <= a && b <= c ? (b, c, a) : (c, a, b);
}
