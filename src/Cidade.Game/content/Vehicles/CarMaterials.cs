using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The looks of one car. Each car gets its own set, so a respray or a broken lamp on one car
/// does not show on every other car of the same model.
/// </summary>
internal sealed class CarMaterials(string carName, Color paint)
{
    /// <summary>How much of what lies behind the glass its tint hides.</summary>
    public const float GlassOpacity = 0.55f;

    public readonly Material Paint = new(carName + " Paint", paint) { Smoothness = 0.65f };
    /// <summary>Tinted and see-through: the cabin behind it shows, the driver in it.</summary>
    public readonly Material Glass = new(carName + " Glass", new Color(0.07f, 0.09f, 0.11f, GlassOpacity)) { Smoothness = 0.9f };
    public readonly Material Trim = new(carName + " Trim", new Color(0.09f, 0.09f, 0.1f)) { Smoothness = 0.25f };
    /// <summary>White: the lenses carry their own colours in the vertices.</summary>
    public readonly Material Lamps = new(carName + " Lamps", Color.White) { Smoothness = 0.8f };
    public readonly Material Interior = new(carName + " Interior", new Color(0.2f, 0.19f, 0.18f)) { Smoothness = 0.1f };
    /// <summary>White: tyres, rims and the steering wheel carry their colours in the vertices.</summary>
    public readonly Material Wheels = new(carName + " Wheels", Color.White) { Smoothness = 0.35f };
}
