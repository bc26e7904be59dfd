/*
 * Tests the vehicle camera in a small physics world: the mode cycle, the chase view's position and
 * lens, orbit, look-back, occlusion and impacts. Most tests create a `Rig`, which settles a car
 * and attaches the camera, then feed input through the world's record or call the camera directly,
 * run frames and compare poses. Timing matters throughout, because the camera ignores orbit input
 * in its first second and eases many values over time. Directions are compared as dot products or
 * wrapped yaw differences, so a turn through 360° causes no false failure.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;
using Mode = Cidade.Game.VehicleView.VDX_Camera.CameraMode;

namespace Cidade.Game.Tests.VehicleView;

[Collection(DrivingCollection.Name)]
public sealed class CameraTests
{
    /// <summary>A car settled on the test ground with the vehicle camera following it.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly ViewWorld W;
        public readonly VDX_CarControllerV3 Car;
        public readonly VDX_Camera Camera;

        /// <summary>
        /// The car first settles for 1.5 seconds with no rig, so the camera's own timers don't
        /// include that time. `configure` runs before the car is attached, so the changed settings
        /// already hold when the camera gets its target.
        /// </summary>
        public Rig(Action<VDX_Camera>? configure = null, Action<SceneObject>? beforeCreation = null, string template = VehicleTemplates.HatchbackName)
        {
            W = new ViewWorld();
            Car = W.Spawn(template, beforeCreation: beforeCreation);
            W.Run(1.5f);
            Camera = VehicleCameraSetup.EnsureRig(W.Engine);
            configure?.Invoke(Camera);
            VehicleCameraSetup.Attach(W.Engine, Car);
        }

        /// <summary>
        /// The mount is looked up anew on each read, so it follows the moving car. A car stripped
        /// of its mounts has none to return, so such tests must not read this.
        /// </summary>
        public Vector3 Hood => Car.SceneObject.GetComponentInChildren<VDX_HoodCamera>()!.Transform.Position;
        public Vector3 Wheel => Car.SceneObject.GetComponentInChildren<VDX_WheelCamera>()!.Transform.Position;

        /// <summary>How squarely the rig looks at the car's middle (1 = dead centre).</summary>
        public float LookAtCar()
        {
            var centre = Car.Transform.TransformPoint(Car.Rigid!.CenterOfMass);
            var lens = Camera.actualCamera!.Transform;
            var to = Vector3.Normalize(centre - lens.Position);
            // The dot product of two unit vectors is the cosine of the angle between them: 0.99
            // allows about 8° off centre, 0.95 about 18° and 0.9 about 26°.
            return Vector3.Dot(lens.Forward, to);
        }

        public void Dispose() => W.Dispose();
    }

    /// <summary>
    /// Passed as the `beforeCreation` hook. The removal is immediate, so the mounts are gone by the
    /// time the hook returns.
    /// </summary>
    private static void WithoutMounts(SceneObject car)
    {
        foreach (var name in new[] { VehicleAssembler.HoodCameraName, VehicleAssembler.WheelCameraName })
            car.Engine.DestroyImmediate(car.Transform.Find(name)?.SceneObject);
    }

    /// <summary>
    /// Yaw wraps at a full circle, so compare two values through `MathX.DeltaAngle` and not by
    /// subtraction.
    /// </summary>
    private static float Yaw(Quaternion q) => Euler.ToDegrees(q).Y;

    // ------------------------------------------------------------------ modes

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mode_cycle_visits_every_view_the_vehicle_has_and_each_view_shows_the_car(bool useTop)
    {
        using var r = new Rig(c => c.useTopCameraMode = useTop);
        // The rig starts in the chase view, so the first change leads to the hood and the chase
        // view closes the cycle. The top view joins only when it is switched on.
        var expected = new List<Mode> { Mode.FPS, Mode.WHEEL, Mode.FIXED, Mode.CINEMATIC };
        if (useTop) expected.Add(Mode.TOP);
        expected.Add(Mode.TPS);
        foreach (var mode in expected)
        {
            r.Camera.ChangeCamera();
            r.W.Frames(3);
            Assert.Equal(mode, r.Camera.cameraMode);
            var at = r.Camera.Transform.Position;
            switch (mode)
            {
                case Mode.FPS:
                    Assert.True(Vector3.Distance(at, r.Hood) < 0.01f, $"hood view at {at}");
                    Assert.True(Vector3.Dot(r.Camera.Transform.Forward, r.Car.Transform.Forward) > 0.99f);
                    break;
                case Mode.WHEEL:
                    Assert.True(Vector3.Distance(at, r.Wheel) < 0.01f, $"wheel view at {at}");
                    break;
                case Mode.FIXED:
                    Assert.Same(VDX_FixedCamera.Existing!.Transform, r.Camera.Transform.Parent);
                    // The roadside camera turns toward the car over time, so the aim is checked
                    // only after a second.
                    r.W.Run(1f);
                    Assert.True(r.LookAtCar() > 0.95f, "the roadside camera looks away from the car");
                    break;
                case Mode.CINEMATIC:
                    Assert.Same(VDX_CinematicCamera.Existing!.pivot!.Transform, r.Camera.Transform.Parent);
                    r.W.Run(2f);
                    Assert.True(r.LookAtCar() > 0.95f, "the cinematic camera looks away from the car");
                    // It stands ahead of the car, looking back at it.
                    var ahead = Vector3.Dot(r.Camera.Transform.Position - r.Car.Transform.Position, r.Car.Transform.Forward);
                    Assert.True(ahead > 5f, $"cinematic camera {ahead} m ahead");
                    break;
                case Mode.TOP:
                    Assert.Null(r.Camera.Transform.Parent);
                    // The rig itself stays over the car in the top view; the height comes from the
                    // pivot, pushed back along its own view axis.
                    Assert.Equal(new Vector3(0f, 0f, -r.Camera.topCameraDistance), r.Camera.pivot!.Transform.LocalPosition);
                    Assert.True(r.LookAtCar() > 0.99f, "the top view looks away from the car");
                    break;
                case Mode.TPS:
                    Assert.Null(r.Camera.Transform.Parent);
                    break;
            }
        }
    }

    [Fact]
    public void A_vehicle_without_mounts_skips_the_hood_and_wheel_views_and_asking_for_them_gives_the_chase_view()
    {
        using var r = new Rig(beforeCreation: WithoutMounts);
        foreach (var mode in new[] { Mode.FIXED, Mode.CINEMATIC, Mode.TPS })
        {
            r.Camera.ChangeCamera();
            r.W.Frames(2);
            Assert.Equal(mode, r.Camera.cameraMode);
        }
        foreach (var mode in new[] { Mode.FPS, Mode.WHEEL })
        {
            // Starting from the cinematic view makes the fallback visible: a request that was
            // merely ignored would leave the mode at CINEMATIC, not TPS.
            r.Camera.ChangeCamera(Mode.CINEMATIC);
            r.W.Frames(2);
            r.Camera.ChangeCamera(mode);
            r.W.Frames(2);
            Assert.Equal(Mode.TPS, r.Camera.cameraMode);
            Assert.Null(r.Camera.Transform.Parent);
        }
    }

    [Fact]
    public void With_every_optional_view_off_the_cycle_stays_on_the_chase_view()
    {
        // The top view is off by default, so clearing these four leaves only the chase view in the
        // cycle.
        using var r = new Rig(c => c.useHoodCameraMode = c.useWheelCameraMode = c.useFixedCameraMode = c.useCinematicCameraMode = false);
        r.Camera.ChangeCamera();
        r.W.Frames(2);
        Assert.Equal(Mode.TPS, r.Camera.cameraMode);
        Assert.Equal(0, r.Camera.cameraSwitchIndex);
    }

    [Fact]
    public void The_camera_outlives_a_vehicle_destroyed_under_it()
    {
        using var r = new Rig();
        r.Camera.ChangeCamera(Mode.FPS);
        r.W.Frames(2);
        Assert.Equal(Mode.FPS, r.Camera.cameraMode);
        // The car goes while the rig is on its hood view, the case in which the camera is tied
        // most closely to the vehicle.
        r.W.Engine.Destroy(r.Car.SceneObject);
        r.W.Frames(2);
        Assert.True(r.Camera.IsAlive() && r.Camera.IsActiveAndEnabled);
        Assert.True(r.Camera.actualCamera.IsAlive());

        // Even a rig someone parented inside the next car leaves it before the car goes.
        var car = r.W.Spawn(at: new Vector3(10f, 0.4f, 0f));
        r.W.Frames(2);
        // No `Attach` is called for the second car: spawning it is enough for the rig to take it
        // as its target.
        Assert.Same(car, r.Camera.cameraTarget.playerVehicle);
        r.Camera.Transform.SetParent(car.Transform, true);
        r.W.Engine.Destroy(car.SceneObject);
        r.W.Frames(2);
        Assert.True(r.Camera.IsAlive());
        Assert.Null(r.Camera.Transform.Parent);
    }

    [Fact]
    public void The_rig_announces_itself_when_switched_on_and_forgets_its_transient_state()
    {
        using var r = new Rig();
        var manager = VDX_SceneManager.Instance;
        Assert.Same(r.Camera, manager.activePlayerCamera);
        // Emptying the slot first shows that switching the rig on fills it, and not that the old
        // entry was simply still there.
        manager.activePlayerCamera = null;
        r.Camera.zoomOffset = 3f;
        r.Camera.orbitX = 40f;
        r.Camera.SceneObject.SetActive(false);
        r.Camera.SceneObject.SetActive(true);
        Assert.Same(r.Camera, manager.activePlayerCamera);
        Assert.Equal(0f, r.Camera.zoomOffset);
        Assert.Equal(0f, r.Camera.orbitX);
        Assert.Same(r.Car, r.Camera.cameraTarget.playerVehicle); // the target survives
    }

    [Fact]
    public void Switching_rendering_off_turns_the_lens_off_until_it_is_switched_on_again()
    {
        using var r = new Rig();
        r.Camera.ToggleCamera(false);
        r.W.Frames(1);
        Assert.False(r.Camera.actualCamera!.SceneObject.ActiveSelf);
        r.Camera.ToggleCamera(true);
        r.W.Frames(1);
        Assert.True(r.Camera.actualCamera.SceneObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ chase numbers

    [Fact]
    public void The_chase_view_sits_six_behind_and_two_above_looking_ten_degrees_down_with_a_forty_degree_lens_at_rest()
    {
        // Auto focus would replace the distance of 6 and the height of 2 with values fitted to
        // this car's size.
        using var r = new Rig(c => c.TPSAutoFocus = false);
        r.W.Run(1.5f);
        var ct = r.Car.Transform;
        // The 6 m back and the 0.2 m forward offset turn with the car and leave 5.8 m. The 2 m of
        // height is added after the rotation, so it points straight up even if the car stands on a
        // tilt.
        var expected = ct.Position + Vector3.Transform(new Vector3(0f, 0f, -6f) + new Vector3(0f, 0f, 0.2f), ct.Rotation) + new Vector3(0f, 2f, 0f);
        Assert.True(Vector3.Distance(expected, r.Camera.Transform.Position) < 0.05f, $"chase view at {r.Camera.Transform.Position}, expected {expected}");
        // Each arcsine gives a downward pitch in degrees. Taking off the car's own pitch leaves
        // the view's tilt relative to the car, which may sit slightly nose up or down.
        float down = MathF.Asin(-r.Camera.Transform.Forward.Y) * MathX.Rad2Deg - MathF.Asin(-ct.Forward.Y) * MathX.Rad2Deg;
        Assert.InRange(down, 9.5f, 10.5f);
        Assert.InRange(r.Camera.targetFieldOfView, 40f, 40.01f);
        Assert.InRange(r.Camera.actualCamera!.FieldOfView, 39.9f, 40.2f);
    }

    [Theory]
    [InlineData(VehicleTemplates.HatchbackName)]
    [InlineData(VehicleTemplates.VanName)]
    public void Auto_focus_fits_distance_and_height_to_the_vehicle_size_within_three_seconds(string template)
    {
        // The start distance of 20 is far from any fitted value, so the fitting has to do real
        // work within the test.
        using var r = new Rig(c => c.TPSDistance = 20f, template: template);
        float e = VDX_BoundsUtility.LargestExtent(r.Car.Transform);
        Assert.True(e > 1.5f);
        r.W.Run(1.5f);
        // About halfway through the three seconds the distance must still be on its way, at least
        // 0.1 m above its goal.
        Assert.True(r.Camera.TPSDistance > e * 2.8f + 0.1f, "settled too soon");
        r.W.Run(1.6f);
        // The goal scales with the largest extent: 2 m would give a distance of 5.6 m and a height
        // of 1.3 m.
        Assert.Equal(e * 2.8f, r.Camera.TPSDistance, 3);
        Assert.Equal(e * 0.65f, r.Camera.TPSHeight, 3);
    }

    [Fact]
    public void The_lens_widens_with_speed_from_forty_to_sixty_degrees()
    {
        using var r = new Rig();
        float speed = 0f;
        r.W.Run(6f, () =>
        {
            r.W.Inputs.throttleInput = 1f;
            speed = r.Camera.cameraTarget.Speed;
            // The lens opens in proportion to speed and stops at 60°: a speed of 75 asks for 50°,
            // and 150 or more for the full 60°. The absolute value treats reverse alike.
            float wanted = 40f + 20f * MathF.Min(MathF.Abs(speed) / 150f, 1f);
            Assert.InRange(r.Camera.targetFieldOfView, wanted - 0.05f, wanted + 0.05f);
        });
        r.W.Inputs.throttleInput = 0f;
        Assert.True(speed > 20f);
        float lens = r.Camera.actualCamera!.FieldOfView;
        Assert.True(lens > 42f, $"the lens is at {lens}");
        // The real lens eases after its target, so it is only required to be within half a degree.
        Assert.InRange(lens, r.Camera.targetFieldOfView - 0.5f, r.Camera.targetFieldOfView + 0.5f);
    }

    [Fact]
    public void The_chase_view_moves_smoothly_at_sixty_frames_a_second_over_fifty_physics_steps()
    {
        using var r = new Rig();
        var camera = new List<Vector3>();
        var physics = new List<Vector3>();
        // Three seconds of acceleration come first, so the sampled second has long steps and a
        // settled camera.
        r.W.Run(3f, () => r.W.Inputs.throttleInput = 1f);
        r.W.Run(1f, () =>
        {
            r.W.Inputs.throttleInput = 1f;
            camera.Add(r.Camera.Transform.Position);
            physics.Add(r.Car.Rigid!.Position);
        });
        r.W.Inputs.throttleInput = 0f;
        static float Judder(List<Vector3> p)
        {
            // The largest frame-to-frame change of the step, as a share of the mean step.
            float mean = 0f, worst = 0f;
            for (int i = 1; i < p.Count; i++) mean += Vector3.Distance(p[i], p[i - 1]);
            mean /= p.Count - 1;
            // The second difference is zero for steady motion. A body stepped 50 times a second
            // stands still in about one frame of six at 60 frames, and such a stop counts as about
            // 0.02 / 0.0167 = 1.2 mean steps.
            for (int i = 2; i < p.Count; i++) worst = MathF.Max(worst, (p[i] - 2f * p[i - 1] + p[i - 2]).Length());
            return worst / mean;
        }
        Assert.True(r.Car.speed > 15f);
        Assert.True(Judder(physics) > 0.5f, "the physics pose should step unevenly at 60 fps");
        Assert.True(Judder(camera) < 0.05f, $"the chase view judders: {Judder(camera)}");
    }

    // ------------------------------------------------------------------ orbit and zoom

    [Theory]
    [InlineData(-1000f, 70f)]
    [InlineData(1000f, -15f)]
    public void Orbit_input_is_clamped_in_pitch_and_zoom_in_its_range(float recordOrbitY, float expectedOrbitY)
    {
        using var r = new Rig();
        // Gets past the first second, in which the rig ignores orbit input.
        r.W.Run(1.1f);
        r.W.Frames(2, () =>
        {
            // The record's sign is opposite to the pitch: a large negative value drives the orbit
            // up to its limit of 70, a large positive one down to -15.
            r.W.Inputs.orbitY = recordOrbitY;
            r.W.Inputs.scroll = new Vector2(0f, 10f);
        });
        r.W.Inputs.orbitY = 0f;
        r.W.Inputs.scroll = Vector2.Zero;
        Assert.Equal(expectedOrbitY, r.Camera.orbitY);
        Assert.Equal(r.Camera.maximumScroll, r.Camera.zoomOffset);
    }

    [Fact]
    public void Orbit_input_in_the_first_second_of_the_rig_is_ignored()
    {
        using var r = new Rig();
        // 0.8 seconds lie inside the deaf first second; the next 0.4 carry the rig past it, so the
        // same input must then start to count.
        r.W.Run(0.8f, () => r.W.Inputs.orbitX = 2f);
        Assert.Equal(0f, r.Camera.orbitX);
        r.W.Run(0.4f, () => r.W.Inputs.orbitX = 2f);
        r.W.Inputs.orbitX = 0f;
        Assert.True(r.Camera.orbitX > 0f);
        Assert.True(r.Camera.orbitXSmoothed > 0f);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void With_orbit_reset_the_view_swings_back_two_seconds_after_the_last_orbit_but_only_at_speed(bool driving, bool resets)
    {
        using var r = new Rig(c => c.orbitReset = true);
        // Full throttle below 45 and none above it keeps the car over the 25 needed for the reset
        // without letting it run away. Standing still, the throttle stays at zero.
        void Drive() => r.W.Inputs.throttleInput = driving && r.Car.speed < 45f ? 1f : 0f;
        r.W.Run(4f, Drive);
        Assert.Equal(driving, r.Car.speed >= 25f);
        r.Camera.OnDrag(new Vector2(0.5f, 0f));
        // A drag unit is worth ten degrees of orbit, so 0.5 gives 5.
        Assert.Equal(5f, r.Camera.orbitX);
        r.W.Run(1.5f, Drive);
        Assert.Equal(5f, r.Camera.orbitX);
        // Together with the 1.5 seconds above this makes 2.2 since the drag, just beyond the
        // two-second wait.
        r.W.Run(0.7f, Drive);
        r.W.Inputs.throttleInput = 0f;
        Assert.Equal(resets ? 0f : 5f, r.Camera.orbitX);
    }

    [Theory]
    [InlineData(-15f)]
    [InlineData(-60f)]
    public void An_orbit_pitched_below_the_car_keeps_the_chase_view_over_the_road_and_away_from_the_car(float lowestPitch)
    {
        using var r = new Rig(c =>
        {
            // With auto focus off the orbit distance stays at its set value, which the expected
            // distance below relies on.
            c.TPSAutoFocus = false;
            c.minOrbitY = lowestPitch;
        });
        r.W.Run(1.1f);
        // Mouse pulled far down: the orbit goes to its lowest pitch and stays there.
        r.W.Run(0.5f, () => r.W.Inputs.orbitY = 1000f);
        r.W.Inputs.orbitY = 0f;
        Assert.Equal(lowestPitch, r.Camera.orbitY);
        var lens = r.Camera.actualCamera!.Transform.Position;
        var car = r.Car.Transform.Position;
        float behind = new Vector2(lens.X - car.X, lens.Z - car.Z).Length();
        Assert.True(lens.Y >= VDX_Camera.TPSMinimumGroundClearance - 0.05f, $"the view sank to {lens.Y} m");
        // The road is no obstacle: the view keeps its orbit distance (6 m along a pitched line,
        // less the 0.2 m chase offset), not pulled in to the bumper.
        float orbitBehind = r.Camera.TPSDistance * MathF.Cos(lowestPitch * MathF.PI / 180f) - 0.2f;
        Assert.True(behind > orbitBehind - 0.1f, $"the view is only {behind} m from the car");
        if (lowestPitch == -15f) Assert.True(r.LookAtCar() > 0.9f, $"the car is off the view ({r.LookAtCar()})");
    }

    [Fact]
    public void A_look_around_left_alone_swings_back_behind_the_car_after_a_few_seconds_even_at_rest()
    {
        using var r = new Rig(c => c.TPSAutoFocus = false);
        r.W.Run(1.1f);
        float carYaw = Yaw(r.Car.Transform.Rotation);
        r.Camera.OnDrag(new Vector2(9f, 0f));
        r.W.Run(1f);
        // The drag of 9 asks for 90°, and a second later the smoothed view must have covered at
        // least 60° of it.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(carYaw, Yaw(r.Camera.lastRotation))), 60f, 180f);
        // Still held off centre just before the idle time runs out.
        r.W.Run(VDX_Camera.OrbitIdleReturnSeconds - 1.2f);
        Assert.NotEqual(0f, r.Camera.orbitX);
        r.W.Run(2.5f);
        Assert.Equal(0f, r.Camera.orbitX);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(carYaw, Yaw(r.Camera.lastRotation))), 0f, 2f);
    }

    [Fact]
    public void Orbit_input_that_keeps_coming_keeps_the_view_where_the_player_turned_it()
    {
        using var r = new Rig(c => c.TPSAutoFocus = false);
        r.W.Run(1.1f);
        // The ten drags span five seconds in all, but every pause is only half a second, so the
        // idle return must start over with each of them. They add up to 10 × 0.1 × 10 = 10°.
        for (int i = 0; i < 10; i++)
        {
            r.Camera.OnDrag(new Vector2(0.1f, 0f));
            r.W.Run(0.5f);
        }
        Assert.Equal(10f, r.Camera.orbitX, 3);
    }

    // ------------------------------------------------------------------ look-back

    [Fact]
    public void Looking_back_turns_the_view_round_at_once_and_releasing_it_swings_back()
    {
        using var r = new Rig();
        r.W.Run(1f);
        float carYaw = Yaw(r.Car.Transform.Rotation);
        VDX_InputManager.RaiseLookBack(true);
        r.W.Frames(1);
        // One frame is allowed, and the view must already face within 1° of straight back, so no
        // smoothing applies in this direction.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(carYaw + 180f, Yaw(r.Camera.lastRotation))), 0f, 1f);
        VDX_InputManager.RaiseLookBack(false);
        r.W.Frames(1);
        float behind = MathF.Abs(MathX.DeltaAngle(carYaw, Yaw(r.Camera.lastRotation)));
        Assert.InRange(behind, 120f, 179f); // on its way back, not snapped
        r.W.Run(3f);
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(carYaw, Yaw(r.Camera.lastRotation))), 0f, 1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(3f)]
    public void A_damping_of_one_or_more_never_makes_the_rotation_NaN(float damping)
    {
        using var r = new Rig(c => c.TPSRotationDamping = damping);
        // Looking back and letting go gives the damping a half turn to work off, its largest
        // possible angle.
        VDX_InputManager.RaiseLookBack(true);
        r.W.Frames(5);
        VDX_InputManager.RaiseLookBack(false);
        r.W.Frames(20);
        var q = r.Camera.Transform.Rotation;
        var p = r.Camera.Transform.Position;
        // A NaN or an infinity in any component carries into the sum, so one check covers the
        // whole quaternion and another the position.
        Assert.True(float.IsFinite(q.X + q.Y + q.Z + q.W) && float.IsFinite(p.X + p.Y + p.Z), $"rig at {p} turned {q}");
        Assert.True(Vector3.Distance(p, r.Car.Transform.Position) < 10f);
    }

    [Fact]
    public void Reversing_turns_the_chase_view_to_face_the_driving_direction()
    {
        using var r = new Rig();
        r.W.Run(3f, () => r.W.Inputs.brakeInput = 1f); // held at rest, the brake engages reverse
        r.W.Inputs.brakeInput = 0f;
        Assert.Equal(-1, r.Car.direction);
        Assert.Equal(-1, r.Camera.viewDirection);
        float carYaw = Yaw(r.Car.Transform.Rotation);
        // The view itself must have come round by half a turn, not only the `viewDirection` flag.
        Assert.InRange(MathF.Abs(MathX.DeltaAngle(carYaw + 180f, Yaw(r.Camera.lastRotation))), 0f, 2f);
    }

    [Fact]
    public void In_the_air_the_chase_view_hardly_turns_with_the_car()
    {
        using var r = new Rig();
        r.W.Run(1f);
        var body = r.Car.Rigid!;
        // From 30 m up, a second of free fall takes only about 5 m, so the car is still in the air
        // at the end.
        body.Position = r.Car.Transform.Position + new Vector3(0f, 30f, 0f);
        r.W.Frames(3);
        Assert.False(r.Car.isGrounded);
        float cameraYaw = Yaw(r.Camera.lastRotation);
        // The spin is set again in each frame so that nothing slows it. 2 rad/s for a second is
        // about 115°, which stays below the 180° where the wrapped difference would start to
        // shrink.
        r.W.Run(1f, () => body.AngularVelocity = new Vector3(0f, 2f, 0f));
        Assert.False(r.Car.isGrounded);
        float carTurn = MathF.Abs(MathX.DeltaAngle(cameraYaw, Yaw(r.Car.Transform.Rotation)));
        float cameraTurn = MathF.Abs(MathX.DeltaAngle(cameraYaw, Yaw(r.Camera.lastRotation)));
        Assert.True(carTurn > 60f, $"the car turned only {carTurn}");
        Assert.True(cameraTurn < 3f, $"the view turned {cameraTurn} in the air");
    }

    [Fact]
    public void Automatic_changes_move_on_every_ten_seconds()
    {
        using var r = new Rig(c => c.useAutoChangeCamera = true);
        // The two runs stop just before and just after ten seconds, so both an early and a missing
        // change are caught.
        r.W.Run(9.9f);
        Assert.Equal(Mode.TPS, r.Camera.cameraMode);
        r.W.Run(0.3f);
        Assert.Equal(Mode.FPS, r.Camera.cameraMode);
    }

    // ------------------------------------------------------------------ occlusion

    public enum Obstacle { None, Solid, Trigger, MaskedOut }

    [Theory]
    [InlineData(Obstacle.None, false)]
    [InlineData(Obstacle.Solid, true)]
    [InlineData(Obstacle.Trigger, false)]
    [InlineData(Obstacle.MaskedOut, false)]
    public void A_wall_between_car_and_chase_view_pulls_the_view_in_front_of_it(Obstacle obstacle, bool pulledIn)
    {
        using var r = new Rig(c =>
        {
            c.TPSAutoFocus = false;
            // Layer 5 is taken out of the mask so that the masked-out wall, identical to the solid
            // one otherwise, must be looked through.
            c.occlusionLayerMask = LayerMask.Everything.Without(5);
        });
        if (obstacle != Obstacle.None)
        {
            // The wall is 0.4 m thick around z = -3.5, so its face toward the car is at -3.3 and
            // the pulled-in view belongs at about -3.1. An undisturbed view stays at -5.8.
            var wall = r.W.Wall(new Vector3(0f, 1.5f, -3.5f), new Vector3(10f, 3f, 0.4f), trigger: obstacle == Obstacle.Trigger);
            if (obstacle == Obstacle.MaskedOut) wall.SceneObject.Layer = 5;
        }
        r.W.Run(1f);
        float z = r.Camera.Transform.Position.Z - r.Car.Transform.Position.Z;
        if (pulledIn) Assert.InRange(z, -3.15f, -3.05f); // 0.2 m in front of the wall's face
        else Assert.InRange(z, -5.9f, -5.7f);
    }

    /// <summary>Is the line from the car's middle to the lens clear of everything but the car?</summary>
    private static bool Sees(Rig r)
    {
        var centre = r.Car.Transform.TransformPoint(r.Car.Rigid!.CenterOfMass);
        var lens = r.Camera.actualCamera!.Transform.Position;
        // Hits on the car's own parts count as clear, whether the ray skips them through the
        // ignored body or they are found beneath the car's transform. Triggers don't block sight.
        return !r.W.Physics.Linecast(centre, lens, out var hit, triggers: QueryTriggers.Ignore, ignoreBody: r.Car.Rigid)
               || hit.Collider.Transform.IsChildOf(r.Car.Transform);
    }

    [Fact]
    public void The_first_roadside_view_takes_a_stand_by_the_car_even_when_the_car_is_far_from_the_origin()
    {
        // The city's start lies some 40 m from the origin, inside the camera's range: the camera
        // made at the origin, on the ground, must not stay there.
        using var r = new Rig(beforeCreation: car => car.Transform.Position = new Vector3(30f, car.Transform.Position.Y, 25f));
        // Confirms the setup: (30, 25) is about 39 m from the origin, far enough and near enough
        // that distance alone would not make the camera leave it.
        Assert.InRange(Vector3.Distance(Vector3.Zero, r.Car.Transform.Position), VDX_FixedCamera.MinimumDistance, 50f);
        r.Camera.ChangeCamera(Mode.FIXED);
        r.W.Frames(2);
        var fixedCamera = VDX_FixedCamera.Existing!;
        Assert.True(fixedCamera.HasStand);
        var stand = fixedCamera.Transform.Position;
        // A stand must be raised above the car by at least 0.4 m, which a camera left on the
        // ground would not be.
        Assert.True(stand.Y > r.Car.Transform.Position.Y + 0.4f, $"the roadside camera stands at {stand}, on the ground");
        float d = Vector3.Distance(stand, r.Car.Transform.Position);
        Assert.InRange(d, VDX_FixedCamera.MinimumDistance, fixedCamera.maxDistance);
        Assert.True(r.LookAtCar() > 0.9f);
    }

    [Fact]
    public void A_roadside_camera_whose_view_is_blocked_moves_on_to_a_stand_that_sees_the_car()
    {
        using var r = new Rig();
        r.Camera.ChangeCamera(Mode.FIXED);
        r.W.Run(0.5f);
        var stand = VDX_FixedCamera.Existing!.Transform.Position;
        Assert.True(Sees(r));
        // A wall right in front of the camera, across its line to the car.
        var toCar = Vector3.Normalize(r.Car.Transform.Position - stand);
        var wall = r.W.Wall(stand + toCar * 1.5f, new Vector3(6f, 8f, 0.3f));
        // Dropping the height from the direction keeps the wall upright while its broad side faces
        // the car.
        wall.Transform.Rotation = Platform.Mathematics.QuaternionX.LookRotation(new Vector3(toCar.X, 0f, toCar.Z));
        // Two frames are far less than the time a blocked view is tolerated, so the camera is
        // still at its old stand and the block itself can be confirmed.
        r.W.Frames(2);
        Assert.False(Sees(r), "the wall does not block the view");
        r.W.Run(VDX_Camera.FixedSightBlockedSeconds + 0.2f);
        Assert.NotEqual(stand, VDX_FixedCamera.Existing!.Transform.Position);
        Assert.True(Sees(r), $"the roadside camera at {r.Camera.actualCamera!.Transform.Position} still cannot see the car");
        Assert.Equal(Mode.FIXED, r.Camera.cameraMode);
    }

    [Fact]
    public void The_cinematic_camera_pulls_in_front_of_what_stands_between_it_and_the_car_and_back_out()
    {
        using var r = new Rig();
        r.Camera.ChangeCamera(Mode.CINEMATIC);
        r.W.Run(1f);
        var pivot = VDX_CinematicCamera.Existing!.pivot!.Transform;
        // With nothing in the way the rig sits on the cinematic pivot, which gives the reference
        // for the pull-in and for the return.
        Assert.True(Vector3.Distance(pivot.Position, r.Camera.Transform.Position) < 0.01f);
        // A wall across the road halfway to the camera, 10 m ahead of the car.
        var wall = r.W.Wall(r.Car.Transform.Position + r.Car.Transform.Forward * 5f + new Vector3(0f, 2f, 0f), new Vector3(20f, 4f, 0.3f));
        r.W.Frames(2);
        float ahead = Vector3.Dot(r.Camera.Transform.Position - r.Car.Transform.Position, r.Car.Transform.Forward);
        // The wall is 5 m ahead of the car, so the view has to end up between 4 and 5 m ahead, on
        // the car's side of it.
        Assert.InRange(ahead, 4f, 5f);
        Assert.True(Sees(r));
        r.W.Engine.DestroyImmediate(wall.SceneObject);
        r.W.Frames(2);
        Assert.True(Vector3.Distance(pivot.Position, r.Camera.Transform.Position) < 0.01f, "the view stayed pulled in");
    }

    [Fact]
    public void The_mode_chosen_while_driving_is_kept_after_getting_out_and_back_in()
    {
        using var r = new Rig();
        r.Camera.ChangeCamera(Mode.FPS);
        r.W.Frames(3);
        // Getting out switches the rig off; getting back in switches it on and registers the car again.
        r.Camera.SceneObject.SetActive(false);
        r.W.Run(1f);
        r.Camera.SceneObject.SetActive(true);
        // Registering the car again is the step that could reset the mode to the chase view, so it
        // must come after the rig is switched on, as when a player gets in.
        VDX_SceneManager.Instance.RegisterPlayer(r.Car);
        r.W.Frames(3);
        Assert.Equal(Mode.FPS, r.Camera.cameraMode);
        Assert.True(Vector3.Distance(r.Camera.Transform.Position, r.Hood) < 0.01f, "not back on the hood");
    }

    [Fact]
    public void The_wheel_view_gives_way_to_the_chase_view_when_something_blocks_it()
    {
        using var r = new Rig();
        r.Camera.ChangeCamera(Mode.WHEEL);
        r.W.Frames(3);
        Assert.Equal(Mode.WHEEL, r.Camera.cameraMode);
        // A post between the car's middle and the mount on its left flank.
        var mount = r.Wheel;
        var centre = r.Car.Transform.TransformPoint(r.Car.Rigid!.CenterOfMass);
        // The post stands at 92% of the way to the mount and is only 5 cm thick, so it blocks the
        // line just before the wheel view.
        r.W.Wall(Vector3.Lerp(centre, mount, 0.92f), new Vector3(0.05f, 0.3f, 0.3f));
        r.W.Frames(3);
        // The mode itself must change; pulling the view in, as the chase view does, is not enough
        // here.
        Assert.Equal(Mode.TPS, r.Camera.cameraMode);
    }

    // ------------------------------------------------------------------ impacts

    [Fact]
    public void A_hard_hit_shakes_the_chase_view_and_narrows_the_lens_by_up_to_fifteen_degrees()
    {
        using var r = new Rig();
        r.W.Wall(new Vector3(0f, 1f, 12f), new Vector3(10f, 2f, 1f));
        var hits = new List<(float Relative, float Target, Vector3 Shake)>();
        // Lens target and shake are read inside the event, because by the end of the frame they
        // may already have begun to settle.
        Action<VDX_CarControllerV3, Collision> record = (_, c) => hits.Add((c.RelativeVelocity.Length(), r.Camera.targetFieldOfView, r.Camera.pivotTargetPosition));
        // The event is static, so the handler must come off again even if an assertion fails;
        // otherwise it would run in later tests and hold on to this rig.
        VDX_CarControllerV3.OnVDXPlayerCollision += record;
        try
        {
            float lens = r.Camera.actualCamera!.FieldOfView;
            r.Car.Rigid!.Velocity = new Vector3(0f, 0f, 20f);
            // The callback keeps the most recent lens reading from before the hit was noticed,
            // which the narrowing below is measured against.
            Assert.True(r.W.RunUntil(() => hits.Count > 0, 2f, () => lens = r.Camera.actualCamera.FieldOfView));
            var (relative, target, shake) = hits[0];
            Assert.True(relative > 15f);
            // The hit is hard enough for the full effect: a lens at 41° would get a target of 26°.
            Assert.Equal(lens - 15f, target, 2);
            Assert.True(shake.Length() > 1f, $"no shake: {shake}");
        }
        finally
        {
            VDX_CarControllerV3.OnVDXPlayerCollision -= record;
        }
        r.W.Run(3f);
        Assert.True(r.Camera.pivotTargetPosition.Length() < 0.01f, "the shake does not die away");
    }

    [Fact]
    public void A_glancing_scrape_along_a_wall_does_not_shake_the_view()
    {
        using var r = new Rig();
        // A wall along the car's right side; the car, turned a little toward it, runs into it.
        r.W.Wall(new Vector3(1.4f, 1f, 20f), new Vector3(0.4f, 2f, 60f));
        var shakes = new List<Vector3>();
        Action<VDX_CarControllerV3, Collision> record = (_, c) => shakes.Add(r.Camera.pivotTargetPosition);
        VDX_CarControllerV3.OnVDXPlayerCollision += record;
        try
        {
            var turn = QuaternionX.Euler(0f, 8f, 0f);
            r.Car.Rigid!.Rotation = turn;
            // At 8° only about 12 × sin 8° ≈ 1.7 m/s points into the wall, while nearly 11.9 m/s
            // runs along it. The contact is real but weak.
            r.Car.Rigid.Velocity = Vector3.Transform(Vector3.UnitZ, turn) * 12f;
            r.W.RunUntil(() => shakes.Count > 0, 2f);
        }
        finally
        {
            VDX_CarControllerV3.OnVDXPlayerCollision -= record;
        }
        // `Assert.All` passes on an empty list, so a car that missed the wall has to be caught
        // here.
        Assert.NotEmpty(shakes);
        Assert.All(shakes, s => Assert.Equal(Vector3.Zero, s));
    }
}
