using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A repair garage: a trigger volume a vehicle drives into. Every solid collider of a vehicle
/// that enters asks that vehicle for a repair (the damage eases back; a repeated request changes
/// nothing). <see cref="targetVehicle"/> is the vehicle being served, cleared when it drives out.
/// </summary>
public sealed class VDX_RepairStation : Component, ITriggerHandler
{
    public VDX_CarControllerV3? targetVehicle;

    /// <summary>Game time of the last repair request, per vehicle served (for what the screen says).</summary>
    public float LastRequestTime { get; private set; } = float.NegativeInfinity;

    public void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger) return;
        // The car that drives in is the one served, also while another one stands inside: the
        // garage never repairs a parked car in place of the car arriving.
        var vehicle = other.GetComponentInParent<VDX_CarControllerV3>();
        if (vehicle.IsAlive()) targetVehicle = vehicle;
        if (!targetVehicle.IsAlive()) return;
        targetVehicle.Repair();
        LastRequestTime = Time.Time;
    }

    public void OnTriggerExit(Collider other)
    {
        var vehicle = other.GetComponentInParent<VDX_CarControllerV3>();
        if (vehicle is null) return;
        // Another car leaving does not stop the service of the one still inside.
        if (!targetVehicle.IsAlive() || ReferenceEquals(vehicle, targetVehicle)) targetVehicle = null;
    }
}
