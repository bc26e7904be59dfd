using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.City;

/// <summary>
/// Puts the day-night clock into the loaded city: it drives the sun, the sky and the lit
/// windows, and switches the street lamps' lights on at night.
/// </summary>
public static class CityDayNight
{
    public const string ObjectName = "Ciclo";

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
        var holder = new SceneObject(engine, ObjectName);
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
        return ciclo;
    }
}
