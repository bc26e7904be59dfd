using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A shadow under a vehicle: it looks straight down and turns only with the vehicle's heading,
/// never with its pitch or roll, so it stays flat on the road when the body leans.
/// </summary>
public sealed class VDX_ShadowRotConst : Component
{
    public Transform? vehicleRoot;

    protected override void OnCreate()
    {
        vehicleRoot = GetComponentInParent<VDX_CarControllerV3>()?.Transform;
    }

    protected override void OnUpdate()
    {
        if (!vehicleRoot.IsAlive()) return;
        Transform.Rotation = Euler.FromDegrees(90f, vehicleRoot.EulerAngles.Y, 0f);
    }
}
