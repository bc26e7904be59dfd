/*
 * Checks the third-person orbit camera: its starting pose, turning by stick and by free finger,
 * pitch limits, eased offsets and field of view, and pulling in front of obstacles. Most tests
 * build a Rig, which puts a player, a look stick and the camera into an OnFootWorld and runs the
 * camera's first frame. They then set fields or place fingers, run fixed 1/60 s frames and compare
 * the angles or the camera position with values worked out by hand. With the player at the origin
 * facing +z, the pivot is at (0, 1.7, 0) and the camera rests 3 m behind it.
 */
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Character;

/// <summary>
/// OnFootWorld clears the static VirtualInput registry when it is created and disposed, so a test
/// running alongside would lose its controls. xUnit does not run classes of one collection in
/// parallel.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class OrbitCameraTests
{
    /// <summary>
    /// Has to equal the step that World.Frames uses, or the expected rates below no longer fit the
    /// frames run.
    /// </summary>
    private const float Dt = OnFootWorld.Step;

    /// <summary>A player, a look stick and the orbit camera following the player, started.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly OnFootWorld World = new();
        public readonly SceneObject Player;
        public readonly VirtualAnalog Look;
        public readonly Camera Camera;
        public readonly ThirdPersonOrbitCamBasicMobile Orbit;

        /// <summary>
        /// The order matters: AddStick runs a frame of its own, so the camera is added after it,
        /// and setup changes the camera's fields before the first frame in which the camera takes
        /// part.
        /// </summary>
        public Rig(Vector3 playerPosition = default, float playerYaw = 0f, Action<ThirdPersonOrbitCamBasicMobile>? setup = null)
        {
            Player = new SceneObject(World.Engine, "Player");
            Player.Transform.SetPositionAndRotation(playerPosition, QuaternionX.Euler(0f, playerYaw, 0f));
            Look = World.AddStick("Analog X", "Analog Y", "", anchor: new Vector2(0.8f, 0.3f));
            var camObject = new SceneObject(World.Engine, "OrbitCamera");
            Camera = camObject.AddComponent<Camera>();
            Camera.FieldOfView = 60f;
            Orbit = camObject.AddComponent<ThirdPersonOrbitCamBasicMobile>();
            Orbit.player = Player.Transform;
            setup?.Invoke(Orbit);
            World.Frames(1);
        }

        public void Dispose() => World.Dispose();
    }

    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Creation_places_the_camera_behind_the_player_and_takes_its_yaw()
    {
        using var rig = new Rig(new Vector3(4f, 1f, -2f), playerYaw: 45f);
        var o = rig.Orbit;
        Assert.Equal(45f, o.GetH, 3);
        Assert.Equal(0f, o.verticalAngle);
        Assert.Equal(60f, o.defaultFOV);
        Assert.Equal(30f, o.targetMaxVerticalAngle);
        Assert.False(o.customOffsets);
        Assert.Equal(o.pivotOffset, o.targetPivotOffset);
        Assert.Equal(o.camOffset, o.targetCamOffset);
        // After the first update the camera sits 3 m behind the pivot along the player's facing.
        var expected = new Vector3(4f, 2.7f, -2f) + QuaternionX.Rotate(QuaternionX.Euler(0f, 45f, 0f), new Vector3(0f, 0f, -3f));
        // The pivot is 1.7 above the player's y of 1. The offset (0, 0, -3) turned by 45° is about
        // (-2.121, 0, -2.121), so the camera belongs near (1.879, 2.7, -4.121).
        Near(expected, rig.Camera.Transform.Position);
    }

    [Theory]
    [InlineData(1f, 6f, 360f)]    // full deflection at the default speed: one turn a second
    [InlineData(0.5f, 6f, 180f)]
    [InlineData(-1f, 3f, -180f)]
    [InlineData(2f, 6f, 360f)]    // a stick beyond full deflection turns no faster
    [InlineData(0.01f, 6f, 0f)]   // inside the stick's dead zone
    public void Yaw_turns_at_sixty_times_speed_degrees_per_second(float stickX, float speed, float degreesPerSecond)
    {
        using var rig = new Rig();
        rig.Orbit.horizontalAimingSpeed = speed;
        float start = rig.Orbit.GetH;
        rig.Look.axis = new Vector2(stickX, 0f);
        rig.World.Frames(30);
        // Thirty frames are half a second, so the first row expects 6 * 60 * 0.5 = 180°. The angle
        // has to run on unwrapped: the -1 row expects -90, and a yaw folded into 0 to 360 would
        // give 270.
        Assert.Equal(degreesPerSecond * 30 * Dt, rig.Orbit.GetH - start, 2);
        Assert.Equal(0f, rig.Orbit.verticalAngle);
    }

    [Theory]
    [InlineData(1f, null, 30f)]
    [InlineData(-1f, null, -60f)]
    [InlineData(1f, 60f, 60f)]     // the higher limit while flying
    [InlineData(-1f, 60f, -60f)]
    public void Pitch_stays_between_the_limits(float stickY, float? maxAngle, float expected)
    {
        using var rig = new Rig();
        if (maxAngle is { } m) rig.Orbit.SetMaxVerticalAngle(m);
        rig.Look.axis = new Vector2(0f, stickY);
        // Two seconds of full deflection, enough to reach the limit in each row, so the result
        // shows the clamp and not the turning speed.
        rig.World.Frames(120);
        Assert.Equal(expected, rig.Orbit.verticalAngle, 3);
        // The camera's Euler X has the opposite sign to verticalAngle. DeltaAngle folds the
        // reading, so 330 compares as -30.
        Assert.Equal(-expected, MathX.DeltaAngle(0f, rig.Camera.Transform.EulerAngles.X), 1);
    }

    [Fact]
    public void Resetting_the_upper_limit_pulls_the_angle_back_on_the_next_frame()
    {
        using var rig = new Rig();
        rig.Orbit.SetMaxVerticalAngle(60f);
        rig.Look.axis = new Vector2(0f, 1f);
        rig.World.Frames(120);
        Assert.Equal(60f, rig.Orbit.verticalAngle, 3);

        // With the stick at rest only the lowered limit can move the angle, and it has to drop
        // from 60 to 30 in one frame, without easing.
        rig.Look.axis = Vector2.Zero;
        rig.Orbit.ResetMaxVerticalAngle();
        rig.World.Frames(1);
        Assert.Equal(30f, rig.Orbit.verticalAngle, 3);
    }

    [Fact]
    public void Positive_pitch_lowers_the_camera_and_looks_up()
    {
        using var rig = new Rig();
        rig.Look.axis = new Vector2(0f, 1f);
        rig.World.Frames(120);
        var t = rig.Camera.Transform;
        Assert.True(t.Position.Y < 1.7f, $"camera at {t.Position}");
        // At the default limit of 30° the camera is at y = 1.7 - 3 * sin 30° = 0.2 and its forward
        // y is sin 30° = 0.5, so both bounds leave some room.
        Assert.True(QuaternionX.Forward(t.Rotation).Y > 0.4f);
        // Pitching keeps the camera 3 m from the pivot.
        Assert.Equal(3f, Vector3.Distance(new Vector3(0f, 1.7f, 0f), t.Position), 3);
    }

    [Fact]
    public void Offsets_ease_at_smooth_times_frame_time()
    {
        using var rig = new Rig();
        var o = rig.Orbit;
        var pivot = new Vector3(0.5f, 1.2f, 0f);
        var cam = new Vector3(0.6f, 0f, -1.5f);
        o.SetTargetOffsets(pivot, cam);
        Assert.True(o.customOffsets);
        rig.World.Frames(1);

        // Each frame covers this share, 10 / 60 or about 0.167, of the distance still left. After
        // one frame the pivot offset is about (0.083, 1.617, 0) and the camera offset (0.1, 0,
        // -2.75).
        float s = 10f * Dt;
        Near(new Vector3(0f, 1.7f, 0f) + (pivot - new Vector3(0f, 1.7f, 0f)) * s, o.currentPivotOffset, 1e-4f);
        Near(new Vector3(0f, 0f, -3f) + (cam - new Vector3(0f, 0f, -3f)) * s, o.currentCamOffset, 1e-4f);
        Assert.Equal(Vector3.Distance(pivot, o.currentPivotOffset), o.GetCurrentPivotMagnitude(pivot), 4);

        // The rest shrinks by 5/6 a frame, so after 120 frames it is far below the tolerance of
        // Near.
        rig.World.Frames(120);
        Near(pivot, o.currentPivotOffset);
        // The player stands at the origin with yaw 0, so the two offsets add up without any
        // rotation.
        Near(pivot + cam, rig.Camera.Transform.Position);

        o.ResetTargetOffsets();
        Assert.False(o.customOffsets);
        rig.World.Frames(120);
        Near(new Vector3(0f, 1.7f, -3f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Single_component_setters_change_only_their_component()
    {
        using var rig = new Rig();
        var o = rig.Orbit;
        o.SetXCamOffset(0.7f);
        o.SetYCamOffset(0.4f);
        // The setters write the target at once, so no frame is needed before reading it; only the
        // current offsets ease.
        Assert.Equal(new Vector3(0.7f, 0.4f, -3f), o.targetCamOffset);
        o.ResetYCamOffset();
        Assert.Equal(new Vector3(0.7f, 0f, -3f), o.targetCamOffset);
        // NaN is ignored and the earlier 0.7 stays; stored, it would spread into the camera
        // position.
        o.SetXCamOffset(float.NaN);
        Assert.Equal(new Vector3(0.7f, 0f, -3f), o.targetCamOffset);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_short_camera_offset_puts_the_camera_at_the_pivot(bool custom)
    {
        var shortCam = new Vector3(0f, 0f, -0.1f);
        // The short offset arrives in two ways: as the default, set before the camera's first
        // frame, or later as a custom target on a running camera.
        using var rig = new Rig(setup: o => { if (!custom) o.camOffset = shortCam; });
        var o = rig.Orbit;
        if (custom) o.SetTargetOffsets(new Vector3(0.5f, 1.2f, 0f), shortCam);
        rig.World.Frames(180);
        // The offset has to end at zero, not at its 0.1 m target; the tolerance of 0.001 tells the
        // two apart.
        Near(Vector3.Zero, o.currentCamOffset);
        // With custom offsets the pivot also returns to its default.
        Near(new Vector3(0f, 1.7f, 0f), o.currentPivotOffset);
        Near(new Vector3(0f, 1.7f, 0f), rig.Camera.Transform.Position);
    }

    [Fact]
    public void Field_of_view_eases_by_frame_time_and_resets()
    {
        using var rig = new Rig();
        rig.Orbit.SetFOV(75f);
        rig.World.Frames(1);
        // One frame covers 1/60 of the 15° gap, which gives 60.25.
        Assert.Equal(60f + 15f * Dt, rig.Camera.FieldOfView, 3);

        // Raised so that the 1.5 s frame is not cut short. The easing share is then 1.5 and has to
        // be limited to 1: unlimited, the view would overshoot from 60.25 to about 82.4.
        rig.World.Engine.Time.MaximumDeltaTime = 2f;
        rig.World.Engine.Frame(1.5f);
        Assert.Equal(75f, rig.Camera.FieldOfView, 3);   // a long frame jumps straight to the target

        rig.Orbit.ResetFOV();
        rig.World.Engine.Frame(1.5f);
        Assert.Equal(60f, rig.Camera.FieldOfView, 3);
    }

    [Fact]
    public void A_free_finger_drag_turns_the_view_only_when_enabled()
    {
        using var rig = new Rig();
        var o = rig.Orbit;
        var p = new Vector2(200f, 300f);

        rig.World.Finger(1, p);
        // This frame only puts the finger down; the drag is the move made before the next frame.
        rig.World.Frames(1);
        rig.World.Finger(1, p + new Vector2(50f, 0f));
        rig.World.Frames(1);
        Assert.Equal(0f, o.GetH, 3);   // touch look is off by default

        o.camTouchscreen = true;
        float h = o.GetH;
        rig.World.Finger(1, p + new Vector2(100f, 20f));   // right 50 px, up 20 px
        rig.World.Frames(1);
        // Drag turns by speed times pixels over 10, with no frame time in it: 50 px give 30° of
        // yaw and 20 px give 12° of pitch, well under the 30° limit.
        Assert.Equal(h + 6f * 50f / 10f, o.GetH, 3);
        Assert.Equal(6f * 20f / 10f, o.verticalAngle, 3);

        // A finger held still does not turn the view.
        h = o.GetH;
        rig.World.Frames(3);
        Assert.Equal(h, o.GetH, 3);
    }

    [Fact]
    public void A_finger_steering_the_stick_never_turns_the_view_but_a_second_finger_does()
    {
        using var rig = new Rig();
        var o = rig.Orbit;
        o.camTouchscreen = true;
        // Only touch look turns the view here, so the stick's own vector cannot hide a fault.
        o.XAxis = o.YAxis = "Unused";
        var onStick = OnFootWorld.CenterOf(rig.Look);
        rig.World.Finger(0, onStick);
        // The stick takes the finger in this frame; GetId then names the finger that owns it.
        rig.World.Frames(1);
        Assert.Equal(0, rig.Look.GetId);

        // Dragged far off the stick, the finger still belongs to it.
        float h = o.GetH;
        rig.World.Finger(0, onStick + new Vector2(-400f, 50f));
        rig.World.Frames(1);
        rig.World.Finger(0, onStick + new Vector2(-300f, 80f));
        rig.World.Frames(1);
        Assert.Equal(0, rig.Look.GetId);
        // Counted as touch look, the two drags of -400 and +100 px would have turned the yaw by
        // -240° and +60°.
        Assert.Equal(h, o.GetH, 3);
        Assert.Equal(0f, o.verticalAngle, 3);

        // The stick's finger keeps moving while a second finger drags elsewhere: only the second counts.
        var free = new Vector2(150f, 150f);
        rig.World.Finger(1, free);
        rig.World.Frames(1);
        h = o.GetH;
        rig.World.Finger(0, onStick + new Vector2(-380f, 0f));
        rig.World.Finger(1, free + new Vector2(30f, 0f));
        rig.World.Frames(1);
        // Only finger 1 counts: 30 px give 18°. The stick's finger moved -80 px in the same frame,
        // which would have been -48°.
        Assert.Equal(h + 6f * 30f / 10f, o.GetH, 3);
    }

    [Fact]
    public void A_still_finger_is_skipped_for_the_next_moving_one()
    {
        using var rig = new Rig();
        rig.World.Finger(1, new Vector2(100f, 100f));
        rig.World.Finger(2, new Vector2(300f, 100f));
        rig.World.Frames(1);
        rig.World.Finger(2, new Vector2(320f, 100f));
        // The input frame is fed by hand, not through World.Frames, so the movement is still
        // current when FindLookTouch is called directly. Finger 1 is set to its old place and so
        // has not moved.
        rig.World.Engine.Input.BeginFrame();
        rig.World.Engine.Input.SetTouch(1, Top(rig, new Vector2(100f, 100f)));
        rig.World.Engine.Input.SetTouch(2, Top(rig, new Vector2(320f, 100f)));
        var pointers = rig.World.Engine.Input.Pointers;
        int index = rig.Orbit.FindLookTouch();
        // The result is an index into Pointers, not a finger id, so it is checked before it is
        // used to look up the id.
        Assert.True(index >= 0);
        Assert.Equal(2, pointers[index].Id);
    }

    /// <summary>
    /// SetTouch takes points measured from the top left, while the tests use y up;
    /// OnFootWorld.Finger converts in the same way.
    /// </summary>
    private static Vector2 Top(Rig rig, Vector2 p) =>
        Cidade.Platform.UI.RectTransformUtility.ToTopLeft(p, rig.World.Engine.Input.ScreenHeight);

    [Fact]
    public void A_raised_camera_offset_warns_once_at_creation()
    {
        var lines = new List<string>();
        using var world = new OnFootWorld();
        // The world is built by hand here because a Rig would run the camera's first frame before
        // a listener could be attached.
        world.Engine.Log.LineAdded += l => { if (l.Level == LogLevel.Warning) lines.Add(l.Text); };
        var player = new SceneObject(world.Engine, "Player");
        var camObject = new SceneObject(world.Engine, "OrbitCamera");
        camObject.AddComponent<Camera>();
        var orbit = camObject.AddComponent<ThirdPersonOrbitCamBasicMobile>();
        orbit.player = player.Transform;
        orbit.camOffset = new Vector3(0f, 0.5f, -3f);
        // Three frames, so that a warning repeated on each update would fail the Single check
        // below.
        world.Frames(3);
        Assert.Single(lines, l => l.StartsWith("Vertical Cam Offset (Y) will be ignored during collisions!\n", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_player_the_camera_orbits_the_origin_and_logs()
    {
        var lines = new List<string>();
        using var world = new OnFootWorld();
        world.Engine.Log.LineAdded += l => lines.Add(l.Text);
        var camObject = new SceneObject(world.Engine, "OrbitCamera");
        camObject.AddComponent<ThirdPersonOrbitCamBasicMobile>();
        world.Frames(2);
        // The default pivot and camera offsets applied to the origin, with no yaw.
        Assert.Equal(new Vector3(0f, 1.7f, -3f), camObject.Transform.Position);
        Assert.Contains(lines, l => l.Contains("no player", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ keeping out of walls

    public enum Behind { Nothing, Wall, TriggerVolume, OwnBody }

    [Theory]
    [InlineData(Behind.Nothing, 3f)]
    [InlineData(Behind.Wall, 1.35f)]
    [InlineData(Behind.TriggerVolume, 3f)]
    [InlineData(Behind.OwnBody, 3f)]
    public void A_solid_thing_between_pivot_and_camera_pulls_the_camera_in_front_of_it(Behind behind, float expectedDistance)
    {
        using var rig = new Rig(setup: o => o.pullInRadius = 0.25f);
        _ = Platform.Physics.PhysicsWorld.Of(rig.World.Engine);
        if (behind is Behind.Wall or Behind.TriggerVolume)
        {
            // Its face 1.6 m behind the pivot: the sphere's centre stops 0.25 m short of it.
            var wall = new SceneObject(rig.World.Engine, "Wall");
            wall.Transform.Position = new Vector3(0f, 2f, -2.1f);
            var box = wall.AddComponent<Platform.Physics.BoxCollider>();
            box.Size = new Vector3(6f, 4f, 1f);
            // The trigger has the same shape and place as the solid wall, so only this flag can
            // explain the different distance.
            box.IsTrigger = behind == Behind.TriggerVolume;
        }
        if (behind == Behind.OwnBody)
        {
            // A body around the player (a wide capsule) is the figure itself, never an obstacle.
            rig.Player.AddComponent<Platform.Physics.RigidBody>().IsKinematic = true;
            var capsule = rig.Player.AddComponent<Platform.Physics.CapsuleCollider>();
            // The capsule's surface lies 1.5 m behind the pivot, between it and the camera at 3 m,
            // so a camera that did not skip the player's own body would be pulled in.
            capsule.Radius = 1.5f;
            capsule.Height = 4f;
            capsule.Center = new Vector3(0f, 2f, 0f);
        }
        rig.World.Frames(3);
        var pivot = new Vector3(0f, 1.7f, 0f);
        float distance = Vector3.Distance(pivot, rig.Camera.Transform.Position);
        Assert.InRange(distance, expectedDistance - 0.02f, expectedDistance + 0.02f);
        // Distance alone would also accept a camera the same way in front of the player.
        Assert.True(rig.Camera.Transform.Position.Z < 0f, "the camera left the back of the player");
    }

    [Fact]
    public void Placing_behind_the_player_turns_the_orbit_to_the_player_facing_level_at_once()
    {
        using var rig = new Rig();
        // Both angles start well away from the goal, and the player is turned afterwards, so
        // neither expected value can be left over from before.
        rig.Orbit.horizontalAngle = 200f;
        rig.Orbit.verticalAngle = 25f;
        rig.World.Frames(1);
        rig.Player.Transform.Rotation = QuaternionX.Euler(0f, 90f, 0f);
        rig.Orbit.PlaceBehindPlayer();
        Assert.Equal(90f, rig.Orbit.horizontalAngle, 3);
        Assert.Equal(0f, rig.Orbit.verticalAngle);
        // Behind a player facing +x: 3 m along −x from the pivot, before any frame has run.
        Near(new Vector3(-3f, 1.7f, 0f), rig.Camera.Transform.Position);
        // Further frames must not move the camera, which shows that the stored angles agree with
        // the position set at once.
        rig.World.Frames(2);
        Near(new Vector3(-3f, 1.7f, 0f), rig.Camera.Transform.Position);
    }
}
