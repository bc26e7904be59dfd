using System.Numerics;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Animation;

public sealed partial class Animator
{
    /// <summary>How much heavier than the walker a body may be and still be pushed by walking into it.</summary>
    public float pushableMassRatio = 2f;

    /// <summary>
    /// Highest step (a kerb, a stair) a walking body climbs by itself, m. Lower obstacles are
    /// stepped onto; higher ones stop the walk (or are pushed, when light).
    /// </summary>
    public float stepHeight = 0.25f;

    private const float Skin = 0.05f;
    /// <summary>Surfaces whose normal has at least this upward part are ground, not risers.</summary>
    private const float WalkableNormalY = 0.7f;

    private bool liftedLastStep;

    /// <summary>The walker's upright capsule in the world: cap centres, radius and the sole's height.</summary>
    private readonly record struct Capsule(Vector3 Bottom, Vector3 Top, float Radius, float SoleY);

    private bool TryCapsule(out Capsule c)
    {
        c = default;
        if (GetComponent<CapsuleCollider>() is not { IsTrigger: false } capsule || capsule.Direction != 1) return false;
        var (top, bottom, radius) = capsule.WorldSegment();
        if (!(radius > Skin) || !JitterFinite(top) || !JitterFinite(bottom)) return false;
        // An upright capsule turned upside down still stands on its lower cap.
        if (top.Y < bottom.Y) (top, bottom) = (bottom, top);
        c = new Capsule(bottom, top, radius, bottom.Y - radius);
        return true;
    }

    private static bool JitterFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Walking into things. Root motion sets the body's velocity every step, so a walker leaning
    /// into a parked car would shove it along with no limit of strength, and a kerb would stop it
    /// for good. Ahead of each step the capsule is swept along the root velocity: a riser no
    /// higher than <see cref="stepHeight"/> with room above it is stepped onto (the body is given
    /// the upward speed that lifts it there in this step); against anything else it cannot push
    /// (static, kinematic, or much heavier than itself) the part of the velocity into that
    /// surface is dropped and the walker slides along it. Light loose things are still pushed.
    /// Returns the horizontal velocity and, when the body is lifted or a lift is ended, the
    /// vertical one to use instead of the physics' own.
    /// </summary>
    private (Vector3 Velocity, float? Vertical) AroundObstacles(PhysicsWorld world, RigidBody body, Vector3 velocity, float stepTime)
    {
        float? vertical = null;
        if (liftedLastStep)
        {
            // The lift was for one step: what is left of it would throw the walker into the air.
            liftedLastStep = false;
            if (body.Velocity.Y > 0f) vertical = 0f;
        }
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flat.Length();
        if (!(speed > 1e-3f) || !(stepTime > 0f) || !TryCapsule(out var c)) return (velocity, vertical);
        var direction = flat / speed;
        float reach = speed * stepTime + 2f * Skin;
        float r = c.Radius - Skin;
        float step = float.IsFinite(stepHeight) ? Math.Clamp(stepHeight, 0f, c.Top.Y - c.SoleY) : 0f;

        // Above the step height: what the walk runs into.
        var raisedBottom = c.Bottom + Vector3.UnitY * step;
        if (raisedBottom.Y > c.Top.Y) raisedBottom = c.Top;
        if (world.CapsuleCast(raisedBottom, c.Top, r, direction, out var hit, reach, triggers: QueryTriggers.Ignore, ignoreBody: body))
        {
            if (hit.RigidBody is { IsKinematic: false } other && other.Mass <= body.Mass * pushableMassRatio) return (velocity, vertical);
            flat = Slide(flat, hit.Normal);
            return (new Vector3(flat.X, velocity.Y, flat.Z), vertical);
        }

        // Below it: a riser to step onto (the sweep, starting a little above the ground it stands
        // on, meets the riser or its top edge), if there is walkable ground on top of it.
        if (step > 0.01f && body.Velocity.Y <= 0.5f)
        {
            var low = c.Bottom + Vector3.UnitY * 0.03f;
            if (world.SphereCast(low, r, direction, out var riser, reach, triggers: QueryTriggers.Ignore, ignoreBody: body)
                && riser.Point.Y - c.SoleY > 0.01f
                && StepTop(world, body, riser.Point + direction * (Skin + 0.02f), c.SoleY, step, out float rise))
            {
                liftedLastStep = true;
                return (velocity, MathF.Max(body.Velocity.Y, 0f) + rise / stepTime);
            }
        }
        return (velocity, vertical);
    }

    /// <summary>The height of a walkable top just past a riser, above the sole, if it is within the step height.</summary>
    private static bool StepTop(PhysicsWorld world, RigidBody body, Vector3 past, float soleY, float step, out float rise)
    {
        rise = 0f;
        var from = new Vector3(past.X, soleY + step + 0.05f, past.Z);
        if (!world.Raycast(from, -Vector3.UnitY, out var top, step + 0.1f, triggers: QueryTriggers.Ignore, ignoreBody: body)) return false;
        if (top.Normal.Y < WalkableNormalY) return false;
        rise = top.Point.Y - soleY;
        return rise > 0.01f && rise <= step;
    }

    private static Vector3 Slide(Vector3 flat, Vector3 normal)
    {
        var n = new Vector3(normal.X, 0f, normal.Z);
        if (!(n.LengthSquared() > 1e-6f)) return flat;
        n = Vector3.Normalize(n);
        float into = Vector3.Dot(flat, n);
        return into < 0f ? flat - n * into : flat;
    }
}
