using Cidade.Platform.Physics;

namespace Cidade.Game.Content.Vehicles;

/// <summary>
/// The physic material of painted terrain (countryside outside the streets). A terrain carries
/// one material for its whole collider; what the tyre feels comes from the texture layer under
/// the wheel, mapped by the ground-material table through these layer numbers.
/// </summary>
public static class TerrainMaterials
{
    public static readonly PhysicMaterial Terrain = new("Terrain") { DynamicFriction = 0.6f, StaticFriction = 0.7f };

    public const int RoadLayer = 0;
    public const int GrassLayer = 1;
    public const int DirtLayer = 2;
    public const int SandLayer = 3;
    /// <summary>Gravel and rock: rides like dirt.</summary>
    public const int GravelLayer = 4;
    public const int LayerCount = 5;
}
