using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using System.Numerics;

namespace Cidade.Game.Content.City;

/// <summary>
/// Puts the day-night clock into the loaded city: it drives the sun, the sky and the lit
/// windows, and switches the street lamps' lights on at night.
/// </summary>
public static class CityDayNight
{
    public const string ObjectName = "Ciclo";
    public const string FigureLightName = "Figure Light";
    /// <summary>
    /// The soft light the on-foot camera carries at night. The moon lights the side of the
    /// figure facing it, and the camera mostly sees the other side: without this the player
    /// walks the streets as a black shape.
    /// </summary>
    public static readonly Color FigureLightColor = new(0.8f, 0.84f, 1f);
    public const float FigureLightIntensity = 0.55f;
    /// <summary>Metres: the figure and the ground at its feet, a little past the camera's longest pull-back.</summary>
    public const float FigureLightRange = 8f;
    /// <summary>Above the camera, so the light falls on the figure a little from above.</summary>
    public static readonly Vector3 FigureLightOffset = new(0f, 0.6f, 0f);

    /// <summary>
    /// Hangs the figure light under <paramref name="onFootCamera"/>, switched on at night by a
    /// <see cref="DayNightDetect"/> beside the clock (it goes with the camera while driving).
    /// </summary>
    public static Light? AddFigureLight(Engine engine, SceneObject onFootCamera)
    {
        engine.MakeCurrent();
        var clock = engine.FindFirst<Ciclo>(includeInactive: true);
        if (clock is null)
        {
            engine.Log.Warning("CityDayNight: no day-night clock in the city; the figure gets no night light");
            return null;
        }
        var o = onFootCamera.CreateChild(FigureLightName, FigureLightOffset);
        var light = o.AddComponent(new Light
        {
            Type = LightType.Point, Color = FigureLightColor, Intensity = FigureLightIntensity, Range = FigureLightRange, RenderMode = LightRenderMode.Auto,
        });
        o.SetActive(Ciclo.DayNightDetecti == 1);
        clock.SceneObject.AddComponent<DayNightDetect>().Obijeto = o;
        return light;
    }

    public static Ciclo? Install(Engine engine)
    {
        engine.MakeCurrent();
        if (engine.FindFirst<Ciclo>(includeInactive: true) is { } existing) return existing;
        var world = RenderWorld.Of(engine);
        Material? lit = null;
        foreach (var r in world.Renderers)
        {
            foreach (var m in r.Materials)
                if (m.Name == CityMaterials.LitWindowsName) { lit = m; break; }
            if (lit is not null) break;
        }
        // Switched on only once the clock has its light and windows: it sets the look of the
        // stored hour as it wakes, and the first frame must not show a daylit city at night.
        var holder = new SceneObject(engine, ObjectName);
        holder.SetActive(false);
        var lamps = CityNight.LampLights(engine);
        if (lamps is not null)
        {
            lamps.SetActive(false);
            holder.AddComponent<DayNightDetect>().Obijeto = lamps;
        }
        var ciclo = holder.AddComponent<Ciclo>();
        ciclo.material = lit;
        ciclo.luz = world.Settings.Sun;
        if (lit is null) engine.Log.Warning("Ciclo: the city has no lit windows; the clock lights no windows");
        holder.SetActive(true);
        return ciclo;
    }
}
