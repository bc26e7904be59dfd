/*
 * Checks which overlaps a trigger collider reports, to whom and in what order, as bodies pass
 * through, vanish, sleep or start listening late. TriggerRecorder is added to an object to make it
 * a listener and keeps its calls in order of arrival; the tests step the world and then read that
 * list. DoorScene and CarsAndWalker build the shared scenes, and Walk drives a body along x. When
 * a recorder is added matters: several tests step the world first, so that an overlap exists
 * before anyone listens.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

/// <summary>
/// Stores the other collider with each call, so a test can check both the sequence and the partner.
/// Entries are never cleared, so counts cover the recorder's whole life.
/// </summary>
public sealed class TriggerRecorder : Component, ITriggerHandler
{
    public readonly List<(string Kind, Collider Other)> Calls = new();
    public void OnTriggerEnter(Collider other) => Calls.Add(("enter", other));
    public void OnTriggerStay(Collider other) => Calls.Add(("stay", other));
    public void OnTriggerExit(Collider other) => Calls.Add(("exit", other));
    /// <summary>
    /// Matches the exact words "enter", "stay" and "exit"; a misspelt kind simply counts zero.
    /// </summary>
    public int Count(string kind) => Calls.Count(c => c.Kind == kind);
}

public class TriggerTests
{
    /// <summary>A static door trigger (4 m cube at x = 0) and a player capsule that walks through it.</summary>
    private static (PhysicsFixture F, TriggerRecorder Door, TriggerRecorder Player, RigidBody Body) DoorScene(bool kinematic)
    {
        var f = new PhysicsFixture();
        var door = f.StaticBox("Door", new Vector3(0f, 2f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        // Both objects get a recorder, so a test can compare what the two sides hear.
        var doorRec = door.SceneObject.AddComponent<TriggerRecorder>();
        var player = new SceneObject(f.Engine, "Protagonista");
        player.Transform.Position = new Vector3(-6f, 1f, 0f);
        var body = player.AddComponent<RigidBody>();
        body.IsKinematic = kinematic;
        // Keeps the capsule upright when it is moved as a dynamic body.
        body.FreezeRotation = true;
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.4f;
        capsule.Height = 1.8f;
        var playerRec = player.AddComponent<TriggerRecorder>();
        return (f, doorRec, playerRec, body);
    }

    /// <summary>
    /// Moves the body to toX in the given number of steps, one world step per move. From −6 to 6 in
    /// 120 steps is 0.1 m a step, or 5 m/s at a 0.02 s step.
    /// </summary>
    private static void Walk(PhysicsFixture f, RigidBody body, float toX, int steps)
    {
        var start = body.Position;
        for (int i = 1; i <= steps; i++)
        {
            // Each target is worked out from the start, not from the last position, so errors
            // don't add up and the last one is exactly toX.
            if (body.IsKinematic) body.MovePosition(Vector3.Lerp(start, new Vector3(toX, start.Y, start.Z), i / (float)steps));
            else body.Velocity = new Vector3((toX - start.X) / (steps * PhysicsFixture.Step), body.Velocity.Y, 0f);
            f.Steps(1);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Enter_stay_exit_as_a_body_passes_through(bool kinematic)
    {
        var (f, door, player, body) = DoorScene(kinematic);
        using var _ = f;
        // At x = −6 the capsule is well short of the door's near face at x = −2.
        f.Steps(5);
        Assert.Empty(door.Calls);
        Walk(f, body, 6f, 120);
        Assert.Equal(1, door.Count("enter"));
        Assert.Equal(1, door.Count("exit"));
        // The capsule overlaps the door from about x = −2.4 to 2.4, which is some 48 steps at 0.1
        // m each.
        Assert.True(door.Count("stay") > 10);
        Assert.Equal("enter", door.Calls[0].Kind);
        Assert.Equal("exit", door.Calls[^1].Kind);
        Assert.All(door.Calls, c => Assert.Same(body.GetComponent<Collider>(), c.Other));
        // The player's side hears the same sequence with the trigger as the other collider.
        Assert.Equal(door.Calls.Select(c => c.Kind), player.Calls.Select(c => c.Kind));
        Assert.All(player.Calls, c => Assert.True(c.Other.IsTrigger));
        // A trigger pushes nothing: the player passed at its own pace.
        Assert.InRange(body.Position.X, 5.5f, 6.1f);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("disable trigger")]
    public void Exit_is_reported_when_the_other_side_goes_away(string how)
    {
        var (f, door, player, body) = DoorScene(kinematic: true);
        using var _ = f;
        // Stops in the middle of the door, so the pair is live when the other side goes away.
        Walk(f, body, 0f, 30);
        Assert.Equal(1, door.Count("enter"));
        switch (how)
        {
            case "deactivate": body.SceneObject.SetActive(false); break;
            // The zero-length frame lets the engine carry out the destruction before the exit is
            // checked.
            case "destroy": f.Engine.Destroy(body.SceneObject); f.Engine.Frame(0f); break;
            default: door.GetComponent<Collider>()!.Enabled = false; break;
        }
        if (how == "disable trigger")
        {
            // The trigger's own object is still active: it hears the exit too.
            Assert.Equal(1, door.Count("exit"));
            // With only the collider disabled, both objects are still active and both must hear
            // the exit.
            Assert.Equal(1, player.Count("exit"));
        }
        else
        {
            // No physics step has been run since the change, so the exit can't be waiting for the
            // next one. Only the door is checked, as the player's object is gone or inactive.
            Assert.Equal(1, door.Count("exit"));
        }
        // Further steps must neither repeat the exit nor enter again.
        f.Steps(10);
        Assert.Equal(1, door.Count("enter"));
        Assert.Equal(1, door.Count("exit"));
    }

    [Fact]
    public void Reactivated_body_inside_enters_again()
    {
        var (f, door, _, body) = DoorScene(kinematic: true);
        using var _f = f;
        Walk(f, body, 0f, 30);
        body.SceneObject.SetActive(false);
        f.Steps(3);
        body.SceneObject.SetActive(true);
        f.Steps(3);
        // One enter from walking in and one from coming back; the single exit came from the
        // deactivation.
        Assert.Equal(2, door.Count("enter"));
        Assert.Equal(1, door.Count("exit"));
    }

    [Fact]
    public void A_static_trigger_keeps_a_body_asleep_inside_it_and_meets_the_trigger_a_body_carries()
    {
        using var f = new PhysicsFixture();
        f.StaticBox("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(40f, 1f, 40f));
        var zone = f.StaticBox("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        var crate = f.DynamicBox("Crate", new Vector3(0f, 0.6f, 0f));
        var sensor = new SceneObject(f.Engine, "Sensor");
        // The sensor takes its place relative to the crate, so its sphere moves with the crate and
        // lies inside its box.
        sensor.Transform.SetParent(crate.Transform, keepWorldPose: false);
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        sphere.Radius = 0.3f;
        // Long enough for the crate to drop the last 0.1 m, settle and fall asleep inside the
        // zone.
        f.Steps(600);
        Assert.True(crate.IsSleeping);
        var box = crate.GetComponent<BoxCollider>()!;
        // The zone meets two colliders of the same body, so enters are counted per collider: one
        // for the crate's box and one for its sensor.
        Assert.Equal(1, rec.Calls.Count(c => c.Kind == "enter" && ReferenceEquals(c.Other, box)));
        Assert.Equal(1, rec.Calls.Count(c => c.Kind == "enter" && ReferenceEquals(c.Other, sphere)));
        Assert.Equal(0, rec.Count("exit"));
        // Still reported as staying while it sleeps.
        int stays = rec.Count("stay");
        f.Steps(5);
        // Two pairs, box and sphere, each reported once a step: 5 · 2 = 10.
        Assert.Equal(stays + 10, rec.Count("stay"));
    }

    [Fact]
    public void Static_trigger_ignores_static_colliders()
    {
        using var f = new PhysicsFixture();
        var zone = f.StaticBox("Zone", new Vector3(0f, 0f, 0f), new Vector3(4f, 4f, 4f), trigger: true);
        var rec = zone.SceneObject.AddComponent<TriggerRecorder>();
        f.Steps(5);
        Assert.Empty(rec.Calls); // overlaps the static ground, which has no body
    }

    [Fact]
    public void Trigger_on_a_body_reports_static_colliders_and_ignores_its_own_body()
    {
        using var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", new Vector3(0f, 0.5f, 0f));
        var sensor = car.SceneObject.CreateChild("Sensor");
        var sphere = sensor.AddComponent<SphereCollider>();
        // From the car's centre at 0.5 m the sphere reaches down to −0.5 m, so it overlaps both
        // the ground and the car's own box.
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        var rec = sensor.AddComponent<TriggerRecorder>();
        f.Steps(5);
        // A single enter, for the ground, shows that the car's own box was left out.
        Assert.Equal(1, rec.Count("enter"));
        Assert.Same(f.Ground!.GetComponent<Collider>(), rec.Calls[0].Other);
        Assert.InRange(car.Transform.Position.Y, 0.45f, 0.55f); // the sensor's own sphere holds nothing up
    }

    [Theory]
    [InlineData("ground")]
    [InlineData("sensor")]
    public void A_moving_trigger_over_unheard_ground_meets_it_when_one_side_starts_listening(string listener)
    {
        using var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", new Vector3(0f, 0.5f, 0f));
        var sensor = car.SceneObject.CreateChild("Sensor");
        var sphere = sensor.AddComponent<SphereCollider>();
        sphere.Radius = 1f;
        sphere.IsTrigger = true;
        // The overlap is already there during these steps, but neither side has a listener yet.
        f.Steps(5);
        // Nobody heard the ground so far: the first call a new listener gets is an enter, not a stay.
        var rec = (listener == "ground" ? f.Ground! : sensor).AddComponent<TriggerRecorder>();
        f.Steps(3);
        // One call a step: the enter on the first step after the listener is added, then a stay on
        // each of the other two.
        Assert.Equal(["enter", "stay", "stay"], rec.Calls.Select(c => c.Kind));
        // Each listener must be given the collider on the opposite side.
        var other = listener == "ground" ? (Collider)sphere : f.Ground!.GetComponent<Collider>()!;
        Assert.All(rec.Calls, c => Assert.Same(other, c.Other));
    }

    /// <summary>
    /// A 4 m long car (dynamic box) carrying a door zone nobody on the car listens to, a second
    /// car parked with its side inside that zone, and a walker with a listener well away.
    /// </summary>
    private static (PhysicsFixture F, BoxCollider Door, RigidBody Walker, TriggerRecorder Heard) CarsAndWalker()
    {
        var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", new Vector3(0f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f), mass: 1200f);
        var zone = car.SceneObject.CreateChild("Door", new Vector3(0f, 0.35f, 0f));
        var door = zone.AddComponent<BoxCollider>();
        // The zone spans x = ±2.1 while the car's body ends at ±0.9, leaving a strip on each side
        // where something can stand in the zone without touching the car.
        door.Size = new Vector3(4.2f, 2.2f, 2.5f);
        door.IsTrigger = true;
        // Its near side is at x = 1.5, so it reaches 0.6 m into the zone.
        f.DynamicBox("Other car", new Vector3(2.4f, 0.75f, 0f), new Vector3(1.8f, 1.5f, 4f), mass: 1200f);
        var walker = new SceneObject(f.Engine, "Walker");
        walker.Transform.Position = new Vector3(-8f, 1f, 0f);
        var body = walker.AddComponent<RigidBody>();
        body.IsKinematic = true;
        var capsule = walker.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        var heard = walker.AddComponent<TriggerRecorder>();
        return (f, door, body, heard);
    }

    [Fact]
    public void A_quiet_door_zone_on_a_car_tells_the_walker_walking_up_and_pairs_with_no_car_beside_it()
    {
        var (f, door, walker, heard) = CarsAndWalker();
        using var _ = f;
        f.Steps(10);
        // The other car's side is inside the zone, but neither side listens: no pair at all.
        Assert.Equal(0, f.World.TriggerPairCount);
        Assert.Empty(heard.Calls);

        // At x = −1.6 the capsule covers −1.9 to −1.3: inside the zone and clear of the car's side
        // at −0.9.
        Walk(f, walker, -1.6f, 40);
        Assert.Equal(1, heard.Count("enter"));
        Assert.Same(door, heard.Calls[0].Other);
        // Only the walker's pair is counted; the parked car, still overlapping the zone, adds
        // none.
        Assert.Equal(1, f.World.TriggerPairCount);
        f.Steps(5);
        Assert.Equal("enter", heard.Calls[0].Kind);
        Assert.True(heard.Count("stay") >= 5);
        Assert.All(heard.Calls, c => Assert.Same(door, c.Other));

        Walk(f, walker, -8f, 40);
        Assert.Equal(1, heard.Count("exit"));
        Assert.Equal("exit", heard.Calls[^1].Kind);
        // Leaving must also drop the pair, not just report the exit.
        Assert.Equal(0, f.World.TriggerPairCount);
    }

    [Theory]
    [InlineData("the other car")]
    [InlineData("a wall")]
    public void A_quiet_door_zone_is_still_heard_by_whatever_starts_listening_inside_it(string listener)
    {
        var (f, door, _, _) = CarsAndWalker();
        using var _f = f;
        // Stands within the zone but beside the car, so it touches only the trigger. Being static,
        // it covers a listener without a body, where the other car covers one with a body.
        var wall = f.StaticBox("Wall", new Vector3(-1.5f, 1f, -1f), new Vector3(0.2f, 1f, 0.2f));
        // The overlaps exist before the listener does, so the zone has to be found again when one
        // is added.
        f.Steps(5);
        var near = listener == "a wall" ? wall.SceneObject : f.Engine.Find("Other car")!;
        var rec = near.AddComponent<TriggerRecorder>();
        f.Steps(3);
        Assert.Equal(["enter", "stay", "stay"], rec.Calls.Select(c => c.Kind));
        Assert.All(rec.Calls, c => Assert.Same(door, c.Other));
        // Taking the listener away ends the pair.
        f.Engine.Destroy(rec);
        f.Steps(2);
        // The overlap itself remains; the pair goes because nobody in it listens any more.
        Assert.Equal(0, f.World.TriggerPairCount);
    }
}
