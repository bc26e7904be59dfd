using System.Numerics;
using System.Runtime.InteropServices;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// One interleaved vertex as the lighting shader reads it. Static batches carry the material
/// in the vertex (colour, emission, unlit, smoothness) so a whole cell draws in one call;
/// meshes drawn one by one leave those neutral and get the material as uniforms.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
internal struct GpuVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    /// <summary>RGBA, 8 bits each, red in the lowest byte.</summary>
    public uint Color;
    public Vector3 Emission;
    /// <summary>x: 1 when unlit, y: smoothness.</summary>
    public Vector2 Surface;

    public const int Stride = 48;
    public const int PositionOffset = 0, NormalOffset = 12, ColorOffset = 24, EmissionOffset = 28, SurfaceOffset = 40;

    public static uint Pack(Platform.Rendering.Color c) =>
        ToByte(c.R) | (ToByte(c.G) << 8) | (ToByte(c.B) << 16) | (ToByte(c.A) << 24);

    private static uint ToByte(float v) => float.IsFinite(v) ? (uint)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : 0u;
}

/// <summary>How a mesh's vertices are tinted while being written.</summary>
internal readonly record struct SurfaceStyle(Platform.Rendering.Color Tint, Vector3 Emission, bool Unlit, float Smoothness)
{
    /// <summary>Neutral: the material comes as uniforms at draw time.</summary>
    public static readonly SurfaceStyle Neutral = new(Platform.Rendering.Color.White, Vector3.Zero, false, 0f);
}
