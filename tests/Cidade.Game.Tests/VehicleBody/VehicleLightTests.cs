/*
 * Sets a car's light switches or pedals, runs frames and reads back what its lamps do: brightness,
 * beam shape, blinking, wear, lens glow, flare and trail. A lamp eases up toward its target over
 * several frames but goes dark at once, so tests let a lamp settle before comparing its full
 * brightness, while those about the easing itself step single frames. Pedal inputs that must hold
 * are set again through the callback given to the run. Some tests change a lamp's kind or write to
 * its light source directly, to separate the lamp's own behaviour from the controller's.
 */
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using static Cidade.Game.Vehicle.VDX_CarControllerV3;
using Kind = Cidade.Game.VehicleBody.VDX_Light.LightType;

namespace Cidade.Game.Tests.VehicleBody;

/// <summary>A car's lamps on the flat test ground, switched through the controller's fields as the dashboard does.</summary>
[Collection(DrivingCollection.Name)]
public sealed class VehicleLightTests
{
    /// <summary>
    /// Filters by the current kind on each call, so a lamp about to be switched to External must be
    /// fetched beforehand.
    /// </summary>
    private static VDX_Light[] Lamps(CarOnGround c, Kind kind) => c.Car.AllLights.Where(l => l.lightType == kind).ToArray();
    private static float Intensity(VDX_Light l) => l.LightSource!.Intensity;
    /// <summary>
    /// Measured in the car's own space, so the answer does not depend on where the car stands or
    /// faces.
    /// </summary>
    private static bool LeftSide(CarOnGround c, VDX_Light l) => c.Car.Transform.InverseTransformPoint(l.Transform.Position).X < 0f;

    /// <summary>
    /// The callback runs before its frame, so it sees the lamps as the previous frame left them.
    /// </summary>
    private static void Frames(CarOnGround c, int n, float dt, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            each?.Invoke();
            c.Engine.Frame(dt);
        }
    }

    /// <summary>
    /// The four templates cover the four combinations of separate high beams and park lamps:
    /// neither, both, high beams only and park lamps only.
    /// </summary>
    [Theory]
    [InlineData(VehicleTemplates.HatchbackName, false, false)]
    [InlineData(VehicleTemplates.SportsCarName, true, true)]
    [InlineData(VehicleTemplates.PickupName, true, false)]
    [InlineData(VehicleTemplates.VanName, false, true)]
    public void Every_car_carries_its_full_lamp_set_dark_until_switched_on(string template, bool highBeams, bool parkLights)
    {
        using var c = new CarOnGround(template);
        var lamps = c.Car.AllLights;
        Assert.Equal(2, Lamps(c, Kind.HeadLight).Length);
        Assert.Equal(2, Lamps(c, Kind.BrakeLight).Length);
        Assert.Equal(2, Lamps(c, Kind.ReverseLight).Length);
        Assert.Equal(4, Lamps(c, Kind.Indicator).Length);
        Assert.Equal(highBeams ? 2 : 0, Lamps(c, Kind.HighBeamHeadLight).Length);
        Assert.Equal(parkLights ? 4 : 0, Lamps(c, Kind.ParkLight).Length);
        Assert.Equal(2, Lamps(c, Kind.Indicator).Count(l => LeftSide(c, l)));
        foreach (var l in lamps)
        {
            Assert.True(l.IsInitialized, l.Name);
            Assert.True(l.defaultIntensity > 0f, l.Name);
            Assert.Equal(0f, Intensity(l));
            // These two flags describe the whole car, so lamps of other kinds must carry them too.
            Assert.Equal(highBeams, l.vehicleHasHighBeam);
            Assert.Equal(parkLights, l.vehicleHasParkLight);
            Assert.NotNull(l.lensFlare);
        }
        // Head lamps point ahead, brake lamps back.
        Assert.True(Lamps(c, Kind.HeadLight).All(l => l.Transform.Forward.Z > 0.9f));
        Assert.True(Lamps(c, Kind.BrakeLight).All(l => l.Transform.Forward.Z < -0.9f));
        // One tick sound for all four indicators.
        Assert.Single(Lamps(c, Kind.Indicator).Select(l => l.indicatorSound).Distinct());
        Assert.Equal(0, c.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// The share of the gap closed in one frame is dt × inertia × 20, capped at 1. At 60 fps with
    /// inertia 1 that is 20/60 = 1/3; at 10 fps it would be 2, so the lamp reaches its target in
    /// one step without overshooting.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, 1f / 3f)]
    [InlineData(1f / 30f, 1f, 2f / 3f)]
    [InlineData(1f / 60f, 0.5f, 1f / 6f)]
    [InlineData(1f / 10f, 1f, 1f)]
    public void A_lamp_eases_toward_its_target_by_frame_time_times_inertia_times_twenty(float dt, float inertia, float firstShare)
    {
        using var c = new CarOnGround();
        var lamp = Lamps(c, Kind.ReverseLight)[0];
        lamp.inertia = inertia;
        lamp.lightType = Kind.External; // nothing else drives it
        // DriveIntensity takes only a target, so the step length comes from the engine; this frame
        // sets it for both calls below.
        c.Engine.Frame(dt);
        lamp.DriveIntensity(lamp.defaultIntensity);
        Assert.Equal(firstShare * lamp.defaultIntensity, Intensity(lamp), 4);
        lamp.DriveIntensity(lamp.defaultIntensity);
        // The second step closes the same share of what is left, not of the whole: with 1/3 the
        // lamp stands at 1/3 + 2/3 × 1/3 = 5/9.
        float second = firstShare + (1f - firstShare) * firstShare;
        Assert.Equal(second * lamp.defaultIntensity, Intensity(lamp), 4);
    }

    [Fact]
    public void A_target_below_the_threshold_turns_the_lamp_off_at_once()
    {
        using var c = new CarOnGround();
        c.Car.lowBeamHeadLightsOn = true;
        c.Run(1f);
        var head = Lamps(c, Kind.HeadLight)[0];
        Assert.Equal(head.defaultIntensity, Intensity(head), 3);
        // The cut-off is 0.05. Just below it a fully lit lamp drops straight to 0 with no easing;
        // 0.05 itself still counts as a request for light.
        head.DriveIntensity(0.049f);
        Assert.Equal(0f, Intensity(head));
        head.DriveIntensity(0.05f);
        Assert.True(Intensity(head) > 0f);
    }

    [Fact]
    public void A_lamp_that_has_rested_dark_for_a_while_answers_in_the_very_frame_it_is_asked_to_light()
    {
        using var c = new CarOnGround(VehicleTemplates.SportsCarName);
        // Two seconds without a request give the lamps time to come to rest before the sudden one.
        c.Run(2f);
        var brake = Lamps(c, Kind.BrakeLight)[0];
        var indicators = Lamps(c, Kind.Indicator);
        Assert.Equal(0f, Intensity(brake));
        Assert.Equal(0f, brake.lensFlare!.Brightness);
        // Resting with the indicators off still holds the blink timer at the start of a period.
        Assert.True(c.Car.indicatorTimer < 1f / 30f, $"timer {c.Car.indicatorTimer}");

        c.Inputs.brakeInput = 0.5f;
        c.Inputs.handbrakeInput = 1f;
        c.Car.indicatorsOn = IndicatorMode.Left;
        // Exactly one frame: a resting lamp that needed a frame to wake would still be at 0 here.
        c.Engine.Frame(1f / 60f);
        // The first frame's share of the easing (frame time × inertia × 20) from dark, and the
        // indicator lit at the start of its period.
        float share = 1f / 60f * brake.inertia * 20f;
        Assert.Equal(brake.defaultIntensity * share, Intensity(brake), 4);
        Assert.All(indicators.Where(l => LeftSide(c, l)), l => Assert.Equal(l.defaultIntensity * share, Intensity(l), 4));
        Assert.All(indicators.Where(l => !LeftSide(c, l)), l => Assert.Equal(0f, Intensity(l)));

        // Dark again, then lit by someone else: the resting lamp notices and its own update
        // (the car asks for no brake light) puts it out, as it always did.
        c.Inputs.brakeInput = 0f;
        c.Car.indicatorsOn = IndicatorMode.Off;
        c.Run(1f);
        Assert.Equal(0f, Intensity(brake));
        brake.LightSource!.Intensity = 0.7f;
        c.Engine.Frame(1f / 60f);
        Assert.Equal(0f, Intensity(brake));
    }

    /// <summary>
    /// At 0.09 of pedal the hatchback still shows only its tail glow and the sports car nothing; at
    /// 0.1 both go to full. The two cars run side by side because their tail light comes from
    /// different lamps.
    /// </summary>
    [Fact]
    public void Brake_lamps_glow_as_tail_lamps_without_park_lamps_and_light_fully_from_a_tenth_of_pedal()
    {
        using var hatch = new CarOnGround(VehicleTemplates.HatchbackName);
        using var sports = new CarOnGround(VehicleTemplates.SportsCarName);
        foreach (var c in new[] { hatch, sports }) c.Car.lowBeamHeadLightsOn = true;
        var cases = new (float Pedal, float HatchTarget, float SportsTarget)[]
        {
            (0f, VDX_Light.TailLightIntensity, 0f),
            (0.09f, VDX_Light.TailLightIntensity, 0f),
            (0.1f, -1f, -1f), // -1: the lamp's own brightness
            (0.8f, -1f, -1f), // a full pedal at rest would ask for reverse
        };
        foreach (var (pedal, hatchTarget, sportsTarget) in cases)
        {
            foreach (var (c, target) in new[] { (hatch, hatchTarget), (sports, sportsTarget) })
            {
                // One second is ample for the easing to finish, and the handbrake keeps the car
                // standing while the pedal varies.
                c.Run(1f, () => { c.Inputs.brakeInput = pedal; c.Inputs.handbrakeInput = 1f; });
                // Compared exactly, because 0.09 and 0.1 lie on either side of the switch point; a
                // smoothed or altered pedal value would make the brightness check meaningless.
                Assert.True(c.Car.brakeInput == pedal, $"{c.Car.Name}: pedal {pedal} read as {c.Car.brakeInput}");
                // A negative target cannot be a real brightness, so it serves as the mark for the
                // lamp's own default.
                foreach (var b in Lamps(c, Kind.BrakeLight))
                    Assert.Equal(target < 0f ? b.defaultIntensity : target, Intensity(b), 3);
            }
        }
        // Low beam off: no tail lamp at all.
        hatch.Car.lowBeamHeadLightsOn = false;
        // The pedal is released too, otherwise the lamps would be lit as brake lamps.
        hatch.Run(0.5f, () => hatch.Inputs.brakeInput = 0f);
        Assert.All(Lamps(hatch, Kind.BrakeLight), b => Assert.Equal(0f, Intensity(b)));
        // The sports car's rear park lamps are its tail lamps.
        Assert.All(Lamps(sports, Kind.ParkLight), p => Assert.Equal(p.defaultIntensity, Intensity(p), 3));
    }

    [Fact]
    public void Head_lamps_that_double_as_high_beams_hold_a_third_of_their_brightness_on_high_beam_alone()
    {
        // Each frame the lamp is put out and then eased one step (1/3 at 60 fps) toward full, long and narrow.
        using var c = new CarOnGround(VehicleTemplates.HatchbackName);
        c.Car.highBeamHeadLightsOn = true;
        c.Run(1f);
        foreach (var h in Lamps(c, Kind.HeadLight))
        {
            Assert.Equal(h.defaultIntensity / 3f, Intensity(h), 3);
            Assert.Equal(100f, h.LightSource!.Range);
            Assert.Equal(45f, h.LightSource.SpotAngle);
            // On high beam the lamp points level, with no rotation of its own; the low beam tilts
            // it down.
            Assert.True(h.Transform.LocalRotation.IsIdentity);
        }
        // Swapping the switches on the same car shows that range, angle and aim are set back and
        // do not stick from the high beam.
        c.Car.lowBeamHeadLightsOn = true;
        c.Car.highBeamHeadLightsOn = false;
        c.Run(1f);
        foreach (var h in Lamps(c, Kind.HeadLight))
        {
            Assert.Equal(h.defaultIntensity, Intensity(h), 3);
            Assert.Equal(50f, h.LightSource!.Range);
            Assert.Equal(90f, h.LightSource.SpotAngle);
            // Forward.Y below -0.15 means a tilt of more than about 8.6° down, as the sine of that
            // angle is 0.15.
            Assert.True(h.Transform.Forward.Y < -0.15f, "the low beam is not aimed down");
        }
    }

    /// <summary>
    /// With lamps of their own for the high beam, the head lamps stay dark on high beam alone. Once
    /// low beam is added they reach full brightness, not the third that doubled lamps hold.
    /// </summary>
    [Fact]
    public void Separate_high_beams_reach_two_hundred_metres_and_leave_the_low_beam_alone()
    {
        using var c = new CarOnGround(VehicleTemplates.PickupName);
        c.Car.highBeamHeadLightsOn = true;
        c.Run(1f);
        Assert.All(Lamps(c, Kind.HighBeamHeadLight), h =>
        {
            Assert.Equal(h.defaultIntensity, Intensity(h), 3);
            Assert.Equal(200f, h.LightSource!.Range);
        });
        Assert.All(Lamps(c, Kind.HeadLight), h => Assert.Equal(0f, Intensity(h)));
        c.Car.lowBeamHeadLightsOn = true;
        c.Run(1f);
        Assert.All(Lamps(c, Kind.HeadLight), h => Assert.Equal(h.defaultIntensity, Intensity(h), 3));
    }

    /// <summary>
    /// Blink period and lit share must come from elapsed time and not from a frame count, so the
    /// same bounds apply from 20 to 144 fps.
    /// </summary>
    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    [InlineData(20)]
    public void The_indicator_blinks_once_a_second_lit_for_half_with_one_tick_per_blink_at_any_frame_rate(int fps)
    {
        using var c = new CarOnGround();
        float dt = 1f / fps;
        c.Car.indicatorsOn = IndicatorMode.Right;
        var right = Lamps(c, Kind.Indicator).Where(l => !LeftSide(c, l)).ToArray();
        var left = Lamps(c, Kind.Indicator).Where(l => LeftSide(c, l)).ToArray();
        // One source serves the indicators, so taking it from the first right-hand lamp is enough.
        var sound = right[0].indicatorSound!;
        int blinks = 0, ticks = 0, lit = 0, frames = 0;
        bool wasLit = false, wasPlaying = false;
        // Ten seconds of frames at the given rate. Blinks and ticks are counted on the change from
        // off to on, so a lamp lit for many frames counts once.
        Frames(c, fps * 10, dt, () =>
        {
            bool on = right.All(l => Intensity(l) > 0f);
            if (on && !wasLit) blinks++;
            if (on) lit++;
            wasLit = on;
            frames++;
            // A tick still playing when the next blink starts would go uncounted, so the equality
            // below also requires the sound to end between blinks.
            if (sound.IsPlaying && !wasPlaying) ticks++;
            wasPlaying = sound.IsPlaying;
            Assert.All(left, l => Assert.Equal(0f, Intensity(l)));
            // The timer may run past 1 by up to one frame before it starts over.
            Assert.InRange(c.Car.indicatorTimer, 0f, 1f + dt);
        });
        // The first period begins lit, so ten seconds can take in the start of an eleventh blink.
        Assert.InRange(blinks, 10, 11);
        Assert.Equal(blinks, ticks);
        // At 60 fps this allows 270 to 330 lit frames out of 600.
        Assert.InRange(lit / (float)frames, 0.45f, 0.55f);
    }

    [Fact]
    public void Hazard_blinks_both_sides_together_and_off_resets_the_timer()
    {
        using var c = new CarOnGround();
        c.Car.indicatorsOn = IndicatorMode.All;
        var all = Lamps(c, Kind.Indicator);
        int together = 0;
        c.Run(3f, () =>
        {
            bool first = Intensity(all[0]) > 0f;
            // Compares on and off only, so the lamps may differ in brightness but not in phase.
            Assert.All(all, l => Assert.Equal(first, Intensity(l) > 0f));
            if (first) together++;
        });
        // Three seconds at 60 fps are 180 frames, about 90 of them lit; the check keeps the
        // comparison above from passing on lamps that stay dark.
        Assert.True(together > 60, "the hazard lamps were hardly lit");
        // Moves the timer well into a period, so that the small value read after switching off
        // shows a reset and not chance.
        c.Run(0.3f);
        c.Car.indicatorsOn = IndicatorMode.Off;
        c.Run(2f / 60f);
        Assert.True(c.Car.indicatorTimer < 1f / 30f, $"timer {c.Car.indicatorTimer}");
        Assert.All(all, l => Assert.Equal(0f, Intensity(l)));
    }

    [Fact]
    public void Reverse_lamps_follow_the_driving_direction()
    {
        using var c = new CarOnGround();
        // Holding the brake at a standstill makes the car select reverse, which shows as direction
        // -1.
        Assert.True(c.RunUntil(() => c.Car.direction == -1, 6f, () => c.Inputs.brakeInput = 1f), "no reverse");
        c.Run(0.5f, () => c.Inputs.brakeInput = 1f);
        Assert.All(Lamps(c, Kind.ReverseLight), r => Assert.Equal(r.defaultIntensity, Intensity(r), 3));
        // With the brake released and the handbrake on, the direction returns to 1.
        Assert.True(c.RunUntil(() => c.Car.direction == 1, 10f, () => { c.Inputs.brakeInput = 0f; c.Inputs.handbrakeInput = 1f; }), "still in reverse");
        // A tenth of a second is enough because a lamp with no target goes out at once.
        c.Run(0.1f);
        Assert.All(Lamps(c, Kind.ReverseLight), r => Assert.Equal(0f, Intensity(r)));
    }

    /// <summary>
    /// A knock costs ten times its impulse in strength, starting from 100. Twelve knocks of 0.5
    /// total 6 and leave 40, still whole; the thirteenth makes 6.5 and leaves 35, where the lamp
    /// breaks.
    /// </summary>
    [Fact]
    public void A_lamp_breaks_after_knocks_totalling_six_and_a_half_stays_dark_and_comes_back_on_repair()
    {
        using var c = new CarOnGround();
        c.Car.lowBeamHeadLightsOn = true;
        var heads = Lamps(c, Kind.HeadLight);
        var lamp = heads[0];
        for (int i = 0; i < 12; i++) lamp.OnCollision(0.5f);
        Assert.False(lamp.broken, $"broken at strength {lamp.strength}");
        lamp.OnCollision(0.5f);
        Assert.True(lamp.broken);
        Assert.Equal(35f, lamp.strength, 3);
        lamp.OnCollision(100f);
        Assert.Equal(35f, lamp.strength, 3); // a broken lamp takes no more wear

        // The low beam is still switched on, and the undamaged head lamp proves it, so the dark
        // one is dark because it is broken.
        c.Run(1f);
        Assert.Equal(0f, Intensity(lamp));
        Assert.Equal(heads[1].defaultIntensity, Intensity(heads[1]), 3);

        // Repair restores the full initial strength, not just the broken flag, and the lamp lights
        // again without the switch being touched.
        lamp.OnRepair();
        Assert.False(lamp.broken);
        Assert.Equal(lamp.initialStrength, lamp.strength);
        c.Run(1f);
        Assert.Equal(lamp.defaultIntensity, Intensity(lamp), 3);
    }

    /// <summary>
    /// NaN is tried apart from zero and negatives because it compares false with any number. Let
    /// through, it would turn the strength into NaN, while a negative knock would add strength.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-5f)]
    [InlineData(0f)]
    public void A_knock_that_is_not_a_positive_number_leaves_the_lamp_as_it_was(float impulse)
    {
        using var c = new CarOnGround();
        var lamp = Lamps(c, Kind.BrakeLight)[0];
        lamp.OnCollision(impulse);
        Assert.Equal(100f, lamp.strength);
        Assert.False(lamp.broken);
    }

    [Fact]
    public void An_unbreakable_lamp_never_breaks_and_an_external_lamp_keeps_what_it_is_given_until_broken()
    {
        using var c = new CarOnGround();
        var tough = Lamps(c, Kind.HeadLight)[0];
        tough.isBreakable = false;
        // The knocks total 500, far beyond the 6.5 that breaks an ordinary lamp; strength must not
        // even wear down.
        for (int i = 0; i < 50; i++) tough.OnCollision(10f);
        Assert.False(tough.broken);
        Assert.Equal(100f, tough.strength);

        var external = Lamps(c, Kind.BrakeLight)[0];
        external.lightType = Kind.External;
        // Written straight to the light source; the pedal pressed below must not override it,
        // although the lamp was a brake lamp.
        external.LightSource!.Intensity = 0.7f;
        c.Run(0.5f, () => c.Inputs.brakeInput = 0.5f);
        Assert.Equal(0.7f, Intensity(external), 4);
        // An impulse of 10 costs the full strength of 100, so one knock breaks the lamp, and being
        // broken outranks the value it was given.
        external.OnCollision(10f);
        c.Run(0.1f);
        Assert.Equal(0f, Intensity(external));
    }

    [Fact]
    public void A_lit_lens_glows_in_its_lamps_colour_on_this_car_only()
    {
        using var a = new CarOnGround();
        // The second car stands in the same engine 6 m away with its lights off, so a material
        // shared between the two would show the glow on both.
        var bCar = a.Engine.Instantiate(VehicleTemplates.Hatchback, new System.Numerics.Vector3(6f, 0.4f, 0f), System.Numerics.Quaternion.Identity)
            .GetComponent<Cidade.Game.Vehicle.VDX_CarControllerV3>()!;
        a.Car.lowBeamHeadLightsOn = true;
        a.Run(1f);
        var lit = Lamps(a, Kind.HeadLight)[0];
        var lens = lit.emission[0];
        Assert.True(lens.initialized);
        Assert.Same(lens.material, lens.lightRenderer!.Material);
        // The glow is the light's colour scaled by its present intensity and by the lens's
        // multiplier, so it follows the easing.
        var expected = lit.LightSource!.Color * (Intensity(lit) * lens.multiplier);
        Assert.Equal(expected, lens.material!.EffectiveEmission);

        var other = bCar.AllLights.First(l => l.lightType == Kind.HeadLight).emission[0];
        Assert.NotSame(lens.material, other.material);
        Assert.Equal(0f, other.material!.EffectiveEmission.MaxChannel);
        // A steady lamp writes nothing: the material's version stays put.
        int version = lens.material.Version;
        // The version is taken after a second of easing, when the lamp is steady; another half
        // second must leave it unchanged.
        a.Run(0.5f);
        Assert.Equal(version, lens.material.Version);
    }

    [Fact]
    public void An_emission_without_renderer_or_with_a_missing_material_is_logged_and_skipped()
    {
        using var c = new CarOnGround();
        var lamp = Lamps(c, Kind.BrakeLight)[0];
        var lens = lamp.emission[0];
        var missing = new VDX_Emission { lightRenderer = lens.lightRenderer, materialIndex = 3 };
        var noRenderer = new VDX_Emission();
        // The good lens comes last, so it glows only if the two bad entries are skipped without
        // ending the loop.
        lamp.emission = [missing, noRenderer, lens];
        c.Run(0.5f, () => c.Inputs.brakeInput = 0.5f);
        // The missing material is reported once, while the missing renderer is reported each
        // frame: half a second gives about 30 frames, of which at least 20 must show.
        Assert.Single(c.Engine.Log.Lines, l => l.Text.StartsWith("emission material 3 does not exist", StringComparison.Ordinal));
        Assert.True(c.Engine.Log.Lines.Count(l => l.Text == VDX_Emission.NoRendererMessage) >= 20, "the missing renderer is not reported every frame");
        Assert.Equal(0, c.Engine.Log.ExceptionCount);
        Assert.True(lens.material!.EffectiveEmission.R > 1f, "the good lens stopped glowing");
    }

    [Fact]
    public void A_flare_seen_from_right_at_the_lamp_gets_no_glow_instead_of_an_infinite_one()
    {
        using var c = new CarOnGround();
        c.Car.lowBeamHeadLightsOn = true;
        var head = Lamps(c, Kind.HeadLight)[0];
        var camera = new SceneObject(c.Engine, "eye").AddComponent<Camera>();
        // A little off the lamp's axis: straight along it the angle is 0, which leaves the glow as it was.
        camera.Transform.Position = head.Transform.Position + head.Transform.Forward * 5f + head.Transform.Right * 0.3f;
        c.Run(0.5f);
        // A finite glow is confirmed from 5 m first, so the 0 below comes from the camera's move
        // and not from a flare that never worked.
        Assert.True(head.lensFlare!.Brightness > 0f && float.IsFinite(head.flareFactor));
        // The distance to the camera is now zero, where a glow that grows with nearness would have
        // no finite value.
        camera.Transform.Position = head.Transform.Position;
        c.Run(0.2f);
        Assert.Equal(0f, head.lensFlare.Brightness);
        Assert.True(float.IsFinite(head.flareFactor));
    }

    [Fact]
    public void Trails_stream_behind_lit_sports_car_brake_lamps_only()
    {
        using var c = new CarOnGround(VehicleTemplates.SportsCarName);
        var brake = Lamps(c, Kind.BrakeLight)[0];
        var trail = brake.trail!;
        c.Run(2f, () => c.Inputs.throttleInput = 1f);
        // Two seconds at full throttle get the car moving with the brake lamps dark, which shows
        // that speed alone starts no trail.
        Assert.False(trail.Emitting);
        c.Run(0.3f, () => { c.Inputs.throttleInput = 0f; c.Inputs.brakeInput = 0.5f; });
        Assert.True(trail.Emitting);
        // More than two points means that the trail is being laid along the car's path and not
        // merely switched on.
        Assert.True(trail.PointCount > 2);
        Assert.Equal(brake.LightSource!.Color, trail.StartColor);
    }
}
