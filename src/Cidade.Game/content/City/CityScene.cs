using Cidade.Platform.Core;

namespace Cidade.Game.Content.City;

/// <summary>
/// The open city "3CIDADE": a procedural street grid with blocks of buildings, a plaza where
/// the player starts, a park, a dirt lot with a ramp, a hill road, a beach and the sea. The
/// same seed always builds the same city.
/// </summary>
public static class CityScene
{
    public const string Name = "3CIDADE";
    public const string PlayerStartSpot = "PlayerStart";
    /// <summary>Parking spots are named "ParkedCar1", "ParkedCar2", …; the first faces the player start.</summary>
    public const string ParkedCarSpotPrefix = "ParkedCar";

    /// <summary>Builds the city into the engine's active scene.</summary>
    public static void Build(Engine engine, int seed)
    {
        try
        {
            var layout = CityLayout.Generate(seed);
            new CitySceneBuilder(engine, layout).Build();
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, $"building the city (seed {seed})");
        }
    }

    /// <summary>The layout of the city built in this engine's scene, if one is loaded.</summary>
    public static CityLayout? LayoutOf(Engine engine) => engine.FindFirst<CityMap>()?.Layout;
}
