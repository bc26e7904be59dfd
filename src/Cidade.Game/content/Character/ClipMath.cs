using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Content.Character;

/// <summary>
/// Small shaping functions the player's clips are written with. Angle conventions for the
/// figure (all bones hang or stand unturned in the rest pose):
/// a limb swings forward with a negative x angle, a knee bends with a positive one, a spine or
/// head leans forward with a positive one, a foot points its toes down with a positive one, and
/// a limb on side s (−1 left, +1 right) moves outward with a z angle of s times a positive one.
/// </summary>
internal static class ClipMath
{
    public static Quaternion E(float x, float y = 0f, float z = 0f) => Euler.FromDegrees(x, y, z);

    /// <summary>Smoothstep of t clamped to [0, 1].</summary>
    public static float Smooth(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    /// <summary>0 before <paramref name="start"/>, 1 after <paramref name="end"/>, smooth between.</summary>
    public static float Ramp(float t, float start, float end) => Smooth((t - start) / (end - start));

    /// <summary>Rises over [a, b], holds 1, falls over [c, d].</summary>
    public static float Window(float t, float a, float b, float c, float d) => Ramp(t, a, b) * (1f - Ramp(t, c, d));

    public static float Sin01(float phase) => MathF.Sin(MathF.Tau * phase);
    public static float Cos01(float phase) => MathF.Cos(MathF.Tau * phase);

    /// <summary>The fractional part, in [0, 1).</summary>
    public static float Wrap(float phase) => phase - MathF.Floor(phase);

    /// <summary>Cubic Hermite from a to b over u in [0, 1] with end slopes m0 and m1 (per unit u).</summary>
    public static float Hermite(float a, float b, float m0, float m1, float u)
    {
        float u2 = u * u, u3 = u2 * u;
        return (2f * u3 - 3f * u2 + 1f) * a + (u3 - 2f * u2 + u) * m0 + (-2f * u3 + 3f * u2) * b + (u3 - u2) * m1;
    }
}
