using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering;

/// <summary>
/// What the renderer may spend at one of the engine's quality levels (<see cref="Engine.QualityLevel"/>,
/// 0 fastest to 5 finest; the dashboard's LOW, MED and HIGH pick 1, 3 and 5). The level is the
/// setting; this is what it means, read each frame by the renderer and by anything that keeps
/// its own budget (vehicle lights asking how many pixel lights a draw can take).
/// </summary>
/// <param name="Level">The level these figures belong to, clamped to 0..5.</param>
/// <param name="DrawDistance">
/// Metres beyond which nothing is drawn; the fog closes in before it so the edge does not show.
/// Infinity leaves the scene's own fog distance in charge.
/// </param>
/// <param name="ParticleBudget">Particle and flare squares drawn per frame at most (the nearest are kept).</param>
/// <param name="MaxPixelLights">Point and spot lights one draw is lit by, at most (the most important and nearest first).</param>
/// <param name="ShadowMapSize">Texels along each side of the sun's shadow map; 0 draws no sun shadows.</param>
public readonly record struct RenderQuality(int Level, float DrawDistance, int ParticleBudget, int MaxPixelLights, int ShadowMapSize)
{
    /// <summary>Whether the sun casts shadows at this level.</summary>
    public bool Shadows => ShadowMapSize > 0;

    public const int LowestLevel = 0;
    public const int HighestLevel = 5;

    /// <summary>Lights a draw can take at the finest level; the lighting shader's own limit.</summary>
    public const int MostPixelLights = 8;

    // The two finest levels keep the scene's fog distance (650 m in the city); below them the
    // view closes in step by step, and each step takes lights from every lit fragment. Sun
    // shadows start at the middle levels (the dashboard's MED). Their map stays at 1024 texels
    // a side at the top too: on software GL a 2048 map cost the frame 12–20 ms against 1024
    // (1536: 3–14), and with filtered looks a 1024 map's edges are smooth already.
    private static readonly RenderQuality[] Levels =
    [
        new(0, 160f, 150, 1, 0),
        new(1, 240f, 400, 2, 0),
        new(2, 360f, 1000, 3, 1024),
        new(3, 480f, 2000, 4, 1024),
        new(4, float.PositiveInfinity, 4000, 6, 1024),
        new(5, float.PositiveInfinity, 8000, MostPixelLights, 1024),
    ];

    /// <summary>The figures of <paramref name="level"/>; a level outside 0..5 takes the nearest one.</summary>
    public static RenderQuality ForLevel(int level) => Levels[Math.Clamp(level, LowestLevel, HighestLevel)];

    /// <summary>The figures of the engine's current level.</summary>
    public static RenderQuality Of(Engine engine) => ForLevel(engine.QualityLevel);
}
