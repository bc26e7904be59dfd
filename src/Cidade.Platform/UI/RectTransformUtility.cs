using System.Numerics;

namespace Cidade.Platform.UI;

/// <summary>Screen-point questions about rectangles (screen pixels, origin bottom-left, y up).</summary>
public static class RectTransformUtility
{
    /// <summary>Whether the point lies on the (possibly rotated and scaled) rectangle, edges included.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform? rect, Vector2 screenPoint)
    {
        if (rect is null || rect.IsDestroyed) return false;
        return ScreenPointToLocalPointInRectangle(rect, screenPoint, out var local) && rect.Rect.Contains(local);
    }

    /// <summary>
    /// The point in the rectangle's local space (origin at its pivot, unrotated, in canvas units).
    /// False, with a zero point, when the rectangle is squashed to nothing or the point is not a number.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (rect is null || rect.IsDestroyed || !float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y)) return false;
        var m = rect.LocalToScreen;
        if (MathF.Abs(m.GetDeterminant()) < 1e-12f || !Matrix3x2.Invert(m, out var inverse)) return false;
        var p = Vector2.Transform(screenPoint, inverse);
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) return false;
        localPoint = p;
        return true;
    }

    /// <summary>Converts a top-left-origin pixel position (as the devices report it) to UI screen space.</summary>
    public static Vector2 FromTopLeft(Vector2 topLeftPixel, float screenHeight) => new(topLeftPixel.X, screenHeight - topLeftPixel.Y);

    /// <summary>Converts a UI screen point back to a top-left-origin pixel position.</summary>
    public static Vector2 ToTopLeft(Vector2 screenPoint, float screenHeight) => new(screenPoint.X, screenHeight - screenPoint.Y);
}
