using System.Numerics;

namespace Cidade.Game.Content.City;

/// <summary>An axis-aligned rectangle on the ground (x right, z forward), in metres.</summary>
public readonly record struct RectXZ(float MinX, float MinZ, float MaxX, float MaxZ)
{
    public float Width => MaxX - MinX;
    public float Depth => MaxZ - MinZ;
    public Vector2 Center => new((MinX + MaxX) * 0.5f, (MinZ + MaxZ) * 0.5f);
    public Vector3 CenterAt(float y) => new((MinX + MaxX) * 0.5f, y, (MinZ + MaxZ) * 0.5f);

    public static RectXZ FromCenter(float x, float z, float width, float depth) =>
        new(x - width * 0.5f, z - depth * 0.5f, x + width * 0.5f, z + depth * 0.5f);

    /// <summary>Edges count as inside, with <paramref name="tolerance"/> of slack.</summary>
    public bool Contains(float x, float z, float tolerance = 0f) =>
        x >= MinX - tolerance && x <= MaxX + tolerance && z >= MinZ - tolerance && z <= MaxZ + tolerance;

    /// <summary>True when the interiors share area; rectangles that only touch do not overlap.</summary>
    public bool Overlaps(RectXZ other) =>
        MinX < other.MaxX && other.MinX < MaxX && MinZ < other.MaxZ && other.MinZ < MaxZ;

    public RectXZ Inset(float d) => new(MinX + d, MinZ + d, MaxX - d, MaxZ - d);

    public override string ToString() =>
        FormattableString.Invariant($"[{MinX:0.##}..{MaxX:0.##}] × [{MinZ:0.##}..{MaxZ:0.##}]");
}
