/*
 * Assigns the shared static effect templates to fields of objects the caller passes in: one method
 * covers the car-wide effects, the other walks the ground table and picks particles and skidmarks
 * by entry index.
 */
using Cidade.Game.Vehicle;

namespace Cidade.Game.Content.Effects;

/// <summary>Hands the particle templates to the settings and the ground-material table.</summary>
public static class EffectSettings
{
    public static void FillSettings(VDX_Settings settings)
    {
        settings.wheelDeflateParticles = EffectTemplates.DeflatePuffs;
        settings.exhaustGas = EffectTemplates.Exhaust;
        // The contact burst plays once for 0.3 s while the scratch spray loops, so the two are not
        // interchangeable.
        settings.contactParticles = SparkTemplates.ContactSparks;
        settings.scratchParticles = SparkTemplates.ScratchSparks;
    }

    /// <summary>What each ground throws up under a sliding tyre, and the marks the tyre leaves.</summary>
    public static void FillGround(VDX_GroundMaterials table)
    {
        // Entries must exist beforehand: the loop only sets two fields on each, and an empty table
        // stays empty.
        for (int i = 0; i < table.frictions.Length; i++)
        {
            // Position alone decides, so reordering the table must go with the index constants;
            // any other index gets tyre smoke.
            table.frictions[i].groundParticles = i switch
            {
                Vehicles.GroundMaterialsAsset.GrassIndex => EffectTemplates.GrassBits,
                Vehicles.GroundMaterialsAsset.DirtIndex => EffectTemplates.DirtDust,
                Vehicles.GroundMaterialsAsset.SandIndex => EffectTemplates.SandDust,
                _ => EffectTemplates.TyreSmoke,
            };
            // A new soft ground needs an arm here as well as above, or it leaves rubber marks.
            table.frictions[i].skidmark = i switch
            {
                Vehicles.GroundMaterialsAsset.GrassIndex => SkidmarkTemplates.GrassRuts,
                Vehicles.GroundMaterialsAsset.DirtIndex => SkidmarkTemplates.DirtRuts,
                Vehicles.GroundMaterialsAsset.SandIndex => SkidmarkTemplates.SandRuts,
                _ => SkidmarkTemplates.Rubber,
            };
        }
    }
}
