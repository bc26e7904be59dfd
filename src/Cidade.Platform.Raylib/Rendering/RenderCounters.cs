namespace Cidade.Platform.Raylib.Rendering;

/// <summary>What the last frame drew, for the on-screen readout and benchmarks.</summary>
/// <param name="DrawCalls">GL draw calls of the 3D pass.</param>
/// <param name="Triangles">Triangles submitted (before back faces are culled).</param>
/// <param name="StaticChunksDrawn">Static batches drawn, out of <paramref name="StaticChunks"/>.</param>
/// <param name="StaticChunks">Static batches that exist.</param>
/// <param name="DynamicDrawn">Renderers drawn one by one.</param>
/// <param name="Lights">Point, spot and extra directional lights picked for the frame.</param>
/// <param name="Occluded">Batches and renderers skipped because big walls hide them.</param>
/// <param name="OccluderFaces">Faces drawn into the occlusion buffer.</param>
/// <param name="ShadowDrawCalls">Of <paramref name="DrawCalls"/>, those into the sun's shadow map.</param>
/// <param name="ShadowTriangles">Of <paramref name="Triangles"/>, those into the sun's shadow map.</param>
public readonly record struct RenderCounters(
    int DrawCalls, int Triangles, int StaticChunksDrawn, int StaticChunks, int DynamicDrawn, int Lights, int Occluded, int OccluderFaces,
    int ShadowDrawCalls = 0, int ShadowTriangles = 0);
