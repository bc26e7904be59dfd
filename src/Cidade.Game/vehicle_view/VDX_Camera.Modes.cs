using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleView;

public sealed partial class VDX_Camera
{
    /// <summary>Seconds an orbit change holds before the view may swing back behind the car.</summary>
    public const float OrbitResetDelay = 2f;
    /// <summary>Speed, km/h, from which the orbit swings back (when orbitReset is set).</summary>
    public const float OrbitResetSpeed = 25f;
    /// <summary>Seconds without orbit input after which the view swings back behind the car at any speed.</summary>
    public const float OrbitIdleReturnSeconds = 3f;
    /// <summary>The chase camera stays at least this high over the ground under it, metres.</summary>
    public const float TPSMinimumGroundClearance = 0.75f;
    /// <summary>A hit whose normal points up more than this (about 45°) is ground, not an obstacle.</summary>
    private const float GroundNormalY = 0.7f;
    /// <summary>How far below the camera the ground is looked for, metres.</summary>
    private const float GroundProbeDepth = 30f;

    private bool ModeAvailable(CameraMode mode) => mode switch
    {
        CameraMode.TPS => true,
        CameraMode.FPS => useHoodCameraMode && cameraTarget.HoodCamera is not null,
        CameraMode.WHEEL => useWheelCameraMode && cameraTarget.WheelCamera is not null,
        CameraMode.FIXED => useFixedCameraMode && VDX_FixedCamera.Instance.IsAlive(),
        CameraMode.CINEMATIC => useCinematicCameraMode && VDX_CinematicCamera.Instance.IsAlive(),
        CameraMode.TOP => useTopCameraMode,
        _ => false,
    };

    /// <summary>Sets the rig up for <see cref="cameraMode"/>: where it hangs, what it looks through.</summary>
    private void ApplyMode()
    {
        ResetCameraVariables();
        if (VDX_FixedCamera.Existing is { } fixedCamera) fixedCamera.canTrackNow = false;
        mount = null;
        var v = cameraTarget.playerVehicle;

        switch (cameraMode)
        {
            case CameraMode.FPS:
                if (cameraTarget.HoodCamera is { } hood)
                {
                    Detach();
                    mount = hood.Transform;
                    RideMount();
                    targetFieldOfView = hoodCameraFOV;
                    hood.FixShake();
                    return;
                }
                break; // no hood on this vehicle: chase instead
            case CameraMode.WHEEL:
                if (cameraTarget.WheelCamera is { } wheel)
                {
                    Detach();
                    mount = wheel.Transform;
                    RideMount();
                    targetFieldOfView = wheelCameraFOV;
                    return;
                }
                break;
            case CameraMode.FIXED:
            {
                var f = VDX_FixedCamera.Instance;
                f.PrepareFor(v);
                StayUnder(f.Transform);
                targetFieldOfView = 60f;
                f.canTrackNow = true;
                return;
            }
            case CameraMode.CINEMATIC:
            {
                var c = VDX_CinematicCamera.Instance;
                StayUnder(c.EnsurePivot().Transform);
                targetFieldOfView = 30f;
                return;
            }
            case CameraMode.TOP:
                Detach();
                targetFieldOfView = minimumOrtSize;
                if (pivot.IsAlive()) pivot.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
                if (v.IsAlive())
                {
                    var vt = v.Transform;
                    topTargetPosition = vt.Position + Vector3.Transform(new Vector3(0f, 0f, topZDistance), vt.Rotation);
                    Transform.Position = vt.Position;
                }
                return;
        }

        cameraMode = CameraMode.TPS;
        cameraSwitchIndex = 0;
        Detach();
        targetFieldOfView = TPSMinimumFOV;
    }

    /// <summary>After an orbit change the view holds; at speed it then swings back behind the car.</summary>
    private void OrbitReset(float dt)
    {
        if (orbitX != lastOrbitX || orbitY != lastOrbitY)
        {
            lastOrbitX = orbitX;
            lastOrbitY = orbitY;
            orbitResetTimer = OrbitResetDelay;
            orbitIdleTimer = 0f;
        }
        if (orbitResetTimer > 0f) orbitResetTimer -= dt;
        if (orbitReset && cameraTarget.Speed >= OrbitResetSpeed && orbitResetTimer <= 0f)
        {
            orbitX = 0f;
            orbitY = 0f;
        }
        // A look around that the player let go of: after a while the view swings back behind
        // the car (the chase smoothing eases it round), whatever the speed.
        if (orbitX != 0f || orbitY != 0f) orbitIdleTimer += dt;
        else orbitIdleTimer = 0f;
        if (orbitIdleReturn && orbitIdleTimer >= OrbitIdleReturnSeconds)
        {
            orbitX = orbitY = 0f;
            lastOrbitX = lastOrbitY = 0f;
            orbitIdleTimer = 0f;
        }
    }

    /// <summary>
    /// Lifts <paramref name="position"/> to at least <see cref="TPSMinimumGroundClearance"/> over
    /// the ground under it: an orbit pitched below the car must not sink the view into the road.
    /// </summary>
    private Vector3 AboveGround(VDX_CarControllerV3 v, Vector3 position)
    {
        if (Engine.GetService<PhysicsWorld>() is not { } physics) return position;
        float top = MathF.Max(position.Y, v.Transform.Position.Y) + 2f;
        var from = new Vector3(position.X, top, position.Z);
        if (!physics.Raycast(from, -Vector3.UnitY, out var ground, top - position.Y + GroundProbeDepth, occlusionLayerMask.Value, QueryTriggers.Ignore, v.Rigid))
            return position;
        if (BelongsTo(ground.Collider, v)) return position;
        float lowest = ground.Point.Y + TPSMinimumGroundClearance;
        if (position.Y < lowest) position.Y = lowest;
        return position;
    }

    /// <summary>The chase view: behind and above the car, turning after it with a lag.</summary>
    private void Chase(VDX_CarControllerV3 v, float dt)
    {
        var rig = Transform;
        var vt = v.Transform;
        rig.Rotation = lastRotation;

        if (v.direction != lastVehicleDirection) viewDirection = v.direction;
        lastVehicleDirection = v.direction;

        float yawOffset = lookBackNow || (TPSAutoReverse && viewDirection != 1) ? 180f : 0f;
        float damping = lookBackNow ? 1f : TPSRotationDamping;
        // In the air the view barely turns, so a jump or a roll does not spin the camera.
        if (TPSFreeFall && Time.TimeSinceSceneLoad >= 1f && !v.isGrounded) damping = -500f;
        float smoothTime = 1f - damping;
        if (!(smoothTime >= MinimumSmoothTime)) smoothTime = MinimumSmoothTime;

        var current = rig.EulerAngles;
        var car = vt.EulerAngles;
        float x = 0f, y = 0f, z = 0f;
        if (TPSLockX) x = MathX.SmoothDampAngle(current.X, yawOffset == 180f ? -car.X : car.X, ref dampVelocityX, smoothTime, dt);
        if (useOrbitInTPSCameraMode && orbitY != 0f) x = orbitYSmoothed;

        if (useOrbitInTPSCameraMode && orbitX != 0f)
            y = MathX.SmoothDampAngle(current.Y, TPSLockY ? car.Y + orbitXSmoothed : orbitXSmoothed, ref dampVelocityY, 0.025f, dt);
        else if (TPSLockY)
            y = MathX.SmoothDampAngle(current.Y, car.Y + yawOffset, ref dampVelocityY, smoothTime, dt);

        if (TPSLockZ) z = MathX.SmoothDampAngle(current.Z, car.Z, ref dampVelocityZ, smoothTime, dt);

        var q = Euler.FromDegrees(x, y, z);
        var position = vt.Position
                       + Vector3.Transform(new Vector3(0f, 0f, -(TPSDistance + zoomOffset)), q)
                       + Vector3.Transform(TPSOffset, vt.Rotation)
                       + new Vector3(0f, TPSHeight, 0f);
        if (TPSDynamic)
        {
            position += Vector3.Transform(new Vector3(0f, 0f, speedFactor), q);
            position -= new Vector3(0f, speedFactor * 0.5f, 0f);
        }
        rig.SetPositionAndRotation(position, q);

        // The impact shake dies away.
        pivotTargetPosition = MathX.Lerp(pivotTargetPosition, Vector3.Zero, MathX.Clamp01(dt * 5f));
        pivotTargetRotation = QuaternionX.Lerp(pivotTargetRotation, Quaternion.Identity, dt * 5f);
        if (pivot.IsAlive())
        {
            var p = pivot.Transform;
            p.SetLocalPositionAndRotation(
                MathX.Lerp(p.LocalPosition, pivotTargetPosition, MathX.Clamp01(dt * 10f)),
                QuaternionX.Lerp(p.LocalRotation, pivotTargetRotation, dt * 10f));
        }

        targetFieldOfView = TPSMinimumFOV + (TPSMaximumFOV - TPSMinimumFOV) * MathF.Min(MathF.Abs(cameraTarget.Speed) / 150f, 1f);

        float vx = cameraTarget.Velocity.X;
        tiltAngle = TPSTiltMaximum * (MathX.Clamp(vx, -1f, 1f) * MathF.Abs(vx) / -250f) * TPSTiltMultiplier;

        rig.Position = AboveGround(v, rig.Position);
        // Ground the line grazes under a lowered view is no obstacle (the lift above handled it);
        // a wall, a post or another car is.
        if (useOcclusion && FindOcclusion(v, rig.Position, out var hit) && !(hit.Normal.Y > GroundNormalY))
            rig.Position = AboveGround(v, hit.Point + hit.Normal * 0.2f);

        lastRotation = rig.Rotation;
        rig.Rotate(new Vector3(TPSPitch, 0f, TPSYaw + tiltAngle), Space.Self);
        if (TPSDynamic) rig.Rotate(new Vector3(-10f * speedFactor, 0f, 0f), Space.Self);
    }

    /// <summary>Seconds the roadside camera's line to the car may stay blocked before it moves on to a new stand.</summary>
    public const float FixedSightBlockedSeconds = 0.25f;

    /// <summary>How long the roadside camera has not seen the car.</summary>
    public float fixedSightBlocked;

    /// <summary>
    /// A parked car, a lamp post or a wall between the roadside camera and the player's car: once
    /// it has hidden the car for a moment the camera takes up its next stand ahead (a post
    /// flashing past does not make it jump).
    /// </summary>
    private void KeepFixedSight(VDX_FixedCamera fixedCamera, VDX_CarControllerV3 v, float dt)
    {
        if (!useOcclusion || !FindOcclusion(v, Transform.Position, out _))
        {
            fixedSightBlocked = 0f;
            return;
        }
        fixedSightBlocked += dt;
        if (fixedSightBlocked < FixedSightBlockedSeconds) return;
        fixedSightBlocked = 0f;
        fixedCamera.ChangePosition(v);
    }

    /// <summary>
    /// The cinematic camera pulls in front of whatever stands between its pivot and the car, as
    /// the chase view does, and goes back out to the pivot once the line is clear.
    /// </summary>
    private void KeepCinematicSight(VDX_CarControllerV3 v)
    {
        var anchor = Transform.Parent is { } parent ? parent.Position : Transform.Position;
        if (useOcclusion && FindOcclusion(v, anchor, out var hit)) Transform.Position = hit.Point + hit.Normal * 0.2f;
        else Transform.LocalPosition = Vector3.Zero;
    }

    /// <summary>The hood view: on the hood mount, turned with the car and the orbit.</summary>
    private void Hood(VDX_CarControllerV3 v)
    {
        if (!MountReady()) return;
        var rotation = v.Transform.Rotation;
        if (useOrbitInHoodCameraMode) rotation *= Euler.FromDegrees(orbitYSmoothed, orbitXSmoothed, 0f);
        Transform.SetPositionAndRotation(mount.Position, rotation);
    }

    /// <summary>Puts the rig on its mount's pose (the wheel view looks along the mount).</summary>
    private void RideMount()
    {
        if (MountReady()) Transform.SetPositionAndRotation(mount.Position, mount.Rotation);
    }

    /// <summary>
    /// True while the rig has a live mount. A mode asked for this frame gets its mount when it
    /// is applied, after this step; a mount that broke off or went away sends the view back to
    /// the chase view.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(mount))]
    private bool MountReady()
    {
        if (mount.IsAlive()) return true;
        if (mount is not null || cameraMode == lastCameraMode) cameraMode = CameraMode.TPS;
        return false;
    }

    /// <summary>The view from above, looking a little ahead of the car as it speeds up.</summary>
    private void Top(VDX_CarControllerV3 v)
    {
        var vt = v.Transform;
        if (useOrthoForTopCamera && actualCamera.IsAlive()) actualCamera.Orthographic = true;
        float s = MathF.Min(MathF.Abs(cameraTarget.Speed) / 100f, 1f);
        topZDistance = maximumZDistanceOffset * s;
        targetFieldOfView = minimumOrtSize + (maximumOrtSize - minimumOrtSize) * s;
        if (actualCamera.IsAlive()) actualCamera.OrthographicSize = targetFieldOfView;
        topTargetPosition = vt.Position + Vector3.Transform(new Vector3(0f, 0f, topZDistance), vt.Rotation);
        Transform.SetPositionAndRotation(topTargetPosition, Euler.FromDegrees(topCameraAngle));
        if (pivot.IsAlive()) pivot.Transform.LocalPosition = new Vector3(0f, 0f, -topCameraDistance);
    }
}
