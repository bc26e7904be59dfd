using System.Numerics;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Character;

/// <summary>
/// Runs the on-foot behaviours of the player: reads the move stick and the sprint button, feeds
/// the animator, and in every physics step and after every frame runs the current behaviour, or
/// the overriding ones instead. A behaviour may take a temporary lock (a jump) so that the
/// current behaviour keeps running even while another overrides.
/// </summary>
public class BasicBehaviourMobile : Component
{
    public Transform? playerCamera;
    /// <summary>Interpolation factor per physics step when turning toward the move direction.</summary>
    public float turnSmoothing = 0.06f;
    public float sprintFOV = 100f;
    public string sprintButton = "Sprint";
    public float horizontalInput;
    public float verticalInput;
    public int currentBehaviour;
    public int defaultBehaviour;
    /// <summary>Code of the behaviour holding the temporary lock; 0 when nobody does.</summary>
    public int lockedBehaviour;
    public Vector3 lastDirection;
    public Animator? animator;
    public ThirdPersonOrbitCamBasicMobile? orbitCamera;
    public bool sprintHeld;
    public bool sprintFovActive;
    public int horizontalParam;
    public int verticalParam;
    public readonly List<GenericBehaviour> behaviours = new();
    public readonly List<GenericBehaviour> overridingBehaviours = new();
    public RigidBody? body;
    public int groundedParam;
    /// <summary>Half-size of the player's collider bounds when it was first seen upright.</summary>
    public Vector3 colliderExtents;

    private bool created;
    private bool extentsCaptured;
    private Collider? ownCollider;
    // The ground test is asked several times a step (the walk, the jump, the animator): the cast
    // is made once per step and place.
    private long groundedStep = -1;
    private Vector3 groundedAt;
    private bool groundedHit;
    private readonly List<GenericBehaviour> runBuffer = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    public float GetH => horizontalInput;
    public float GetV => verticalInput;
    public Animator? GetAnim { get { Resolve(); return animator; } }
    public ThirdPersonOrbitCamBasicMobile? GetCamScript { get { Resolve(); return orbitCamera; } }
    public RigidBody? GetRigidBody { get { Resolve(); return body; } }
    public int GetDefaultBehaviour => defaultBehaviour;

    protected override void OnCreate() => Resolve();

    // ------------------------------------------------------------------ registration

    public void SubscribeBehaviour(GenericBehaviour? behaviour)
    {
        if (behaviour is null)
        {
            Log.Warning($"Behaviour manager on {Name}: no behaviour given to subscribe");
            return;
        }
        behaviours.Add(behaviour);
    }

    public void RegisterDefaultBehaviour(int behaviourCode)
    {
        defaultBehaviour = behaviourCode;
        currentBehaviour = behaviourCode;
    }

    /// <summary>Only the default behaviour can be replaced as the current one.</summary>
    public void RegisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == defaultBehaviour) currentBehaviour = behaviourCode;
    }

    public void UnregisterBehaviour(int behaviourCode)
    {
        if (currentBehaviour == behaviourCode) currentBehaviour = defaultBehaviour;
    }

    /// <summary>
    /// Makes <paramref name="behaviour"/> run in place of the current one; false when it already
    /// overrides. The current behaviour is told only when the first override begins.
    /// </summary>
    public bool OverrideWithBehaviour(GenericBehaviour? behaviour)
    {
        if (behaviour is null)
        {
            Log.Warning($"Behaviour manager on {Name}: no behaviour given to override with");
            return false;
        }
        if (overridingBehaviours.Contains(behaviour)) return false;
        if (overridingBehaviours.Count == 0)
        {
            foreach (var b in behaviours)
            {
                if (!Runs(b) || b.GetBehaviourCode() != currentBehaviour) continue;
                b.OnOverride();
                break;
            }
        }
        overridingBehaviours.Add(behaviour);
        return true;
    }

    public bool RevokeOverridingBehaviour(GenericBehaviour? behaviour) =>
        behaviour is not null && overridingBehaviours.Remove(behaviour);

    /// <summary>With no behaviour: whether any overrides; else whether that one does.</summary>
    public bool IsOverriding(GenericBehaviour? behaviour = null) =>
        behaviour is null ? overridingBehaviours.Count > 0 : overridingBehaviours.Contains(behaviour);

    public bool IsCurrentBehaviour(int behaviourCode) => currentBehaviour == behaviourCode;

    /// <summary>Whether a lock is held by a behaviour other than <paramref name="behaviourCode"/> (0: by anyone).</summary>
    public bool GetTempLockStatus(int behaviourCode = 0) => lockedBehaviour != 0 && lockedBehaviour != behaviourCode;

    public void LockTempBehaviour(int behaviourCode)
    {
        if (lockedBehaviour == 0) lockedBehaviour = behaviourCode;
    }

    public void UnlockTempBehaviour(int behaviourCode)
    {
        if (lockedBehaviour == behaviourCode) lockedBehaviour = 0;
    }

    // ------------------------------------------------------------------ queries

    public bool IsMoving() => horizontalInput != 0f || verticalInput != 0f;

    public bool IsHorizontalMoving() => horizontalInput != 0f;

    /// <summary>False while any subscribed or overriding behaviour forbids sprinting (aiming does).</summary>
    public bool CanSprint()
    {
        foreach (var b in behaviours)
            if (b.IsAlive() && !b.AllowSprint()) return false;
        foreach (var b in overridingBehaviours)
            if (b.IsAlive() && !b.AllowSprint()) return false;
        return true;
    }

    public virtual bool IsSprinting() => sprintHeld && IsMoving() && CanSprint();

    /// <summary>
    /// A sphere of the collider's radius dropped from just above the feet: grounded when it meets
    /// anything within 0.2 m below them. The player's own body is left out of the cast.
    /// </summary>
    public bool IsGrounded()
    {
        Resolve();
        float r = colliderExtents.X;
        if (!(r > 0f) || !float.IsFinite(r))
        {
            WarnOnce("extents", "no collider to size the ground test; the player counts as airborne");
            return false;
        }
        var position = body.IsAlive() ? body.Position : Transform.Position;
        long step = Time.PhysicsStepCount;
        if (step == groundedStep && position == groundedAt) return groundedHit;
        groundedHit = PhysicsWorld.Of(Engine).SphereCast(position + Vector3.UnitY * (2f * r), r, -Vector3.UnitY, out _, r + 0.2f,
            PhysicsWorld.DefaultRaycastLayers, QueryTriggers.UseGlobal, body, ownCollider);
        groundedStep = step;
        groundedAt = position;
        return groundedHit;
    }

    /// <summary>Keeps turning the body, flat, toward the last direction it was turned to.</summary>
    public void Repositioning()
    {
        if (lastDirection.LengthSquared() < 1e-10f) return;
        lastDirection.Y = 0f;
        // A last direction straight up or down has no heading left to turn to.
        if (lastDirection.LengthSquared() < 1e-10f) return;
        Resolve();
        if (!body.IsAlive()) return;
        var target = QuaternionX.LookRotation(lastDirection);
        body.MoveRotation(QuaternionX.Slerp(body.Rotation, target, turnSmoothing));
    }

    public void SetLastDirection(Vector3 direction)
    {
        if (float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z)) lastDirection = direction;
    }

    public Vector3 GetLastDirection() => lastDirection;

    // ------------------------------------------------------------------ loop

    protected override void OnUpdate()
    {
        Resolve();
        horizontalInput = Finite(VirtualInput.GetAxis("Horizontal"));
        verticalInput = Finite(VirtualInput.GetAxis("Vertical"));
        float dt = Time.DeltaTime;
        if (animator.IsAlive())
        {
            animator.SetFloat(horizontalParam, horizontalInput, 0.1f, dt);
            animator.SetFloat(verticalParam, verticalInput, 0.1f, dt);
        }
        sprintHeld = VirtualInput.GetButton(sprintButton);

        if (IsSprinting())
        {
            sprintFovActive = true;
            if (Camera() is { } cam) cam.SetFOV(sprintFOV);
        }
        else if (sprintFovActive)
        {
            if (Camera() is { } cam) cam.ResetFOV();
            sprintFovActive = false;
        }
    }

    protected override void OnPhysicsStep()
    {
        Resolve();
        if (!body.IsAlive())
        {
            WarnOnce("body", "no rigid body on the player; the behaviours do nothing");
            return;
        }
        var run = Selection(out bool currentOnes);
        bool currentRan = currentOnes && run.Count > 0;
        foreach (var b in run)
        {
            try { b.LocalFixedUpdate(); }
            catch (Exception e) { Engine.Log.Exception(e, $"{b.GetType().Name}.LocalFixedUpdate on {Name}"); }
        }
        if (!currentRan && overridingBehaviours.Count == 0)
        {
            // Nobody drives the body: let it fall, still turning toward where it last looked.
            body.UseGravity = true;
            Repositioning();
        }
        if (animator.IsAlive()) animator.SetBool(groundedParam, IsGrounded());
    }

    protected override void OnLateUpdate()
    {
        foreach (var b in Selection(out _))
        {
            try { b.LocalLateUpdate(); }
            catch (Exception e) { Engine.Log.Exception(e, $"{b.GetType().Name}.LocalLateUpdate on {Name}"); }
        }
    }

    /// <summary>
    /// The behaviours that run now: the current one while a lock is held or nobody overrides,
    /// otherwise every overriding one in the order they began. A copy, so a behaviour may change
    /// the lists while it runs.
    /// </summary>
    private List<GenericBehaviour> Selection(out bool currentOnes)
    {
        runBuffer.Clear();
        currentOnes = lockedBehaviour != 0 || overridingBehaviours.Count == 0;
        if (currentOnes)
        {
            foreach (var b in behaviours)
                if (Runs(b) && b.GetBehaviourCode() == currentBehaviour) runBuffer.Add(b);
        }
        else
        {
            foreach (var b in overridingBehaviours)
                if (b.IsAlive()) runBuffer.Add(b);
        }
        return runBuffer;
    }

    private static bool Runs(GenericBehaviour b) => b.IsAlive() && b.IsActiveAndEnabled;

    // ------------------------------------------------------------------ references

    /// <summary>
    /// Takes the player's parts, retrying those still missing: the scene may add them, and
    /// assign the camera, after this component.
    /// </summary>
    private void Resolve()
    {
        if (!created)
        {
            created = true;
            horizontalParam = Animator.StringToHash("H");
            verticalParam = Animator.StringToHash("V");
            groundedParam = Animator.StringToHash("Grounded");
        }
        if (!animator.IsAlive()) animator = GetComponent<Animator>();
        if (!body.IsAlive()) body = GetComponent<RigidBody>();
        if (!extentsCaptured && (GetComponent<CapsuleCollider>() ?? GetComponent<Collider>()) is { } c)
        {
            extentsCaptured = true;
            ownCollider = c;
            colliderExtents = c.Bounds.Extents;
        }
        if (!orbitCamera.IsAlive() && playerCamera.IsAlive())
            orbitCamera = playerCamera.GetComponent<ThirdPersonOrbitCamBasicMobile>();
    }

    private ThirdPersonOrbitCamBasicMobile? Camera()
    {
        if (orbitCamera.IsAlive()) return orbitCamera;
        WarnOnce("camera", playerCamera.IsAlive()
            ? $"no orbit camera on {playerCamera.Name}; the camera is left alone"
            : "no player camera assigned; the camera is left alone");
        return null;
    }

    private void WarnOnce(string key, string text)
    {
        if (warned.Add(key)) Log.Warning($"Behaviour manager on {Name}: {text}");
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;
}
