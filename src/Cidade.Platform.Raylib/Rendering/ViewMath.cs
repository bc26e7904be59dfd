using System.Numerics;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// View and projection matrices in the row-vector convention of System.Numerics
/// (<c>clip = Vector4.Transform(world, View * Projection)</c>). Our view space looks along +z
/// while OpenGL's looks along −z; the projections below take our +z view space straight to GL
/// clip space (depth −1..1), so the z mirror lives here and nowhere else.
/// </summary>
internal static class ViewMath
{
    /// <summary>World → view for a camera at <paramref name="position"/> turned by <paramref name="rotation"/> (scale ignored).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
    {
        if (!(rotation.LengthSquared() > 1e-12f) || !float.IsFinite(rotation.LengthSquared())) rotation = Quaternion.Identity;
        return Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Quaternion.Normalize(rotation)));
    }

    /// <summary>Perspective projection; <paramref name="fovYDegrees"/> is the full vertical angle.</summary>
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        Sanitize(ref near, ref far);
        float fov = Math.Clamp(float.IsFinite(fovYDegrees) ? fovYDegrees : 60f, 1f, 179f) * (MathF.PI / 180f);
        float f = 1f / MathF.Tan(fov * 0.5f);
        aspect = SafeAspect(aspect);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    /// <summary>Orthographic projection; <paramref name="halfHeight"/> is half the view height in metres.</summary>
    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        Sanitize(ref near, ref far);
        float h = float.IsFinite(halfHeight) && halfHeight > 1e-4f ? halfHeight : 1f;
        float w = h * SafeAspect(aspect);
        return new Matrix4x4(
            1f / w, 0, 0, 0,
            0, 1f / h, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    private static float SafeAspect(float aspect) => float.IsFinite(aspect) && aspect > 1e-4f ? aspect : 16f / 9f;

    private static void Sanitize(ref float near, ref float far)
    {
        if (!float.IsFinite(near) || near < 0.01f) near = 0.01f;
        if (!float.IsFinite(far) || far <= near * 1.001f) far = near * 1000f;
    }
}
