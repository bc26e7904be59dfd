using Cidade.Platform.Audio;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Vehicle;

/// <summary>
/// Maps ground surfaces (by physic material, and terrain texture layers) to tyre friction,
/// skid sound, particles, skidmarks and tyre deflation. Entry 0 of <see cref="frictions"/> is
/// the fallback for any surface not listed. Loaded once from "VDX Assets/VDX_GroundMaterials".
/// </summary>
public sealed class VDX_GroundMaterials
{
    public const string ResourcePath = "VDX Assets/VDX_GroundMaterials";

    public GroundMaterialFrictions[] frictions = [];
    public TerrainFrictions[] terrainFrictions = [];

    private static readonly EngineAssetCache<VDX_GroundMaterials> Cache = new(ResourcePath);

    /// <summary>The ground-material asset of the current engine; null when the resource is missing.</summary>
    public static VDX_GroundMaterials? Instance => Cache.Get();

    /// <summary>The entry at <paramref name="index"/>, falling back to entry 0; null only for an empty table.</summary>
    public GroundMaterialFrictions? At(int index)
    {
        if ((uint)index < (uint)frictions.Length) return frictions[index];
        return frictions.Length > 0 ? frictions[0] : null;
    }

    public sealed class GroundMaterialFrictions
    {
        public string name = "";
        public PhysicMaterial? groundMaterial;
        public float forwardStiffness = 1f;
        public float sidewaysStiffness = 1f;
        /// <summary>Total slip above which skid effects start and traction control acts.</summary>
        public float slip = 0.25f;
        public float damp = 1f;
        public float volume = 1f;
        public Template? groundParticles;
        public AudioClip? groundSound;
        public Template? skidmark;
        public bool deflate;

        public override string ToString() => name;
    }

    public sealed class TerrainFrictions
    {
        public PhysicMaterial? groundMaterial;
        public SplatmapIndexes[] splatmapIndexes = [];

        public sealed class SplatmapIndexes
        {
            public int index;
        }
    }
}
