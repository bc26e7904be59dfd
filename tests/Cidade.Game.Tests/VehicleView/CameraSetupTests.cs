/*
 * Tests how the vehicle camera is set up: which car it follows, which mode it starts in and how
 * mode names are read. The first test makes the rig before any car exists and expects it to pick
 * the car up once one is spawned. The last one installs the whole game with a start vehicle, loads
 * the city and runs three seconds, then checks driver, car, camera and log together.
 */
using System.Numerics;
using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Mode = Cidade.Game.VehicleView.VDX_Camera.CameraMode;

namespace Cidade.Game.Tests.VehicleView;

[Collection(DrivingCollection.Name)]
public sealed class CameraSetupTests
{
    [Theory]
    [InlineData(Mode.FPS, true, Mode.FPS)]
    [InlineData(Mode.TOP, true, Mode.TOP)]
    [InlineData(Mode.WHEEL, false, Mode.TPS)]
    public void A_rig_set_up_before_the_car_follows_it_in_the_asked_mode(Mode asked, bool mounts, Mode shown)
    {
        using var w = new ViewWorld();
        var rig = VehicleCameraSetup.FollowPlayerVehicle(w.Engine, asked);
        // Without mounts the hook removes the hood and wheel mounts from the car's root, so the
        // asked wheel view has nothing to sit on and the chase view must be shown.
        var car = w.Spawn(beforeCreation: mounts ? null : root =>
        {
            foreach (var name in new[] { VehicleAssembler.HoodCameraName, VehicleAssembler.WheelCameraName })
                root.Engine.DestroyImmediate(root.Transform.Find(name)?.SceneObject);
        });
        // The rig learns of the car only after it was made, so it gets a few frames to take the
        // target and settle its mode.
        w.Frames(3);
        Assert.Same(car, rig.cameraTarget.playerVehicle);
        Assert.Equal(shown, rig.cameraMode);
        Assert.Equal(shown.ToString(), VehicleCameraSetup.CameraModeName(w.Engine));
        Assert.Same(rig.actualCamera, RenderWorld.Of(w.Engine).MainCamera);
    }

    /// <summary>
    /// Names are matched without regard to case or surrounding blanks. Numbers are refused,
    /// although .NET's own enum parsing would accept "3", and a refused text still yields the chase
    /// mode as a usable value.
    /// </summary>
    [Theory]
    [InlineData("tps", true, Mode.TPS)]
    [InlineData("Cinematic", true, Mode.CINEMATIC)]
    [InlineData(" top ", true, Mode.TOP)]
    [InlineData("3", false, Mode.TPS)]
    [InlineData("hood", false, Mode.TPS)]
    [InlineData(null, false, Mode.TPS)]
    public void Camera_modes_are_read_by_name(string? text, bool known, Mode mode)
    {
        Assert.Equal(known, VehicleCameraSetup.TryParseMode(text, out var parsed));
        Assert.Equal(mode, parsed);
    }

    [Fact]
    public void Starting_at_the_wheel_puts_the_car_in_the_lane_with_the_vehicle_camera_behind_it()
    {
        using var engine = new Engine(new EngineOptions { Seed = 3, ConsoleLogLevel = null });
        engine.MakeCurrent();
        // The virtual input is shared state, so presses left by an earlier test must go before the
        // game starts.
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 3, startVehicle: VehicleTemplates.Hatchback);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.RunFor(3f);

        var entrar = engine.FindFirst<Cidade.Game.GameRules.EntrarNoCarro>(includeInactive: true)!;
        Assert.True(entrar.IsDriving);
        var car = entrar.drivenCar;
        Assert.NotNull(car);
        Assert.True(car.canControl);
        Assert.Same(car, VDX_SceneManager.Instance.activePlayerVehicle);
        Assert.True(car.isGrounded);
        var (start, _) = VehicleCameraSetup.CityStartPose(engine);
        // Three seconds of simulation may settle the car on its wheels but must not let it roll or
        // be pushed off its start.
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.5f, $"the car moved off its start to {car.Transform.Position}");

        var rig = VDX_Camera.Active(engine)!;
        Assert.Same(car, rig.cameraTarget.playerVehicle);
        Assert.Same(rig.actualCamera, RenderWorld.Of(engine).MainCamera);
        // The offset along the car's forward axis is negative when the camera is behind, so this
        // range means 4 to 7 m back.
        var behind = Vector3.Dot(rig.Transform.Position - car.Transform.Position, car.Transform.Forward);
        Assert.InRange(behind, -7f, -4f);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.Equal(0, engine.Log.WarningCount);
        Assert.Equal(0, engine.Log.ExceptionCount);
    }
}
