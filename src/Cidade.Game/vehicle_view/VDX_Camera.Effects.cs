using System.Collections;
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleView;

public sealed partial class VDX_Camera
{
    /// <summary>Seconds over which the chase distance and height settle on a new vehicle's size.</summary>
    public const float AutoFocusSeconds = 3f;
    /// <summary>Below this speed into the surface (m/s) a knock does not shake the view.</summary>
    public const float ShakeThreshold = 5f;

    private readonly List<RaycastHit> occlusionHits = new();

    /// <summary>Fits the chase distance and height to the vehicle's size over a few seconds.</summary>
    public void AutoFocus()
    {
        if (cameraTarget.playerVehicle is { } v && v.IsAlive()) StartAutoFocus(VDX_BoundsUtility.LargestExtent(v.Transform));
    }

    public void AutoFocus(SceneObject? first) => AutoFocus([first]);
    public void AutoFocus(SceneObject? first, SceneObject? second) => AutoFocus([first, second]);
    public void AutoFocus(SceneObject? first, SceneObject? second, SceneObject? third) => AutoFocus([first, second, third]);

    /// <summary>Fits to several objects in a row (a car and its trailer): the sum of their largest extents.</summary>
    private void AutoFocus(SceneObject?[] objects)
    {
        float extent = 0f;
        foreach (var o in objects)
            if (o.IsAlive()) extent += VDX_BoundsUtility.LargestExtent(o.Transform);
        StartAutoFocus(extent);
    }

    private void StartAutoFocus(float extent)
    {
        StopRoutine(autoFocusRoutine);
        // Nothing drawn (no renderers yet): keep the distances rather than zoom into the car.
        if (!(extent > 0f) || !float.IsFinite(extent)) return;
        autoFocusRoutine = StartRoutine(AutoFocusRoutine(extent));
    }

    private IEnumerator AutoFocusRoutine(float extent)
    {
        float distance = extent * 2.8f, height = extent * 0.65f;
        float timer = AutoFocusSeconds;
        while (timer > 0f)
        {
            float dt = Time.DeltaTime;
            timer -= dt;
            TPSDistance = MathX.Lerp(TPSDistance, distance, dt * 2f);
            TPSHeight = MathX.Lerp(TPSHeight, height, dt * 2f);
            yield return null;
        }
        TPSDistance = distance;
        TPSHeight = height;
    }

    /// <summary>
    /// The chase view shakes on a hard hit: the pivot is knocked away from the blow and tilted,
    /// and the view narrows for a moment.
    /// </summary>
    public void Collision(Collision? collision)
    {
        if (collision is null || collision.ContactCount == 0) return;
        if (!IsActiveAndEnabled || !isRendering || cameraMode != CameraMode.TPS || !TPSCollision) return;

        var up = Transform.Up;
        var n = collision.GetContact(0).Normal;
        var relative = collision.RelativeVelocity;
        if (!float.IsFinite(relative.X + relative.Y + relative.Z) || !float.IsFinite(n.X + n.Y + n.Z)) return;
        var v = relative * (1f - MathF.Abs(Vector3.Dot(up, n)));
        float length = v.Length();
        var direction = length > 0.00001f ? v / length : Vector3.Zero;
        if (length * MathF.Abs(Vector3.Dot(n, direction)) < ShakeThreshold) return;

        var c = Transform.InverseTransformDirection(v) / 30f;
        collisionDirection = c;
        pivotTargetPosition += c * -5f;
        pivotTargetRotation = Euler.FromDegrees(-10f * c.Z, -10f * c.Y, -10f * c.X);
        float fov = actualCamera.IsAlive() ? actualCamera.FieldOfView : targetFieldOfView;
        targetFieldOfView = fov - MathF.Min(relative.Length(), 15f);
        // The chase step sets its own target every frame, so the narrowing goes straight onto
        // the lens and eases back from there.
        if (actualCamera.IsAlive()) actualCamera.FieldOfView = targetFieldOfView;
    }

    /// <summary>
    /// The first solid collider between the vehicle and <paramref name="point"/> that is not part
    /// of the vehicle. The line starts at the body's centre of mass: the car's origin sits on the
    /// road, and a line from there would graze the road itself.
    /// </summary>
    private bool FindOcclusion(VDX_CarControllerV3 v, Vector3 point, out RaycastHit hit)
    {
        hit = default;
        if (Engine.GetService<PhysicsWorld>() is not { } physics) return false;
        var body = v.Rigid;
        var from = body is null ? v.Transform.Position : v.Transform.TransformPoint(body.CenterOfMass);
        if (!physics.Linecast(from, point, out hit, occlusionLayerMask, QueryTriggers.Ignore, body)) return false;
        if (!BelongsTo(hit.Collider, v)) return true;

        // A part of the car that is not on its body (a loose panel still under it): look past it.
        var d = point - from;
        physics.RaycastNonAlloc(from, d, occlusionHits, d.Length(), occlusionLayerMask, QueryTriggers.Ignore, body);
        foreach (var h in occlusionHits)
        {
            if (BelongsTo(h.Collider, v)) continue;
            hit = h;
            return true;
        }
        return false;
    }

    private static bool BelongsTo(Collider collider, VDX_CarControllerV3 v)
    {
        var t = collider.Transform;
        return ReferenceEquals(t, v.Transform) || t.IsChildOf(v.Transform);
    }

    /// <summary>What the rig follows: the vehicle and its camera mounts, looked up once.</summary>
    public sealed class CameraTarget
    {
        public VDX_CarControllerV3? playerVehicle;
        public VDX_HoodCamera? _hoodCamera;
        public VDX_WheelCamera? _wheelCamera;
        private bool hoodSearched, wheelSearched;

        /// <summary>The vehicle's speed, km/h (0 without one).</summary>
        public float Speed => playerVehicle.IsAlive() ? playerVehicle.speed : 0f;

        /// <summary>The body's velocity in the vehicle's own axes (zero without one).</summary>
        public Vector3 Velocity => playerVehicle.IsAlive() && playerVehicle.Rigid is { } body
            ? playerVehicle.Transform.InverseTransformDirection(body.Velocity)
            : Vector3.Zero;

        public VDX_HoodCamera? HoodCamera
        {
            get
            {
                if (!playerVehicle.IsAlive()) return null;
                if (!_hoodCamera.IsAlive() && (!hoodSearched || _hoodCamera is not null))
                {
                    hoodSearched = true;
                    _hoodCamera = playerVehicle.GetComponentInChildren<VDX_HoodCamera>();
                }
                return _hoodCamera.IsAlive() ? _hoodCamera : null;
            }
        }

        public VDX_WheelCamera? WheelCamera
        {
            get
            {
                if (!playerVehicle.IsAlive()) return null;
                if (!_wheelCamera.IsAlive() && (!wheelSearched || _wheelCamera is not null))
                {
                    wheelSearched = true;
                    _wheelCamera = playerVehicle.GetComponentInChildren<VDX_WheelCamera>();
                }
                return _wheelCamera.IsAlive() ? _wheelCamera : null;
            }
        }
    }
}
