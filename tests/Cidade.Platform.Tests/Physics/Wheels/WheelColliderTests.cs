/*
 * Checks the tyre friction curve on its own, then four wheel colliders carrying a box body on the
 * physics fixture's ground. The curve tests need no engine: they evaluate one shared immutable
 * curve. The vehicle tests each build a Rig, step it until the suspension settles, change one
 * thing (a parent, a torque, a velocity, a height), step again and read back ground hits, spin and
 * body motion. Settling first matters, because slip and acceleration read during the initial drop
 * would mix with the effect under test.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Physics.Wheels;

namespace Cidade.Platform.Tests.Physics.Wheels;

public sealed class WheelFrictionCurveTests
{
    /// <summary>
    /// With these keys, slip 0.1 gives t = 0.5 and 0.5 × 2.75 / 2 = 0.6875, while slip 0.4 is half
    /// way down the fall, so 1 − 0.4 × 0.5 = 0.8.
    /// </summary>
    private static readonly WheelFrictionCurve Curve = new(extremumSlip: 0.2f, extremumValue: 1f, asymptoteSlip: 0.6f, asymptoteValue: 0.6f);

    // The rise is the cubic t (3 − t²) / 2 of t = slip / extremum slip; the fall a smoothstep.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.1f, 0.6875f)]
    [InlineData(0.2f, 1f)]
    [InlineData(-0.2f, 1f)]
    [InlineData(0.4f, 0.8f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(3f, 0.6f)]
    [InlineData(-3f, 0.6f)]
    [InlineData(float.PositiveInfinity, 0.6f)]
    [InlineData(float.NaN, 0.6f)]
    public void The_curve_rises_to_its_extremum_and_settles_at_its_asymptote(float slip, float expected)
    {
        Assert.Equal(expected, Curve.Evaluate(slip), 4);
    }

    [Fact]
    public void The_curve_is_flat_at_its_extremum_and_never_overshoots_between_its_keys()
    {
        float eps = 1e-3f;
        // A smooth peak loses only about 4e-5 at 0.001 from the key, whereas a straight rise of
        // slope 5 would lose 5e-3 and fail here.
        Assert.True(MathF.Abs(Curve.Evaluate(0.2f + eps) - Curve.Evaluate(0.2f - eps)) < 1e-4f);
        float last = Curve.Evaluate(0.2f);
        for (float s = 0.21f; s <= 0.6f; s += 0.01f)
        {
            float v = Curve.Evaluate(s);
            Assert.InRange(v, 0.6f, 1f);
            // Each sample is compared with the one before it, so a bump anywhere in the fall is
            // caught even if it stays inside 0.6 to 1.
            Assert.True(v <= last + 1e-6f, $"the fall rises again at {s}");
            last = v;
        }
        Assert.Equal(1f, Curve.Peak);
        // The cubic's slope at t = 0 is 1.5 per unit of t, and t grows by 1 / 0.2 per unit of
        // slip: 1.5 / 0.2 = 7.5.
        Assert.Equal(7.5f, Curve.InitialSlope, 3);
    }
}

/// <summary>A 1200 kg box on four wheel components on the fixture's flat ground, no game code.</summary>
public sealed class WheelOnFlatGroundTests
{
    private const float Mass = 1200f;

    /// <summary>
    /// Owns its fixture, so a test must dispose the rig to release the engine behind it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public PhysicsFixture Fixture { get; } = new();
        public RigidBody Body { get; }
        public WheelCollider[] Wheels { get; }

        public Rig()
        {
            var root = new SceneObject(Fixture.Engine, "Rig");
            root.Transform.Position = new Vector3(0f, 0.25f, 0f);
            Body = root.AddComponent<RigidBody>();
            Body.Mass = Mass;
            Body.CenterOfMass = new Vector3(0f, 0.3f, 0f);
            var box = root.AddComponent<BoxCollider>();
            box.Size = new Vector3(1.6f, 0.5f, 4f);
            // The box spans 0.55 to 1.05 above the root, just over the wheel mounts at 0.5, so the
            // wheels and not the box carry the load.
            box.Center = new Vector3(0f, 0.8f, 0f);
            Wheels = new WheelCollider[4];
            for (int i = 0; i < 4; i++)
            {
                // Even indices sit on the left (−x) and odd on the right; 0 and 1 are the front
                // axle, since the rig drives towards +z.
                var o = root.CreateChild($"W{i}", new Vector3(i % 2 == 0 ? -0.75f : 0.75f, 0.5f, i < 2 ? 1.3f : -1.3f));
                var w = o.AddComponent<WheelCollider>();
                w.Radius = 0.3f;
                w.SuspensionDistance = 0.25f;
                w.SuspensionSpring = new SuspensionSpring(40000f, 4500f, 0.5f);
                Wheels[i] = w;
            }
        }

        public void Steps(int n)
        {
            for (int i = 0; i < n; i++) Fixture.Engine.Frame(PhysicsFixture.Step);
        }

        public void Dispose() => Fixture.Dispose();
    }

    [Fact]
    public void At_rest_each_wheel_carries_a_quarter_of_the_weight_with_no_slip()
    {
        using var rig = new Rig();
        rig.Steps(150);
        float quarter = Mass * 9.81f / 4f;
        foreach (var w in rig.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // A quarter of the weight is 1200 × 9.81 / 4 = 2943 N, so about 2649 to 3237 N passes.
            Assert.InRange(hit.Force, quarter * 0.9f, quarter * 1.1f);
            Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.9999f, $"normal {hit.Normal}");
            Assert.True(MathF.Abs(hit.ForwardSlip) < 0.01f && MathF.Abs(hit.SidewaysSlip) < 0.01f);
            // Travel must stay clear of both ends of the 0.25 m range, between 0.075 and 0.175, or
            // the spring would not be what holds the body.
            Assert.InRange(w.SuspensionTravel, 0.25f * 0.3f, 0.25f * 0.7f);
        }
        Assert.True(rig.Body.Velocity.Length() < 0.02f);
    }

    [Fact]
    public void A_wheel_moved_on_its_body_is_placed_there_from_the_next_step_and_its_pose_follows_the_physics_body()
    {
        using var rig = new Rig();
        rig.Steps(100);
        var w = rig.Wheels[0];
        Assert.True(w.GetLocalFrameInBody(out var local, out _));
        Assert.Equal(new Vector3(-0.75f, 0.5f, 1.3f), local);

        // Widened track on the same axle: the cached place follows the edit, through a parent too.
        var hub = w.Transform.Parent!.SceneObject.CreateChild("Hub", new Vector3(-0.1f, 0f, 0f));
        // The hub adds −0.1 on x to the wheel's own −0.75, so its place in the body becomes −0.85.
        // One step has to run before that is read.
        w.Transform.SetParent(hub.Transform, false);
        w.Transform.LocalPosition = new Vector3(-0.75f, 0.5f, 1.3f);
        rig.Steps(1);
        Assert.True(w.GetLocalFrameInBody(out local, out _));
        Assert.Equal(new Vector3(-0.85f, 0.5f, 1.3f), local, new NearVector(1e-5f));
        // At rest the drawn body stands where the physics one does.
        w.GetPhysicsPose(out var top, out _);
        Assert.Equal(rig.Body.Transform.TransformPoint(local), top, new NearVector(0.01f));

        // Taken off the body altogether: no place in it.
        w.Transform.SetParent(null, true);
        // No step runs in between: losing the body shows at once.
        Assert.False(w.GetLocalFrameInBody(out _, out _));
    }

    // A NaN drive torque while braking, on the ground and in the air: the step goes on, the
    // spins keep their last numbers and the body stays where a number can say.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_braked_wheel_with_a_torque_that_is_not_a_number_keeps_stepping(bool airborne)
    {
        using var rig = new Rig();
        rig.Steps(100);
        // Twenty steps of 0.02 s drop the body only about 0.8 m, so a 3 m lift keeps the wheels
        // off the ground for the whole check.
        if (airborne) rig.Body.Transform.Position += new Vector3(0f, 3f, 0f);
        foreach (var w in rig.Wheels)
        {
            w.MotorTorque = float.NaN;
            w.BrakeTorque = 800f;
        }
        rig.Steps(20);
        Assert.Equal(0, rig.Fixture.Engine.Log.UnreadExceptionCount);
        foreach (var w in rig.Wheels) Assert.True(float.IsFinite(w.AngularVelocity), $"{w.SceneObject.Name} spin {w.AngularVelocity}");
        var p = rig.Body.Transform.Position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"body at {p}");
    }

    /// <summary>
    /// Picks the starting velocity and torques below; the expected slip signs are +1 for drive or a
    /// slide towards +x, −1 for braking and 0 for almost none.
    /// </summary>
    public enum Case { Rolling, Driven, Braked, SlidingRight }

    // What the tyres do to a box moving at 10 m/s: free rolling slows it a little (rolling
    // resistance, a few thousandths of g at this damping rate), drive pushes
    // it on, a brake holds it back, and a sideways slide is pushed back towards the middle.
    [Theory]
    [InlineData(Case.Rolling, 0, 0, -0.3f, -0.01f)]
    [InlineData(Case.Driven, 1, 0, 0.5f, 5f)]
    [InlineData(Case.Braked, -1, 0, -8f, -2f)]
    [InlineData(Case.SlidingRight, 0, 1, -0.3f, 0.05f)]
    public void Rolling_tyres_push_the_body_along_their_slip(Case state, int forwardSlipSign, int sidewaysSlipSign, float minAccel, float maxAccel)
    {
        using var rig = new Rig();
        rig.Steps(100);
        var body = rig.Body;
        body.Velocity = new Vector3(state == Case.SlidingRight ? 2f : 0f, 0f, 10f);
        foreach (var w in rig.Wheels)
        {
            // Spin matched to the road speed, 10 / 0.3 ≈ 33.3 rad/s, so the wheels start without
            // slip and whatever appears comes from the torque or the slide.
            w.AngularVelocity = 10f / w.Radius;
            w.MotorTorque = state == Case.Driven ? 300f : 0f;
            w.BrakeTorque = state == Case.Braked ? 1500f : 0f;
        }
        var before = body.Velocity;
        rig.Steps(5);
        // Mean acceleration over 0.1 s. When driven, 4 × 300 / 0.3 = 4000 N on 1200 kg gives about
        // 3.3 m/s², inside the 0.5 to 5 range.
        var accel = (body.Velocity - before) / (5 * PhysicsFixture.Step);
        foreach (var w in rig.Wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            if (forwardSlipSign == 0) Assert.True(MathF.Abs(hit.ForwardSlip) < 0.02f, $"forward slip {hit.ForwardSlip}");
            else Assert.Equal(forwardSlipSign, MathF.Sign(hit.ForwardSlip));
            if (sidewaysSlipSign == 0) Assert.True(MathF.Abs(hit.SidewaysSlip) < 0.02f, $"sideways slip {hit.SidewaysSlip}");
            else Assert.Equal(sidewaysSlipSign, MathF.Sign(hit.SidewaysSlip));
        }
        Assert.InRange(accel.Z, minAccel, maxAccel);
        if (state == Case.SlidingRight) Assert.True(accel.X < -3f, $"sideways {accel.X} m/s² against a slide to the right");
        else Assert.True(MathF.Abs(accel.X) < 0.3f, $"sideways {accel.X} m/s² driving straight");
    }

    [Fact]
    public void A_wheel_in_the_air_reports_no_ground_and_spins_free()
    {
        using var rig = new Rig();
        rig.Steps(50);
        rig.Body.Transform.Position += new Vector3(0f, 3f, 0f);
        // Kinematic, so the body hangs where it was lifted instead of falling back while the wheel
        // spins up.
        rig.Body.IsKinematic = true;
        var w = rig.Wheels[0];
        w.MotorTorque = 50f;
        rig.Steps(10);
        Assert.False(w.GetGroundHit(out var hit));
        Assert.Equal(default, hit);
        Assert.True(w.Rpm > 100f, $"a driven wheel in the air spins up ({w.Rpm} rpm)");
        // With nothing under it the suspension extends fully, so travel equals the whole
        // SuspensionDistance.
        Assert.Equal(0.25f, w.SuspensionTravel);
    }
}
