using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

/// <summary>
/// A region of a texture to draw on images, with an optional border for nine-slice drawing
/// (left, bottom, right, top in texture pixels; the border keeps its size when the image stretches).
/// One texture pixel is <see cref="PixelsPerUnit"/>⁻¹ canvas units.
/// </summary>
public sealed class Sprite
{
    public Sprite(UiTexture texture, UiRect? rect = null, Vector4 border = default, float pixelsPerUnit = 1f, string? name = null)
    {
        Texture = texture;
        var full = new UiRect(0, 0, texture.Width, texture.Height);
        var r = rect ?? full;
        if (!r.IsFinite || r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.XMax > texture.Width || r.YMax > texture.Height)
        {
            Log.Warning($"UI: sprite rectangle {r} lies outside its {texture.Width}×{texture.Height} texture; using the whole texture");
            r = full;
        }
        Rect = r;
        Border = Vector4.Clamp(float.IsFinite(border.X + border.Y + border.Z + border.W) ? border : Vector4.Zero, Vector4.Zero, new Vector4(r.Width, r.Height, r.Width, r.Height));
        PixelsPerUnit = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        Name = name ?? texture.Name;
    }

    public UiTexture Texture { get; }

    /// <summary>Region in texture pixels, measured from the top-left corner.</summary>
    public UiRect Rect { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }
    public string Name { get; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Size in canvas units at its natural scale.</summary>
    public Vector2 Size => Rect.Size / PixelsPerUnit;

    /// <summary>Texture coordinates of the region's left, top, right and bottom edges.</summary>
    internal (float U0, float VTop, float U1, float VBottom) Uv =>
        (Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    public static Sprite FromTexture(UiTexture texture) => new(texture);
}
