using Cidade.Game.Content.City;
using Cidade.Platform.Core;

namespace Cidade.Game.Content;

/// <summary>Registers the game's scenes: the garage at build index 0, the city at 1.</summary>
public static class ContentScenes
{
    public const int GarageIndex = 0;
    public const int CityIndex = 1;

    public static void Register(Engine engine, int seed)
    {
        engine.Scenes.Register(GarageScene.Name, GarageIndex, GarageScene.Build);
        engine.Scenes.Register(CityScene.Name, CityIndex, e => CityScene.Build(e, seed));
    }
}
