using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// Keeps the HUD's corner (vitals, money and clock, compass, minimap, frame counter) clear of the
/// touch driving dashboard. Its rows of buttons fill the top-left corner in every touch layout, so
/// while they show the corner moves to the right edge, under the buttons there, with a minimap
/// small enough to stay above the right thumb's buttons (NOS, the pedals); with the keyboard, or
/// on foot, it stands in the top-left corner as built.
/// </summary>
public sealed class HudCornerPlacement : Component
{
    /// <summary>The group holding the corner's pieces, anchored at its top-left as built.</summary>
    public RectTransform? corner;
    /// <summary>The minimap inside the corner; shrunk to fit over <see cref="keepAbove"/> at the right edge.</summary>
    public RectTransform? map;
    /// <summary>The frame counter under the minimap; at the right edge it follows the map's left edge, or hides without room.</summary>
    public RectTransform? fps;
    /// <summary>The touch dashboard's rows of buttons; the corner moves while any of them shows.</summary>
    public RectTransform? touchRows;
    /// <summary>Controls at the right edge the corner must stay above (the NOS button, the pedals).</summary>
    public List<RectTransform> keepAbove = [];
    /// <summary>Room left between the corner and the controls round it, canvas units.</summary>
    public float gap = 6f;
    /// <summary>The smallest minimap worth drawing; below it the map is hidden at the right edge.</summary>
    public float smallestMap = 72f;

    private Vector2 builtPosition, builtMapPosition, builtMapSize, builtFpsPosition;
    private bool captured;
    private bool? atRight;

    /// <summary>Whether the corner stands at the right edge now (a touch layout's rows are showing).</summary>
    public bool AtRightEdge => atRight == true;

    protected override void OnLateUpdate()
    {
        if (!corner.IsAlive()) return;
        if (!captured)
        {
            captured = true;
            builtPosition = corner.AnchoredPosition;
            if (map.IsAlive()) (builtMapPosition, builtMapSize) = (map.AnchoredPosition, map.SizeDelta);
            if (fps.IsAlive()) builtFpsPosition = fps.AnchoredPosition;
        }
        float rowsBottom = RightRowsBottom();
        bool right = rowsBottom > 0f;
        if (atRight == right && !right) return;
        atRight = right;
        if (!right)
        {
            corner.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), builtPosition, corner.SizeDelta);
            if (map.IsAlive())
            {
                map.AnchoredPosition = builtMapPosition;
                map.SizeDelta = builtMapSize;
                if (!map.SceneObject.ActiveSelf) map.SceneObject.SetActive(true);
            }
            if (fps.IsAlive())
            {
                fps.AnchoredPosition = builtFpsPosition;
                if (!fps.SceneObject.ActiveSelf) fps.SceneObject.SetActive(true);
            }
            return;
        }
        // Under the right-hand rows, flush with the right edge as the corner is with the left one.
        float top = rowsBottom + gap;
        corner.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-builtPosition.X, -top), corner.SizeDelta);
        if (!map.IsAlive()) return;
        // The map shrinks from its bottom edge until it clears the highest control below it.
        float controlsTop = ControlsTop() - gap;
        float mapTop = top - builtMapPosition.Y;
        float size = MathF.Min(builtMapSize.Y, controlsTop - mapTop);
        bool show = size >= smallestMap;
        if (map.SceneObject.ActiveSelf != show) map.SceneObject.SetActive(show);
        if (show)
        {
            map.SizeDelta = new Vector2(size, size);
            map.AnchoredPosition = new Vector2(builtMapPosition.X + (builtMapSize.X - size) * 0.5f, builtMapPosition.Y);
        }
        if (!fps.IsAlive()) return;
        float fpsY = builtMapPosition.Y - (show ? size : 0f) - 2f;
        bool fpsFits = top - fpsY + fps.SizeDelta.Y <= controlsTop;
        if (fps.SceneObject.ActiveSelf != fpsFits) fps.SceneObject.SetActive(fpsFits);
        if (fpsFits) fps.AnchoredPosition = new Vector2(show ? map.AnchoredPosition.X : builtFpsPosition.X, fpsY);
    }

    // How far down from the top the right-hand rows reach, canvas units; 0 when none shows.
    private float RightRowsBottom()
    {
        if (!touchRows.IsAlive() || !touchRows.SceneObject.ActiveInHierarchy) return 0f;
        float bottom = 0f;
        foreach (var child in touchRows.Transform.Children)
        {
            if (!child.SceneObject.ActiveInHierarchy || child.SceneObject.GetComponent<RectTransform>() is not { } rt) continue;
            if (rt.AnchorMin.X < 1f || rt.AnchorMin.Y < 1f) continue;
            bottom = MathF.Max(bottom, -rt.AnchoredPosition.Y + rt.SizeDelta.Y * (1f - rt.Pivot.Y));
        }
        return bottom;
    }

    // The highest top edge, counted down from the top of a 720-unit canvas, of the controls to keep clear of.
    private float ControlsTop()
    {
        float top = float.MaxValue;
        foreach (var rt in keepAbove)
        {
            if (!rt.IsAlive() || !rt.SceneObject.ActiveInHierarchy) continue;
            if (rt.AnchorMin.Y > 0f || rt.AnchorMax.Y > 0f) continue;
            // Bottom-anchored: its top edge stands at position.y + size.y × (1 − pivot.y) over the bottom.
            float overBottom = rt.AnchoredPosition.Y + rt.SizeDelta.Y * (1f - rt.Pivot.Y);
            top = MathF.Min(top, GameCanvasHeight - overBottom);
        }
        return top == float.MaxValue ? GameCanvasHeight : top;
    }

    private const float GameCanvasHeight = 720f;
}
