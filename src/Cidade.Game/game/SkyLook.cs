using Cidade.Platform.Rendering;

namespace Cidade.Game.GameRules;

/// <summary>
/// The sky of one part of the day: the colours of the sky dome and the fog, the ambient light it
/// throws, and how strongly the main light shines through it. Data only; <see cref="Ciclo"/>
/// puts it on the scene.
/// </summary>
public sealed record SkyLook(string Name, Color SkyTop, Color SkyHorizon, Color Fog, Color Ambient, float LightIntensity)
{
    /// <summary>Clear blue noon.</summary>
    public static readonly SkyLook Day = new("Dia",
        new Color(0.3f, 0.53f, 0.86f), new Color(0.78f, 0.86f, 0.94f), new Color(0.75f, 0.82f, 0.9f), new Color(0.4f, 0.42f, 0.47f), 1.6f);

    /// <summary>Dawn and dusk: an orange horizon under a violet sky.</summary>
    public static readonly SkyLook Dusk = new("Tarde",
        new Color(0.27f, 0.25f, 0.45f), new Color(0.98f, 0.58f, 0.34f), new Color(0.78f, 0.55f, 0.42f), new Color(0.3f, 0.26f, 0.3f), 1.0f);

    /// <summary>
    /// Night: deep blue, little ambient light; the windows and the street lamps do the rest. The
    /// violet moonlight is kept faint: any stronger and it washes out the lamps' warm pools.
    /// </summary>
    public static readonly SkyLook Night = new("Noite",
        new Color(0.01f, 0.015f, 0.04f), new Color(0.05f, 0.06f, 0.11f), new Color(0.03f, 0.035f, 0.06f), new Color(0.06f, 0.065f, 0.1f), 0.3f);

    /// <summary>Puts this sky on <paramref name="settings"/>, touching only what differs.</summary>
    public void ApplyTo(RenderSettings settings)
    {
        if (settings.SkyTopColor != SkyTop) settings.SkyTopColor = SkyTop;
        if (settings.SkyHorizonColor != SkyHorizon) settings.SkyHorizonColor = SkyHorizon;
        if (settings.FogColor != Fog) settings.FogColor = Fog;
        if (settings.AmbientColor != Ambient) settings.AmbientColor = Ambient;
    }
}
