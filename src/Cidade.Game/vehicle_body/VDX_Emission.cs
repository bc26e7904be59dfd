using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A lamp lens that glows with its light: one material of one renderer whose emission colour
/// follows the light's intensity (white, or the light's own colour). The renderer's own copy
/// of the material is driven, so only this car's lens lights up.
/// </summary>
[Serializable]
public sealed class VDX_Emission
{
    public const string NoRendererMessage = "No renderer selected for emission! Selected a renderer for this light, or disable emission.";
    public const string NoEmissionColorMessage = "Material has no emission color id!";

    public Renderer? lightRenderer;
    public int materialIndex;
    public bool noTexture;
    public bool applyAlpha;
    public float multiplier = 1f;
    public int emissionColorID;
    public Material? material;
    public Color targetColor;
    public bool initialized;

    /// <summary>Sets the lens's glow from <paramref name="light"/>; the first call only prepares the material.</summary>
    public void Emit(Light light)
    {
        if (!initialized)
        {
            PrepareMaterial();
            return;
        }
        if (material is null) return;
        float i = light.Intensity * multiplier;
        targetColor = noTexture ? light.Color * (light.Intensity * multiplier) : new Color(i, i, i, i);
        if (applyAlpha) targetColor = targetColor with { A = i };
        // Written only when it changes: a lamp that holds steady costs nothing to redraw.
        if (material.GetColor(emissionColorID) != targetColor) material.SetColor(emissionColorID, targetColor);
    }

    /// <summary>
    /// Finds the material to drive and switches its emission on. Without a renderer it logs and
    /// tries again next frame (one may be assigned yet); an index outside the renderer's
    /// materials is logged once and this lens is left dark.
    /// </summary>
    public void PrepareMaterial()
    {
        if (!lightRenderer.IsAlive())
        {
            Log.Error(NoRendererMessage);
            return;
        }
        var own = lightRenderer.OwnMaterials;
        if (materialIndex < 0 || materialIndex >= own.Length)
        {
            Log.Error($"emission material {materialIndex} does not exist on {lightRenderer.Name} ({own.Length} materials); this lens does not glow");
            material = null;
            initialized = true;
            return;
        }
        material = own[materialIndex];
        material.EnableKeyword(Material.EmissionKeyword);
        emissionColorID = Material.PropertyToID(Material.EmissionColorProperty);
        if (!material.HasProperty(emissionColorID)) Log.Error(NoEmissionColorMessage);
        initialized = true;
    }
}
