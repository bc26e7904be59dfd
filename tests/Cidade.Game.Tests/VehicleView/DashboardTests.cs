/*
 * Checks the dashboard at two levels: needle angle functions called with plain numbers, and whole
 * scenes whose needles, labels, lamps and groups are read back after a frame. A scene test builds
 * a Dash, which makes the world, the canvas and a registered player car, and usually calls Show to
 * plant car state for one frame. Other scene tests change the display, the settings or the scene
 * manager and run the frame themselves. The two layout tests only measure the rectangles of the
 * built canvas. Each scene test owns its Dash and disposes it at the end, so no state passes
 * between them.
 */
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;
using Indicator = Cidade.Game.Vehicle.VDX_CarControllerV3.IndicatorMode;

namespace Cidade.Game.Tests.VehicleView;

/// <summary>The dashboard on the vehicle canvas: needles, labels and lamps from the player vehicle.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class DashboardTests
{
    /// <summary>A player car and the game's vehicle canvas with its dashboard.</summary>
    private sealed class Dash : IDisposable
    {
        public ViewWorld W { get; }
        public VDX_CarControllerV3 Car { get; }
        public VDX_UIDashboardDisplay Display { get; }
        /// <summary>
        /// Read through Display at each use. A canvas built without inputs therefore fails at the
        /// first test that touches them, not in the constructor.
        /// </summary>
        public VDX_DashboardInputs Inputs => Display.DashboardInputs!;

        /// <summary>
        /// The settings callback goes into the world's constructor, so it is handed over before the
        /// canvas and the car exist. The car must be registered as the player before the two frames
        /// run, because the dashboard is expected to pick up its vehicle by itself; the tests then
        /// start from a settled scene.
        /// </summary>
        public Dash(Action<VDX_Settings>? settings = null)
        {
            W = new ViewWorld(settings);
            Display = VehicleTouchCanvas.Build(W.Engine).Dashboard;
            Car = W.Spawn();
            W.Manager.RegisterPlayer(Car);
            W.Frames(2);
        }

        /// <summary>Sets the car's state at the start of a frame (after its own step) and runs that frame.</summary>
        public void Show(Action<VDX_CarControllerV3> state)
        {
            state(Car);
            Car.Enabled = false; // its own per-frame step would overwrite what is set here
            W.Frames(1);
            // The car steps again from the next frame on, so planted values count only for the
            // frame just run. Read the results before running another one.
            Car.Enabled = true;
        }

        public void Dispose() => W.Dispose();
    }


    /// <summary>
    /// A clockwise turn is a negative Z rotation, which reads back as 360 minus the turn: 60
    /// degrees clockwise gives z = 300, and 360 - 300 = 60. The last remainder turns the 360 of an
    /// unturned needle into 0.
    /// </summary>
    private static float Clockwise(SceneObject? needle)
    {
        float z = Euler.ToDegrees(needle!.Transform.LocalRotation).Z; // 0..360
        return (360f - z) % 360f;
    }

    /// <summary>
    /// 4500 / 50 = 90. At 12000 the plain quotient would be 240, but the needle is held at 180. NaN
    /// must come out as 0, as it would otherwise spread into the needle's rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(4500f, 90f)]
    [InlineData(9000f, 180f)]
    [InlineData(12000f, 180f)]
    [InlineData(float.NaN, 0f)]
    public void The_rev_counter_turns_a_degree_per_50_rpm_and_stops_at_9000(float rpm, float degrees)
    {
        Assert.Equal(degrees, VDX_DashboardInputs.RpmAngle(rpm), 3);
    }

    /// <summary>
    /// Miles use the factor 0.62, so 100 km/h gives 62 to three decimals. The 300 row lies well
    /// beyond the rev counter's stop at 180 and must pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(0f, false, 0f)]
    [InlineData(100f, false, 100f)]
    [InlineData(300f, false, 300f)]
    [InlineData(100f, true, 62f)]
    public void The_speedometer_turns_a_degree_per_unit_without_a_stop(float kmh, bool mph, float degrees)
    {
        Assert.Equal(degrees, VDX_DashboardInputs.SpeedAngle(kmh, mph), 3);
    }

    /// <summary>
    /// A full tank is 270 degrees, so 31 of 62 gives 0.5 * 270 = 135. With no capacity the bare
    /// division would give infinity for 10 / 0 and NaN for 0 / 0; both rows must give 0.
    /// </summary>
    [Theory]
    [InlineData(31f, 62f, 135f)]
    [InlineData(62f, 62f, 270f)]
    [InlineData(10f, 0f, 0f)] // no tank: empty, not infinite
    [InlineData(0f, 0f, 0f)]
    public void The_fuel_needle_reads_the_tank_share_and_guards_a_car_without_a_tank(float fuel, float capacity, float degrees)
    {
        Assert.Equal(degrees, VDX_DashboardInputs.FuelAngle(fuel, capacity), 3);
    }

    [Fact]
    public void Needles_turn_clockwise_from_their_rest_and_the_small_gauges_follow_the_car()
    {
        using var d = new Dash();
        // The rev needle gets 3000 / 50 = 60 degrees. NoS at 50 and heat at 55 each give 135, half
        // of a 270 degree sweep. Only the NOS and heat switches are turned on here, so the turbo
        // and fuel gauges must stay hidden.
        d.Show(c =>
        {
            c.engineRPM = 3000f;
            c.speed = 80f;
            c.useNOS = true;
            c.NoS = 50f;
            c.useEngineHeat = true;
            c.engineHeat = 55f;
        });
        var i = d.Inputs;
        Assert.Equal(60f, i.rpmNeedleAngle, 3);
        Assert.Equal(80f, i.speedNeedleAngle, 3);
        Assert.Equal(135f, i.nosNeedleAngle, 3);
        Assert.Equal(135f, i.heatNeedleAngle, 3);
        // The angle fields alone would not show a needle turned the wrong way. The transforms are
        // read too, where a turn to the left would come out as 300 instead of 60.
        Assert.Equal(60f, Clockwise(i.RPMNeedle), 2);
        Assert.Equal(80f, Clockwise(i.KMHNeedle), 2);
        Assert.True(i.NOSGauge!.ActiveSelf);
        Assert.True(i.heatGauge!.ActiveSelf);
        Assert.False(i.turboGauge!.ActiveSelf);
        Assert.False(i.fuelGauge!.ActiveSelf);
        // The needle's screen direction: 60 degrees clockwise of nine o'clock points up and right.
        var rt = RectTransform.Of(i.RPMNeedle!);
        // Takes a point ten units along the needle's own Y axis to the screen and subtracts the
        // pivot, leaving only the direction. Nine o'clock is 180 degrees, and 60 clockwise of it
        // is 120, whose cosine is -0.5 and sine 0.87: hence negative X and positive Y.
        var tip = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(0f, 10f), rt.LocalToScreen) - rt.Position;
        Assert.True(tip.Y > 0f && tip.X < 0f, $"tip {tip}");
    }

    /// <summary>
    /// The gear index counts from 0, so index 3 reads "4". Neutral and a running shift each replace
    /// the number with N. No row combines either of them with direction -1, so their order of
    /// precedence is not fixed here.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false, "1")]
    [InlineData(3, 1, false, false, "4")]
    [InlineData(3, 1, true, false, "N")]
    [InlineData(2, 1, false, true, "N")]
    [InlineData(0, -1, false, false, "R")]
    public void The_gear_label_shows_the_gear_from_1_neutral_during_a_shift_and_R_reversing(int gear, int direction, bool neutral, bool shifting, string text)
    {
        using var d = new Dash();
        d.Show(c =>
        {
            c.currentGear = gear;
            c.direction = direction;
            c.NGear = neutral;
            c.changingGear = shifting;
        });
        Assert.Equal(text, d.Display.GearLabel!.Value);
    }

    [Theory]
    [InlineData(VDX_Settings.SpeedUnit.KMH, 123.4f, "123\nKMH")]
    [InlineData(VDX_Settings.SpeedUnit.MPH, 100f, "62\nMPH")]
    [InlineData(VDX_Settings.SpeedUnit.KMH, 0.4f, "0\nKMH")]
    public void The_speed_label_shows_whole_units_over_the_unit(VDX_Settings.SpeedUnit unit, float kmh, string text)
    {
        using var d = new Dash(s => s.units = unit);
        // Both KMH rows would read the same if the fraction were cut off. The engine speed is what
        // proves rounding: 2345.6 must show as 2346.
        d.Show(c => { c.speed = kmh; c.engineRPM = 2345.6f; });
        Assert.Equal(text, d.Display.KMHLabel!.Value);
        Assert.Equal("2346", d.Display.RPMLabel!.Value);
    }

    [Fact]
    public void Lamps_light_with_the_assists_handbrake_lights_and_warnings()
    {
        using var d = new Dash();
        var on = d.Display.color_On;
        var off = d.Display.color_Off;
        // Heat, fuel and rpm are set at or just past the point where their lamps light: 100, 9.9
        // and 500 below the maximum. ESP is left alone and must stay off, which shows that the
        // assist lamps do not light together.
        d.Show(c =>
        {
            c.ABSAct = true;
            c.TCSAct = true;
            c.handbrakeInput = 0.5f;
            c.highBeamHeadLightsOn = true;
            c.engineHeat = 100f;
            c.fuelTank = 9.9f;
            c.engineRPM = c.maxEngineRPM - 500f;
            c.indicatorsOn = Indicator.Left;
        });
        var p = d.Display;
        Assert.Equal((on, off, on, on, on), (p.ABS!.Color, p.ESP!.Color, p.TCS!.Color, p.Park!.Color, p.Headlights!.Color));
        Assert.Equal(VDX_UIDashboardDisplay.WarningOn, p.heatIndicator!.Color);
        Assert.Equal(VDX_UIDashboardDisplay.WarningOn, p.fuelIndicator!.Color);
        Assert.Equal(VDX_UIDashboardDisplay.WarningOn, p.rpmIndicator!.Color);
        Assert.Equal((VDX_UIDashboardDisplay.IndicatorLit, VDX_UIDashboardDisplay.IndicatorUnlit), (p.leftIndicator!.Color, p.rightIndicator!.Color));

        // The same car goes just across each limit: heat 99.9, fuel 10 and 501 below the maximum
        // must all switch the warnings off again. The handbrake values 0.5 and 0.1 only bracket
        // its limit. Both beams are cleared so that neither can keep the headlight lamp lit.
        d.Show(c =>
        {
            c.ABSAct = c.TCSAct = false;
            c.handbrakeInput = 0.1f;
            c.highBeamHeadLightsOn = c.lowBeamHeadLightsOn = false;
            c.engineHeat = 99.9f;
            c.fuelTank = 10f;
            c.engineRPM = c.maxEngineRPM - 501f;
            c.indicatorsOn = Indicator.All;
        });
        Assert.Equal((off, off, off, off), (p.ABS.Color, p.TCS.Color, p.Park.Color, p.Headlights.Color));
        Assert.Equal(VDX_UIDashboardDisplay.WarningOff, p.heatIndicator.Color);
        Assert.Equal(VDX_UIDashboardDisplay.WarningOff, p.fuelIndicator.Color);
        Assert.Equal(VDX_UIDashboardDisplay.WarningOff, p.rpmIndicator.Color);
        Assert.Equal((VDX_UIDashboardDisplay.IndicatorLit, VDX_UIDashboardDisplay.IndicatorLit), (p.leftIndicator.Color, p.rightIndicator.Color));
    }

    [Fact]
    public void The_warning_lamps_sit_side_by_side_inside_the_cluster_each_wide_enough_for_its_label()
    {
        using var d = new Dash();
        var p = d.Display;
        // The order here must be the order on screen from left to right, since each lamp is
        // compared only with the one before it.
        var lamps = new[] { p.ABS, p.ESP, p.TCS, p.Park, p.Headlights, p.leftIndicator, p.rightIndicator, p.heatIndicator, p.fuelIndicator, p.rpmIndicator }
            .Select(i => i!.SceneObject.GetComponent<RectTransform>()!).ToArray();
        float clusterWidth = DashboardCluster.Size.X;
        for (int i = 0; i < lamps.Length; i++)
        {
            // The position is taken as the lamp's centre, measured from the cluster's left edge.
            // Another anchor or pivot for the lamps would make these sums wrong.
            float centre = lamps[i].AnchoredPosition.X, half = lamps[i].SizeDelta.X * 0.5f;
            Assert.InRange(centre - half, 0f, clusterWidth);
            Assert.InRange(centre + half, 0f, clusterWidth);
            if (i > 0)
            {
                float previousRight = lamps[i - 1].AnchoredPosition.X + lamps[i - 1].SizeDelta.X * 0.5f;
                Assert.True(centre - half >= previousRight, $"lamp {i} overlaps the one before it");
            }
            var label = lamps[i].SceneObject.GetComponentInChildren<Text>();
            // A bold capital is about two thirds of an em wide; the label needs that per letter.
            if (label is not null)
                Assert.True(lamps[i].SizeDelta.X >= label.Value.Length * label.FontSize * 0.65f,
                    $"\"{label.Value}\" does not fit its {lamps[i].SizeDelta.X} px lamp at {label.FontSize} pt");
        }
    }

    [Fact]
    public void The_small_dials_and_their_labels_stand_in_a_row_inside_the_cluster_without_touching()
    {
        using var d = new Dash();
        var i = d.Inputs;
        var dials = new[] { i.turboGauge, i.NOSGauge, i.heatGauge, i.fuelGauge }.Select(g => g!.GetComponent<RectTransform>()!).ToArray();
        // Starting at 0 makes the first dial's check also keep it inside the cluster's left edge.
        float previousEnd = 0f;
        foreach (var dial in dials)
        {
            var label = dial.Transform.Find("Label")!.SceneObject.GetComponent<RectTransform>()!;
            var text = label.SceneObject.GetComponent<Text>()!;
            float left = dial.AnchoredPosition.X - dial.SizeDelta.X * 0.5f;
            // The label's offset counts from the dial's right edge. A dial centred at 50 and 40
            // wide starts at 30; a label offset by 4 and 30 wide then runs from 74 to 104, and the
            // next dial may start no earlier than 104.
            float labelStart = left + dial.SizeDelta.X + label.AnchoredPosition.X;
            float end = labelStart + label.SizeDelta.X;
            Assert.True(left >= previousEnd, $"the {text.Value} dial starts at {left}, inside the label before it (ends at {previousEnd})");
            Assert.True(label.SizeDelta.X >= text.Value.Length * text.FontSize * 0.65f, $"\"{text.Value}\" does not fit its {label.SizeDelta.X} px");
            previousEnd = end;
        }
        Assert.InRange(previousEnd, 0f, DashboardCluster.Size.X);
    }

    [Fact]
    public void A_car_out_of_the_drivers_hands_freezes_the_inputs_while_the_labels_stay()
    {
        using var d = new Dash();
        d.Show(c => { c.speed = 42f; c.currentGear = 1; });
        // The car's own fields do change, so a dashboard still reading them would show 99 and gear
        // "5". The earlier 42 and "2" (index 1) must remain.
        d.Show(c => { c.canControl = false; c.speed = 99f; c.currentGear = 4; });
        Assert.Equal(42f, d.Inputs.KMH);
        Assert.Equal("42\nKMH", d.Display.KMHLabel!.Value);
        Assert.Equal("2", d.Display.GearLabel!.Value);
    }

    [Fact]
    public void Without_auto_assign_the_dashboard_keeps_its_own_vehicle()
    {
        using var d = new Dash();
        var other = d.W.Spawn(at: new System.Numerics.Vector3(8f, 0.4f, 0f));
        // Inputs and display each hold a flag and a vehicle of their own, so both pairs must be
        // set.
        d.Inputs.autoAssignVehicle = false;
        d.Display.autoAssignVehicle = false;
        d.Inputs.vehicle = other;
        d.Display.vehicle = other;
        // Switched off so that its own step cannot overwrite the 77. The player car shows 11 in
        // the same frame, so the label tells which car was read.
        other.Enabled = false;
        other.speed = 77f;
        d.Show(c => c.speed = 11f);
        Assert.Same(other, d.Inputs.vehicle);
        Assert.Same(other, d.Display.vehicle);
        Assert.Equal("77\nKMH", d.Display.KMHLabel!.Value);
    }

    /// <summary>
    /// Customization and Off look alike in these three groups, so this test does not tell them
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(VDX_UIDashboardDisplay.DisplayType.Full, true, true, true)]
    [InlineData(VDX_UIDashboardDisplay.DisplayType.TopButtonsOnly, true, false, false)]
    [InlineData(VDX_UIDashboardDisplay.DisplayType.Customization, false, false, false)]
    [InlineData(VDX_UIDashboardDisplay.DisplayType.Off, false, false, false)]
    public void The_display_type_shows_its_groups(VDX_UIDashboardDisplay.DisplayType type, bool top, bool controls, bool gauges)
    {
        using var d = new Dash();
        d.Display.SetDisplayType(type);
        d.W.Frames(1);
        Assert.Equal((top, controls, gauges), (d.Display.topButtons!.ActiveSelf, d.Display.controllerButtons!.ActiveSelf, d.Display.gauges!.ActiveSelf));
    }

    /// <summary>
    /// Whichever state a new drop-down starts in, one of the two rows passes only if the display
    /// writes the flag.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_layout_drop_down_takes_input_only_in_touch_mode(bool touch)
    {
        using var d = new Dash(s => s.mobileControllerEnabled = touch);
        var rt = UiBuilder.CreateElement(d.Display, "Layouts");
        d.Display.mobileControllersDropdown = rt.SceneObject.AddComponent<Dropdown>();
        d.W.Frames(1);
        Assert.Equal(touch, d.Display.mobileControllersDropdown.Interactable);
    }

    [Fact]
    public void The_recording_label_follows_the_scene_managers_record_mode()
    {
        using var d = new Dash();
        // The game's touch canvas leaves the label out (the replay bar's REC mark says it); a scene that gives one sees it follow.
        Assert.Null(d.Display.recordingLabel);
        // Starts empty and white, so the text and colours checked below must come from the
        // display.
        var label = d.Display.recordingLabel = UiBuilder.CreateElement(d.Display, "Recording").AddText("", 22f, Color.White);
        d.W.Manager.recordMode = VDX_SceneManager.RecordMode.Record;
        d.W.Frames(1);
        Assert.Equal(("Recording", VDX_UIDashboardDisplay.RecordingColor, true), (label.Value, label.Color, label.SceneObject.ActiveSelf));
        d.W.Manager.recordMode = VDX_SceneManager.RecordMode.Play;
        d.W.Frames(1);
        Assert.Equal(("Playing", VDX_UIDashboardDisplay.PlayingColor), (label.Value, label.Color));
        // Neutral comes last, when the label is visible and filled, so both the clearing and the
        // hiding are real changes.
        d.W.Manager.recordMode = VDX_SceneManager.RecordMode.Neutral;
        d.W.Frames(1);
        Assert.Equal(("", false), (label.Value, label.SceneObject.ActiveSelf));
    }
}
