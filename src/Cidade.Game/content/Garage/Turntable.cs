using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Content.Garage;

/// <summary>Turns the showroom's turntable (and the car on it) slowly about the vertical axis.</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second; one turn in 30 s shows every side without hurry.</summary>
    public float degreesPerSecond = 12f;

    protected override void OnUpdate()
    {
        Transform.LocalRotation = Transform.LocalRotation * Euler.FromDegrees(0f, degreesPerSecond * Time.DeltaTime, 0f);
    }
}
