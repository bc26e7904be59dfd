using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Content;

/// <summary>Geometric checks shared by the mesh and city tests.</summary>
internal static class MeshChecks
{
    /// <summary>Volume enclosed by a closed mesh; positive only when every front face points out.</summary>
    public static double SignedVolume(Mesh m)
    {
        var v = m.Vertices;
        var t = m.Triangles;
        double sum = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            sum += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        return sum / 6.0;
    }

    /// <summary>
    /// Arrays agree, indices are in range, normals are unit length and on the front side of
    /// their triangles (exactly the face normal when <paramref name="flat"/>), bounds hold every vertex.
    /// </summary>
    public static void AssertWellFormed(Mesh m, bool flat = false)
    {
        int n = m.Vertices.Length;
        Assert.Equal(n, m.Normals.Length);
        Assert.Equal(n, m.Colors.Length);
        Assert.Equal(n, m.Uv.Length);
        Assert.Equal(0, m.Triangles.Length % 3);
        foreach (int i in m.Triangles) Assert.InRange(i, 0, n - 1);
        foreach (var normal in m.Normals) Assert.InRange(normal.Length(), 0.999f, 1.001f);
        var bounds = m.Bounds;
        bounds.Expand(1e-3f);
        foreach (var p in m.Vertices) Assert.True(bounds.Contains(p), $"{m.Name}: vertex {p} outside bounds {m.Bounds}");
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            int a = m.Triangles[i], b = m.Triangles[i + 1], c = m.Triangles[i + 2];
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            if (face.Length() < 1e-9f) continue;
            face = Vector3.Normalize(face);
            foreach (int k in new[] { a, b, c })
            {
                float d = Vector3.Dot(face, m.Normals[k]);
                if (flat) Assert.True(d > 0.999f, $"{m.Name}: vertex normal {m.Normals[k]} is not the face normal {face}");
                else Assert.True(d > 0f, $"{m.Name}: vertex normal {m.Normals[k]} faces away from its triangle {face}");
            }
        }
    }

    /// <summary>Every edge is met by exactly one other triangle running the opposite way (watertight, consistently wound).</summary>
    public static void AssertClosed(Mesh m)
    {
        static (long, long, long) Key(Vector3 p) => ((long)Math.Round(p.X * 1e4), (long)Math.Round(p.Y * 1e4), (long)Math.Round(p.Z * 1e4));
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        var t = m.Triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                var p = Key(m.Vertices[t[i + e]]);
                var q = Key(m.Vertices[t[i + (e + 1) % 3]]);
                if (p == q) continue;
                edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
            }
        }
        foreach (var ((p, q), count) in edges)
        {
            int back = edges.GetValueOrDefault((q, p));
            Assert.True(count == back, $"{m.Name}: edge {p}->{q} used {count} times but {back} times the other way");
        }
    }
}
