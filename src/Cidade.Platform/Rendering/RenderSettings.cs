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
    /// <summary>The directional light that acts as the sun, if any.</summary>
    public Light? Sun { get; set; }
    /// <summary>Direction light travels when no sun light is set.</summary>
    public Vector3 DefaultSunDirection { get; set; } = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
}
