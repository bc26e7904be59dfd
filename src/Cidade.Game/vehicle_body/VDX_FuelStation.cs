using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A fuel pump's trigger volume: a vehicle standing in it gains <see cref="refillSpeed"/> litres
/// a second. The tank is not capped here; the vehicle's own fuel step caps it while its fuel
/// model is on.
/// </summary>
public sealed class VDX_FuelStation : Component, ITriggerHandler
{
    public VDX_CarControllerV3? targetVehicle;
    /// <summary>Litres added per second.</summary>
    public float refillSpeed = 1f;

    // A car overlaps the volume with several colliders (body, cabin, door trigger): each one
    // reports its stay, but the car is filled once per physics step.
    private readonly HashSet<VDX_CarControllerV3> filledThisStep = new();
    private long filledStep = -1;

    /// <summary>Whether the pump filled that vehicle in the last physics step (for what the screen says).</summary>
    public bool IsFilling(VDX_CarControllerV3? vehicle) =>
        vehicle is not null && filledStep >= Time.PhysicsStepCount - 1 && filledThisStep.Contains(vehicle);

    public void OnTriggerStay(Collider other)
    {
        targetVehicle = other.GetComponentInParent<VDX_CarControllerV3>();
        if (!targetVehicle.IsAlive()) return;
        long step = Time.PhysicsStepCount;
        if (step != filledStep)
        {
            filledStep = step;
            filledThisStep.Clear();
        }
        if (!filledThisStep.Add(targetVehicle)) return;
        if (!float.IsFinite(refillSpeed)) return;
        targetVehicle.fuelTank += refillSpeed * Time.FixedDeltaTime;
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GetComponentInParent<VDX_CarControllerV3>() is not null) targetVehicle = null;
    }
}
