/*
 * Tests the manager that decides which of the player's behaviours runs in a frame, using probe
 * behaviours that merely count the calls they get. Rig builds an engine with a floating player and
 * the manager; tests then register a default, override or lock by behaviour code, run frames and
 * read the counters. The registration and lock tests are tables of short operation strings that
 * are played against the manager and compared with the state left at the end. Further tests cover
 * the fallback when nobody runs, the sprint permission and a player without a body.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Character;

[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class BehaviourManagerTests
{
    /// <summary>Behaviours that only count the manager's calls; each class has its own code.</summary>
    public abstract class Probe : GenericBehaviour
    {
        /// <summary>
        /// Calls received from the manager: per physics step, per late update, and on being told of
        /// an override.
        /// </summary>
        public int Fixed, Late, Overridden;
        public override void LocalFixedUpdate() => Fixed++;
        public override void LocalLateUpdate() => Late++;
        public override void OnOverride() => Overridden++;
    }

    /// <summary>
    /// Empty on purpose: the code comes from the class, so two classes give two codes, and two
    /// instances of one class share one.
    /// </summary>
    public sealed class ProbeA : Probe { }
    public sealed class ProbeB : Probe { }

    /// <summary>A manager on a body floating without gravity (nothing below it), one step per frame.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { ConsoleLogLevel = null });
        public readonly SceneObject Player;
        public readonly RigidBody Body;
        public readonly BasicBehaviourMobile Manager;

        /// <summary>
        /// Without the body the player has neither rigid body nor collider, and Body is null, so
        /// tests using that variant must not touch it.
        /// </summary>
        public Rig(bool withBody = true)
        {
            // Virtual input is static and outlives an engine, so it is cleared here and again in
            // Dispose to keep tests apart.
            VirtualInput.Clear();
            Engine.MakeCurrent();
            // Equal to the frame time passed in Frames, which makes n frames give n physics steps
            // and lets tests expect exact counts.
            Engine.Time.FixedDeltaTime = PlayerOnGround.Step;
            PhysicsWorld.Of(Engine);
            Player = new SceneObject(Engine, "Player") { Tag = "Player" };
            Player.Transform.Position = new Vector3(0f, 10f, 0f);
            if (withBody)
            {
                Body = Player.AddComponent<RigidBody>();
                // Gravity starts off, so a later true can only mean that something switched it on
                // during the test.
                Body.UseGravity = false;
                Body.FreezeRotation = true;
                var capsule = Player.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.3f;
                capsule.Height = 1.8f;
                capsule.Center = new Vector3(0f, 0.9f, 0f);
            }
            else Body = null!;
            Manager = Player.AddComponent<BasicBehaviourMobile>();
        }

        /// <summary>
        /// Adds the component and subscribes it by hand. A test that needs an unsubscribed
        /// behaviour adds the component directly.
        /// </summary>
        public T Add<T>() where T : GenericBehaviour, new()
        {
            var b = Player.AddComponent<T>();
            Manager.SubscribeBehaviour(b);
            return b;
        }

        public void Frames(int n) => Engine.Frames(n, PlayerOnGround.Step);

        public void Dispose()
        {
            VirtualInput.Clear();
            Engine.Dispose();
        }
    }

    private static int Code<T>() => GenericBehaviour.CodeOf(typeof(T));

    [Fact]
    public void Every_behaviour_class_has_its_own_stable_non_zero_code()
    {
        int[] codes =
        [
            Code<MoveBehaviourMobile>(), Code<AimBehaviourBasicMobile>(), Code<FlyBehaviourMobile>(), Code<ProbeA>(), Code<ProbeB>(),
        ];
        // Zero is kept free because the manager uses it for "none", as in an unheld lock or a
        // missing default.
        Assert.DoesNotContain(0, codes);
        Assert.Equal(codes.Length, codes.Distinct().Count());
        Assert.Equal(Code<MoveBehaviourMobile>(), GenericBehaviour.CodeOf(typeof(MoveBehaviourMobile)));

        using var rig = new Rig();
        var a = rig.Add<ProbeA>();
        Assert.Equal(Code<ProbeA>(), a.GetBehaviourCode());
        Assert.True(a.AllowSprint());
    }

    // Operations: Dn = register n as default, Rn = register, Un = unregister.
    [Theory]
    [InlineData("D1 R2", 2, 1)]
    [InlineData("D1 R2 R3", 2, 1)]   // only the default can be replaced
    [InlineData("D1 R2 U3", 2, 1)]   // unregistering a code that is not current changes nothing
    [InlineData("D1 R2 U2", 1, 1)]
    [InlineData("D1 U1", 1, 1)]      // the default unregistering itself stays current
    [InlineData("D1 R2 D3", 3, 3)]   // a new default also becomes current
    [InlineData("R2", 2, 0)]         // before any default, current and default are both 0
    public void Registration_replaces_only_the_default(string ops, int current, int defaultCode)
    {
        // Traced for "D1 R2 R3": D1 makes current and default 1; R2 finds the default current and
        // takes over; R3 finds 2 current, which is not the default, and is ignored. In "R2" alone,
        // current and default are both 0, so the same rule lets 2 in.
        using var rig = new Rig();
        var m = rig.Manager;
        foreach (var op in ops.Split(' '))
        {
            // The letter picks the call and the rest of the token is the code.
            int code = int.Parse(op[1..]);
            switch (op[0])
            {
                case 'D': m.RegisterDefaultBehaviour(code); break;
                case 'R': m.RegisterBehaviour(code); break;
                case 'U': m.UnregisterBehaviour(code); break;
            }
        }
        Assert.Equal(current, m.currentBehaviour);
        Assert.Equal(defaultCode, m.GetDefaultBehaviour);
        Assert.True(m.IsCurrentBehaviour(current));
    }

    // Operations: Ln = lock by n, Xn = unlock by n.
    [Theory]
    [InlineData("L5", 5)]
    [InlineData("L5 L6", 5)]      // the first lock holds
    [InlineData("L5 X6", 5)]      // only the holder releases it
    [InlineData("L5 X5", 0)]
    [InlineData("L5 X5 L6", 6)]
    [InlineData("X5", 0)]
    public void The_temporary_lock_belongs_to_its_first_taker(string ops, int locked)
    {
        // For "L5 X5 L6" the lock goes 0, 5, 0, 6: a new taker succeeds only once the holder has
        // let go. "L5 X6" stays at 5.
        using var rig = new Rig();
        var m = rig.Manager;
        foreach (var op in ops.Split(' '))
        {
            int code = int.Parse(op[1..]);
            if (op[0] == 'L') m.LockTempBehaviour(code);
            else m.UnlockTempBehaviour(code);
        }
        Assert.Equal(locked, m.lockedBehaviour);
        // The status asks whether someone else holds it.
        Assert.Equal(locked != 0 && locked != 5, m.GetTempLockStatus(5));
        // Without a code the question is whether anyone at all holds the lock.
        Assert.Equal(locked != 0, m.GetTempLockStatus());
    }

    [Fact]
    public void Overriding_tells_only_the_current_active_behaviour_and_only_once()
    {
        using var rig = new Rig();
        var m = rig.Manager;
        // Two instances of ProbeA share one code, so both match the current behaviour; only the
        // enabled one may be told.
        var asleep = rig.Add<ProbeA>();
        asleep.Enabled = false;
        var current = rig.Add<ProbeA>();
        var other = rig.Add<ProbeB>();
        m.RegisterDefaultBehaviour(Code<ProbeA>());

        Assert.True(m.OverrideWithBehaviour(other));
        // Already in the list, so the call returns false and must not notify again.
        Assert.False(m.OverrideWithBehaviour(other));
        Assert.Equal(1, current.Overridden);
        Assert.Equal(0, asleep.Overridden);
        Assert.Equal(0, other.Overridden);

        // A second overrider joins without telling the current one again.
        Assert.True(m.OverrideWithBehaviour(current));
        Assert.Equal(1, current.Overridden);
        // The list keeps the order in which the overriders joined.
        Assert.Equal([other, current], m.overridingBehaviours);
        Assert.True(m.IsOverriding());
        Assert.True(m.IsOverriding(other));
        Assert.False(m.IsOverriding(asleep));

        // Each revoke removes one entry and a repeated one returns false; the override lasts until
        // the list is empty.
        Assert.True(m.RevokeOverridingBehaviour(other));
        Assert.False(m.RevokeOverridingBehaviour(other));
        Assert.True(m.IsOverriding());
        Assert.True(m.RevokeOverridingBehaviour(current));
        Assert.False(m.IsOverriding());
        // A null behaviour is refused with false, not an exception.
        Assert.False(m.OverrideWithBehaviour(null));
    }

    [Theory]
    [InlineData(false, false, "A")]   // the current behaviour
    [InlineData(true, false, "B")]    // the overriding one in its place
    [InlineData(true, true, "A")]     // a lock keeps the current one running through an override
    [InlineData(false, true, "A")]
    public void Dispatch_runs_the_current_or_else_the_overriding_behaviours(bool overriding, bool locked, string runs)
    {
        // Four combinations of override and lock. The lock is taken with the current behaviour's
        // own code, and with it set the override is listed but does not run.
        using var rig = new Rig();
        var m = rig.Manager;
        var a = rig.Add<ProbeA>();
        var b = rig.Add<ProbeB>();
        m.RegisterDefaultBehaviour(Code<ProbeA>());
        if (overriding) m.OverrideWithBehaviour(b);
        if (locked) m.LockTempBehaviour(Code<ProbeA>());

        rig.Frames(4);

        var (ran, idle) = runs == "A" ? ((Probe)a, (Probe)b) : (b, a);
        // One fixed and one late call per frame for the running probe over four frames, none for
        // the idle one.
        Assert.Equal(4, ran.Fixed);
        Assert.Equal(4, ran.Late);
        Assert.Equal(0, idle.Fixed);
        Assert.Equal(0, idle.Late);
        // Someone drives the body: the manager leaves gravity alone.
        Assert.False(rig.Body.UseGravity);
    }

    [Fact]
    public void With_nobody_running_the_body_falls_and_keeps_turning_toward_the_last_direction()
    {
        using var rig = new Rig();
        var m = rig.Manager;
        var a = rig.Add<ProbeA>();
        // A disabled behaviour does not run even though its code is current, which leaves the
        // manager to its fallback.
        a.Enabled = false;   // the current code matches no running behaviour
        m.RegisterDefaultBehaviour(Code<ProbeA>());
        m.SetLastDirection(new Vector3(1f, 0.5f, 0f));

        rig.Frames(1);
        Assert.True(rig.Body.UseGravity);
        Assert.Equal(new Vector3(1f, 0f, 0f), m.GetLastDirection());   // flattened in place
        // One step of 0.06 toward a quarter turn.
        Assert.Equal(90f * 0.06f, QuaternionX.EulerAngles(rig.Body.Rotation).Y, 0.5f);

        // Each step closes 6 percent of the remaining gap, so after 121 steps about 0.05 degrees
        // are left, well inside the tolerance.
        rig.Frames(120);
        Assert.Equal(90f, QuaternionX.EulerAngles(rig.Body.Rotation).Y, 0.5f);
        Assert.True(rig.Body.Velocity.Y < -5f, $"vertical speed {rig.Body.Velocity.Y}");
        Assert.Equal(0, a.Fixed);
    }

    [Fact]
    public void An_override_without_a_lock_also_keeps_gravity_as_it_is()
    {
        using var rig = new Rig();
        var m = rig.Manager;
        var b = rig.Add<ProbeB>();
        // No behaviour here has this code, so the overriding probe is the only one that can run
        // and only the override can keep gravity off.
        m.RegisterDefaultBehaviour(99);
        m.OverrideWithBehaviour(b);
        rig.Frames(3);
        Assert.False(rig.Body.UseGravity);
        Assert.Equal(3, b.Fixed);
    }

    [Fact]
    public void A_behaviour_that_forbids_sprinting_stops_it_wherever_it_is_listed()
    {
        using var rig = new Rig();
        var m = rig.Manager;
        var a = rig.Add<ProbeA>();
        // Its ban on sprinting therefore counts only while it is in the overriding list, as the
        // next checks show.
        var b = rig.Player.AddComponent<ProbeB>();   // not subscribed: only overriding
        Assert.True(m.CanSprint());

        b.canSprint = false;
        Assert.True(m.CanSprint());
        m.OverrideWithBehaviour(b);
        Assert.False(m.CanSprint());
        m.RevokeOverridingBehaviour(b);

        // This one is subscribed, so its ban counts although it is neither current nor overriding.
        a.canSprint = false;
        Assert.False(m.CanSprint());
    }

    [Fact]
    public void A_manager_without_its_parts_warns_once_and_does_nothing()
    {
        using var rig = new Rig(withBody: false);
        var lines = new List<string>();
        // Collects warnings and errors from here on, so that the texts can be checked for repeats.
        rig.Engine.Log.LineAdded += l => { if (l.Level >= LogLevel.Warning) lines.Add(l.Text); };
        rig.Player.AddComponent<MoveBehaviourMobile>();
        rig.Player.AddComponent<FlyBehaviourMobile>();
        rig.Player.AddComponent<AimBehaviourBasicMobile>();
        // Holding sprint sends the frames through the sprint checks too, with the body missing.
        rig.Manager.sprintHeld = true;

        rig.Frames(30);

        Assert.Equal(0, rig.Engine.Log.ExceptionCount);
        Assert.NotEmpty(lines);
        // Thirty frames pass, so a warning repeated each frame would show up as a duplicate text.
        Assert.Equal(lines.Count, lines.Distinct().Count());
        // Must still answer false when there is no collider to measure from.
        Assert.False(rig.Manager.IsGrounded());
    }
}
