/*
 * Drives the touch dashboard of a player car and reads the outcome from the car's fields, its
 * lamps and its camera. xUnit makes a new instance of the class for each test, so the constructor
 * gives every test its own settled car, registered as the player vehicle. The touch world is built
 * on that car's engine, so a frame stepped through it advances both the canvas and the car. Tests
 * tap a button, hold a finger or set a control's value, step frames so the effect can arrive, and
 * then assert. The shared engine also fixes the order of setup and teardown.
 */
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.UI;
using Type = Cidade.Game.VehicleInput.VDX_UIDashboardButton.ButtonType;

namespace Cidade.Game.Tests.VehicleInput;

/// <summary>The dashboard buttons and the gear lever acting on a player car on the test ground.</summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class DashboardButtonTests : IDisposable
{
    /// <summary>
    /// Supplies the engine that the touch world runs on, so it has to exist first.
    /// </summary>
    private readonly CarOnGround car;
    private readonly TouchWorld w;

    public DashboardButtonTests()
    {
        car = new CarOnGround(settleSeconds: 0.5f);
        w = new TouchWorld(engine: car.Engine);
        // The buttons act on the registered player vehicle, so the car is set before the first
        // frames and before any test taps.
        VDX_Api.SetPlayerVehicle(car.Car);
        w.Frames(2);
    }

    public void Dispose()
    {
        // Reverse order of construction: the touch world uses the car's engine and must go while
        // that engine still exists.
        w.Dispose();
        car.Dispose();
    }

    private VDX_CarControllerV3 V => car.Car;

    [Fact]
    public void Headlights_cycle_off_low_high_off()
    {
        var lights = w.Dashboard(Type.Headlights);
        // Both beams start off, so the first pair expected comes from the first tap and not from
        // the car's defaults. The fourth pair repeats the first to show that the cycle starts over
        // after off.
        V.lowBeamHeadLightsOn = V.highBeamHeadLightsOn = false;
        (bool low, bool high)[] expected = [(true, false), (true, true), (false, false), (true, false)];
        foreach (var (low, high) in expected)
        {
            w.Tap(lights);
            Assert.Equal((low, high), (V.lowBeamHeadLightsOn, V.highBeamHeadLightsOn));
        }
        // Only the high beam on (from the keyboard): the button switches everything off.
        V.lowBeamHeadLightsOn = false;
        V.highBeamHeadLightsOn = true;
        w.Tap(lights);
        Assert.Equal((false, false), (V.lowBeamHeadLightsOn, V.highBeamHeadLightsOn));
    }

    [Fact]
    public void The_lights_and_indicator_buttons_show_on_the_cars_lamps()
    {
        // The threshold is relative to each lamp's own default: a lamp with a default of 2 counts
        // as lit only above 1.
        static bool Lit(Cidade.Game.VehicleBody.VDX_Light l) => l.LightSource!.Intensity > 0.5f * l.defaultIntensity;
        var lamps = V.AllLights;
        var heads = lamps.Where(l => l.lightType == Cidade.Game.VehicleBody.VDX_Light.LightType.HeadLight).ToArray();
        var indicators = lamps.Where(l => l.lightType == Cidade.Game.VehicleBody.VDX_Light.LightType.Indicator).ToArray();
        // Works in the car's local space, where a negative X is the left side, so the car's
        // heading in the world does not matter.
        bool Left(Cidade.Game.VehicleBody.VDX_Light l) => V.Transform.InverseTransformPoint(l.Transform.Position).X < 0f;

        w.Tap(w.Dashboard(Type.Headlights));
        w.Run(0.4f);
        Assert.All(heads, h => Assert.True(Lit(h), $"{h.Name} dark after LIGHTS"));

        // < IND: the left lamps blink within the first half second, the right ones stay dark.
        w.Tap(w.Dashboard(Type.LeftIndicator));
        // Gathers over the frames because a blinking lamp is dark for part of them: one frame with
        // all left lamps lit is enough. The right lamps are checked in every frame instead, since
        // a single flash would be wrong.
        bool leftLit = false;
        for (int i = 0; i < 20; i++)
        {
            w.Frames(1);
            leftLit |= indicators.Where(Left).All(Lit);
            Assert.All(indicators.Where(l => !Left(l)), l => Assert.False(Lit(l), $"{l.Name} lit on a left signal"));
        }
        Assert.True(leftLit, "< IND lit no left lamp");

        // HAZARD carries on the blink already running: within a period all four light together.
        w.Tap(w.Dashboard(Type.HazardLights));
        // Needs one frame in which all four are lit together; lamps lighting in turn would not
        // pass. The loop ends at the first such frame, or after 60.
        bool allLit = false;
        for (int i = 0; i < 60 && !allLit; i++)
        {
            w.Frames(1);
            allLit = indicators.All(Lit);
        }
        Assert.True(allLit, "HAZARD never lit all four indicators");
        w.Tap(w.Dashboard(Type.HazardLights));
        w.Frames(2);
        // Off has to mean exactly zero here, not just below the half intensity that Lit uses.
        Assert.All(indicators, l => Assert.Equal(0f, l.LightSource!.Intensity));
    }

    [Fact]
    public void Left_indicator_takes_over_from_the_hazards_then_switches_off()
    {
        // The hazards go on first so that the left tap meets mode All: it must change to Left, and
        // only the next tap reaches Off.
        w.Tap(w.Dashboard(Type.HazardLights));
        Assert.Equal(VDX_CarControllerV3.IndicatorMode.All, V.indicatorsOn);
        var left = w.Dashboard(Type.LeftIndicator);
        w.Tap(left);
        Assert.Equal(VDX_CarControllerV3.IndicatorMode.Left, V.indicatorsOn);
        w.Tap(left);
        Assert.Equal(VDX_CarControllerV3.IndicatorMode.Off, V.indicatorsOn);
    }

    [Theory]
    [InlineData(Type.ABS)]
    [InlineData(Type.ESP)]
    [InlineData(Type.TCS)]
    [InlineData(Type.SH)]
    public void Assist_buttons_toggle_their_flag_and_dim_when_off(Type type)
    {
        // A local function, so each call reads the car again after a tap. The last arm serves SH,
        // whose flag is steeringHelper.
        bool Flag() => type switch { Type.ABS => V.ABS, Type.ESP => V.ESP, Type.TCS => V.TCS, _ => V.steeringHelper };
        var button = w.Dashboard(type);
        var image = (Image)button.button!.TargetGraphic!;
        bool before = Flag();
        w.Tap(button);
        Assert.Equal(!before, Flag());
        // The red channel shows the state: 1 when on, 0.22 when off. If ABS starts on, the first
        // tap gives 0.22 and the second brings back 1.
        Assert.Equal(Flag() ? 1f : 0.22f, image.Color.R, 3);
        AssertLabelReads(button, image);
        w.Tap(button);
        Assert.Equal(before, Flag());
        Assert.Equal(before ? 1f : 0.22f, image.Color.R, 3);
        AssertLabelReads(button, image);
    }

    /// <summary>The label stands out from its button, lit or dimmed (a dark word on a dark button does not read).</summary>
    private static void AssertLabelReads(VDX_UIDashboardButton button, Image image)
    {
        // Weighted brightness whose weights add up to 1, so black gives 0 and white 1. A grey
        // button at 0.22 therefore needs a label brighter than 0.72.
        static float Luma(Cidade.Platform.Rendering.Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
        var label = button.GetComponentInChildren<Text>()!;
        Assert.True(MathF.Abs(Luma(label.Color) - Luma(image.Color)) > 0.5f, $"label {label.Color} on {image.Color}");
    }

    [Fact]
    public void Gear_lever_maps_bottom_to_reverse_middle_to_neutral_top_to_first()
    {
        var lever = w.Dashboard(Type.Gear);
        var bar = lever.gearScrollbar!;
        Assert.NotNull(bar);

        // The scrollbar runs from 0 at first gear to 1 at reverse, and gearDirection from 0 to 2
        // the same way. Direction is read after a second of running, while neutral is checked
        // after a single frame.
        bar.Value = 1f;
        w.Run(1f);
        Assert.True(V.gearLeverOverride);
        Assert.Equal(2, lever.gearDirection);
        Assert.Equal(-1, V.direction);
        Assert.False(V.NGear);

        bar.Value = 0.5f;
        w.Frames(1);
        Assert.Equal(1, lever.gearDirection);
        Assert.True(V.NGear);

        // Leaving neutral must clear NGear as well as turn the direction back to 1.
        bar.Value = 0f;
        w.Run(1f);
        Assert.Equal(0, lever.gearDirection);
        Assert.False(V.NGear);
        Assert.Equal(1, V.direction);
        Assert.Equal(0, V.currentGear);
    }

    [Fact]
    public void Gear_lever_dragged_by_a_finger_selects_reverse()
    {
        var bar = w.Dashboard(Type.Gear).gearScrollbar!;
        var bounds = RectTransform.Of(bar.SceneObject).ScreenBounds;
        // Touches five pixels inside the edge at bounds.Y, the end of the bar that stands for
        // value 1.
        w.Finger(0, new System.Numerics.Vector2(bounds.Center.X, bounds.Y + 5f));
        w.Frames(2);
        // The finger is lifted before the long run, so the lever has to keep its place after
        // release.
        w.Lift(0);
        w.Run(1f);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(-1, V.direction);
    }

    [Fact]
    public void Nos_button_follows_the_player_vehicle()
    {
        V.useNOS = true;
        w.Frames(3);
        Assert.True(w.Buttons.NOSButton!.SceneObject.ActiveInHierarchy);
        V.useNOS = false;
        w.Frames(3);
        Assert.False(w.Buttons.NOSButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void Dragging_the_empty_screen_orbits_the_camera()
    {
        var camera = VehicleCameraSetup.Attach(car.Engine, V);
        Assert.NotNull(camera);
        w.Frames(2);
        // Makes sure the camera measured below is the one the scene treats as active.
        Assert.Same(camera, VDX_SceneManager.Instance.activePlayerCamera);
        float before = camera.orbitX;
        var start = new System.Numerics.Vector2(640f, 420f);
        w.Finger(0, start);
        w.Frames(1);
        // Moves 20 px per frame, from x 640 to 840, so the drag arrives as steady movement and not
        // as one jump.
        for (int i = 1; i <= 10; i++)
        {
            w.Finger(0, start + new System.Numerics.Vector2(i * 20f, 0f));
            w.Frames(1);
        }
        Assert.True(camera.orbitX > before, $"orbit {before} -> {camera.orbitX}");
    }

    [Fact]
    public void Touch_pedal_drives_the_player_car()
    {
        // The finger is not lifted, so the pedal stays pressed for the whole three seconds.
        w.Finger(0, TouchWorld.CenterOf(w.Buttons.gasButton!));
        w.Run(3f);
        Assert.True(car.ForwardSpeed > 5f, $"speed {car.ForwardSpeed}");
    }
}
