using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Night light for the city and the test grounds: a dark blue sky and fog, a faint cool moon
/// instead of the sun, little ambient light, lit windows, and a real light under every street
/// lamp (the renderer's light budget picks the ones near the camera).
/// </summary>
public static class CityNight
{
    public const string MoonName = "Moon";
    public const string LampLightsName = "Street Lamp Lights";

    public static readonly Color Ambient = new(0.05f, 0.06f, 0.09f);
    public static readonly Color SkyTop = new(0.01f, 0.015f, 0.04f);
    public static readonly Color SkyHorizon = new(0.05f, 0.06f, 0.11f);
    public static readonly Color Fog = new(0.03f, 0.035f, 0.06f);
    public static readonly Color MoonColor = new(0.55f, 0.62f, 0.85f);
    public const float MoonIntensity = 0.12f;
    public static readonly Color LampColor = new(1f, 0.8f, 0.55f);
    public const float LampIntensity = 1.3f;
    public const float LampRange = 18f;
    /// <summary>Share of the windows' own emission shown at night.</summary>
    public const float WindowGlow = 0.2f;

    /// <summary>Every city loaded into <paramref name="engine"/> from now on is shown at night.</summary>
    public static void Enable(Engine engine)
    {
        engine.Scenes.Loaded += scene =>
        {
            if (scene.Name == CityScene.Name) Apply(engine);
        };
    }

    /// <summary>Night over what is loaded now: sky and light, lit windows, and the street lamps if a city is there.</summary>
    public static void Apply(Engine engine)
    {
        engine.MakeCurrent();
        var world = RenderWorld.Of(engine);
        var s = world.Settings;
        s.AmbientColor = Ambient;
        s.SkyTopColor = SkyTop;
        s.SkyHorizonColor = SkyHorizon;
        s.FogColor = Fog;
        if (s.Sun.IsAlive())
        {
            s.Sun.Color = MoonColor;
            s.Sun.Intensity = MoonIntensity;
            s.Sun.CastsShadows = false;
        }
        else
        {
            var moon = new SceneObject(engine, MoonName);
            moon.Transform.Rotation = QuaternionX.LookRotation(Vector3.Normalize(new Vector3(0.3f, -0.7f, -0.4f)));
            s.Sun = moon.AddComponent(new Light { Type = LightType.Directional, Color = MoonColor, Intensity = MoonIntensity, RenderMode = LightRenderMode.Important, CastsShadows = false });
        }

        // Lit windows: the window glass carries a warm emission that is off by day; at night it
        // is a soft glow, not a wall of light.
        foreach (var r in world.Renderers)
            foreach (var m in r.Materials)
                if (m.Name == "Glass" && !m.IsKeywordEnabled(Material.EmissionKeyword))
                {
                    m.EmissionColor = m.EmissionColor * WindowGlow;
                    m.EnableKeyword(Material.EmissionKeyword);
                }

        if (LampLights(engine) is { } lamps && !lamps.ActiveSelf) lamps.SetActive(true);
    }

    /// <summary>
    /// The holder of a real light under every street lamp of the loaded city, made on first use
    /// (switched on); none without a city.
    /// </summary>
    public static SceneObject? LampLights(Engine engine)
    {
        var layout = CityScene.LayoutOf(engine);
        if (layout is null) return null;
        if (engine.FindFirst<LampLightsMarker>(includeInactive: true) is { } existing) return existing.SceneObject;
        var holder = new SceneObject(engine, LampLightsName);
        holder.AddComponent<LampLightsMarker>();
        int n = 0;
        foreach (var lamp in layout.Lamps)
        {
            var o = holder.CreateChild($"LampLight_{++n}");
            o.Transform.Position = lamp.Head - new Vector3(0f, 0.3f, 0f);
            o.AddComponent(new Light { Type = LightType.Point, Color = LampColor, Intensity = LampIntensity, Range = LampRange, RenderMode = LightRenderMode.Auto });
        }
        return holder;
    }

    /// <summary>Marks the street lamps' light holder, so it is found also while switched off by day.</summary>
    public sealed class LampLightsMarker : Component;
}
