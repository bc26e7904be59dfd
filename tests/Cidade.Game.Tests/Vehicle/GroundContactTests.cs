/*
 * Drives a whole car along flat ground and then onto a raised box, checking that the wheels keep
 * contact. CarOnGround supplies the engine, car and inputs; its Run steps the world and calls back
 * on the way, so a wheel that lifts only briefly still counts. The collected figures are judged
 * after the run.
 */
using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

[Collection(DrivingCollection.Name)]
public sealed class GroundContactTests
{
    [Fact]
    public void At_250_kmh_across_ground_seams_no_wheel_leaves_the_ground_or_sinks()
    {
        using var t = new CarOnGround("SportsCar");
        // Launch straight down the test strip (its 50 m tiles meet every 50 m).
        t.Body.Velocity = t.Car.Transform.Forward * (250f / 3.6f);
        int airborne = 0;
        float lowest = float.MaxValue;
        t.Run(4f, () =>
        {
            t.Inputs.throttleInput = 1f;
            foreach (var w in t.Wheels) if (!w.isGrounded) airborne++;
            lowest = MathF.Min(lowest, t.Body.Position.Y);
        });
        Assert.True(t.Car.speed > 200f, $"speed {t.Car.speed}");
        Assert.Equal(0, airborne);
        Assert.True(lowest > -0.1f, $"the body sank to {lowest}");
        // At 250 km/h, or 69.4 m/s, four seconds cover about 278 m, so z above 200 means several
        // seams were crossed.
        Assert.True(t.Body.Position.Z > 200f);
    }

    [Fact]
    public void A_car_climbs_a_kerb_and_stands_on_the_sidewalk()
    {
        using var t = new CarOnGround();
        // A sidewalk 0.15 m high starting 6 m ahead.
        var kerb = new SceneObject(t.Engine, "Sidewalk");
        // Position is the box's centre: y 0.075 puts its top at 0.15, and z 16 less half of 20
        // puts the near face at 6.
        kerb.Transform.Position = new Vector3(0f, 0.075f, 6f + 10f);
        var box = kerb.AddComponent<BoxCollider>();
        box.Size = new Vector3(20f, 0.15f, 20f);
        box.Material = SurfaceMaterials.Concrete;
        // Gas is given only below 3 m/s, so the car meets the kerb slowly and is pushed again when
        // the kerb holds it back.
        t.Run(6f, () => t.Inputs.throttleInput = t.ForwardSpeed < 3f ? 0.6f : 0f);
        Assert.True(t.Car.Transform.Position.Z > 8f, $"stuck at z = {t.Car.Transform.Position.Z}");
        t.Run(2f, () => { t.Inputs.throttleInput = 0f; t.Inputs.brakeInput = 1f; });
        Assert.All(t.Wheels, w =>
        {
            Assert.True(w.isGrounded);
            Assert.InRange(w.wheelHit.Point.Y, 0.13f, 0.17f);
            Assert.Same(SurfaceMaterials.Concrete, w.wheelHit.Collider!.Material);
        });
    }
}
