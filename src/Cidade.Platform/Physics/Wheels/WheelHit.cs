using System.Numerics;

namespace Cidade.Platform.Physics.Wheels;

/// <summary>Where and how a tyre touches the ground in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>Rolling direction in the contact plane (with the steer angle).</summary>
    public Vector3 ForwardDir;
    /// <summary>Right of the rolling direction in the contact plane.</summary>
    public Vector3 SidewaysDir;
    /// <summary>Suspension force pressing the tyre on the ground, newtons.</summary>
    public float Force;
    /// <summary>Slip ratio: (tyre surface speed − ground speed) / ground speed; > 0 spinning, &lt; 0 braking.</summary>
    public float ForwardSlip;
    /// <summary>Sideways over rolling contact speed; > 0 when the contact slides to the right.</summary>
    public float SidewaysSlip;
    public Collider? Collider;
}
