using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// Coarse stand-ins for meshes where their detail cannot show: in the sun's shadow map (a few
/// centimetres a texel at best) and for things far from the camera (a wheel's 500 triangles
/// at 60 m cover a dozen pixels). Every vertex costs the software rasteriser the same whether
/// it shows or not. Vertices that fall in the same cube of <c>cell</c> metres merge into their
/// mean, and triangles that lose a corner that way vanish, so the outline moves by less than a
/// cell.
/// </summary>
internal static class CoarseMesh
{
    /// <summary>A stand-in that keeps more than this share of the triangles is not worth a copy.</summary>
    public const float WorthwhileShare = 0.8f;

    /// <summary>
    /// The merged mesh, or null when merging would keep more than <paramref name="worthwhileShare"/>
    /// of the triangles (by default too few dropped to pay for a second copy on the GPU). With <paramref name="keepSurface"/> the faces of a hard edge stay
    /// apart (vertices merge only with those facing about the same way) and the normals and
    /// colours are kept, averaged; without it only positions and triangles are made, all that a
    /// depth map needs. Malformed triangles are left out.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Mesh? Merge(Mesh source, float cell, bool keepSurface, float worthwhileShare = WorthwhileShare)
    {
        var v = source.Vertices;
        var t = source.Triangles;
        int n = v.Length;
        int triangleCount = t.Length / 3;
        if (n == 0 || triangleCount == 0 || !(cell > 0f) || !float.IsFinite(cell)) return null;
        var normals = keepSurface && source.Normals.Length == n ? source.Normals : null;
        var colors = keepSurface && source.Colors.Length == n ? source.Colors : null;

        float inv = 1f / cell;
        var clusterOf = new int[n];
        var keys = new Dictionary<(int, int, int, int), int>(Math.Min(n, 4096));
        var sums = new List<Vector3>();
        var counts = new List<int>();
        var normalSums = normals is null ? null : new List<Vector3>();
        var colorSums = colors is null ? null : new List<Vector4>();
        for (int i = 0; i < n; i++)
        {
            var p = v[i];
            if (!float.IsFinite(p.X + p.Y + p.Z))
            {
                clusterOf[i] = -1;
                continue;
            }
            var key = (Cell(p.X * inv), Cell(p.Y * inv), Cell(p.Z * inv), normals is null ? 0 : Facing(normals[i]));
            if (!keys.TryGetValue(key, out int c))
            {
                c = sums.Count;
                keys[key] = c;
                sums.Add(Vector3.Zero);
                counts.Add(0);
                normalSums?.Add(Vector3.Zero);
                colorSums?.Add(Vector4.Zero);
            }
            sums[c] += p;
            counts[c]++;
            if (normalSums is not null) normalSums[c] += Finite(normals![i]);
            if (colorSums is not null) colorSums[c] += colors![i].ToVector4();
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
            // The same three clusters twice (a thin shell closing on itself) draw the same.
            if (!seen.Add(Rotated(ca, cb, cc))) continue;
            kept.Add(ca);
            kept.Add(cb);
            kept.Add(cc);
        }
        if (kept.Count > worthwhileShare * triangleCount * 3) return null;

        // Only the clusters a kept triangle uses become vertices.
        var index = new int[sums.Count];
        Array.Fill(index, -1);
        var positions = new List<Vector3>();
        var outNormals = normalSums is null ? null : new List<Vector3>();
        var outColors = colorSums is null ? null : new List<Color>();
        for (int i = 0; i < kept.Count; i++)
        {
            int c = kept[i];
            if (index[c] < 0)
            {
                index[c] = positions.Count;
                positions.Add(sums[c] / counts[c]);
                if (outNormals is not null)
                {
                    var nn = normalSums![c];
                    outNormals.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                }
                if (outColors is not null)
                {
                    var cs = colorSums![c] / counts[c];
                    outColors.Add(new Color(cs.X, cs.Y, cs.Z, cs.W));
                }
            }
            kept[i] = index[c];
        }
        var merged = new Mesh(source.Name + " (coarse)") { Vertices = positions.ToArray(), Triangles = kept.ToArray() };
        if (outNormals is not null) merged.Normals = outNormals.ToArray();
        if (outColors is not null) merged.Colors = outColors.ToArray();
        merged.RecalculateBounds();
        return merged;
    }

    private static int Cell(float x) => (int)MathF.Floor(Math.Clamp(x, -1e9f, 1e9f));

    /// <summary>Which of the six axis directions a normal leans to most (0 for none).</summary>
    private static int Facing(Vector3 n)
    {
        n = Finite(n);
        float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
        if (ax == 0f && ay == 0f && az == 0f) return 0;
        if (ax >= ay && ax >= az) return n.X > 0f ? 1 : 2;
        if (ay >= az) return n.Y > 0f ? 3 : 4;
        return n.Z > 0f ? 5 : 6;
    }

    private static Vector3 Finite(Vector3 n) => float.IsFinite(n.X + n.Y + n.Z) ? n : Vector3.Zero;

    /// <summary>A triangle's clusters from its smallest, keeping the winding.</summary>
    private static (int, int, int) Rotated(int a, int b, int c) =>
        a <= b && a <= c ? (a, b, c) : b <= a && b <= c ? (b, c, a) : (c, a, b);
}
