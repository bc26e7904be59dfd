using System.Numerics;

namespace Cidade.Game.Vehicle;

// The wheel's skid strip: while the tyre slides harder than its ground allows, each physics
// step adds the contact point to the strip on that ground.
public sealed partial class VDX_WheelCollider
{
    /// <summary>
    /// The ground this wheel's strip lies on. Each wheel keeps its own, so a wheel on the grass
    /// verge does not cut the strips of the wheels still on the road.
    /// </summary>
    public int lastSkidmarkGroundIndex;

    partial void DrawSkidmarks(VDX_GroundMaterials.GroundMaterialFrictions? ground)
    {
        if (!drawSkid || stepSettings is { dontUseSkidmarks: true }) return;
        if (ground is not null && totalSlip > ground.slip && rigid is { } body)
        {
            var velocity = body.Velocity;
            var p = wheelHit.Point + velocity * Time.FixedDeltaTime;
            // The world axes are left unmarked (a point exactly at the origin means no contact).
            if (velocity.Length() > 1f && isGrounded && wheelHit.Normal != Vector3.Zero && wheelHit.Point != Vector3.Zero
                && MathF.Abs(p.Z) > 1f && MathF.Abs(p.X) > 1f && p != Vector3.Zero)
            {
                lastSkidmark = VDX_SkidmarksManager.Instance.AddSkidMark(p, wheelHit.Normal, totalSlip, wheelWidth, lastSkidmark, groundIndex, ref lastSkidmarkGroundIndex);
                return;
            }
        }
        lastSkidmark = -1;
    }
}
