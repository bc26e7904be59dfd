/*
 * Checks the sounds and particles of a wheel: silent at rest, squealing and smoking when it
 * slides, banging and rumbling when burst, bumping on a hard landing. Three tests stand a
 * templated car on the ground with CarOnGround and read its wheels, while the landing test drops
 * one into a bare DrivingWorld and steps the engine itself. Expected clips, volumes and counts
 * come from the VDX_GroundMaterials and VDX_Settings singletons, and one-off sounds are found by
 * the name of their scene object.
 */
using System.Numerics;
using Cidade.Game.Content.Surfaces;
using Cidade.Game.Scenarios;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Vehicle;

/// <summary>
/// The collection is defined with parallel running disabled, which matters because these tests read
/// static Instance objects.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class WheelEffectTests
{
    [Fact]
    public void Each_wheel_carries_one_silent_emitter_per_ground_and_its_skid_loop_under_the_vehicle()
    {
        using var car = new CarOnGround("Hatchback");
        int grounds = VDX_GroundMaterials.Instance!.frictions.Length;
        foreach (var w in car.Wheels)
        {
            Assert.Equal(grounds, w.allWheelParticles.Count);
            Assert.All(w.allWheelParticles, p =>
            {
                Assert.NotNull(p);
                Assert.False(p.Emission.Enabled);
                Assert.True(p.SceneObject.Transform.IsChildOf(w.Transform));
            });
            var skid = w.skidSource!;
            Assert.Equal(VDX_WheelCollider.SkidSourceName, skid.SceneObject.Name);
            Assert.Same(VehicleAudioSourceTests.Holder(car.Car.SceneObject), skid.Transform.Parent);
            Assert.True(Vector3.Distance(w.Transform.Position, skid.Transform.Position) < 0.2f);
            Assert.Equal((5f, 50f), (skid.MinDistance, skid.MaxDistance));
            Assert.Equal(0f, skid.Volume);
        }
    }

    [Theory]
    [InlineData(nameof(SurfaceMaterials.Asphalt), "Skid Asphalt", "Tyre Smoke")]
    [InlineData(nameof(SurfaceMaterials.Grass), "Skid Grass", "Grass Particles")]
    public void A_spinning_tyre_squeals_or_rumbles_by_ground_and_throws_up_that_grounds_particles(string surface, string clip, string particles)
    {
        using var car = new CarOnGround("SportsCar", ScenarioRunner.SurfaceByName(surface), settings: s => s.overrideBehavior = false);
        car.Car.TCS = false;
        VDX_WheelCollider? sliding = null;
        // The callback holds full throttle and picks the first wheel whose skid loop is louder
        // than 0.05. The run ends as soon as one is found or after 3 s, and the null check below
        // reports the timeout.
        car.RunUntil(() => sliding is not null, 3f, () =>
        {
            car.Inputs.throttleInput = 1f;
            sliding = car.Wheels.FirstOrDefault(w => w.skidSource!.Volume > 0.05f);
        });
        Assert.NotNull(sliding);
        var ground = VDX_GroundMaterials.Instance!.At(sliding.groundIndex)!;
        Assert.True(sliding.totalSlip > ground.slip);
        Assert.Equal(clip, sliding.skidSource!.Clip?.Name);
        Assert.True(sliding.skidSource.IsPlaying);
        // Slip is capped at 1 before scaling: a slip of 0.6 gives 0.6 of the ground's volume, and
        // a slip of 1.8 gives just the ground's volume.
        Assert.Equal(Math.Clamp(sliding.totalSlip, 0f, 1f) * ground.volume, sliding.skidSource.Volume, 3);
        var emitter = sliding.allWheelParticles[sliding.groundIndex]!;
        Assert.True(emitter.Emission.Enabled);
        Assert.Equal(particles, emitter.SceneObject.Transform.Parent!.SceneObject.Name);
        // The wheel holds an emitter for each ground, so lighting the right one is not enough: the
        // others must stay off.
        Assert.Single(sliding.allWheelParticles, p => p!.Emission.Enabled);
        // The emitter sits on the contact patch and throws upward.
        Assert.True(Vector3.Distance(sliding.wheelHit.Point, emitter.Transform.Position) < 0.1f);
        // An upward part of 0.9 allows about 26 degrees of tilt from straight up.
        Assert.True(emitter.Transform.Forward.Y > 0.9f, $"emits along {emitter.Transform.Forward}");
    }

    [Fact]
    public void A_burst_tyre_bangs_rumbles_while_rolling_and_hisses_when_pumped_up()
    {
        using var car = new CarOnGround("Hatchback");
        var wheel = car.Car.FrontLeftWheelCollider!;
        var settings = VDX_Settings.Instance!;
        // The names are read with no frame run in between, so the bang must be created inside the
        // Deflate call.
        wheel.Deflate();
        var names = VehicleAudioSourceTests.Names(wheel.SceneObject);
        Assert.Contains(settings.wheelDeflateClip!.Name, names);
        var bang = VehicleAudioSourceTests.Source(wheel.SceneObject, settings.wheelDeflateClip.Name);
        Assert.Null(bang.OutputAudioMixerGroup);
        Assert.NotNull(wheel.deflateParticles);

        // The rumble's volume follows wheel speed, so the car has to be rolling before it can be
        // measured.
        Assert.True(car.RunUntil(() => car.Car.speed > 25f, 10f, () => car.Inputs.throttleInput = 1f));
        car.Run(0.1f);
        Assert.DoesNotContain(settings.wheelDeflateClip.Name, VehicleAudioSourceTests.Names(wheel.SceneObject));
        var flat = wheel.flatSource!;
        Assert.Equal(settings.wheelFlatClip!.Name, flat.SceneObject.Name);
        Assert.True(flat.IsPlaying);
        // Set in the last physics step, from that step's wheel speed.
        float expected = MathF.Min(MathF.Abs(wheel.WheelCollider!.Rpm) * 0.001f, 1f);
        // For example, 400 rpm expects 0.4 and accepts 0.388 to 0.412. The check above zero below
        // is needed because a standing wheel would satisfy this range with 0.
        Assert.InRange(flat.Volume, expected * 0.97f, expected * 1.03f);
        Assert.True(flat.Volume > 0f);
        Assert.True(wheel.deflateParticles!.Emission.Enabled, $"rpm {wheel.WheelCollider!.Rpm} grounded {wheel.isGrounded} speed {car.Car.speed}");

        // The car is still rolling here, so it is the inflating, not a standstill, that must
        // silence the rumble and stop the particles.
        wheel.Inflate();
        Assert.Contains(settings.wheelInflateClip!.Name, VehicleAudioSourceTests.Names(wheel.SceneObject));
        car.Run(0.1f);
        Assert.False(flat.IsPlaying);
        Assert.False(wheel.deflateParticles.Emission.Enabled);
    }

    [Fact]
    public void Landing_hard_makes_a_bump()
    {
        using var world = new DrivingWorld();
        VehicleContent.Register(world.Engine);
        var root = world.Engine.Instantiate(VehicleTemplates.Hatchback, new Vector3(0f, 1.5f, 0f), Quaternion.Identity);
        bool bumped = false;
        // Up to 120 frames, or 2 s, for the fall from 1.5 m. Looking after each frame and stopping
        // at the first sighting means the source still exists when it is examined below.
        for (int i = 0; i < 120 && !bumped; i++)
        {
            world.Engine.Frame(1f / 60f);
            bumped = VehicleAudioSourceTests.Names(root).Contains(VDX_WheelCollider.BumpSourceName);
        }
        Assert.True(bumped);
        var bump = VehicleAudioSourceTests.Source(root, VDX_WheelCollider.BumpSourceName);
        Assert.InRange(bump.Pitch, 0.9f, 1.1f);
        Assert.True(bump.Volume > 0f);
        Assert.Same(VDX_Settings.Instance!.bumpClip, bump.Clip);
    }
}
