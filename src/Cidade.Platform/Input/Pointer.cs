using System.Numerics;

namespace Cidade.Platform.Input;

/// <summary>Where a pointer is in the frame of a touch; the mouse's left button counts as one.</summary>
public enum PointerPhase
{
    /// <summary>Touched down this frame.</summary>
    Began,
    /// <summary>On the screen and moved since the last frame.</summary>
    Moved,
    /// <summary>On the screen and still.</summary>
    Stationary,
    /// <summary>Lifted this frame (the last frame it is listed).</summary>
    Ended,
}

/// <summary>
/// One pointer of this frame: the mouse (id <see cref="InputState.MousePointerId"/>) or a finger
/// on the touch screen (ids from 0). Positions in screen pixels, y down.
/// </summary>
public readonly record struct Pointer(int Id, PointerPhase Phase, Vector2 Position, Vector2 Delta, Vector2 StartPosition)
{
    public bool IsMouse => Id == InputState.MousePointerId;
    /// <summary>Touching now (began, moved or still).</summary>
    public bool IsDown => Phase != PointerPhase.Ended;
}
