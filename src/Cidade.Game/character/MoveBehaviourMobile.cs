using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Character;

/// <summary>
/// Walking, running, sprinting and jumping: the default on-foot behaviour. It turns the body
/// toward the stick direction seen from the camera and sets the animator's speed; the walk
/// itself comes from the animation's root motion. A jump takes the manager's lock until landing.
/// </summary>
public sealed class MoveBehaviourMobile : GenericBehaviour, ICollisionHandler
{
    /// <summary>Friction of the player's capsule whenever it is not sliding.</summary>
    public const float GripFriction = 0.6f;

    public float runSpeed = 1f;
    public float sprintSpeed = 2f;
    public float speedDampTime = 0.1f;
    public string jumpButton = "Jump";
    public float jumpHeight = 1.5f;
    public float jumpIntertialForce = 10f;
    public float speed;
    public int jumpParam;
    public int groundedParam;
    public bool jumpRequested;
    public bool isColliding;

    protected override void OnFirstEnable(BasicBehaviourMobile manager)
    {
        jumpParam = Param("Jump");
        groundedParam = Param("Grounded");
        if (manager.GetAnim is { } anim) anim.SetBool(groundedParam, true);
        manager.SubscribeBehaviour(this);
        manager.RegisterDefaultBehaviour(behaviourCode);
    }

    protected override void OnUpdate()
    {
        if (!Ready(out var m)) return;
        if (!jumpRequested && VirtualInput.GetButtonDown(jumpButton) && m.IsCurrentBehaviour(behaviourCode) && !m.IsOverriding())
            jumpRequested = true;
    }

    public override void LocalFixedUpdate()
    {
        if (!Parts(out var m, out var body, out var anim, out var camera)) return;
        MovementManagement(m, body, anim, camera, m.GetH, m.GetV);
        JumpManagement(m, body, anim);
    }

    private void MovementManagement(BasicBehaviourMobile m, RigidBody body, Animator anim, Transform camera, float h, float v)
    {
        if (m.IsGrounded())
        {
            body.UseGravity = true;
        }
        else if (!anim.GetBool(jumpParam) && body.Velocity.Y > 0f)
        {
            // Off the ground without jumping (a step's edge, a slope's lip): never drift upward.
            var vel = body.Velocity;
            vel.Y = 0f;
            body.Velocity = vel;
        }

        var forward = camera.Forward;
        forward.Y = 0f;
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var target = forward * v + right * h;

        if (m.IsMoving() && target != Vector3.Zero)
        {
            body.MoveRotation(QuaternionX.Slerp(body.Rotation, QuaternionX.LookRotation(target), m.turnSmoothing));
            m.SetLastDirection(target);
        }
        if (!(MathF.Abs(h) > 0.9f || MathF.Abs(v) > 0.9f)) m.Repositioning();

        var input = new Vector2(h, v);
        if (input.LengthSquared() > 1f) input = Vector2.Normalize(input);
        speed = input.Length() * runSpeed;
        if (m.IsSprinting()) speed = sprintSpeed;
        anim.SetFloat(speedParam, speed, speedDampTime, Time.DeltaTime);
    }

    private void JumpManagement(BasicBehaviourMobile m, RigidBody body, Animator anim)
    {
        var gravity = PhysicsWorld.Of(Engine).Gravity;
        if (jumpRequested && !anim.GetBool(jumpParam) && m.IsGrounded())
        {
            m.LockTempBehaviour(behaviourCode);
            anim.SetBool(jumpParam, true);
            // From standing the jump is only the animation: no push, no loss of grip.
            if (anim.GetFloat(speedParam) > 0.1f)
            {
                SetFriction(0f);
                var vel = body.Velocity;
                vel.Y = 0f;
                body.Velocity = vel;
                body.AddForce(Vector3.UnitY * MathF.Sqrt(2f * MathF.Abs(gravity.Y) * jumpHeight), ForceMode.VelocityChange);
            }
        }
        else if (anim.GetBool(jumpParam))
        {
            bool grounded = m.IsGrounded();
            if (!grounded && !isColliding && m.GetTempLockStatus())
            {
                var forward = QuaternionX.Forward(body.Rotation);
                body.AddForce(forward * (jumpIntertialForce * gravity.Length() * sprintSpeed), ForceMode.Acceleration);
            }
            // This branch never runs in the take-off step, so a grounded body that is not rising
            // has landed. Not rising includes resting at exactly 0: a standing jump never falls.
            if (grounded && body.Velocity.Y <= 0f)
            {
                anim.SetBool(groundedParam, true);
                SetFriction(GripFriction);
                jumpRequested = false;
                anim.SetBool(jumpParam, false);
                m.UnlockTempBehaviour(behaviourCode);
            }
        }
    }

    public void OnCollisionEnter(Collision collision) => Touching(collision);

    public void OnCollisionStay(Collision collision) => Touching(collision);

    public void OnCollisionExit(Collision collision)
    {
        isColliding = false;
        SetFriction(GripFriction);
    }

    private void Touching(Collision collision)
    {
        isColliding = true;
        // Against a wall or a steep face the player slides along instead of sticking to it.
        if (Manager is { } m && m.IsCurrentBehaviour(behaviourCode) && collision.ContactCount > 0 && collision.GetContact(0).Normal.Y <= 0.1f)
            SetFriction(0f);
    }

    private void SetFriction(float friction)
    {
        var collider = GetComponent<CapsuleCollider>() ?? (Collider?)GetComponent<Collider>();
        if (collider?.Material is not { } material)
        {
            WarnOnce("material", "the player's collider has no material of its own; its friction is left alone");
            return;
        }
        material.DynamicFriction = friction;
        material.StaticFriction = friction;
    }

    private bool Parts(out BasicBehaviourMobile m, out RigidBody body, out Animator anim, out Transform camera)
    {
        m = null!;
        body = null!;
        anim = null!;
        camera = null!;
        if (!Ready(out var manager)) return false;
        m = manager;
        if (m.GetRigidBody is not { } b) { WarnOnce("body", "no rigid body; the player does not move"); return false; }
        if (m.GetAnim is not { } a) { WarnOnce("animator", "no animator; the player does not move"); return false; }
        if (!m.playerCamera.IsAlive()) { WarnOnce("camera", "no player camera; the player does not move"); return false; }
        body = b;
        anim = a;
        camera = m.playerCamera;
        return true;
    }
}
