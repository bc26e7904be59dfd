using System.Numerics;

namespace Cidade.Platform.Rendering;

/// <summary>Scene-wide light and air: ambient light, sky colours, fog and the sun.</summary>
public sealed class RenderSettings
{
    public Color AmbientColor { get; set; } = new(0.42f, 0.45f, 0.5f);
    public Color SkyTopColor { get; set; } = new(0.32f, 0.55f, 0.88f);
    public Color SkyHorizonColor { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color FogColor { get; set; } = new(0.72f, 0.8f, 0.9f);
    /// <summary>Distance where fog starts and where it is complete (metres); End ≤ Start turns fog off.</summary>
    public float FogStart { get; set; } = 150f;
    public float FogEnd { get; set; } = 650f;
    /// <summary>
    /// Point, spot and extra directional lights shaded per pixel in a frame: the important ones
    /// nearest the camera, then the automatic ones, up to this many. The rest, and every light
    /// marked not important, are shaded per vertex (cheaper, coarser) while room lasts, else
    /// left out. 0 shades every light per vertex.
    /// </summary>
    public int PixelLightBudget
    {
        get => pixelLightBudget;
        set => pixelLightBudget = Math.Clamp(value, 0, MaxPixelLightBudget);
    }

    /// <summary>
    /// Of those, how many one draw (a car, a cell of the city) shades per pixel at most: the
    /// software rasteriser pays for every light on every pixel, so this, more than the frame's
    /// budget, sets what a night full of lamps costs. At most 8.
    /// </summary>
    public int PixelLightsPerDraw
    {
        get => pixelLightsPerDraw;
        set => pixelLightsPerDraw = Math.Clamp(value, 0, 8);
    }

    private int pixelLightsPerDraw = 4;

    /// <summary>The most a budget can ask for.</summary>
    public const int MaxPixelLightBudget = 32;
    private int pixelLightBudget = 8;

    /// <summary>The directional light that acts as the sun, if any.</summary>
    public Light? Sun { get; set; }
    /// <summary>Direction light travels when no sun light is set.</summary>
    public Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
}
