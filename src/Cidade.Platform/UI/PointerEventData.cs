using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

/// <summary>
/// One pointer as the event system tracks it, handed to every pointer event. Positions are screen
/// pixels with the origin at the bottom-left and y up. The mouse buttons are pointers −1 (left),
/// −2 (right) and −3 (middle); touch fingers keep their ids (0 and up) from press to release.
/// </summary>
public sealed class PointerEventData
{
    internal readonly List<SceneObject> hovered = new();
    internal bool releasing;

    public PointerEventData(int pointerId, PointerButton button = PointerButton.Left)
    {
        PointerId = pointerId;
        Button = button;
    }

    public int PointerId { get; }
    public PointerButton Button { get; }
    public bool IsTouch { get; internal set; }

    public Vector2 Position { get; set; }
    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; set; }

    /// <summary>Held down now (it stays true after a cancelled press until the pointer is released).</summary>
    public bool IsPressed { get; internal set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>Drags start only past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;
    public int ClickCount { get; set; }
    /// <summary>Unscaled engine time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>The object that took the press (its down handler, or its click handler).</summary>
    public SceneObject? PointerPress { get; set; }
    /// <summary>The object whose graphic was hit by the press, handler or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? PointerClick { get; set; }
    public SceneObject? PointerDrag { get; set; }
    /// <summary>The object under the pointer now.</summary>
    public SceneObject? PointerEnter { get; set; }
    public IReadOnlyList<SceneObject> Hovered => hovered;

    public RaycastResult? PointerCurrentRaycast { get; set; }
    public RaycastResult? PointerPressRaycast { get; set; }

    /// <summary>A handler may mark the event as dealt with.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public override string ToString() => $"pointer {PointerId} at {Position} (pressed {IsPressed}, dragging {Dragging}, press {PointerPress?.Name ?? "none"})";
}
