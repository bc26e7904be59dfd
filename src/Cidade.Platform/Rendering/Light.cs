namespace Cidade.Platform.Rendering;

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>How much a light is worth drawing when the renderer's light budget is full.</summary>
public enum LightRenderMode
{
    Auto,
    Important,
    NotImportant,
}

/// <summary>A light from its object's pose (directional and spot lights shine along +z).</summary>
public sealed class Light : Core.Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity
    {
        get => intensity;
        set
        {
            if (intensity == value) return;
            intensity = value;
            Watcher?.IntensityChanged(this);
        }
    }

    private float intensity = 1f;

    /// <summary>Told whenever <see cref="Intensity"/> changes (a lamp that sleeps while dark wakes when someone lights it).</summary>
    public ILightWatcher? Watcher { get; set; }
    /// <summary>Reach in metres (point and spot).</summary>
    public float Range { get; set; } = 10f;
    /// <summary>Full cone angle in degrees (spot).</summary>
    public float SpotAngle { get; set; } = 30f;
    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;
    /// <summary>
    /// Whether the scene's sun (<see cref="RenderSettings.Sun"/>) throws shadows, where the quality
    /// level draws them; the moon standing in for the sun at night throws none.
    /// </summary>
    public bool CastsShadows { get; set; } = true;

    protected override void OnEnable() => RenderWorld.Of(Engine).Add(this);
    protected override void OnDisable() => RenderWorld.Of(Engine).Remove(this);
}

/// <summary>Hears of a light's changes (see <see cref="Light.Watcher"/>).</summary>
public interface ILightWatcher
{
    void IntensityChanged(Light light);
}
