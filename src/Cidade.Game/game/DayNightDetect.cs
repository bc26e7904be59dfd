using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

/// <summary>Switches an object on at night and off by day (street lamps, neon signs), from <see cref="Ciclo.DayNightDetecti"/>.</summary>
public sealed class DayNightDetect : Component
{
    public SceneObject? Obijeto;

    protected override void OnUpdate()
    {
        if (!Obijeto.IsAlive()) return;
        bool night = Ciclo.DayNightDetecti == 1;
        if (Ciclo.DayNightDetecti is 0 or 1 && Obijeto.ActiveSelf != night) Obijeto.SetActive(night);
    }
}
