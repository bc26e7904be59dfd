using Cidade.Game.Content;
using Cidade.Game.Content.Character;
using Cidade.Game.Content.City;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Debug;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game;

/// <summary>Registers the game's scenes and assets with an engine.</summary>
public static class GameSetup
{
    /// <summary>The game opens in the garage; the city can still be started directly by name.</summary>
    public const string DefaultStartScene = GarageScene.Name;

    /// <summary>
    /// Registers the garage (build index 0), the city (build index 1) and the vehicle assets.
    /// The city starts on foot at the player start, facing the car chosen in the garage (the
    /// first car when none was chosen), which the city's shop brings to the first parking spot; with <paramref name="startVehicle"/> the player starts at the wheel of that car
    /// in the lane instead, and can step out; with <paramref name="freeCamera"/> the city is
    /// flown through. <paramref name="aiCars"/> AI cars drive the city's loops (none for 0).
    /// </summary>
    public static void Install(Engine engine, int seed, bool freeCamera = false, Template? startVehicle = null,
        int aiCars = Content.Traffic.CityTraffic.DefaultCarCount)
    {
        // Every car of either scene needs the synthesised sounds: made meanwhile, off the main thread.
        Content.Audio.VehicleSoundBank.WarmUp();
        ContentScenes.Register(engine, seed);
        VehicleContent.Register(engine);
        VehicleViewContent.Register(engine);
        engine.Scenes.Loaded += scene =>
        {
            // The scene managers and input managers of the scene before are destroyed: the
            // static handles to them must not keep that scene's cars (and recordings) alive.
            Vehicle.VDX_Singletons.ForgetDestroyed();
            if (scene.Name == CityScene.Name)
            {
                CityDayNight.Install(engine);
                if (freeCamera)
                {
                    AddViewer(engine);
                    Content.Traffic.CityTraffic.Spawn(engine, aiCars);
                }
                else StartCity(engine, startVehicle, aiCars);
            }
            // After the scene's own objects exist, so its cameras and cars follow the options too.
            GameRules.GameOptionsApplier.LoadAndApply(engine);
        };
    }

    private static void StartCity(Engine engine, Template? startVehicle, int aiCars)
    {
        // The input manager comes first, so each frame's record is filled before a car reads it.
        _ = VehicleInput.VDX_InputManager.Instance;
        VehicleExtras.ReplayBar.Install(engine);
        var layout = CityScene.LayoutOf(engine);
        // The car chosen in the garage waits on the first parking spot, the one the start faces.
        if (layout is not null && layout.ParkingSpots.Count > 0)
        {
            Content.Garage.CityShop.Place(engine, layout.ParkingSpots[0]);
            ParkedCars.Place(engine, Content.Garage.CityShop.ChosenTemplate(engine), firstSpotTaken: true);
        }
        else ParkedCars.Place(engine);
        engine.Scenes.ReportProgress(0.8f, "traffic");
        Content.Traffic.CityTraffic.Spawn(engine, aiCars);
        engine.Scenes.ReportProgress(0.9f, "the player");
        var start = layout?.PlayerStart ?? new Spot(CityScene.PlayerStartSpot, System.Numerics.Vector3.Zero, 0f);
        var rig = OnFootSetup.Build(engine, start.Position, start.Rotation);
        CityDayNight.AddFigureLight(engine, rig.OrbitCamera.SceneObject);
        var hud = CityHud.Build(engine, rig, layout is null ? null : CityChart.Build(layout));
        if (layout is not null)
        {
            SupplyPoints.Place(engine, start, hud);
            HintZones.Place(engine, start);
        }
        if (startVehicle is not null) OnFootSetup.StartInVehicle(engine, rig, startVehicle);
    }

    // The fly-through view: the scene's main camera, given the free-flight controls.
    private static void AddViewer(Engine engine)
    {
        var camera = engine.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? engine.FindFirst<Camera>();
        if (camera is null || camera.GetComponent<FreeCamera>() is not null) return;
        camera.AddComponent<FreeCamera>();
    }
}
