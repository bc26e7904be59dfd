using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering.Particles;

/// <summary>
/// A glow drawn over a bright point (an exhaust flame, a lamp): a camera-facing billboard that
/// keeps roughly the same size on screen at any distance, scaled by <see cref="Brightness"/>.
/// </summary>
public sealed class LensFlare : Component
{
    private float brightness = 1f;
    private float size = 0.06f;

    /// <summary>0 hides the flare; negative and NaN count as 0.</summary>
    public float Brightness
    {
        get => brightness;
        set => brightness = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>The glow's look; when set, its size replaces <see cref="Size"/>.</summary>
    public Flare? Flare { get; set; }

    /// <summary>Size at brightness 1 as a share of the distance to the camera (0.06 ≈ 3.4° across).</summary>
    public float Size
    {
        get => size;
        set => size = float.IsFinite(value) ? Math.Max(0f, value) : size;
    }

    protected override void OnEnable() => EffectsWorld.Of(Engine).Add(this);
    protected override void OnDisable() => Engine.GetService<EffectsWorld>()?.Remove(this);
}
