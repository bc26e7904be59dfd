using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Animation;

// When the machine runs, how the bones are posed and how root motion moves the character.
//
// The machine advances once per physics step, so root motion and the body's step pair up. With
// a physics world it runs in the world's pre-step, after every component's physics-step call:
// the parameters the behaviours wrote in that step already count, and the forces they added act
// on top of the root velocity. Without a world it runs in the animator's own physics-step call.
//
// Bones are posed in the per-frame update, before the cameras follow in the late update. The
// pose is sampled ahead of the last step by the part of a step the frame has already gone into,
// so limbs move smoothly at any frame rate rather than in step-sized jumps.
//
// Root motion: on a dynamic rigid body the horizontal velocity is set from the root motion
// (the vertical too while the body has no gravity); on a kinematic body the move goes through
// MovePosition; with no rigid body the transform itself is moved.
public sealed partial class Animator : IDeferredViewWork
{
    private sealed class Bone(Transform transform, string path)
    {
        public readonly Transform Transform = transform;
        public readonly string Path = path;
        public readonly Quaternion RestRotation = transform.LocalRotation;
        public readonly Vector3 RestPosition = transform.LocalPosition;
    }

    /// <summary>Whether the clips' root motion moves the character.</summary>
    public bool applyRootMotion = true;

    /// <summary>
    /// Off: the root motion is not worked out at all (<see cref="Velocity"/>, <see cref="DeltaPosition"/>
    /// and <see cref="LocalRootVelocity"/> stay zero and <see cref="applyRootMotion"/> has nothing to
    /// apply). For a figure that never travels on its own legs, such as a driver held in a seat,
    /// whose steps would otherwise sum the clips' root speeds and place the object again for nothing.
    /// </summary>
    public bool computeRootMotion
    {
        get => computesRootMotion;
        set
        {
            if (value == computesRootMotion) return;
            CatchUp();
            StopResting();
            computesRootMotion = value;
        }
    }

    private bool computesRootMotion = true;

    /// <summary>Playback rate of the whole animator (1 = as authored; 0 freezes it).</summary>
    public float speed
    {
        get => playbackRate;
        set
        {
            if (!value.Equals(playbackRate)) CatchUp();
            playbackRate = value;
        }
    }

    private float playbackRate = 1f;

    private readonly PoseAccumulator mix = new();
    private readonly List<Bone> bones = new();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private bool bound;
    private Vector3 rootLocalVelocity;
    private float rootYawRate;
    private PhysicsWorld? world;
    private Action<float>? preStep;

    /// <summary>World velocity of the root motion of the last step, m/s (whether or not it was applied).</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>World displacement of the root motion of the last step.</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Turn of the root motion of the last step (about the world vertical).</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Root velocity of the last step in the character's own frame, m/s.</summary>
    public Vector3 LocalRootVelocity => rootLocalVelocity;

    /// <summary>Looks the clips' bones up again under the object (after the figure was rebuilt).</summary>
    public void Rebind()
    {
        ResetBones();
        Bind();
    }

    protected override void OnEnable() => Subscribe();

    protected override void OnDisable()
    {
        CatchUp();
        StopResting();
        Unsubscribe();
        // Like a fresh start: a figure switched off in one pose (sitting down into a car) comes
        // back standing, with every parameter at its default.
        if (!keepStateOnDisable && controller is not null) Controller = controller;
    }

    protected override void OnDestroy() => Unsubscribe();

    protected override void OnPhysicsStep()
    {
        if (world is null) Subscribe();
        if (world is not null) return; // the world's pre-step runs the machine after every component's step
        Step(Time.FixedDeltaTime);
    }

    /// <summary>
    /// Off (the default): the bones are posed every frame. On: only while a camera can see the
    /// figure within <see cref="cullDistance"/> (<see cref="CameraViews"/>); the machine, its
    /// parameters and the root motion run on regardless, so a figure that comes into view is
    /// posed where it has got to, in the same frame.
    /// </summary>
    public bool cullWhenUnseen;

    /// <summary>With <see cref="cullWhenUnseen"/>: beyond this distance from every camera (m, through a 60° lens) the pose is not worked out.</summary>
    public float cullDistance = float.PositiveInfinity;

    /// <summary>With <see cref="cullWhenUnseen"/>: the radius round <see cref="cullCentre"/> that holds the figure, m.</summary>
    public float cullRadius = 1f;

    /// <summary>
    /// With <see cref="cullWhenUnseen"/>: where the figure is judged from (its own object when
    /// none). A figure carried by something that is placed every frame anyway (a driver in a
    /// car) is cheaper to judge by its carrier, with a radius that holds it.
    /// </summary>
    public Transform? cullCentre;

    protected override void OnUpdate()
    {
        if (cullWhenUnseen && !CameraViews.Of(Engine).SeenOrDeferred(this, (cullCentre.IsAlive() ? cullCentre : Transform).Position, cullRadius, cullDistance))
        {
            TakePoseSnapshot();
            return;
        }
        PoseNow();
    }

    // A camera has come round to the figure since its per-frame call: posed now as it would have been then.
    void IDeferredViewWork.DoDeferredViewWork()
    {
        if (!IsActiveAndEnabled) return;
        // The counted steps saw the values as they are, not the ones the skipped pose would have.
        CatchUp();
        readPosedValues = true;
        try
        {
            PoseNow();
        }
        finally
        {
            readPosedValues = false;
        }
    }

    private void PoseNow()
    {
        try
        {
            Pose(Time.PhysicsInterpolation * Time.FixedDeltaTime);
        }
        catch (Exception e)
        {
            WarnOnce("pose-error", $"Animator on {Name}: posing failed ({e.Message}); the bones keep their last pose");
        }
    }

    private void Subscribe()
    {
        if (world is not null) return;
        var w = Engine.GetService<PhysicsWorld>();
        if (w is null && GetComponent<RigidBody>() is not null) w = PhysicsWorld.Of(Engine);
        if (w is null) return;
        world = w;
        preStep ??= OnPreStep;
        w.PreStep += preStep;
    }

    private void Unsubscribe()
    {
        if (world is not null && preStep is not null) world.PreStep -= preStep;
        world = null;
    }

    private void OnPreStep(float stepTime)
    {
        // Listening means enabled and in an active object (switching off or destroying stops the
        // listening); the world is cleared when an earlier listener of this step switches it off.
        // The animator's own fields only: a figure's object is not looked at every step.
        if (world is null || RestThrough(stepTime)) return;
        Step(stepTime);
        RestAfter(stepTime);
    }

    private void Step(float stepTime)
    {
        try
        {
            float playback = PlaybackSpeed();
            if (controller is not null) Advance(stepTime * playback);
            if (!computesRootMotion)
            {
                ClearRootMotion();
                return;
            }
            GatherRoot(playback);
            ApplyRootMotion(stepTime);
        }
        catch (Exception e)
        {
            WarnOnce("step-error", $"Animator on {Name}: a step failed ({e.Message}); its root motion is dropped");
            rootLocalVelocity = default;
            rootYawRate = 0f;
        }
    }

    private float PlaybackSpeed()
    {
        if (float.IsFinite(playbackRate) && playbackRate >= 0f) return playbackRate;
        WarnOnce("speed", $"Animator on {Name}: speed {speed} is not a rate; 0 is used");
        return 0f;
    }

    private void GatherRoot(float playback)
    {
        mix.Begin(wantsPose: false);
        float f = FadeAt(0f);
        for (int i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            mix.RootScale = RateOf(p.State) * playback;
            float w = WeightOf(i, f);
            if (p.State.Motion is { } m) m.Gather(this, p.NormalizedTime, p.Seconds, w, mix);
            else mix.AddWeight(w);
        }
        rootLocalVelocity = Finite(mix.RootVelocity) ? mix.RootVelocity : default;
        rootYawRate = float.IsFinite(mix.RootYawRate) ? mix.RootYawRate : 0f;
    }

    private void ClearRootMotion()
    {
        rootLocalVelocity = default;
        rootYawRate = 0f;
        Velocity = default;
        DeltaPosition = default;
        DeltaRotation = Quaternion.Identity;
    }

    private void ApplyRootMotion(float stepTime)
    {
        var body = GetComponent<RigidBody>();
        bool hasBody = body is { IsActiveAndEnabled: true };
        var frame = hasBody ? body!.Rotation : Transform.Rotation;
        var v = Vector3.Transform(rootLocalVelocity, frame);
        Velocity = v;
        DeltaPosition = v * stepTime;
        float yaw = rootYawRate * MathX.Deg2Rad;
        DeltaRotation = yaw == 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * stepTime);
        if (!applyRootMotion) return;

        if (hasBody && !body!.IsKinematic)
        {
            float? vertical = null;
            if (body.UseGravity && world is not null) (v, vertical) = AroundObstacles(world, body, v, stepTime);
            var current = body.Velocity;
            body.Velocity = new Vector3(v.X, vertical ?? (body.UseGravity ? current.Y : v.Y), v.Z);
            if (yaw != 0f)
            {
                var spin = body.AngularVelocity;
                body.AngularVelocity = new Vector3(spin.X, yaw, spin.Z);
            }
        }
        else if (hasBody)
        {
            body!.MovePosition(body.Position + DeltaPosition);
            if (yaw != 0f) body.MoveRotation(DeltaRotation * body.Rotation);
        }
        else
        {
            Transform.Position += DeltaPosition;
            if (yaw != 0f) Transform.Rotation = DeltaRotation * Transform.Rotation;
        }
    }

    /// <summary>Poses the bones from the playing states, <paramref name="lead"/> seconds past the last step.</summary>
    private void Pose(float lead)
    {
        CatchUp();
        if (controller is null || playing.Count == 0) return;
        if (!bound) Bind();
        if (bones.Count == 0) return;
        float playback = PlaybackSpeed();
        lead = float.IsFinite(lead) && lead > 0f ? lead * playback : 0f;
        mix.Begin(wantsPose: true);
        float f = FadeAt(lead);
        for (int i = 0; i < playing.Count; i++)
        {
            var p = playing[i];
            float w = WeightOf(i, f);
            float ahead = lead * RateOf(p.State);
            float nt = p.NormalizedTime + ahead / LengthOf(p.State);
            if (p.State.Motion is { } m) m.Gather(this, nt, p.Seconds + ahead, w, mix);
            else mix.AddWeight(w);
        }
        for (int slot = 0; slot < bones.Count; slot++)
        {
            var b = bones[slot];
            if (!b.Transform.IsAlive()) continue;
            b.Transform.SetLocalPositionAndRotation(b.RestPosition + mix.OffsetOf(slot), b.RestRotation * mix.RotationOf(slot));
        }
    }

    private void Bind()
    {
        bound = true;
        bones.Clear();
        mix.ClearSlots();
        if (controller is null) return;
        var paths = controller.BonePaths.ToList();
        paths.Sort(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var t = Transform.Find(path);
            if (t is null)
            {
                WarnOnce("bone:" + path, $"Animator on {Name}: bone \"{path}\" is not under the object; its tracks are skipped");
                continue;
            }
            mix.AddSlot(path);
            bones.Add(new Bone(t, path));
        }
        // Every clip's bone table now, not the first time a blend reaches it in the middle of play.
        foreach (var clip in controller.Clips) clip.PrepareSlots(mix);
    }

    // Puts the bones back as they were built before another controller or binding takes over.
    private void ResetBones()
    {
        foreach (var b in bones)
            if (b.Transform.IsAlive()) b.Transform.SetLocalPositionAndRotation(b.RestPosition, b.RestRotation);
        bones.Clear();
        mix.ClearSlots();
        bound = false;
    }

    private void WarnOnce(string key, string text)
    {
        if (warned.Add(key)) Log.Warning(text);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
