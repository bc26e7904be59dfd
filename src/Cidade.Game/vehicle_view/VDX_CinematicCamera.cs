using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.VehicleView;

/// <summary>
/// The CINEMATIC view: a camera that stands ten metres ahead of the car looking back at it,
/// swinging round as the car turns, through a long lens. Its pivot drifts slowly from side to
/// side above the road, so the shot never sits still.
/// </summary>
public sealed class VDX_CinematicCamera : Component
{
    public SceneObject? pivot;
    public Vector3 targetPosition;
    public float targetFOV = 60f;
    /// <summary>Height of the pivot above the road, m.</summary>
    public float pivotHeight = 1.3f;
    /// <summary>How far the pivot drifts to either side, m, and how fast (radians a second).</summary>
    public float pivotSway = 2.5f;
    public float pivotSwaySpeed = 0.25f;

    public static VDX_CinematicCamera Instance => VDX_Singleton<VDX_CinematicCamera>.Instance;
    public static VDX_CinematicCamera? Existing => VDX_Singleton<VDX_CinematicCamera>.Existing ?? Engine.CurrentOrNull?.FindFirst<VDX_CinematicCamera>(includeInactive: true);

    // The pivot is made at creation rather than at the first frame, so a rig that switches to
    // this view in the same frame the camera is created already has somewhere to hang.
    protected override void OnCreate() => EnsurePivot();

    public SceneObject EnsurePivot()
    {
        if (pivot.IsAlive()) return pivot;
        pivot = Transform.Find("Pivot")?.SceneObject;
        if (pivot is null)
        {
            pivot = new SceneObject(Engine, "Pivot");
            pivot.Transform.SetParent(Transform, false);
            pivot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
        return pivot;
    }

    protected override void OnUpdate()
    {
        var rig = VDX_Camera.Active(Engine);
        var v = rig?.cameraTarget.playerVehicle;
        if (!v.IsAlive()) return;
        var vt = v.Transform;
        var own = Transform.EulerAngles;
        var wanted = Euler.FromDegrees(own.X, vt.EulerAngles.Y + 180f, own.Z);
        Transform.Rotation = QuaternionX.Slerp(Transform.Rotation, wanted, Time.DeltaTime * 3f);
        targetPosition = vt.Position - Vector3.Transform(Vector3.UnitZ, Transform.Rotation) * 10f;
        Transform.Position = targetPosition;

        if (!pivot.IsAlive()) return;
        float side = pivotSway * MathF.Sin(Time.FrameTime * pivotSwaySpeed);
        pivot.Transform.LocalPosition = new Vector3(side, pivotHeight, 0f);
        var centre = vt.TransformPoint(v.Rigid?.CenterOfMass ?? Vector3.Zero);
        pivot.Transform.LookAt(centre);
    }
}
