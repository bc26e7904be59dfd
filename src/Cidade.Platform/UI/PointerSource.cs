using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Platform.UI;

/// <summary>A pointer as the event system reads it in a frame: UI screen pixels (y up), and whether it is down.</summary>
public readonly record struct PointerSample(int Id, Vector2 Position, bool Down, PointerButton Button = PointerButton.Left, bool IsTouch = false, Vector2 Scroll = default);

/// <summary>Where the event system gets its pointers each frame.</summary>
public interface IPointerSource
{
    void Collect(Engine engine, List<PointerSample> into);
}

/// <summary>
/// Pointers from the engine's input state: the mouse's left button and the touch-screen fingers
/// with their ids, the mouse hovering while no button is down (so pointers can enter and leave
/// controls), and the right (−2) and middle (−3) buttons while held.
/// </summary>
public sealed class InputPointerSource : IPointerSource
{
    public const int RightMousePointerId = -2;
    public const int MiddleMousePointerId = -3;

    public void Collect(Engine engine, List<PointerSample> into)
    {
        var input = engine.Input;
        float h = Math.Max(1, input.ScreenHeight);
        bool mouseListed = false;
        foreach (var p in input.Pointers)
        {
            var pos = RectTransformUtility.FromTopLeft(p.Position, h);
            if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) continue;
            if (p.IsMouse)
            {
                mouseListed = true;
                into.Add(new PointerSample(p.Id, pos, p.IsDown, PointerButton.Left, false, input.MouseScroll));
            }
            else into.Add(new PointerSample(p.Id, pos, p.IsDown, PointerButton.Left, true));
        }
        var mouse = RectTransformUtility.FromTopLeft(input.MousePosition, h);
        if (!float.IsFinite(mouse.X) || !float.IsFinite(mouse.Y)) return;
        if (!mouseListed) into.Add(new PointerSample(InputState.MousePointerId, mouse, false, PointerButton.Left, false, input.MouseScroll));
        if (input.IsMouseDown(MouseButton.Right) || input.WasMouseReleased(MouseButton.Right))
            into.Add(new PointerSample(RightMousePointerId, mouse, input.IsMouseDown(MouseButton.Right), PointerButton.Right));
        if (input.IsMouseDown(MouseButton.Middle) || input.WasMouseReleased(MouseButton.Middle))
            into.Add(new PointerSample(MiddleMousePointerId, mouse, input.IsMouseDown(MouseButton.Middle), PointerButton.Middle));
    }
}
