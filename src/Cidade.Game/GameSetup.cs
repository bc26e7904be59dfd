using Cidade.Game.Content;
using Cidade.Game.Content.City;
using Cidade.Game.Debug;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game;

/// <summary>Registers the game's scenes and assets with an engine.</summary>
public static class GameSetup
{
    public const string DefaultStartScene = CityScene.Name;

    /// <summary>Registers the garage (build index 0) and the city (build index 1).</summary>
    public static void Install(Engine engine, int seed)
    {
        ContentScenes.Register(engine, seed);
        engine.Scenes.Loaded += scene =>
        {
            if (scene.Name == CityScene.Name) AddViewer(engine);
        };
    }

    // Until the player character arrives, the city is seen through a fly-through camera: the
    // scene's main camera, given the free-flight controls.
    private static void AddViewer(Engine engine)
    {
        var camera = engine.FindWithTag("MainCamera")?.GetComponent<Camera>() ?? engine.FindFirst<Camera>();
        if (camera is null || camera.GetComponent<FreeCamera>() is not null) return;
        camera.AddComponent<FreeCamera>();
    }
}
