/*
 * Checks when a resting body stays asleep and when it wakes, by letting a box settle in a
 * PhysicsFixture world, disturbing it and stepping on. One test nudges a sleeping box from both
 * sides of the wake threshold; the other sends a box to sleep on request and drops a second one on
 * it. Both build their own fixture, so no state carries over between cases.
 */
using System.Numerics;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

public class SleepTests
{
    public enum Push { Force, VelocityChange, Torque, SetVelocity, SetSpin }

    // A 1 kg box: the thresholds are a change of 1 cm/s (or 0.01 rad/s) in a 0.02 s step.
    [Theory]
    [InlineData(Push.Force, 0.2f, false)]          // 0.2 N · 0.02 s / 1 kg = 0.004 m/s
    [InlineData(Push.Force, 5f, true)]             // 0.1 m/s
    [InlineData(Push.VelocityChange, 0.005f, false)]
    [InlineData(Push.VelocityChange, 0.5f, true)]
    [InlineData(Push.Torque, 0.001f, false)]
    [InlineData(Push.Torque, 5f, true)]
    [InlineData(Push.SetVelocity, 0.005f, false)]
    [InlineData(Push.SetVelocity, 1f, true)]
    [InlineData(Push.SetSpin, 0.005f, false)]
    [InlineData(Push.SetSpin, 1f, true)]
    public void A_push_too_small_to_move_a_sleeping_body_leaves_it_asleep(Push push, float amount, bool wakes)
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f));
        f.Seconds(3f);
        Assert.True(box.IsSleeping);
        var start = box.Position;

        // A force is scaled by step time and mass, while VelocityChange and the setters give the
        // speed itself, so 0.005 there is half the threshold.
        switch (push)
        {
            case Push.Force: box.AddForce(new Vector3(amount, 0f, 0f)); break;
            case Push.VelocityChange: box.AddForce(new Vector3(amount, 0f, 0f), ForceMode.VelocityChange); break;
            case Push.Torque: box.AddTorque(new Vector3(0f, amount, 0f)); break;
            case Push.SetVelocity: box.Velocity = new Vector3(amount, 0f, 0f); break;
            case Push.SetSpin: box.AngularVelocity = new Vector3(0f, amount, 0f); break;
        }
        f.Steps(1);

        Assert.Equal(!wakes, box.IsSleeping);
        // Compared exactly: a body left asleep must not creep at all.
        if (!wakes) Assert.Equal(start, box.Position);
    }

    [Fact]
    public void A_sleep_request_takes_within_two_steps_and_something_landing_on_the_body_wakes_it()
    {
        using var f = new PhysicsFixture();
        var box = f.DynamicBox("Crate", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 2f), mass: 50f);
        f.Seconds(0.5f);
        // Still awake here, so the sleep seen below comes from the request and not from settling.
        Assert.False(box.IsSleeping);
        box.Sleep();
        f.Steps(2);
        Assert.True(box.IsSleeping);
        Assert.Equal(Vector3.Zero, box.Velocity);

        var dropped = f.DynamicBox("Dropped", new Vector3(0f, 3f, 0f), mass: 20f);
        bool woke = false;
        for (int i = 0; i < 50; i++)
        {
            f.Steps(1);
            // Latched, since the box may fall asleep again before the loop ends.
            woke |= !box.IsSleeping;
        }
        Assert.True(woke, "the box slept through being landed on");
        // The lower box's top is at 1 m, so a centre above 1.3 m means the dropped box lies on it.
        Assert.True(dropped.Position.Y > 1.3f, $"the dropped box fell through to {dropped.Position}");
        f.Seconds(3f);
        Assert.InRange(box.Position.Y, 0.48f, 0.52f);
    }
}
