using System.Numerics;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Animation;

public sealed partial class Animator
{
    /// <summary>How much heavier than the walker a body may be and still be pushed by walking into it.</summary>
    public float pushableMassRatio = 2f;

    // Lower part of the capsule left out of the look-ahead, so kerbs and steps the capsule rides
    // over do not stop the walk.
    private const float StepHeight = 0.2f;
    private const float Skin = 0.05f;

    /// <summary>
    /// Root motion sets the body's velocity every step, so a walker leaning into a parked car
    /// would shove it along with no limit of strength. Ahead of each step the walker's capsule is
    /// swept along the root velocity; against anything it cannot push (static, kinematic, or much
    /// heavier than itself) the part of the velocity into that surface is dropped, and the walker
    /// slides along it instead. Light loose things (cones, crates) are still pushed.
    /// </summary>
    private Vector3 WithoutPushInto(PhysicsWorld world, RigidBody body, Vector3 velocity, float stepTime)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flat.Length();
        if (!(speed > 1e-3f) || !(stepTime > 0f)) return velocity;
        if (GetComponent<CapsuleCollider>() is not { IsTrigger: false } capsule || capsule.Direction != 1) return velocity;

        var t = capsule.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        float radius = capsule.Radius * MathF.Max(scale.X, scale.Z);
        float half = MathF.Max(capsule.Height * scale.Y * 0.5f - radius, 0f);
        var up = t.Up;
        var centre = t.TransformPoint(capsule.Center);
        var top = centre + up * half;
        var bottom = centre - up * half + up * StepHeight;
        if (Vector3.Dot(top - bottom, up) < 0f) bottom = top;
        float r = radius - Skin;
        if (!(r > 0f)) return velocity;

        var direction = flat / speed;
        if (!world.CapsuleCast(bottom, top, r, direction, out var hit, speed * stepTime + 2f * Skin,
                triggers: QueryTriggers.Ignore, ignoreBody: body))
            return velocity;
        if (hit.RigidBody is { IsKinematic: false } other && other.Mass <= body.Mass * pushableMassRatio) return velocity;

        var n = new Vector3(hit.Normal.X, 0f, hit.Normal.Z);
        if (!(n.LengthSquared() > 1e-6f)) return velocity;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(flat, n);
        if (into >= 0f) return velocity;
        flat -= n * into;
        return new Vector3(flat.X, velocity.Y, flat.Z);
    }
}
