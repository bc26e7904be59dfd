using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>Bilinear grids: the building block of the hulls.</summary>
internal static class Patch
{
    public static Vector3 Point(Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, float u, float v)
    {
        var bottom = Vector3.Lerp(p00, p10, u);
        var top = Vector3.Lerp(p01, p11, u);
        return Vector3.Lerp(bottom, top, v);
    }

    /// <summary>The patch's outward normal at (u, v): cross of its two tangents there.</summary>
    public static Vector3 Normal(Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, float u, float v)
    {
        var du = Vector3.Lerp(p10 - p00, p11 - p01, v);
        var dv = Vector3.Lerp(p01 - p00, p11 - p10, u);
        var n = Vector3.Cross(du, dv);
        float len = n.Length();
        return len > 1e-9f ? n / len : Vector3.UnitY;
    }

    /// <summary>A grid of columns × rows cells over the patch, its front on the cross(u, v) side, lifted along the normal.</summary>
    public static void Add(MeshBuilder b, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, int columns, int rows, float lift)
    {
        columns = Math.Max(columns, 1);
        rows = Math.Max(rows, 1);
        int first = b.VertexCount;
        for (int j = 0; j <= rows; j++)
        {
            float v = j / (float)rows;
            for (int i = 0; i <= columns; i++)
            {
                float u = i / (float)columns;
                var n = Normal(p00, p10, p11, p01, u, v);
                b.AddVertex(Point(p00, p10, p11, p01, u, v) + n * lift, n, new Vector2(u, v));
            }
        }
        int stride = columns + 1;
        for (int j = 0; j < rows; j++)
        {
            for (int i = 0; i < columns; i++)
            {
                int a = first + j * stride + i;
                int right = a + 1, up = a + stride, diagonal = up + 1;
                b.AddTriangle(a, right, diagonal);
                b.AddTriangle(a, diagonal, up);
            }
        }
    }

    /// <summary>
    /// The same grid with rectangular openings (fractions u0..u1, v0..v1 of the patch) left out:
    /// the grid gains lines along every opening's edges, so the cut is exact and the panel keeps
    /// its cells to dent. <paramref name="inward"/> turns the front (and the normals) to the other
    /// side: the lining of a shell, seen from inside it.
    /// </summary>
    public static void Add(MeshBuilder b, Vector3 p00, Vector3 p10, Vector3 p11, Vector3 p01, int columns, int rows, float lift,
        IReadOnlyList<Opening> openings, bool inward = false)
    {
        var us = Breaks(Math.Max(columns, 1), openings, o => (o.U0, o.U1));
        var vs = Breaks(Math.Max(rows, 1), openings, o => (o.V0, o.V1));
        int stride = us.Count;
        var index = new int[us.Count * vs.Count];
        Array.Fill(index, -1);
        for (int j = 0; j + 1 < vs.Count; j++)
        {
            for (int i = 0; i + 1 < stride; i++)
            {
                float uc = (us[i] + us[i + 1]) * 0.5f, vc = (vs[j] + vs[j + 1]) * 0.5f;
                if (InsideAny(openings, uc, vc)) continue;
                int a = Corner(i, j), right = Corner(i + 1, j), up = Corner(i, j + 1), diagonal = Corner(i + 1, j + 1);
                if (inward)
                {
                    b.AddTriangle(a, diagonal, right);
                    b.AddTriangle(a, up, diagonal);
                }
                else
                {
                    b.AddTriangle(a, right, diagonal);
                    b.AddTriangle(a, diagonal, up);
                }
            }
        }

        // Only corners of kept cells become vertices: nothing is left floating in a window.
        int Corner(int i, int j)
        {
            ref int slot = ref index[j * stride + i];
            if (slot >= 0) return slot;
            float u = us[i], v = vs[j];
            var n = Normal(p00, p10, p11, p01, u, v);
            if (inward) n = -n;
            return slot = b.AddVertex(Point(p00, p10, p11, p01, u, v) + n * lift, n, new Vector2(u, v));
        }
    }

    /// <summary>A window cut out of a patch, in the patch's own fractions.</summary>
    public readonly record struct Opening(float U0, float U1, float V0, float V1)
    {
        public bool Contains(float u, float v) => u > U0 && u < U1 && v > V0 && v < V1;
    }

    private static bool InsideAny(IReadOnlyList<Opening> openings, float u, float v)
    {
        for (int k = 0; k < openings.Count; k++)
            if (openings[k].Contains(u, v)) return true;
        return false;
    }

    /// <summary>The even cuts 0, 1/n … 1 joined with every opening's edges, sorted, cuts a hair apart merged.</summary>
    private static List<float> Breaks(int cells, IReadOnlyList<Opening> openings, Func<Opening, (float, float)> edges)
    {
        var all = new List<float>(cells + 1 + 2 * openings.Count);
        for (int i = 0; i <= cells; i++) all.Add(i / (float)cells);
        foreach (var o in openings)
        {
            var (a, c) = edges(o);
            all.Add(Math.Clamp(a, 0f, 1f));
            all.Add(Math.Clamp(c, 0f, 1f));
        }
        all.Sort();
        var merged = new List<float>(all.Count) { all[0] };
        for (int i = 1; i < all.Count; i++)
            if (all[i] - merged[^1] > 1e-4f) merged.Add(all[i]);
        return merged;
    }
}
