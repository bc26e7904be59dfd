using System.Numerics;
using Cidade.Platform.Raylib.Rendering;

namespace Cidade.Window.Tests.Rendering;

/// <summary>Keeps copies of what a chunk builder hands over.</summary>
internal sealed class ChunkCollector
{
    public readonly List<(GpuVertex[] Vertices, ushort[] Indices, Vector3 Min, Vector3 Max)> Chunks = new();

    public ChunkBuilder Builder() => new((v, i, min, max) => Chunks.Add((v.ToArray(), i.ToArray(), min, max)));

    public int TriangleCount => Chunks.Sum(c => c.Indices.Length / 3);

    /// <summary>All triangles as world positions, in the order written to the GPU.</summary>
    public IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles()
    {
        foreach (var (v, idx, _, _) in Chunks)
            for (int i = 0; i + 2 < idx.Length; i += 3)
                yield return (v[idx[i]].Position, v[idx[i + 1]].Position, v[idx[i + 2]].Position);
    }
}
