/*
 * Tests the scene manager in a running ViewWorld, together with the parts that work through it:
 * spawner, recorder, dashboard and API calls. Vehicles announce themselves when enabled, the
 * manager has its player vehicle by the end of the frame, and the change event follows a frame
 * later, so the number of frames run before a check is part of the test. The manager's events are
 * static, so each subscription made here is undone, in Dispose or in a finally block. Where
 * settings, time values or a canvas must be there first, the world is built without a manager and
 * a later access creates it.
 */
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleExtras;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.VehicleView;

[Collection(DrivingCollection.Name)]
public sealed class SceneManagerTests
{
    /// <summary>Reads the manager's player vehicle during the after-update calls of each frame.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// One entry per late update, so seen[0] belongs to the first frame that is run.
        /// </summary>
        public readonly List<VDX_CarControllerV3?> seen = new();
        /// <summary>
        /// Reads Existing, not Instance, because Instance creates a manager when there is none and
        /// the probe must only look.
        /// </summary>
        protected override void OnLateUpdate() => seen.Add(VDX_SceneManager.Existing?.activePlayerVehicle);
    }

    /// <summary>
    /// Counts OnVehicleChanged from construction to Dispose. The delegate is kept in a field so
    /// that Dispose removes the very one that was added; otherwise the static event would go on
    /// calling it in later tests.
    /// </summary>
    private sealed class ChangeCounter : IDisposable
    {
        public int Count;
        private readonly Action handler;
        public ChangeCounter() { handler = () => Count++; VDX_SceneManager.OnVehicleChanged += handler; }
        public void Dispose() => VDX_SceneManager.OnVehicleChanged -= handler;
    }

    [Fact]
    public void The_last_vehicle_enabled_becomes_the_player_vehicle_at_the_end_of_the_frame_and_touch_controls_hear_one_frame_later()
    {
        using var w = new ViewWorld();
        using var changes = new ChangeCounter();
        var probe = new SceneObject(w.Engine, "probe").AddComponent<Probe>();
        var first = w.Spawn(at: new Vector3(-5f, 0.4f, 0f));
        var second = w.Spawn(at: new Vector3(5f, 0.4f, 0f));

        w.Frames(1);
        Assert.Null(probe.seen[0]);                         // not yet during the frame of the announcement
        Assert.Same(second, w.Manager.activePlayerVehicle); // but by its end, and the last one wins
        Assert.Equal(0, changes.Count);
        Assert.Equal([first, second], w.Manager.allVehicles);

        w.Frames(1);
        Assert.Equal(1, changes.Count);
        // Many more frames show that the event is raised once for the change, not again on each
        // frame.
        w.Frames(30);
        Assert.Equal(1, changes.Count);
    }

    [Fact]
    public void An_externally_controlled_vehicle_is_listed_as_AI_but_never_becomes_the_player_vehicle()
    {
        using var w = new ViewWorld();
        var player = w.Spawn(at: new Vector3(-5f, 0.4f, 0f));
        w.Frames(2);
        // The flag has to be set before creation: the vehicle announces itself when enabled, and
        // without the flag it would take the player's place.
        var ai = w.Spawn(at: new Vector3(5f, 0.4f, 0f), beforeCreation: root => root.GetComponent<VDX_CarControllerV3>()!.externalController = true);
        w.Frames(2);
        Assert.Same(player, w.Manager.activePlayerVehicle);
        Assert.DoesNotContain(ai, w.Manager.allVehicles);

        w.Manager.HandleAISpawned(ai);
        // The second call is deliberate: Assert.Single fails on two matches, so it proves that a
        // repeated announcement adds no second entry.
        w.Manager.HandleAISpawned(ai);
        w.Frames(2);
        Assert.Same(player, w.Manager.activePlayerVehicle);
        Assert.Single(w.Manager.allVehicles, ai);
    }

    [Fact]
    public void Registering_the_same_vehicle_again_raises_no_change_but_a_new_vehicle_does_one_frame_later()
    {
        using var w = new ViewWorld();
        var a = w.Spawn(at: new Vector3(-5f, 0.4f, 0f));
        // External control keeps b from becoming the player vehicle on its own, so a holds the
        // place until b is registered by hand.
        var b = w.Spawn(at: new Vector3(5f, 0.4f, 0f), beforeCreation: root => root.GetComponent<VDX_CarControllerV3>()!.externalController = true);
        w.Frames(3);
        // Counting starts only after three frames, when the event for a's own arrival has passed.
        using var changes = new ChangeCounter();

        w.Manager.DeRegisterPlayer();
        Assert.Null(w.Manager.activePlayerVehicle);
        Assert.False(a.canControl);
        w.Frames(2);
        // The frames without a player do not count as a change: coming back to the same vehicle
        // leaves the counter at 0.
        w.Manager.RegisterPlayer(a, isControllable: true);
        Assert.True(a.canControl);
        w.Frames(3);
        Assert.Equal(0, changes.Count);

        // Registered during a frame's updates: the event still waits for the next frame.
        var registrar = new SceneObject(w.Engine, "registrar").AddComponent<OneShot>();
        registrar.action = () => w.Manager.RegisterPlayer(b);
        w.Frames(1);
        Assert.Same(b, w.Manager.activePlayerVehicle);
        Assert.Equal(0, changes.Count);
        w.Frames(1);
        Assert.Equal(1, changes.Count);
    }

    /// <summary>
    /// Runs its action within a frame's update and then clears it, so one assignment gives one
    /// call. This lets a test act in the middle of a frame, not only between frames.
    /// </summary>
    private sealed class OneShot : Component
    {
        public Action? action;
        protected override void OnUpdate()
        {
            action?.Invoke();
            action = null;
        }
    }

    [Fact]
    public void A_vehicle_announced_twice_is_listed_once_and_registered_each_time()
    {
        using var w = new ViewWorld();
        var a = w.Spawn(at: new Vector3(-5f, 0.4f, 0f));
        var b = w.Spawn(at: new Vector3(5f, 0.4f, 0f));
        w.Frames(2);
        Assert.Same(b, w.Manager.activePlayerVehicle);
        // Switching the component off and on announces the vehicle again. It becomes the player
        // vehicle once more, while the list stays at two entries.
        a.Enabled = false;
        a.Enabled = true;
        w.Frames(1);
        Assert.Same(a, w.Manager.activePlayerVehicle);
        Assert.Equal(2, w.Manager.allVehicles.Count);
    }

    [Fact]
    public void A_destroyed_vehicle_leaves_the_list()
    {
        using var w = new ViewWorld();
        var a = w.Spawn();
        w.Frames(2);
        w.Engine.Destroy(a.SceneObject);
        w.Frames(1);
        Assert.Empty(w.Manager.allVehicles);
        // Asks IsAlive and not for null, so the test holds whether the manager clears its
        // reference or keeps one to the destroyed vehicle.
        Assert.False(w.Manager.activePlayerVehicle.IsAlive());
    }

    /// <summary>
    /// With the overrides on, the settings' 0.02 and 60 win; with them off, the 0.01 and 30 already
    /// in the engine must survive. The two sets differ, so each result shows where it came from.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.02f, 60, true)]
    [InlineData(false, false, 0.01f, 30, false)]
    public void Creation_applies_the_timing_settings_and_the_cursor_lock(bool overrideStep, bool overrideFps, float expectedStep, int expectedFps, bool lockCursor)
    {
        using var w = new ViewWorld(s =>
        {
            s.overrideFixedTimeStep = overrideStep;
            s.overrideFPS = overrideFps;
            s.fixedTimeStep = 0.02f;
            s.maxFPS = 60;
            s.lockAndUnlockCursor = lockCursor;
        }, withManager: false);
        w.Engine.Time.FixedDeltaTime = 0.01f;
        w.Engine.Time.TargetFrameRate = 30;
        // This first access creates the manager, which applies the settings at that moment. The
        // engine's own values therefore have to be set before it.
        var manager = VDX_SceneManager.Instance;
        Assert.Equal(expectedStep, w.Engine.Time.FixedDeltaTime);
        Assert.Equal(expectedFps, w.Engine.Time.TargetFrameRate);
        Assert.Equal(lockCursor, manager.CursorLocked);
    }

    [Fact]
    public void Slow_motion_off_restores_the_time_scale_seen_at_creation()
    {
        using var w = new ViewWorld(withManager: false);
        w.Engine.Time.TimeScale = 0.8f;
        var manager = VDX_SceneManager.Instance;
        Assert.Equal(0.8f, manager.startTimeScale);
        // Moving the scale to 1 after creation tells the two candidates apart: the return to 0.8
        // shows that the stored start value is used, not the scale in force just before slow
        // motion.
        w.Engine.Time.TimeScale = 1f;
        VDX_InputManager.RaiseSlowMotion(true);
        Assert.Equal(0.2f, w.Engine.Time.TimeScale, 5);
        VDX_InputManager.RaiseSlowMotion(false);
        Assert.Equal(0.8f, w.Engine.Time.TimeScale, 5);
    }

    [Fact]
    public void A_preset_switch_reaches_vehicles_and_their_wheels_but_not_a_vehicle_with_its_own_behaviour()
    {
        using var w = new ViewWorld();
        var follower = w.Spawn(at: new Vector3(-5f, 0.4f, 0f));
        // The override is set before creation, so this vehicle has its own behaviour from the
        // start.
        var own = w.Spawn(at: new Vector3(5f, 0.4f, 0f), beforeCreation: root => root.GetComponent<VDX_CarControllerV3>()!.overrideBehavior = true);
        w.Frames(2);
        var settings = VDX_Settings.Instance!;
        var drift = settings.behaviorTypes[VehicleSettingsAsset.DriftIndex];
        // Read before the switch, to be compared with the same wheel's curve afterwards.
        var ownCurve = own.FrontLeftWheelCollider!.WheelCollider!.SidewaysFriction;
        int raised = 0;
        Action count = () => raised++;
        VDX_SceneManager.OnBehaviorChanged += count;
        // The finally block unsubscribes even when the call throws; a handler left on the static
        // event would outlive this test.
        try
        {
            VDX_Api.SelectBehavior(VehicleSettingsAsset.DriftIndex);
        }
        finally
        {
            VDX_SceneManager.OnBehaviorChanged -= count;
        }
        Assert.Equal(1, raised);
        Assert.Equal(VehicleSettingsAsset.DriftIndex, settings.behaviorSelectedIndex);
        Assert.True(w.Engine.Log.Contains(LogLevel.Info, "Behavior has been changed to " + VehicleSettingsAsset.DriftIndex));

        Assert.Equal(drift.ABS, follower.ABS);
        Assert.Equal(drift.TCS, follower.TCS);
        foreach (var wheel in follower.AllWheelColliders)
        {
            var curve = wheel.WheelCollider!.SidewaysFriction;
            Assert.Equal(drift.sidewaysExtremumSlip, curve.ExtremumSlip);
            Assert.Equal(drift.sidewaysAsymptoteValue, curve.AsymptoteValue);
        }
        Assert.Equal(ownCurve, own.FrontLeftWheelCollider!.WheelCollider!.SidewaysFriction);
    }

    /// <summary>
    /// Covers an index below the list and two above it. The selected index, the car's ABS flag and
    /// its friction curve are recorded beforehand and must be the same afterwards.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(99)]
    public void A_preset_index_outside_the_list_is_refused_with_a_warning_and_nothing_changes(int index)
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Frames(2);
        var settings = VDX_Settings.Instance!;
        int before = settings.behaviorSelectedIndex;
        var abs = car.ABS;
        var curve = car.FrontLeftWheelCollider!.WheelCollider!.SidewaysFriction;
        // Taken as a baseline, so the test asks for exactly one more warning whatever the setup
        // has logged.
        int warnings = w.Engine.Log.WarningCount;
        int raised = 0;
        Action count = () => raised++;
        VDX_SceneManager.OnBehaviorChanged += count;
        try
        {
            VDX_Api.SelectBehavior(index);
        }
        finally
        {
            VDX_SceneManager.OnBehaviorChanged -= count;
        }
        Assert.Equal(0, raised);
        Assert.Equal(before, settings.behaviorSelectedIndex);
        Assert.Equal(warnings + 1, w.Engine.Log.WarningCount);
        Assert.DoesNotContain(w.Engine.Log.Lines, l => l.Text.StartsWith("Behavior has been changed"));
        Assert.Equal(abs, car.ABS);
        Assert.Equal(curve, car.FrontLeftWheelCollider!.WheelCollider!.SidewaysFriction);
        w.Frames(2);
        Assert.Equal(warnings + 1, w.Engine.Log.WarningCount); // the vehicles saw no bad index
    }

    /// <summary>
    /// The state is first checked with no frame in between, which shows that Transport acts at
    /// once. The hold is then tested from both sides: still on after 0.9 seconds, over after 0.9 +
    /// 0.2 = 1.1 seconds.
    /// </summary>
    [Fact]
    public void Transport_puts_the_car_at_rest_at_the_new_place_and_holds_it_for_one_second()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Run(1.5f);
        car.canControl = false; // afterwards it can be driven even if it could not before
        w.Inputs.throttleInput = 1f;
        var target = new Vector3(20f, 0.4f, 30f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The car is given speed first; otherwise the zero velocity checked below would prove
        // nothing.
        car.Rigid!.Velocity = new Vector3(0f, 0f, 15f);

        VDX_Api.TransportVehicle(car, target, turn);
        Assert.Equal(target, car.Transform.Position);
        Assert.Equal(0, car.currentGear);
        Assert.Equal(1f, car.brakeInput);
        Assert.Equal(car.minEngineRPM, car.engineRPM);
        Assert.Equal(Vector3.Zero, car.Rigid.Velocity);

        // Control is handed back in the middle of the hold on purpose: the manager must take it
        // away again.
        car.canControl = true;
        w.Run(0.9f); // the throttle stays full all along
        Assert.False(car.canControl);
        var v = car.Rigid.Velocity;
        // Only X and Z are limited, as the car may still move up and down while it settles.
        Assert.True(MathF.Abs(v.X) < 0.2f && MathF.Abs(v.Z) < 0.2f, $"still moving {v}");
        var p = car.Transform.Position;
        Assert.True(new Vector2(p.X - target.X, p.Z - target.Z).Length() < 0.1f, $"moved to {p}");
        w.Run(0.2f);
        Assert.True(car.canControl);
        w.Inputs.throttleInput = 0f;
    }

    [Fact]
    public void Transport_without_a_player_vehicle_or_with_a_non_finite_place_does_nothing()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        w.Frames(2);
        w.Manager.DeRegisterPlayer();
        var before = car.Transform.Position;
        // With no player vehicle this overload has nothing to move and logs no error; the NaN
        // position on the next line is also passed over without one. Only the null vehicle
        // accounts for the single error counted below.
        w.Manager.Transport(new Vector3(50f, 0f, 0f), Quaternion.Identity);
        VDX_Api.TransportVehicle(car, new Vector3(float.NaN, 0f, 0f), Quaternion.Identity);
        VDX_Api.TransportVehicle(null, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(before, car.Transform.Position);
        Assert.Equal(1, w.Engine.Log.ErrorCount); // the missing vehicle
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stopping_playback_gives_the_vehicle_back_its_own_external_control_flag(bool wasExternal)
    {
        using var w = new ViewWorld();
        w.Manager.useRecord = true;
        var car = w.Spawn(beforeCreation: root => root.GetComponent<VDX_CarControllerV3>()!.externalController = wasExternal);
        w.Frames(2);
        // An externally controlled vehicle is not listed by itself, so it is announced by hand to
        // give it a recorder like the player's.
        if (wasExternal) w.Manager.HandleAISpawned(car);
        w.Frames(4);
        var recorder = Assert.Single(w.Manager.allRecorders);
        Assert.Same(car, recorder.carController);

        // Taking the vehicle for playback sets externalController whatever it was before, so the
        // recorder has to remember the old value for StopAll to restore.
        recorder.TakeVehicle();
        Assert.True(car.externalController);
        // The manager's own recordMode is read only after a frame, while the vehicle's flag is
        // already set when TakeVehicle returns.
        w.Frames(1);
        Assert.Equal(VDX_SceneManager.RecordMode.Play, w.Manager.recordMode);
        VDX_Api.StopAll();
        Assert.Equal(VDX_Recorder.RecorderMode.Neutral, recorder.mode);
        Assert.Equal(wasExternal, car.externalController);
    }

    [Fact]
    public void A_recorder_whose_vehicle_is_gone_is_removed()
    {
        using var w = new ViewWorld();
        w.Manager.useRecord = true;
        var car = w.Spawn();
        w.Frames(4);
        Assert.Single(w.Manager.allRecorders);
        w.Engine.Destroy(car.SceneObject);
        w.Frames(6);
        Assert.Empty(w.Manager.allRecorders);
        // The recorder is a component on the manager's own object, so it would outlive the vehicle
        // if only the list entry were dropped.
        Assert.Null(w.Manager.SceneObject.GetComponent<VDX_Recorder>());
    }

    /// <summary>
    /// Control turns Off into Full, and its loss turns Full into Off. Customization must stay as it
    /// is, so that driving does not close that screen.
    /// </summary>
    [Theory]
    [InlineData(true, VDX_UIDashboardDisplay.DisplayType.Off, VDX_UIDashboardDisplay.DisplayType.Full)]
    [InlineData(true, VDX_UIDashboardDisplay.DisplayType.Customization, VDX_UIDashboardDisplay.DisplayType.Customization)]
    [InlineData(false, VDX_UIDashboardDisplay.DisplayType.Full, VDX_UIDashboardDisplay.DisplayType.Off)]
    public void The_dashboard_shows_while_the_player_can_drive(bool canControl, VDX_UIDashboardDisplay.DisplayType before, VDX_UIDashboardDisplay.DisplayType after)
    {
        // The canvas is made before the manager is first used, and the manager then has to find it
        // without being told.
        using var w = new ViewWorld(withManager: false);
        var display = new SceneObject(w.Engine, "Canvas").AddComponent<VDX_UIDashboardDisplay>();
        w.Manager.disableUIWhenNoPlayerVehicle = true;
        Assert.Same(display, w.Manager.activePlayerCanvas);
        var car = w.Spawn();
        w.Frames(2);
        display.displayType = before;
        car.canControl = canControl;
        w.Frames(1);
        Assert.Equal(after, display.displayType);
    }

    /// <summary>
    /// Choice 2 is in the list and gives its own vehicle without a warning. Both 99 and -3 fall
    /// outside it, give the first vehicle and log one warning each.
    /// </summary>
    [Theory]
    [InlineData(2, VehicleTemplates.PickupName, 0)]
    [InlineData(99, VehicleTemplates.HatchbackName, 1)]
    [InlineData(-3, VehicleTemplates.HatchbackName, 1)]
    public void The_spawner_makes_the_stored_choice_the_player_vehicle_or_falls_back_to_the_first(int stored, string expected, int warnings)
    {
        using var w = new ViewWorld();
        var store = Cidade.Platform.Storage.KeyValueStore.CreateInMemory();
        store.SetInt(VDX_Spawner.SelectedVehicleKey, stored);
        // The store is in place before the spawner is added, so the stored choice is there to be
        // read when the spawner starts.
        w.Engine.SetService(store);
        var spawnerObject = new SceneObject(w.Engine, "spawner");
        spawnerObject.Transform.SetPositionAndRotation(new Vector3(3f, 0.4f, 7f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f));
        var spawner = spawnerObject.AddComponent<VDX_Spawner>();
        w.Frames(2);
        var car = spawner.spawnedVehicle;
        Assert.NotNull(car);
        Assert.Equal(expected, car.Name);
        Assert.Same(car, w.Manager.activePlayerVehicle);
        Assert.True(car.canControl);
        Assert.True(car.engineRunning);
        Assert.Equal(warnings, w.Engine.Log.WarningCount);
    }

    /// <summary>
    /// Index 1 is within this list but its entry is null, so the range check alone does not catch
    /// it. The spawner falls back to entry 0, the van, with one warning.
    /// </summary>
    [Fact]
    public void The_spawner_replaces_a_missing_template_with_the_first()
    {
        using var w = new ViewWorld();
        w.Engine.Resources.Register(VDX_DemoVehicles.ResourcePath, new VDX_DemoVehicles { vehicles = [VehicleTemplates.Van, null] });
        var store = Cidade.Platform.Storage.KeyValueStore.CreateInMemory();
        store.SetInt(VDX_Spawner.SelectedVehicleKey, 1);
        w.Engine.SetService(store);
        var spawner = new SceneObject(w.Engine, "spawner").AddComponent<VDX_Spawner>();
        w.Frames(1);
        Assert.Equal(VehicleTemplates.VanName, spawner.spawnedVehicle?.Name);
        Assert.Equal(1, w.Engine.Log.WarningCount);
    }

    /// <summary>
    /// The three false arguments are checked on the returned car before any frame runs. A null
    /// template gives back null and accounts for the one logged error.
    /// </summary>
    [Fact]
    public void Spawning_can_leave_the_engine_off_and_the_player_out()
    {
        using var w = new ViewWorld();
        var car = VDX_Api.SpawnVehicle(VehicleTemplates.SportsCar, new Vector3(0f, 0.4f, 0f), Quaternion.Identity,
            registerAsPlayerVehicle: false, isControllable: false, isEngineRunning: false);
        Assert.NotNull(car);
        Assert.False(car.canControl);
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.fuelInput);
        Assert.Null(VDX_Api.SpawnVehicle(null, Vector3.Zero, Quaternion.Identity, true, true, true));
        Assert.Equal(1, w.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// No frame runs between the call and the checks, so both the setting and the log line must be
    /// there when the call returns.
    /// </summary>
    [Fact]
    public void The_mobile_controller_choice_is_stored_in_the_settings_and_logged()
    {
        using var w = new ViewWorld();
        VDX_Api.SelectMobileController(VDX_Settings.MobileControllerType.Joystick);
        Assert.Equal(VDX_Settings.MobileControllerType.Joystick, VDX_Settings.Instance!.mobileController);
        Assert.True(w.Engine.Log.Contains(LogLevel.Info, "Mobile Controller has been changed to Joystick"));
    }
}
