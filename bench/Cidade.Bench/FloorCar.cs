using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Bench;

/// <summary>
/// The least a car can do on our physics world, as a yardstick for the real one: one ray per
/// wheel, a linear spring and damper, tyre force proportional to slip (capped by the load), a
/// plain push for drive, no drivetrain, no effects. Only the driving benchmark uses it.
/// </summary>
internal sealed class FloorCar : Component
{
    public const float Mass = 1150f;
    private const float Radius = 0.3f, Travel = 0.2f, Spring = 32000f, Damper = 3000f;
    private const float SlipStiffness = 10f, Grip = 1f, MaxSteerDegrees = 30f, DriveForce = 4000f;

    private static readonly Vector3[] WheelTops =
    [
        new(-0.735f, 0.5f, 1.2f), new(0.735f, 0.5f, 1.2f),
        new(-0.735f, 0.5f, -1.28f), new(0.735f, 0.5f, -1.28f),
    ];

    private readonly float[] lastCompression = new float[4];
    private RigidBody? body;
    private PhysicsWorld? world;

    /// <summary>0..1 push forward, shared by every floor car of a run.</summary>
    public static float Throttle;
    /// <summary>−1..1 steer, shared by every floor car of a run.</summary>
    public static float Steer;

    /// <summary>A floor car at <paramref name="position"/>: a box body with this component.</summary>
    public static SceneObject Spawn(Engine engine, Vector3 position)
    {
        var o = new SceneObject(engine, "Floor Car");
        o.Layer = PhysicsLayers.Vehicle;
        o.Transform.Position = position;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = Mass;
        rb.Interpolate = true;
        rb.CenterOfMass = new Vector3(0f, 0.45f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.8f, 0f);
        box.Size = new Vector3(1.7f, 0.9f, 4f);
        o.AddComponent<FloorCar>();
        return o;
    }

    protected override void OnStart()
    {
        body = GetComponent<RigidBody>();
        world = PhysicsWorld.Of(Engine);
    }

    protected override void OnPhysicsStep()
    {
        if (body is null || world is null) return;
        float dt = Time.FixedDeltaTime;
        var pos = body.Position;
        var rot = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var steered = Quaternion.CreateFromAxisAngle(up, Steer * MaxSteerDegrees * MathF.PI / 180f);
        for (int i = 0; i < WheelTops.Length; i++)
        {
            var top = pos + Vector3.Transform(WheelTops[i], rot);
            if (!world.Raycast(top, -up, out var hit, Travel + Radius, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore, body))
            {
                lastCompression[i] = 0f;
                continue;
            }
            float compression = Travel + Radius - hit.Distance;
            float load = MathF.Max(0f, Spring * compression + Damper * (compression - lastCompression[i]) / dt);
            lastCompression[i] = compression;
            var wheelForward = i < 2 ? Vector3.Transform(forward, steered) : forward;
            var side = Vector3.Normalize(Vector3.Cross(up, wheelForward));
            var v = body.GetPointVelocity(hit.Point);
            float vf = Vector3.Dot(v, wheelForward), vs = Vector3.Dot(v, side);
            float slip = vs / MathF.Max(MathF.Abs(vf), 1f);
            float lateral = -Math.Clamp(SlipStiffness * slip, -Grip, Grip) * load;
            float push = i >= 2 ? Throttle * DriveForce * 0.5f : 0f;
            body.AddForceAtPosition(up * load + side * lateral + wheelForward * push, hit.Point, ForceMode.Force);
        }
    }
}
