using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>Loads a scene by name from a button.</summary>
public sealed class VDX_LevelLoader : Component
{
    public void LoadLevel(string levelName) => Engine.Scenes.Load(levelName);
}
