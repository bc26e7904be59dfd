using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// The few materials the city is drawn with, made once per build and shared, so the backend
/// can batch the static city by material. Most carry white and let vertex colours vary.
/// </summary>
internal sealed class CityMaterials
{
    public readonly Material Asphalt = new("Asphalt", new Color(0.17f, 0.17f, 0.18f)) { Smoothness = 0.1f };
    public readonly Material Concrete = new("Concrete", new Color(0.55f, 0.55f, 0.53f)) { Smoothness = 0.1f };
    public readonly Material Paving = new("Paving", new Color(0.62f, 0.57f, 0.5f)) { Smoothness = 0.1f };
    public readonly Material Path = new("Path", new Color(0.74f, 0.7f, 0.6f)) { Smoothness = 0.05f };
    public readonly Material Grass = new("Grass", new Color(0.32f, 0.52f, 0.22f)) { Smoothness = 0.05f };
    public readonly Material Dirt = new("Dirt", new Color(0.47f, 0.35f, 0.23f)) { Smoothness = 0.05f };
    public readonly Material Sand = new("Sand", new Color(0.8f, 0.72f, 0.54f)) { Smoothness = 0.05f };
    public readonly Material SpikeStrip = new("SpikeStrip", new Color(0.15f, 0.15f, 0.15f)) { Smoothness = 0.4f };
    public readonly Material Ramp = new("Ramp", new Color(0.72f, 0.58f, 0.36f)) { Smoothness = 0.1f };
    public readonly Material Marking = new("Marking", Color.White) { Smoothness = 0.1f };
    public readonly Material Facade = new("Facade", Color.White) { Smoothness = 0.15f };
    /// <summary>Window glass; emission is set but off by day (switch the keyword on at night).</summary>
    public readonly Material Glass = new("Glass", Color.White) { Smoothness = 0.8f, EmissionColor = new Color(1f, 0.85f, 0.55f) };
    /// <summary>
    /// The windows with someone home: glass by day; the day-night clock switches their emission
    /// to white in the evening and back to black in the morning.
    /// </summary>
    public readonly Material LitWindows = new(LitWindowsName, Color.White) { Smoothness = 0.8f };
    public const string LitWindowsName = "LitWindows";
    public readonly Material Painted = new("Painted", Color.White) { Smoothness = 0.25f };
    public readonly Material Foliage = new("Foliage", Color.White) { Smoothness = 0.05f };
    public readonly Material LampGlow = new("LampGlow", new Color(1f, 0.96f, 0.86f)) { Smoothness = 0.5f, EmissionColor = new Color(1.6f, 1.4f, 1.0f) };
    public readonly Material Water = new("Water", new Color(0.16f, 0.4f, 0.55f, 0.85f)) { Smoothness = 0.9f };

    public CityMaterials()
    {
        LampGlow.EnableKeyword(Material.EmissionKeyword);
        LitWindows.EnableKeyword(Material.EmissionKeyword);
    }

    public Material For(SurfacePiece piece)
    {
        if (piece.Name == "Plaza") return Paving;
        if (piece.Name == "Ramp") return Ramp;
        if (piece.Name.StartsWith("ParkPath", StringComparison.Ordinal)) return Path;
        return piece.Kind switch
        {
            SurfaceKind.Asphalt => Asphalt,
            SurfaceKind.Concrete => Concrete,
            SurfaceKind.Grass => Grass,
            SurfaceKind.Dirt => Dirt,
            SurfaceKind.Sand => Sand,
            SurfaceKind.SpikeStrip => SpikeStrip,
            _ => Concrete,
        };
    }
}
