using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Effects;

/// <summary>
/// What a sliding tyre leaves behind on each ground: black rubber on asphalt and concrete, dark
/// torn-up ruts on grass, darker furrows in dirt and sand. Each is a strip builder whose
/// translucent material gives the colour; the strip's own fade comes from how hard it slid.
/// </summary>
public static class SkidmarkTemplates
{
    public static readonly Template Rubber = Skid("Skidmarks Rubber", new Color(0.02f, 0.02f, 0.02f, 0.85f));
    public static readonly Template GrassRuts = Skid("Skidmarks Grass", new Color(0.16f, 0.11f, 0.05f, 0.92f));
    public static readonly Template DirtRuts = Skid("Skidmarks Dirt", new Color(0.22f, 0.15f, 0.09f, 0.8f));
    public static readonly Template SandRuts = Skid("Skidmarks Sand", new Color(0.5f, 0.41f, 0.27f, 0.75f));

    /// <summary>A slide of about a third of full slip already leaves a dark strip.</summary>
    public const float IntensityGain = 3f;
    /// <summary>Height of the strips over the ground, metres: nearer ones sink into it in the depth buffer.</summary>
    public const float GroundOffset = 0.06f;

    private static Template Skid(string name, Color color) => new(name, root =>
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Material = new Material(name, color) { Smoothness = 0.05f };
        var marks = root.AddComponent<VDX_Skidmarks>();
        marks.meshFilter = renderer;
        marks.intensityGain = IntensityGain;
        // Clear of the ground's depth at the distance of the top view, yet flat to the eye.
        marks.groundOffset = GroundOffset;
    });
}
