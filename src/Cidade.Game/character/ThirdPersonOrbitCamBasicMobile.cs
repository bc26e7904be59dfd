using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Character;

/// <summary>
/// The on-foot camera: follows the player and orbits it by a yaw and a pitch turned with the look
/// stick (or a free finger). Its offsets, field of view and upper pitch limit ease toward targets
/// the on-foot behaviours set while sprinting, aiming and flying. The offsets are applied as set:
/// the camera does not pull in against walls.
/// </summary>
public sealed class ThirdPersonOrbitCamBasicMobile : Component
{
    public Transform? player;
    public Vector3 pivotOffset = new(0f, 1.7f, 0f);
    public Vector3 camOffset = new(0f, 0f, -3f);
    public float smooth = 10f;
    public float horizontalAimingSpeed = 6f;
    public float verticalAimingSpeed = 6f;
    /// <summary>From the options: looking up moves the view down, as in a flight game.</summary>
    public bool invertLook;
    public float maxVerticalAngle = 30f;
    public float minVerticalAngle = -60f;
    public string XAxis = "Analog X";
    public string YAxis = "Analog Y";
    public bool camTouchscreen;

    public float horizontalAngle;
    /// <summary>Pitch in degrees; the camera's own pitch is its negative, so positive looks up.</summary>
    public float verticalAngle;
    public Transform? cameraTransform;
    public Vector3 currentPivotOffset;
    public Vector3 currentCamOffset;
    public Vector3 targetPivotOffset;
    public Vector3 targetCamOffset;
    public float defaultFOV;
    public float targetFOV;
    public float targetMaxVerticalAngle;
    public bool customOffsets;

    /// <summary>Pull the camera in front of solid things between the pivot and the camera.</summary>
    public bool pullIn = true;
    /// <summary>Radius of the sphere cast from the pivot, metres: about the near plane's half width, so no wall clips into view.</summary>
    public float pullInRadius = 0.25f;
    /// <summary>What the camera keeps out of; the figure's own layer is never an obstacle.</summary>
    public LayerMask pullInMask = LayerMask.DefaultRaycastLayers.Without(PhysicsLayers.Player);
    /// <summary>How far the last frame's camera was pulled in from its offset, metres (0 when nothing was in the way).</summary>
    public float pulledIn;

    private bool initialised;
    private bool warnedNoPlayer;
    private Camera? cam;

    public float GetH => horizontalAngle;

    // The scene assigns the player after adding the component, so setting up waits for the start.
    protected override void OnStart() => Initialise();

    public void SetTargetOffsets(Vector3 pivot, Vector3 cam)
    {
        Initialise();
        if (!Finite(pivot) || !Finite(cam))
        {
            Log.Warning($"Orbit camera: non-finite target offsets {pivot} / {cam} ignored");
            return;
        }
        targetPivotOffset = pivot;
        targetCamOffset = cam;
        customOffsets = true;
    }

    public void ResetTargetOffsets()
    {
        Initialise();
        targetPivotOffset = pivotOffset;
        targetCamOffset = camOffset;
        customOffsets = false;
    }

    public void SetXCamOffset(float x)
    {
        Initialise();
        if (FiniteOrWarn(x, "camera offset x")) targetCamOffset.X = x;
    }

    public void SetYCamOffset(float y)
    {
        Initialise();
        if (FiniteOrWarn(y, "camera offset y")) targetCamOffset.Y = y;
    }

    public void ResetYCamOffset()
    {
        Initialise();
        targetCamOffset.Y = camOffset.Y;
    }

    public void SetFOV(float fov)
    {
        Initialise();
        if (FiniteOrWarn(fov, "field of view")) targetFOV = fov;
    }

    public void ResetFOV()
    {
        Initialise();
        targetFOV = defaultFOV;
    }

    public void SetMaxVerticalAngle(float angle)
    {
        Initialise();
        if (FiniteOrWarn(angle, "upper pitch limit")) targetMaxVerticalAngle = angle;
    }

    public void ResetMaxVerticalAngle()
    {
        Initialise();
        targetMaxVerticalAngle = maxVerticalAngle;
    }

    /// <summary>
    /// Swings the view round behind the player's facing, level, and places the camera there at
    /// once (used when the player steps out of a car, so the first frame on foot shows the
    /// figure instead of where the orbit last pointed).
    /// </summary>
    public void PlaceBehindPlayer()
    {
        Initialise();
        horizontalAngle = player.IsAlive() ? player!.EulerAngles.Y : horizontalAngle;
        verticalAngle = 0f;
        currentPivotOffset = targetPivotOffset;
        currentCamOffset = targetCamOffset.Length() < 0.2f ? Vector3.Zero : targetCamOffset;
        Place(QuaternionX.Euler(0f, horizontalAngle, 0f), QuaternionX.Euler(0f, horizontalAngle, 0f));
    }

    /// <summary>How far the eased pivot still is from <paramref name="v"/>.</summary>
    public float GetCurrentPivotMagnitude(Vector3 v) => (v - currentPivotOffset).Length();

    protected override void OnUpdate()
    {
        Initialise();
        float dt = Time.DeltaTime;

        horizontalAngle += Math.Clamp(Axis(XAxis), -1f, 1f) * 60f * horizontalAimingSpeed * dt;
        float lookSign = invertLook ? -1f : 1f;
        verticalAngle += lookSign * Math.Clamp(Axis(YAxis), -1f, 1f) * 60f * verticalAimingSpeed * dt;

        int touch = FindLookTouch();
        if (touch >= 0 && camTouchscreen)
        {
            var delta = Engine.Input.Pointers[touch].Delta;
            // Pointer pixels run downward; dragging up must look up, as pushing the stick up does.
            horizontalAngle += horizontalAimingSpeed * delta.X / 10f;
            verticalAngle += lookSign * verticalAimingSpeed * -delta.Y / 10f;
        }

        if (verticalAngle < minVerticalAngle) verticalAngle = minVerticalAngle;
        else if (verticalAngle > targetMaxVerticalAngle) verticalAngle = targetMaxVerticalAngle;

        var yaw = QuaternionX.Euler(0f, horizontalAngle, 0f);
        var aim = QuaternionX.Euler(-verticalAngle, horizontalAngle, 0f);

        if (cam.IsAlive())
            cam!.FieldOfView += (targetFOV - cam.FieldOfView) * Math.Clamp(dt, 0f, 1f);

        // A camera offset this short would sit inside the player: put the camera at the pivot.
        var camGoal = targetCamOffset.Length() < 0.2f ? Vector3.Zero : targetCamOffset;
        var pivotGoal = targetPivotOffset;
        if (customOffsets && camGoal.LengthSquared() < targetCamOffset.LengthSquared())
        {
            pivotGoal = pivotOffset;
            camGoal = Vector3.Zero;
        }

        float s = Math.Clamp(smooth * dt, 0f, 1f);
        currentPivotOffset += (pivotGoal - currentPivotOffset) * s;
        currentCamOffset += (camGoal - currentCamOffset) * s;

        Place(yaw, aim);
    }

    private void Place(Quaternion yaw, Quaternion aim)
    {
        var pivot = PlayerPosition() + Vector3.Transform(currentPivotOffset, yaw);
        var offset = Vector3.Transform(currentCamOffset, aim);
        Transform.SetPositionAndRotation(pivot + PulledIn(pivot, offset), aim);
    }

    /// <summary>
    /// The camera offset shortened so the camera stops just in front of the first solid thing
    /// between the pivot and where it would be.
    /// </summary>
    private Vector3 PulledIn(Vector3 pivot, Vector3 offset)
    {
        pulledIn = 0f;
        float length = offset.Length();
        if (!pullIn || !(length > 0.01f) || !float.IsFinite(length)) return offset;
        if (Engine.GetService<PhysicsWorld>() is not { } physics) return offset;
        var direction = offset / length;
        var body = player.IsAlive() ? player!.GetComponent<RigidBody>() : null;
        if (!physics.SphereCast(pivot, pullInRadius, direction, out var hit, length, pullInMask.Value, QueryTriggers.Ignore, body))
            return offset;
        float kept = Math.Clamp(hit.Distance, 0f, length);
        pulledIn = length - kept;
        return direction * kept;
    }

    /// <summary>
    /// The index in this frame's pointers of the first finger that moved and is not steering a
    /// stick, or −1. The mouse is left out: a mouse drag on a stick must not also turn the view.
    /// </summary>
    public int FindLookTouch()
    {
        var steering = VirtualInput.GetActivePointerIds();
        var pointers = Engine.Input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            if (p.IsMouse) continue;
            if (steering.Contains(p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture))) continue;
            if (p.Phase == Platform.Input.PointerPhase.Moved) return i;
        }
        return -1;
    }

    private void Initialise()
    {
        if (initialised) return;
        initialised = true;
        cameraTransform = Transform;
        cameraTransform.SetPositionAndRotation(PlayerPosition() + pivotOffset + camOffset, Quaternion.Identity);
        currentPivotOffset = pivotOffset;
        currentCamOffset = camOffset;
        cam = GetComponent<Camera>();
        if (!cam.IsAlive()) Log.Warning($"Orbit camera {Name}: no camera on the object; the field of view stays as it is");
        defaultFOV = cam.IsAlive() ? cam!.FieldOfView : 60f;
        horizontalAngle = player.IsAlive() ? player!.EulerAngles.Y : 0f;
        ResetTargetOffsets();
        targetFOV = defaultFOV;
        targetMaxVerticalAngle = maxVerticalAngle;
        if (camOffset.Y > 0f)
            Log.Warning("Vertical Cam Offset (Y) will be ignored during collisions!\nIt is recommended to set all vertical offset in Pivot Offset.");
    }

    private Vector3 PlayerPosition()
    {
        if (player.IsAlive()) return player!.Position;
        if (!warnedNoPlayer)
        {
            warnedNoPlayer = true;
            Log.Warning($"Orbit camera {Name}: no player to follow; orbiting the world origin");
        }
        return Vector3.Zero;
    }

    private static float Axis(string name)
    {
        float v = VirtualInput.GetAxis(name);
        return float.IsFinite(v) ? v : 0f;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private bool FiniteOrWarn(float value, string what)
    {
        if (float.IsFinite(value)) return true;
        Log.Warning($"Orbit camera {Name}: non-finite {what} ignored");
        return false;
    }
}
