/*
 * Converts float colours to raylib's 8-bit ones, channel by channel.
 */
namespace Cidade.Platform.Raylib.Rendering;

internal static class ColorConvert
{
    public static Raylib_cs.Color ToRaylib(Platform.Rendering.Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    /// <summary>
    /// Adding 0.5 rounds to nearest, so 0.5 gives 128; infinity gives 0, not 255.
    /// </summary>
    private static byte Byte(float v) => float.IsFinite(v) ? (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f) : (byte)0;
}
