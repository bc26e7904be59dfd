using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleView;

/// <summary>
/// A roadside camera for the FIXED view: it stands ahead of the car, follows it with its eyes
/// and zooms in as the car goes away, and jumps ahead again once the car is too far.
/// </summary>
public sealed class VDX_FixedCamera : Component
{
    public Vector3 targetPosition;
    public float maxDistance = 50f;
    public float currentDistance;
    public float minimumFOV = 20f;
    public float maximumFOV = 60f;
    public bool canTrackNow;

    public static VDX_FixedCamera Instance => VDX_Singleton<VDX_FixedCamera>.Instance;
    public static VDX_FixedCamera? Existing => VDX_Singleton<VDX_FixedCamera>.Existing ?? Engine.CurrentOrNull?.FindFirst<VDX_FixedCamera>(includeInactive: true);

    protected override void OnLateUpdate()
    {
        if (!canTrackNow) return;
        var rig = VDX_Camera.Active(Engine);
        var v = rig?.cameraTarget.playerVehicle;
        if (rig is null || !v.IsAlive()) return;
        var vt = v.Transform;
        float speed = rig.cameraTarget.Speed;

        currentDistance = Vector3.Distance(Transform.Position, vt.Position);
        float baseFov = currentDistance > maxDistance / 10f ? maximumFOV : 70f;
        rig.targetFieldOfView = baseFov + (minimumFOV - baseFov) * MathX.Clamp01(currentDistance * 1.5f / maxDistance);

        targetPosition = vt.Position + Vector3.Transform(new Vector3(0f, 0f, speed * 0.05f), vt.Rotation);
        Transform.Translate(vt.Forward * speed / -50f * Time.DeltaTime, Space.Self);
        Transform.LookAt(targetPosition);
        if (currentDistance > maxDistance) ChangePosition(v);
    }

    /// <summary>Closer than this to the car (m), the camera would look from inside it: it moves on.</summary>
    public const float MinimumDistance = 5f;

    /// <summary>
    /// Called when the view switches here: a camera that has never taken a stand (one just made
    /// sits at the world origin, on the ground, wherever the car is), stands in the car or is out
    /// of range takes up a new stand ahead of it first.
    /// </summary>
    public void PrepareFor(VDX_CarControllerV3? v)
    {
        if (!v.IsAlive()) return;
        float d = Vector3.Distance(Transform.Position, v.Transform.Position);
        if (!HasStand || d < MinimumDistance || d > maxDistance) ChangePosition(v);
    }

    /// <summary>Whether the camera has taken up a stand by a car since it was made.</summary>
    public bool HasStand { get; private set; }

    /// <summary>Stands up ahead of the car, on whatever it will meet along the road or at a distance.</summary>
    public void ChangePosition(VDX_CarControllerV3? v)
    {
        if (!v.IsAlive()) return;
        HasStand = true;
        var vt = v.Transform;
        var random = Engine.Random;
        float yaw = random.Range(-15f, 15f);
        float height = random.Range(0.5f, 2.5f);
        var direction = Vector3.Transform(vt.Forward, QuaternionX.AngleAxis(yaw, vt.Up));
        var origin = vt.Position + new Vector3(0f, 3f, 0f);
        if (FindStand(v, origin, direction, out var hit))
        {
            Transform.Position = hit.Point + new Vector3(0f, height, 0f);
        }
        else
        {
            Transform.Position = vt.Position + new Vector3(0f, height, 0f);
            Transform.Rotation = vt.Rotation;
            Transform.Rotate(new Vector3(0f, yaw, 0f), Space.World);
            Transform.Position += Transform.Forward * (maxDistance * 0.9f);
        }
        Transform.LookAt(vt.Position);
        Transform.Position += Transform.Forward * 5f;
    }

    private bool FindStand(VDX_CarControllerV3 v, Vector3 origin, Vector3 direction, out RaycastHit hit)
    {
        hit = default;
        if (Engine.GetService<PhysicsWorld>() is not { } physics) return false;
        if (!physics.Raycast(origin, direction, out hit, maxDistance, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, v.Rigid)) return false;
        var t = hit.Collider.Transform;
        return !ReferenceEquals(t, v.Transform) && !t.IsChildOf(v.Transform);
    }
}
