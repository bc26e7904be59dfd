using Cidade.Game.Ai;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Traffic;

/// <summary>
/// The AI cars drive with their low beams on while it is dark and with them off by day. Where the
/// day-night clock runs, dark is its night hours (its moon shines too brightly to tell night by the
/// light alone); without a clock, the main light below <see cref="DarkSunIntensity"/>. Looked at
/// twice a second.
/// </summary>
public sealed class TrafficHeadlights : Component
{
    public const float DarkSunIntensity = 0.35f;
    private const float Interval = 0.5f;

    private float next;
    private Ciclo? clock;
    private bool clockLookedFor;

    /// <summary>Whether the AI cars have their lights on now.</summary>
    public bool LightsOn { get; private set; }

    protected override void OnUpdate()
    {
        if (Time.FrameTime < next) return;
        next = Time.FrameTime + Interval;
        if (!clockLookedFor || (clock is not null && !clock.IsAlive()))
        {
            clockLookedFor = true;
            clock = Engine.FindFirst<Ciclo>();
        }
        bool dark;
        if (clock.IsAlive() && clock.IsActiveAndEnabled) dark = Ciclo.IsNightHour(clock.HoraAtual);
        else
        {
            var sun = RenderWorld.Of(Engine).Settings.Sun;
            dark = sun.IsAlive() && sun.IsActiveAndEnabled && sun.Intensity < DarkSunIntensity;
        }
        LightsOn = dark;
        foreach (var ai in AIDriverRegistry.Of(Engine).Drivers)
            if (ai.CarController is { } car) car.lowBeamHeadLightsOn = dark;
    }
}
