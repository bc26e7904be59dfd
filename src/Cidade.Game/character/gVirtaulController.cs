using Cidade.Platform.Core;

namespace Cidade.Game.Character;

/// <summary>Keeps hold of the exit-vehicle button's object for the scene; it does nothing itself.</summary>
public sealed class gVirtaulController : Component
{
    public SceneObject? buttonExitCar;
}
