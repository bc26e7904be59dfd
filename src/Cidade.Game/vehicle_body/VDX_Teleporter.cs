using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A gate a vehicle drives into and comes out of at <see cref="spawnPoint"/>, stopped, through
/// the vehicle transport (which holds it still a moment so it settles on its wheels).
/// </summary>
public sealed class VDX_Teleporter : Component, ITriggerHandler
{
    public Transform? spawnPoint;

    // A car enters with several colliders in one step; it is sent once.
    private VDX_CarControllerV3? sentVehicle;
    private long sentStep = -1;
    private bool reportedNoSpawn;

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger) return;
        var vehicle = other.GetComponentInParent<VDX_CarControllerV3>();
        if (!vehicle.IsAlive()) return;
        if (!spawnPoint.IsAlive())
        {
            if (!reportedNoSpawn) Log.Warning($"teleporter {Name} has no spawn point; {vehicle.Name} stays where it is");
            reportedNoSpawn = true;
            return;
        }
        long step = Time.PhysicsStepCount;
        if (step == sentStep && ReferenceEquals(vehicle, sentVehicle)) return;
        sentStep = step;
        sentVehicle = vehicle;
        VDX_Api.TransportVehicle(vehicle, spawnPoint.Position, spawnPoint.Rotation);
    }
}
