using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>How thin a triangle is: its height over its longest edge, which decides how far away it still covers a pixel.</summary>
internal enum TriangleSize
{
    Large,
    Small,
    Tiny,
}

internal static class Sizes
{
    /// <summary>Height over the longest edge (metres) from which a triangle is Large, and Small.</summary>
    public const float LargeFrom = 1.5f, SmallFrom = 0.4f;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static TriangleSize Of(Vector3 a, Vector3 b, Vector3 c)
    {
        float doubleArea = Vector3.Cross(b - a, c - a).Length();
        float longest = MathF.Sqrt(MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        float height = longest > 1e-9f ? doubleArea / longest : 0f;
        return height >= LargeFrom ? TriangleSize.Large : height >= SmallFrom ? TriangleSize.Small : TriangleSize.Tiny;
    }
}
