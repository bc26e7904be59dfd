namespace Cidade.Platform.Rendering;

/// <summary>A colour of four bytes (paint slots and palettes are authored and stored this way).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    /// <summary>The same colour in the 0..1 floats materials use (each byte divided by 255).</summary>
    public Color ToColor() => Color.FromBytes(R, G, B, A);

    /// <summary>The nearest bytes of a float colour (channels clamped to 0..1).</summary>
    public static Color32 From(Color c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);
}
