using Cidade.Game.Ai;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Content.Traffic;

/// <summary>
/// The AI cars drive with their low beams on while it is dark (the sun, or the moon standing in
/// for it, below <see cref="DarkSunIntensity"/>) and with them off by day. Looked at twice a second.
/// </summary>
public sealed class TrafficHeadlights : Component
{
    public const float DarkSunIntensity = 0.35f;
    private const float Interval = 0.5f;

    private float next;

    /// <summary>Whether the AI cars have their lights on now.</summary>
    public bool LightsOn { get; private set; }

    protected override void OnUpdate()
    {
        if (Time.FrameTime < next) return;
        next = Time.FrameTime + Interval;
        var sun = RenderWorld.Of(Engine).Settings.Sun;
        bool dark = sun.IsAlive() && sun.IsActiveAndEnabled && sun.Intensity < DarkSunIntensity;
        LightsOn = dark;
        foreach (var ai in AIDriverRegistry.Of(Engine).Drivers)
            if (ai.CarController is { } car) car.lowBeamHeadLightsOn = dark;
    }
}
