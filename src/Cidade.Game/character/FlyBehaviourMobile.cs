using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Character;

/// <summary>
/// Free flight without gravity, toggled with the fly button. While flying it is the current
/// behaviour: the body is pushed along the camera's full view direction and the capsule lies
/// along the flight while the stick is pushed.
/// </summary>
public sealed class FlyBehaviourMobile : GenericBehaviour
{
    public const int VerticalAxis = 1;
    public const int ForwardAxis = 2;

    public string flyButton = "Fly";
    public float flySpeed = 4f;
    public float sprintFactor = 2f;
    public float flyMaxVerticalAngle = 60f;
    public int flyParam;
    public bool flying;
    public CapsuleCollider? capsule;

    protected override void OnFirstEnable(BasicBehaviourMobile manager)
    {
        flyParam = Param("Fly");
        capsule = GetComponent<CapsuleCollider>();
        manager.SubscribeBehaviour(this);
    }

    protected override void OnUpdate()
    {
        if (!Ready(out var m)) return;
        // The jump's lock belongs to the default behaviour and does not stop a take-off into flight.
        if (VirtualInput.GetButtonDown(flyButton) && !m.IsOverriding() && !m.GetTempLockStatus(m.GetDefaultBehaviour))
        {
            flying = !flying;
            m.UnlockTempBehaviour(m.GetDefaultBehaviour);
            if (m.GetRigidBody is { } body) body.UseGravity = !flying;
            else WarnOnce("body", "no rigid body; gravity cannot be switched");
            if (flying)
            {
                m.RegisterBehaviour(behaviourCode);
            }
            else
            {
                SetAxis(VerticalAxis);
                m.GetCamScript?.ResetTargetOffsets();
                m.UnregisterBehaviour(behaviourCode);
            }
        }
        flying = flying && m.IsCurrentBehaviour(behaviourCode);
        if (m.GetAnim is { } anim) anim.SetBool(flyParam, flying);
    }

    public override void LocalFixedUpdate()
    {
        if (Manager is not { } m) return;
        if (m.GetRigidBody is not { } body) { WarnOnce("body", "no rigid body; the player does not fly"); return; }
        if (m.GetCamScript is not { } cam || !m.playerCamera.IsAlive())
        {
            WarnOnce("camera", "no orbit camera; the player does not fly");
            return;
        }
        cam.SetMaxVerticalAngle(flyMaxVerticalAngle);

        float h = m.GetH, v = m.GetV;
        var forward = MathX.NormalizeSafe(m.playerCamera.Forward);
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * v + right * h;

        if (m.IsMoving() && target != Vector3.Zero)
        {
            body.MoveRotation(QuaternionX.Slerp(body.Rotation, QuaternionX.LookRotation(target), m.turnSmoothing));
            m.SetLastDirection(target);
        }
        if (MathF.Abs(h) > 0.1f || MathF.Abs(v) > 0.1f)
        {
            SetAxis(ForwardAxis);
        }
        else
        {
            m.Repositioning();
            SetAxis(VerticalAxis);
        }
        var push = target * (flySpeed * 100f * (m.IsSprinting() ? sprintFactor : 1f));
        body.AddForce(AlongObstacles(body, push), ForceMode.Acceleration);
    }

    /// <summary>
    /// The flight push is strong (400 m/s² on the figure's 70 kg, some 28 kN): flown into a parked
    /// car it would shove the car away. Against anything walking cannot push either (static,
    /// kinematic, or more than the animator's pushable mass ratio heavier than the figure) the
    /// part of the push and of the speed into its surface is dropped, so the figure slides along
    /// it; light loose things are still pushed.
    /// </summary>
    private Vector3 AlongObstacles(RigidBody body, Vector3 push)
    {
        if (!capsule.IsAlive() || capsule.IsTrigger) return push;
        var world = PhysicsWorld.Of(Engine);
        float dt = Time.FixedDeltaTime;
        var velocity = body.Velocity + push * dt;
        float speed = velocity.Length();
        if (!(speed > 1e-3f) || !float.IsFinite(speed) || !(dt > 0f)) return push;
        var (top, bottom, radius) = capsule.WorldSegment();
        var direction = velocity / speed;
        float r = MathF.Max(radius - ObstacleSkin, 0.01f);
        if (!world.CapsuleCast(bottom, top, r, direction, out var hit, speed * dt + 2f * ObstacleSkin, triggers: QueryTriggers.Ignore, ignoreBody: body))
            return push;
        float ratio = GetComponent<Platform.Animation.Animator>()?.pushableMassRatio ?? DefaultPushableMassRatio;
        if (hit.RigidBody is { IsKinematic: false } other && other.Mass <= body.Mass * ratio) return push;
        var n = hit.Normal;
        if (!(n.LengthSquared() > 1e-6f)) return push;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(push, n);
        if (into < 0f) push -= n * into;
        float closing = Vector3.Dot(body.Velocity, n);
        if (closing < 0f) body.Velocity -= n * closing;
        return push;
    }

    private const float ObstacleSkin = 0.05f;
    /// <summary>As walking: a body more than twice the figure's mass is not pushed.</summary>
    private const float DefaultPushableMassRatio = 2f;

    public override void OnOverride() => SetAxis(VerticalAxis);

    private void SetAxis(int axis)
    {
        if (!capsule.IsAlive()) capsule = GetComponent<CapsuleCollider>();
        if (capsule.IsAlive()) capsule.Direction = axis;
        else WarnOnce("capsule", "no capsule collider; its axis stays as it is");
    }
}
