using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleBody;

/// <summary>
/// A hitch: one sits on the towing vehicle, one on the trailer. When the two meet, this point
/// tells the object holding its joint to attach to the other point's vehicle ("AttachTrailer").
/// The point needs a box-shaped trigger volume; one is added when its object has none.
/// </summary>
public sealed class VDX_TrailerAttachPoint : Component, ITriggerHandler
{
    public const string AttachMessage = "AttachTrailer";

    protected override void OnCreate()
    {
        if (GetComponent<BoxCollider>() is not null) return;
        var box = AddComponent<BoxCollider>();
        box.IsTrigger = true;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GetComponent<VDX_TrailerAttachPoint>() is null) return;
        var vehicle = other.GetComponentInParent<VDX_CarControllerV3>();
        if (!vehicle.IsAlive()) return;
        var joint = GetComponentInParent<ConfigurableJoint>();
        if (!joint.IsAlive()) return;
        // No taker for the message is fine: not every trailer hooks itself up.
        joint.SceneObject.SendMessage(AttachMessage, vehicle);
    }
}
