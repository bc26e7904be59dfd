/*
 * Checks how the physics world and the scene stay in step: transform writes, interpolation,
 * kinematic targets, sleeping, recovery from bad numbers, and colliders that change body, place or
 * shape. Further classes cover the debug overlay's lines and a character-like capsule turned on
 * every step. Each test builds its own fixture, with flat ground, mesh ground or none, advances
 * the engine in steps of 0.02 s and reads the result from transforms, body state, raycasts, the
 * log or the lines drawn. Changes made through components often need a step before physics shows
 * them, so the order of writes, steps and asserts is part of each test.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Jitter2.LinearMath;

namespace Cidade.Platform.Tests.Physics;

public class WorldSyncTests
{
    [Fact]
    public void Writing_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Car", new Vector3(0f, 10f, 0f));
        // Without gravity or ground, the velocity given below is the only thing that moves the
        // body, so its position can be worked out exactly.
        body.UseGravity = false;
        body.Velocity = new Vector3(1f, 0f, 0f);
        f.Steps(1);
        body.Transform.Position = new Vector3(100f, 5f, 0f);
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        f.Steps(1);
        // The step that takes in the teleport also moves the body: 100 + 1 × 0.02 = 100.02. A
        // velocity derived from the jump would throw it far past that.
        Assert.Equal(new Vector3(100.02f, 5f, 0f), body.Transform.Position, new NearVector(1e-3f));
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity, new NearVector(1e-4f));
        Assert.Equal(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f), body.Rotation);
    }

    [Fact]
    public void Interpolated_body_is_drawn_between_its_last_two_steps()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Panel", new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        body.Interpolate = true;
        body.Velocity = new Vector3(10f, 0f, 0f);
        f.Steps(3);                                   // physics at x = 0.6, drawn at the previous step
        Assert.Equal(0.6f, body.Position.X, 3);
        // Only half a step of time has built up, so no physics step runs: the body stays at 0.6
        // while the drawn place moves half way from 0.4 to 0.6.
        f.Engine.Frame(0.01f);                        // half way to the next step
        Assert.Equal(0.5f, body.Transform.Position.X, 3);
        Assert.Equal(0.6f, body.Position.X, 3);
        f.Engine.Frame(0.01f);                        // the next step ran: drawn at 0.6
        Assert.Equal(0.6f, body.Transform.Position.X, 3);
        // A write between steps still teleports it.
        body.Transform.Position = new Vector3(50f, 10f, 0f);
        f.Steps(1);
        // The step starts from the written place and adds 10 × 0.02 = 0.2, so the interpolated
        // pose has not overwritten the write.
        Assert.Equal(50.2f, body.Position.X, 3);
    }

    [Fact]
    public void Kinematic_body_moves_to_its_target_and_pushes_dynamic_ones()
    {
        using var f = new PhysicsFixture();
        var pusher = f.DynamicBox("Pusher", new Vector3(-3f, 0.5f, 0f));
        pusher.IsKinematic = true;
        var crate = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        f.Steps(5);
        for (int i = 1; i <= 100; i++)
        {
            // A new target 0.04 m further on before each step makes 2 m/s, ending at −3 + 100 ×
            // 0.04 = 1.
            pusher.MovePosition(new Vector3(-3f + i * 0.04f, 0.5f, 0f));
            f.Steps(1);
        }
        Assert.Equal(1f, pusher.Transform.Position.X, 2);
        // The crate began at x = 0 and has no other drive, so only the pusher can have carried it
        // this far.
        Assert.True(crate.Transform.Position.X > 1.4f, $"crate at {crate.Transform.Position}");
        f.Steps(5);
        Assert.Equal(Vector3.Zero, pusher.Velocity); // no target: it stops
    }

    [Fact]
    public void Keep_awake_requests_stop_the_body_from_sleeping()
    {
        using var f = new PhysicsFixture();
        var parked = f.DynamicBox("Parked", new Vector3(0f, 0.5f, 0f));
        var crate = f.DynamicBox("Crate", new Vector3(5f, 0.5f, 0f));
        for (int i = 0; i < 250; i++)
        {
            // The request is renewed before each step. The crate beside it gets none and is the
            // control: it must fall asleep in the same 5 s.
            parked.KeepAwake();
            f.Steps(1);
        }
        Assert.True(crate.IsSleeping);
        Assert.False(parked.IsSleeping);
        f.Seconds(3f);
        Assert.True(parked.IsSleeping); // without requests it rests like any other
        // A force has to wake a sleeping body, or the push would be lost.
        parked.AddForce(new Vector3(0f, 0f, 100f));
        f.Steps(1);
        Assert.False(parked.IsSleeping);
    }

    [Fact]
    public void Non_finite_state_is_logged_once_and_the_body_reset_at_rest()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Broken Crate", new Vector3(0f, 0.5f, 0f));
        f.Steps(10);
        // The pose after settling is the reference that each reset must bring back.
        var good = box.Transform.Position;
        for (int i = 0; i < 3; i++)
        {
            // Hooked up for a single step each round. Removing it works because both conversions
            // of the local function give equal delegates, with the same method and the same
            // captured state.
            f.World.PreStep += Poison;
            f.Steps(1);
            f.World.PreStep -= Poison;
            Assert.Equal(good, box.Transform.Position, new NearVector(1e-3f));
            Assert.Equal(Vector3.Zero, box.Velocity);
        }
        // Three rounds of poisoning must leave exactly one matching line, so a body that keeps
        // breaking cannot flood the log.
        Assert.Single(f.Engine.Log.Lines, l => l.Text == "physics: Broken Crate reached a non-finite position or velocity; reset to its last good pose at rest");
        // The body must still simulate normally after the resets, not merely hold the restored
        // pose for one step.
        f.Steps(20);
        Assert.Equal(good, box.Transform.Position, new NearVector(1e-2f));

        // Writes straight to the Jitter body, since the component's own Velocity setter refuses
        // non-finite values and the bad number would never reach the solver.
        void Poison(float dt) => box.link!.J.Velocity = new JVector(float.NaN, 0f, 0f);
    }

    [Fact]
    public void Bad_inputs_are_refused_with_a_warning()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        box.AddForce(new Vector3(float.NaN, 0f, 0f));
        box.Velocity = new Vector3(float.PositiveInfinity, 0f, 0f);
        box.Mass = -3f;
        f.Steps(5);
        // The refused mass leaves the earlier value, 1, in place.
        Assert.Equal(1f, box.Mass);
        // A small bound instead of zero, because the box is still resting on the ground under
        // gravity.
        Assert.True(box.Velocity.Length() < 0.1f);
        Assert.True(f.Engine.Log.WarningCount >= 3);
        Assert.False(f.World.Raycast(new Vector3(float.NaN, 0f, 0f), Vector3.UnitY, out _));
        // A zero direction cannot be normalised, so the ray reports no hit.
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void Child_body_follows_its_own_physics_under_a_moving_parent_body()
    {
        using var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), mass: 1000f);
        // The part is a child in the scene and a body of its own in physics. If the car's motion
        // reached it both through the parent transform and through the joint, its local position
        // would drift away from 2.5.
        var part = car.SceneObject.CreateChild("Bumper", new Vector3(0f, 0f, 2.5f));
        var partBody = part.AddComponent<RigidBody>();
        partBody.Mass = 10f;
        // Its near face is at 2.5 − 0.25 = 2.25 and the car's end at 2, so the two boxes do not
        // touch and the joint alone holds the part.
        part.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.5f, 0.5f);
        var weld = part.AddComponent<ConfigurableJoint>();
        weld.ConnectedBody = car;
        weld.LockAll();
        f.Steps(10);
        car.Velocity = new Vector3(3f, 0f, 0f);
        f.Seconds(1f);
        // The welded part kept its place on the car; its collider is not the car's.
        Assert.Equal(new Vector3(0f, 0f, 2.5f), part.Transform.LocalPosition, new NearVector(0.02f));
        Assert.Same(partBody, part.GetComponent<Collider>()!.AttachedRigidBody);
        Assert.Same(car, car.GetComponent<Collider>()!.AttachedRigidBody);
        // Unwelded, it drops off the moving car while the car drives on.
        f.Engine.Destroy(weld);
        // Unparented with its world pose kept, so the height read below is its own and no longer
        // follows the car.
        part.Transform.SetParent(null, true);
        f.Seconds(1f);
        // Resting on the ground, a box 0.5 high has its centre near 0.25, so below 0.4 means it
        // really fell.
        Assert.True(part.Transform.Position.Y < 0.4f);
    }

    [Fact]
    public void Colliders_join_and_leave_bodies_as_components_come_and_go()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject(f.Engine, "Crate");
        o.Transform.Position = new Vector3(0f, 3f, 0f);
        var collider = o.AddComponent<BoxCollider>();   // static first ...
        Assert.Null(collider.AttachedRigidBody);
        var body = o.AddComponent<RigidBody>();          // ... then it moves with the new body
        Assert.Same(body, collider.AttachedRigidBody);
        f.Seconds(2f);
        // It fell from 3 to rest at half the height of a unit box, which shows the collider now
        // moves with the body.
        Assert.InRange(o.Transform.Position.Y, 0.45f, 0.55f);
        body.Enabled = false;                            // a body switched off leaves a static collider
        Assert.Null(collider.AttachedRigidBody);
        Assert.True(collider.IsRegistered);
        // The ray proves the collider is still in the physics world and not just flagged as
        // registered.
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(collider, hit.Collider);
        body.Enabled = true;
        Assert.Same(body, collider.AttachedRigidBody);
    }

    [Theory]
    [InlineData("the collider itself")]
    [InlineData("a part between it and the body")]
    [InlineData("nothing")]
    public void A_collider_moved_on_its_body_is_found_where_it_now_is(string moved)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        var body = f.DynamicBox("Car", new Vector3(0f, 10f, 0f));
        body.UseGravity = false;
        // An empty link between body and collider: moving it leaves the collider's own local
        // position untouched, so a check of that alone would miss the change.
        var part = body.SceneObject.CreateChild("Part", Vector3.Zero);
        var bumper = part.CreateChild("Bumper", new Vector3(0f, 0f, 2f)).AddComponent<BoxCollider>();
        bumper.Size = new Vector3(0.5f, 0.5f, 0.5f);
        f.Steps(2);
        var where = new Vector3(0f, 10f, 2f);
        // The "nothing" case matches no branch, keeps the starting place and shows that the ray
        // finds an unmoved collider.
        switch (moved)
        {
            case "the collider itself": bumper.Transform.LocalPosition = new Vector3(3f, 0f, 2f); where = new Vector3(3f, 10f, 2f); break;
            case "a part between it and the body": part.Transform.LocalPosition = new Vector3(-3f, 0f, 0f); where = new Vector3(-3f, 10f, 2f); break;
        }
        f.Steps(1);
        Assert.True(f.World.Raycast(where + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f), $"nothing found at {where}");
        Assert.Same(bumper, hit.Collider);
        // The old place is searched from y = 15 down to 10.1. The bumper's top would be at 10.25,
        // so the ray is long enough to hit a shape left behind.
        if (moved != "nothing")
            Assert.False(f.World.Raycast(new Vector3(0f, 15f, 2f), -Vector3.UnitY, out hit, 4.9f) && ReferenceEquals(hit.Collider, bumper), "the collider is still found where it was");
    }

    [Fact]
    public void Capsule_axis_can_change_at_run_time()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject(f.Engine, "Player");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = o.AddComponent<RigidBody>();
        // Keeps the capsule from toppling, so its resting height depends only on its shape and
        // axis.
        body.FreezeRotation = true;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2f;
        f.Seconds(1.5f);
        // Height includes the round ends: a capsule 2 high stands with its centre at 1.
        Assert.InRange(o.Transform.Position.Y, 0.97f, 1.03f);
        Assert.Equal(2f, capsule.Bounds.Size.Y, 2);
        capsule.Direction = 2;                           // lying along z: the centre settles at its radius
        // No step runs between the change and this read, so the bounds must follow the new axis at
        // once.
        Assert.Equal(2f, capsule.Bounds.Size.Z, 2);
        f.Seconds(1.5f);
        Assert.InRange(o.Transform.Position.Y, 0.27f, 0.33f);
    }

    [Fact]
    public void Bounds_are_known_while_the_collider_is_disabled()
    {
        using var f = new PhysicsFixture();
        var box = f.StaticBox("Wall", new Vector3(3f, 1f, 0f), new Vector3(2f, 2f, 4f));
        box.Enabled = false;
        Assert.False(box.IsRegistered);
        // Centre (3, 1, 0) minus half the size (1, 1, 2) gives (2, 0, −2); adding it gives the
        // maximum.
        Assert.Equal(new Vector3(2f, 0f, -2f), box.Bounds.Min, new NearVector(1e-4f));
        Assert.Equal(new Vector3(4f, 2f, 2f), box.Bounds.Max, new NearVector(1e-4f));
        // This ray would meet the wall's face at x = 2 if the disabled collider were still in the
        // world.
        Assert.False(f.World.Raycast(new Vector3(0f, 1f, 0f), Vector3.UnitX, out _, 10f));
    }
}

public class DebugOverlayTests
{
    /// <summary>A host that keeps what a window would draw each frame.</summary>
    private sealed class DrawnLines : IFrameHost
    {
        public List<Cidade.Platform.Rendering.DebugLine> Lines { get; } = new();
        public void PollInput(Engine engine) => engine.Input.BeginFrame();
        public void Draw(Engine engine)
        {
            Lines.Clear();
            Lines.AddRange(Cidade.Platform.Rendering.RenderWorld.Of(engine).Lines);
        }
    }

    [Fact]
    public void Overlay_draws_collider_outlines_and_contacts_only_when_switched_on()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.Mesh);
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        f.StaticBox("Wall", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 1f));
        var overlay = PhysicsDebugDraw.Of(f.Engine);
        var drawn = new DrawnLines();
        void Frame() => f.Engine.Frame(PhysicsFixture.Step, drawn);
        for (int i = 0; i < 3; i++) Frame();
        Assert.Empty(drawn.Lines);

        overlay.Toggle();
        Frame();
        // Two box outlines of 12 edges each make 24, so more than that means something besides
        // those two was drawn too.
        Assert.True(overlay.LinesLastFrame > 24);
        Assert.Contains(drawn.Lines, l => l.Color == overlay.ContactColor);
        Assert.Contains(drawn.Lines, l => l.Color == overlay.BodyColor);
        Assert.Contains(drawn.Lines, l => l.Color == overlay.StaticColor);

        overlay.MaxLines = 10;
        Frame();
        // The cap applies to outlines and contacts together, and exactly 10 shows that it cuts the
        // list short instead of dropping it whole.
        Assert.Equal(10, drawn.Lines.Count);
        overlay.Toggle();
        Frame();
        Assert.Empty(drawn.Lines);
        _ = box;
    }

    [Fact]
    public void The_overlay_in_a_run_without_a_window_keeps_no_lines_from_frame_to_frame()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.Mesh);
        for (int i = 0; i < 20; i++) f.DynamicBox("Crate" + i, new Vector3(i * 1.5f, 0.5f, 0f));
        var render = Cidade.Platform.Rendering.RenderWorld.Of(f.Engine);
        var overlay = PhysicsDebugDraw.Of(f.Engine);
        overlay.Toggle();
        // Runs without a host, so no Draw call is there to consume the lines; the end of the frame
        // itself has to clear them.
        f.Steps(300);
        // Proves the overlay was working, as the empty lists below would also pass if it had drawn
        // nothing.
        Assert.True(overlay.LinesLastFrame > 100);
        // What a frame submits ends with it: nothing piles up over five seconds of frames.
        Assert.Empty(render.Lines);
        Assert.Empty(render.Labels);
    }
}

public class CharacterStyleTests
{
    [Fact]
    public void Turning_a_dynamic_body_every_step_keeps_it_standing_on_the_ground()
    {
        using var f = new PhysicsFixture();
        var o = new SceneObject(f.Engine, "Player") { Layer = PhysicsLayers.Player };
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var body = o.AddComponent<RigidBody>();
        body.FreezeRotation = true;
        body.Mass = 70f;
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.35f;
        capsule.Height = 2f;
        f.Steps(30);
        for (int i = 0; i < 100; i++)
        {
            // Turns 6 % of the remaining angle each step, starting from the body's own rotation.
            // After 100 steps 0.94^100 ≈ 0.002 of the 2 rad is left, so the yaw ends near 1.996.
            // FreezeRotation must not block this turn.
            body.MoveRotation(Quaternion.Slerp(body.Rotation, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2f), 0.06f));
            body.KeepAwake();
            f.Steps(1);
        }
        // Repeated turning must neither lift the capsule nor sink it: the centre stays at half its
        // height.
        Assert.InRange(o.Transform.Position.Y, 0.97f, 1.03f);
        // Turning about the vertical axis must not make it creep sideways; 2 cm in total is
        // allowed.
        Assert.InRange(MathF.Abs(o.Transform.Position.X) + MathF.Abs(o.Transform.Position.Z), 0f, 0.02f);
        // This short form gives the yaw only for a rotation purely about y, which holds here
        // because physics may not tilt the body.
        var yaw = 2f * MathF.Atan2(body.Rotation.Y, body.Rotation.W);
        Assert.InRange(yaw, 1.9f, 2.01f);
        Assert.False(body.IsSleeping);
    }
}
