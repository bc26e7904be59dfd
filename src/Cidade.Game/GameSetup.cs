using Cidade.Game.Content;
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
    public const string DefaultStartScene = CityScene.Name;

    /// <summary>
    /// Registers the garage (build index 0), the city (build index 1) and the vehicle assets.
    /// The city starts with the chosen car in the lane beside the first parking spot and the
    /// vehicle camera behind it (<paramref name="startVehicle"/> instead of the stored choice
    /// when given); with <paramref name="freeCamera"/> it is flown through instead.
    /// </summary>
    public static void Install(Engine engine, int seed, bool freeCamera = false, Template? startVehicle = null)
    {
        ContentScenes.Register(engine, seed);
        VehicleContent.Register(engine);
        VehicleViewContent.Register(engine);
        engine.Scenes.Loaded += scene =>
        {
            if (scene.Name != CityScene.Name) return;
            if (freeCamera) AddViewer(engine);
            else
            {
                // The input manager comes first, so each frame's record is filled before the car reads it.
                _ = VehicleInput.VDX_InputManager.Instance;
                VehicleCameraSetup.StartCityInVehicle(engine, startVehicle);
                // The on-screen driving controls and the input choice (keyboard / gamepad or a touch layout).
                VehicleInput.VehicleTouchCanvas.Build(engine);
            }
        };
    }

    // The fly-through view: the scene's main camera, given the free-flight controls.
    private static void AddViewer(Engine engine)
    {
        var camera = engine.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? engine.FindFirst<Camera>();
        if (camera is null || camera.GetComponent<FreeCamera>() is not null) return;
        camera.AddComponent<FreeCamera>();
    }
}
