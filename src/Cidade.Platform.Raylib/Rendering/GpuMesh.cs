/*
 * Keeps a mesh's geometry in GPU buffers split into chunks, with bounds for each chunk and for the
 * whole. A rebuild runs BeginRebuild, then Accept for each chunk in order, then EndRebuild; a
 * cursor pairs each accepted chunk with the one already at that index. Matching chunks are
 * overwritten in place, others are uploaded anew, and EndRebuild drops the surplus and recomputes
 * the totals. Every step but BeginRebuild can issue GL calls, so the context must be current on
 * the calling thread.
 */
using System.Numerics;
using Raylib_cs;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>One vertex array on the GPU: at most 65,535 vertices, 16-bit indices.</summary>
internal struct GpuChunk
{
    public uint Vao, Vbo, Ebo;
    public int VertexCount, IndexCount;
    /// <summary>
    /// Extents are half sizes: a box from 0 to 10 on an axis has centre 5 and extent 5.
    /// </summary>
    public Vector3 Center, Extents;
}

/// <summary>
/// A mesh on the GPU as one or more chunks. Rebuilding writes the new chunks over the old
/// buffers when their sizes match (meshes that change every few frames), else replaces them.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private readonly List<GpuChunk> chunks = new();
    /// <summary>
    /// Index the next accepted chunk takes; -1 outside a rebuild, which makes a stray Accept throw
    /// on the list index.
    /// </summary>
    private int rebuildCursor = -1;
    /// <summary>
    /// Reaches only buffers created during the rebuild; those overwritten in place keep the usage
    /// they were created with.
    /// </summary>
    private bool dynamic;

    public IReadOnlyList<GpuChunk> Chunks => chunks;
    public Vector3 Center { get; private set; }
    public Vector3 Extents { get; private set; }
    /// <summary>
    /// Like Center and Extents, this holds the previous contents' value until EndRebuild.
    /// </summary>
    public int VertexCount { get; private set; }

    /// <summary>Starts writing new contents; call <see cref="Accept"/> per chunk, then <see cref="EndRebuild"/>.</summary>
    public void BeginRebuild(bool dynamicBuffers)
    {
        dynamic = dynamicBuffers;
        rebuildCursor = 0;
    }

    public void Accept(ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices, Vector3 min, Vector3 max)
    {
        var chunk = new GpuChunk
        {
            VertexCount = vertices.Length,
            IndexCount = indices.Length,
            Center = (min + max) * 0.5f,
            Extents = (max - min) * 0.5f,
        };
        int k = rebuildCursor++;
        if (k < chunks.Count)
        {
            var old = chunks[k];
            // Both counts must match, since the update rewrites each buffer from offset 0 without
            // resizing it.
            if (old.VertexCount == chunk.VertexCount && old.IndexCount == chunk.IndexCount)
            {
                Update(old, vertices, indices);
                // The new chunk starts with zero handles, so it takes over the old ones while
                // bringing its own bounds.
                chunk.Vao = old.Vao; chunk.Vbo = old.Vbo; chunk.Ebo = old.Ebo;
                chunks[k] = chunk;
                return;
            }
            Unload(old);
            Upload(ref chunk, vertices, indices, dynamic);
            chunks[k] = chunk;
            return;
        }
        Upload(ref chunk, vertices, indices, dynamic);
        chunks.Add(chunk);
    }

    public void EndRebuild()
    {
        int keep = Math.Max(rebuildCursor, 0);
        // With 5 old chunks and 3 accepted, 4 and then 3 are freed; going backwards keeps the
        // remaining indices valid.
        for (int i = chunks.Count - 1; i >= keep; i--)
        {
            Unload(chunks[i]);
            chunks.RemoveAt(i);
        }
        rebuildCursor = -1;
        Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
        int vc = 0;
        foreach (var c in chunks)
        {
            min = Vector3.Min(min, c.Center - c.Extents);
            max = Vector3.Max(max, c.Center + c.Extents);
            vc += c.VertexCount;
        }
        VertexCount = vc;
        // With no chunks, min and max are still opposite infinities, whose sum would be NaN.
        if (chunks.Count == 0) { Center = default; Extents = default; }
        else { Center = (min + max) * 0.5f; Extents = (max - min) * 0.5f; }
    }

    public void Dispose()
    {
        foreach (var c in chunks) Unload(c);
        // Emptying the list keeps a second Dispose from freeing the same handles again.
        chunks.Clear();
        VertexCount = 0;
    }

    private static unsafe void Upload(ref GpuChunk chunk, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices, bool dynamic)
    {
        chunk.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(chunk.Vao);
        fixed (GpuVertex* v = vertices)
            chunk.Vbo = Rlgl.LoadVertexBuffer(v, vertices.Length * GpuVertex.Stride, dynamic);
        // Each attribute records the vertex buffer bound at this moment, so the buffer must be
        // loaded first.
        Rlgl.SetVertexAttribute(LightingShader.PositionLocation, 3, Rlgl.FLOAT, false, GpuVertex.Stride, GpuVertex.PositionOffset);
        Rlgl.EnableVertexAttribute(LightingShader.PositionLocation);
        Rlgl.SetVertexAttribute(LightingShader.NormalLocation, 3, Rlgl.FLOAT, false, GpuVertex.Stride, GpuVertex.NormalOffset);
        Rlgl.EnableVertexAttribute(LightingShader.NormalLocation);
        // Normalised: a colour byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(LightingShader.ColorLocation, 4, Rlgl.UNSIGNED_BYTE, true, GpuVertex.Stride, GpuVertex.ColorOffset);
        Rlgl.EnableVertexAttribute(LightingShader.ColorLocation);
        Rlgl.SetVertexAttribute(LightingShader.EmissionLocation, 3, Rlgl.FLOAT, false, GpuVertex.Stride, GpuVertex.EmissionOffset);
        Rlgl.EnableVertexAttribute(LightingShader.EmissionLocation);
        Rlgl.SetVertexAttribute(LightingShader.SurfaceLocation, 2, Rlgl.FLOAT, false, GpuVertex.Stride, GpuVertex.SurfaceOffset);
        Rlgl.EnableVertexAttribute(LightingShader.SurfaceLocation);
        // Loaded while the vertex array is still bound, so that the array remembers this index
        // buffer for drawing.
        fixed (ushort* i = indices)
            chunk.Ebo = Rlgl.LoadVertexBufferElement(i, indices.Length * sizeof(ushort), dynamic);
        Rlgl.DisableVertexArray();
    }

    private static unsafe void Update(in GpuChunk chunk, ReadOnlySpan<GpuVertex> vertices, ReadOnlySpan<ushort> indices)
    {
        // The element buffer binding belongs to the vertex array, so bind it first.
        Rlgl.EnableVertexArray(chunk.Vao);
        fixed (GpuVertex* v = vertices)
            Rlgl.UpdateVertexBuffer(chunk.Vbo, v, vertices.Length * GpuVertex.Stride, 0);
        fixed (ushort* i = indices)
            Rlgl.UpdateVertexBufferElements(chunk.Ebo, i, indices.Length * sizeof(ushort), 0);
        Rlgl.DisableVertexArray();
    }

    private static void Unload(in GpuChunk c)
    {
        Rlgl.UnloadVertexArray(c.Vao);
        Rlgl.UnloadVertexBuffer(c.Vbo);
        Rlgl.UnloadVertexBuffer(c.Ebo);
    }
}
