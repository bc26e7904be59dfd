namespace Cidade.Game.Character;

/// <summary>
/// Writes device values (keys, mouse, gamepad) into <see cref="VirtualInput"/>. The registry calls
/// <see cref="Refresh"/> before every read; a feed samples at most once a frame and returns at
/// once otherwise.
/// </summary>
public interface IVirtualInputFeed
{
    void Refresh();
}
