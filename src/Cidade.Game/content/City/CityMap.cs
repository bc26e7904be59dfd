using Cidade.Platform.Core;

namespace Cidade.Game.Content.City;

/// <summary>Sits on the city's root object and hands the layout to whoever asks (spawners, colliders, the debug overlay).</summary>
public sealed class CityMap : Component
{
    public CityLayout? Layout { get; internal set; }
}
