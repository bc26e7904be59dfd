using System.Numerics;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;

namespace Cidade.Platform.Tests.Physics;

/// <summary>
/// The tyres' ground sensing: a car gathers the shapes near its wheels once and casts each tyre
/// among them, from the face under it where there is one. Whatever the shortcut, a tyre must find
/// exactly what a lone sweep of its probe finds.
/// </summary>
public sealed class WheelGroundTests
{
    public static TheoryData<string> Grounds => new() { "box", "seam", "kerb", "slope", "mesh", "terrain", "ball", "inside" };

    /// <summary>A world whose feature (edge, seam, obstacle) lies along x = 0.</summary>
    private static PhysicsFixture Ground(string kind)
    {
        switch (kind)
        {
            case "seam":
            {
                var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
                f.StaticBox("Left", new Vector3(-5f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
                f.StaticBox("Right", new Vector3(5f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
                return f;
            }
            case "kerb":
            {
                var f = new PhysicsFixture();
                f.StaticBox("Sidewalk", new Vector3(5f, 0.075f, 0f), new Vector3(10f, 0.15f, 10f));
                return f;
            }
            case "slope":
            {
                var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
                var ramp = f.StaticBox("Ramp", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f));
                ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f);
                return f;
            }
            case "mesh": return new PhysicsFixture(PhysicsFixture.GroundKind.Mesh);
            case "terrain": return new PhysicsFixture(PhysicsFixture.GroundKind.Terrain);
            case "ball":
            {
                var f = new PhysicsFixture();
                var o = new SceneObject(f.Engine, "Ball");
                o.Transform.Position = new Vector3(0f, 0.1f, 0f);
                o.AddComponent<SphereCollider>().Radius = 0.3f;
                return f;
            }
            case "inside":
            {
                // A low block the probe starts in for x between 0 and 1.
                var f = new PhysicsFixture();
                f.StaticBox("Block", new Vector3(0.5f, 0.2f, 0f), new Vector3(1f, 0.6f, 1f));
                return f;
            }
            default: return new PhysicsFixture();
        }
    }

    [Theory]
    [MemberData(nameof(Grounds))]
    public void A_grouped_tyre_cast_finds_what_a_lone_sweep_finds(string kind)
    {
        using var f = Ground(kind);
        f.Steps(1);
        const float Radius = 0.15f, Reach = 0.4f;
        var down = -Vector3.UnitY;
        var group = new CastGroup();
        int hits = 0;
        for (float z = -0.3f; z <= 0.31f; z += 0.3f)
        {
            // Off the round numbers: a sphere exactly tangent to an edge at the start is a tie either way.
            for (float x = -1.5123f; x <= 1.5f; x += 0.05f)
            {
                var origin = new Vector3(x, 0.3f, z + 0.37f * x);
                var r = new Vector3(Radius + 0.01f);
                f.World.GatherNear(group, Vector3.Min(origin, origin + down * Reach) - r, Vector3.Max(origin, origin + down * Reach) + r,
                    PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore);
                bool lone = f.World.SphereCast(origin, Radius, down, out var expected, Reach, PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore);
                bool grouped = f.World.SphereCast(group, origin, Radius, down, out var got, Reach);
                Assert.True(lone == grouped, $"{kind} at {origin}: lone {lone} ({expected}), grouped {grouped} ({got})");
                if (!lone) continue;
                hits++;
                Assert.True(MathF.Abs(expected.Distance - got.Distance) < 2e-3f, $"{kind} at {origin}: lone {expected}, grouped {got}");
                // Starting in a side, the normal is the way out of it; else it faces the caster.
                Assert.True((got.Distance == 0f || Vector3.Dot(got.Normal, -down) > 0f) && MathF.Abs(got.Normal.Length() - 1f) < 1e-3f, $"{kind} at {origin}: normal {got.Normal}");
            }
        }
        Assert.True(hits > 40, $"only {hits} hits on {kind}");
    }

    [Fact]
    public void On_one_flat_face_the_grouped_cast_is_exact()
    {
        using var f = new PhysicsFixture();
        f.Steps(1);
        var group = new CastGroup();
        var origin = new Vector3(1.234f, 0.5f, -2.5f);
        f.World.GatherNear(group, origin - new Vector3(1f), origin + new Vector3(1f), PhysicsWorld.DefaultRaycastLayers, QueryTriggers.Ignore);
        Assert.Equal(1, group.Count);
        Assert.True(f.World.SphereCast(group, origin, 0.2f, -Vector3.UnitY, out var hit, 1f));
        Assert.Equal(0.3f, hit.Distance, 5);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        Assert.Equal(new Vector3(1.234f, 0f, -2.5f), hit.Point, new NearVector(1e-5f));
        Assert.Same(f.Ground!.GetComponent<BoxCollider>(), hit.Collider);
    }

    // ------------------------------------------------------------------ a car on the ground

    /// <summary>A plain four-wheeled body: 1000 kg, tyres 0.3 m, 0.25 m of travel.</summary>
    private static (RigidBody Body, WheelCollider[] Wheels) Car(PhysicsFixture f, Vector3 position)
    {
        var o = new SceneObject(f.Engine, "Car");
        o.Transform.Position = position;
        var body = o.AddComponent<RigidBody>();
        body.Mass = 1000f;
        body.CenterOfMass = new Vector3(0f, 0.2f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.6f, 0f);
        box.Size = new Vector3(1.6f, 0.6f, 3.6f);
        var wheels = new WheelCollider[4];
        for (int i = 0; i < 4; i++)
        {
            var w = o.CreateChild($"Wheel{i}", new Vector3(i % 2 == 0 ? -0.75f : 0.75f, 0.45f, i < 2 ? 1.3f : -1.3f));
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.3f;
            wc.SuspensionDistance = 0.25f;
            wc.SuspensionSpring = new SuspensionSpring(30000f, 3000f, 0.5f);
            wheels[i] = wc;
        }
        return (body, wheels);
    }

    [Fact]
    public void Tyres_solved_side_by_side_give_what_each_solved_alone_gives_bit_for_bit()
    {
        // Two same worlds, one solving a car's tyres four at a time and one tyre by tyre: every
        // tyre different (grip curves, stiffness, mass, damping), one side on a kerb, drive, brakes
        // that stop a wheel, a wheel lifted off the ground for a while and a drive torque that is
        // not a number for a step (that car's tyres then each go alone).
        (RigidBody Body, WheelCollider[] Wheels, PhysicsFixture F) Make(bool sideBySide)
        {
            var f = new PhysicsFixture(PhysicsFixture.GroundKind.Box);
            f.StaticBox("Kerb", new Vector3(-1.5f, 0.06f, 0f), new Vector3(1.2f, 0.12f, 60f));
            var (body, wheels) = Car(f, new Vector3(0f, 0.7f, -5f));
            for (int i = 0; i < wheels.Length; i++)
            {
                var w = wheels[i];
                w.Mass = 15f + 5f * i;
                w.WheelDampingRate = 0.25f + 0.3f * i;
                w.ForwardFriction = new WheelFrictionCurve(0.3f + 0.05f * i, 1f - 0.05f * i, 0.7f + 0.1f * i, 0.55f, 1f + 0.1f * i);
                w.SidewaysFriction = new WheelFrictionCurve(0.15f + 0.03f * i, 1f, 0.45f, 0.7f + 0.05f * i, 0.9f + 0.05f * i);
            }
            WheelSystem.Of(f.Engine).TyresSideBySide = sideBySide;
            return (body, wheels, f);
        }
        var a = Make(true);
        var b = Make(false);
        using var fa = a.F;
        using var fb = b.F;
        var problems = new List<string>();
        for (int step = 0; step < 300; step++)
        {
            foreach (var (body, wheels, _) in new[] { a, b })
            {
                float drive = step < 150 ? (step < 75 ? 600f : 2500f) : 0f;
                wheels[2].MotorTorque = step == 40 ? float.NaN : drive;
                wheels[3].MotorTorque = drive * 1.3f;
                foreach (var w in wheels) w.BrakeTorque = step >= 200 ? 3000f : 0f;
                wheels[0].SteerAngle = MathF.Sin(step * 0.05f) * 20f;
                // Lifted: the front right wheel's probe reaches only air for a while.
                wheels[1].SuspensionDistance = step is >= 60 and < 90 ? 0f : 0.25f;
                if (step == 120) body.AngularVelocity = new Vector3(0.3f, 0f, 0.2f);
            }
            fa.Steps(1);
            fb.Steps(1);
            for (int i = 0; i < 4; i++)
            {
                var (wa, wb) = (a.Wheels[i], b.Wheels[i]);
                wa.GetGroundHit(out var ha);
                wb.GetGroundHit(out var hb);
                if (!Same(wa.AngularVelocity, wb.AngularVelocity) || !Same(ha.ForwardSlip, hb.ForwardSlip) || !Same(ha.SidewaysSlip, hb.SidewaysSlip) || wa.IsGrounded != wb.IsGrounded)
                    problems.Add($"step {step} wheel {i}: spin {wa.AngularVelocity} / {wb.AngularVelocity}, slip {ha.ForwardSlip} / {hb.ForwardSlip}");
            }
            if (!Same(a.Body.Position, b.Body.Position) || !Same(a.Body.Velocity, b.Body.Velocity) || !Same(a.Body.AngularVelocity, b.Body.AngularVelocity))
                problems.Add($"step {step}: body {a.Body.Position} / {b.Body.Position}");
            if (problems.Count > 10) break;
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.True(a.Body.Position.Z > 0f, $"the car drove: z {a.Body.Position.Z}");
        Assert.All(a.Wheels, w => Assert.True(float.IsFinite(w.AngularVelocity)));
    }

    private static bool Same(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

    private static bool Same(Vector3 x, Vector3 y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z);

    [Fact]
    public void A_steered_tyre_turns_its_contact_frame_by_each_new_angle_the_step_it_is_set()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.Box);
        var (body, wheels) = Car(f, new Vector3(0f, 0.6f, 0f));
        f.Seconds(1f);
        // Held, changed, back to straight, turned the other way, and a steer that is not a number
        // (the wheel then runs straight rather than taking it).
        float[] angles = [0f, 20f, 20f, 20f, -35f, -35f, 0f, 12.5f, float.NaN, 12.5f];
        int step = -1;
        var problems = new List<string>();
        f.World.PreStep += _ =>
        {
            if (step < 0 || step >= angles.Length) return;
            var rotation = body.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            var straight = Vector3.Transform(Vector3.UnitZ, rotation);
            var w = wheels[0];
            var n = w.CurrentHit.Normal;
            var turned = Vector3.Transform(straight, QuaternionX.AngleAxis(angles[step], up));
            var expected = Vector3.Normalize(turned - n * Vector3.Dot(turned, n));
            if (!w.IsGrounded || Vector3.Distance(expected, w.CurrentHit.ForwardDir) > 1e-5f)
                problems.Add($"step {step} at {angles[step]}°: {w.CurrentHit.ForwardDir}, expected {expected}");
        };
        for (step = 0; step < angles.Length; step++)
        {
            wheels[0].SteerAngle = angles[step];
            f.Steps(1);
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_tyre_rolling_off_a_kerb_and_over_seams_at_speed_finds_the_ground_the_step_it_should()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        // A sidewalk 0.15 m high up to z = 10, then road in 5 m slabs (a seam every 5 m).
        f.StaticBox("Sidewalk", new Vector3(0f, 0.075f, -5f), new Vector3(10f, 0.15f, 30f));
        for (int i = 0; i < 40; i++) f.StaticBox($"Road{i}", new Vector3(0f, -0.5f, 12.5f + i * 5f), new Vector3(10f, 1f, 5f));
        var (body, wheels) = Car(f, new Vector3(0f, 0.6f, -6f));
        f.Seconds(1f);
        body.Velocity = new Vector3(0f, 0f, 25f);
        int checkedSteps = 0, onKerb = 0, onRoad = 0, mismatches = 0;
        var problems = new List<string>();
        // After the wheels have sensed (they were subscribed first), every tyre against a lone sweep of its probe.
        f.World.PreStep += _ =>
        {
            checkedSteps++;
            foreach (var w in wheels)
            {
                bool lone = f.World.SphereCast(w.ProbeStart, w.ProbeRadius, -w.SuspensionAxis, out var h, w.ProbeLength,
                    w.GroundMask.Value, QueryTriggers.Ignore, body);
                float travel = lone ? Math.Clamp(h.Distance - w.ProbeLift, 0f, w.SuspensionDistance) : w.SuspensionDistance;
                if (lone != w.IsGrounded || MathF.Abs(travel - w.SuspensionTravel) > 2e-3f)
                {
                    mismatches++;
                    problems.Add($"step {checkedSteps} {w.Name}: lone {lone} travel {travel}, wheel {w.IsGrounded} {w.SuspensionTravel}");
                }
                if (!w.IsGrounded) continue;
                if (MathF.Abs(w.CurrentHit.Point.Y - 0.15f) < 0.01f) onKerb++;
                else if (MathF.Abs(w.CurrentHit.Point.Y) < 0.01f) onRoad++;
            }
        };
        f.Seconds(2f);
        Assert.True(mismatches == 0, string.Join("\n", problems.Take(10)));
        Assert.True(onKerb > 0 && onRoad > 150, $"kerb {onKerb}, road {onRoad}");
        Assert.True(body.Position.Z > 40f, $"z {body.Position.Z}");
        Assert.All(wheels, w => Assert.True(w.IsGrounded && MathF.Abs(w.CurrentHit.Point.Y) < 0.01f, $"{w.Name} at {w.CurrentHit.Point}"));
    }

    [Theory]
    [InlineData(PhysicsFixture.GroundKind.Mesh)]
    [InlineData(PhysicsFixture.GroundKind.Box)]
    [InlineData(PhysicsFixture.GroundKind.Terrain)]
    public void A_suspension_bottomed_out_with_its_top_under_the_ground_still_finds_it_and_pushes_up(PhysicsFixture.GroundKind ground)
    {
        using var f = new PhysicsFixture(ground);
        // Sunk so far that a fully compressed tyre would reach 10 cm into the ground, as a car's
        // front end gets where a steep descent meets the flat.
        var (body, wheels) = Car(f, new Vector3(0f, -0.25f, 0f));
        body.IsKinematic = true;
        f.Steps(1);
        Assert.All(wheels, w =>
        {
            Assert.True(w.IsGrounded, $"{w.Name} reads air on {ground}");
            Assert.Equal(0f, w.SuspensionTravel);
            Assert.InRange(w.CurrentHit.Point.Y, -0.01f, 0.01f);
        });
        // Let go, it climbs back onto its wheels instead of resting on its belly.
        body.IsKinematic = false;
        f.Seconds(2f);
        Assert.All(wheels, w => Assert.True(w.IsGrounded && w.SuspensionTravel > 0f, $"{w.Name} travel {w.SuspensionTravel}"));
        // Standing on its springs this car's origin rides about 2.5 cm under the ground line.
        Assert.True(body.Position.Y > -0.05f, $"the body stays sunk at {body.Position.Y}");
    }

    // ------------------------------------------------------------------ the sweep decision beside the wheels

    [Theory]
    [InlineData("open road", false)]
    [InlineData("a wall ahead", true)]
    [InlineData("a box put in its way after its wheels looked", true)]
    public void A_fast_car_sweeps_exactly_the_steps_its_travel_reaches_something_whatever_its_wheels_found_first(string what, bool sweeps)
    {
        using var f = new PhysicsFixture();
        var (body, _) = Car(f, new Vector3(0f, 0.6f, -40f));
        var box = f.DynamicBox("Box", new Vector3(30f, 1f, 0f), new Vector3(1f, 1f, 1f));
        box.UseGravity = false;
        f.Seconds(1f);
        // 30 m/s: 0.6 m a step. The car's body ends 1.8 m ahead of its origin; what stands 0.4 m
        // beyond that is within one step's reach.
        var ahead = body.Position + new Vector3(0f, 0.6f, 1.8f + 0.4f + 0.5f);
        if (what == "a wall ahead") f.StaticBox("Wall", ahead, new Vector3(4f, 2f, 1f));
        bool moved = false;
        // Runs after the wheels gathered the ground around the car and before the car's own
        // speed check (subscribed below): the box jumps into its way in between.
        f.World.PreStep += _ =>
        {
            if (what != "a box put in its way after its wheels looked" || moved) return;
            moved = true;
            box.Position = ahead;
        };
        body.ContinuousCollisionSpeed = 5f;
        body.Velocity = new Vector3(0f, 0f, 30f);
        f.Steps(1);
        Assert.True(body.IsSweeping);
        Assert.Equal(sweeps, body.SweepsThisStep);
        if (sweeps) return;
        for (int i = 0; i < 5; i++)
        {
            f.Steps(1);
            Assert.False(body.SweepsThisStep, $"step {i + 2}: nothing is in reach on the open road");
        }
    }
}
