using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.UI;

/// <summary>
/// The rectangle of a UI element inside its parent's rectangle: anchors (fractions of the parent),
/// pivot (fraction of its own size), anchored position (pivot from the anchor reference point) and
/// size delta (size beyond the anchors' span). Rotation (about z, degrees counter-clockwise) and
/// scale are the object's transform's local rotation and scale, so code that turns a needle with
/// its transform turns the drawn needle. Screen space is pixels with the origin at the bottom-left
/// corner and y up; a root canvas fills the screen divided by its scale factor.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle component of an object, added when it has none.</summary>
    public static RectTransform Of(SceneObject obj) => obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();

    public Vector2 AnchorMin { get => anchorMin; set => Set(ref anchorMin, value, "anchor min"); }
    public Vector2 AnchorMax { get => anchorMax; set => Set(ref anchorMax, value, "anchor max"); }
    public Vector2 Pivot { get => pivot; set => Set(ref pivot, value, "pivot"); }
    public Vector2 AnchoredPosition { get => anchoredPosition; set => Set(ref anchoredPosition, value, "anchored position"); }
    public Vector2 SizeDelta { get => sizeDelta; set => Set(ref sizeDelta, value, "size delta"); }

    /// <summary>Rotation about the screen normal in degrees, counter-clockwise (from the transform).</summary>
    public float Rotation
    {
        get
        {
            var x = Vector3.Transform(Vector3.UnitX, Transform.LocalRotation);
            return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
        }
        set
        {
            if (!float.IsFinite(value)) { Warn("rotation", value.ToString()); return; }
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * (MathF.PI / 180f));
        }
    }

    /// <summary>Local x and y scale (from the transform).</summary>
    public Vector2 Scale
    {
        get { var s = Transform.LocalScale; return new Vector2(s.X, s.Y); }
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Warn("scale", value.ToString()); return; }
            Transform.LocalScale = new Vector3(value.X, value.Y, Transform.LocalScale.Z);
        }
    }

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var delta = value - OffsetMin;
            SizeDelta = sizeDelta - delta;
            AnchoredPosition = anchoredPosition + delta * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var delta = value - OffsetMax;
            SizeDelta = sizeDelta + delta;
            AnchoredPosition = anchoredPosition + delta * pivot;
        }
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void FillParent()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>Sets anchors, pivot, position and size in one go (a common builder step).</summary>
    public void Place(Vector2 anchor, Vector2 pivotPoint, Vector2 position, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivotPoint;
        AnchoredPosition = position;
        SizeDelta = size;
    }

    /// <summary>Makes the size along one axis (0 = x, 1 = y) this many units, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        if (axis is not (0 or 1) || !float.IsFinite(size)) { Warn("size along axis " + axis, size.ToString()); return; }
        var parentSize = ParentRect().Size;
        var d = sizeDelta;
        if (axis == 0) d.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else d.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = d;
    }

    /// <summary>The rectangle in its own local space (origin at the pivot).</summary>
    public UiRect Rect
    {
        get
        {
            Compute(out var rect, out _);
            return rect;
        }
    }

    /// <summary>Maps local points (pivot-relative) to screen pixels.</summary>
    public Matrix3x2 LocalToScreen
    {
        get
        {
            Compute(out _, out var m);
            return m;
        }
    }

    /// <summary>Both the local rectangle and its mapping to the screen, in one walk up the hierarchy.</summary>
    private void Compute(out UiRect rect, out Matrix3x2 toScreen)
    {
        if (RootCanvas() is { } canvas)
        {
            var screen = UiWorld.Of(Engine).ScreenSize;
            float s = canvas.ScaleFactor;
            rect = new UiRect(-screen / s * 0.5f, screen / s);
            toScreen = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(screen * 0.5f);
            return;
        }
        UiRect parentRect;
        Matrix3x2 parentToScreen;
        if (ParentRectTransform() is { } parent) parent.Compute(out parentRect, out parentToScreen);
        else
        {
            parentRect = new UiRect(Vector2.Zero, UiWorld.Of(Engine).ScreenSize);
            parentToScreen = Matrix3x2.Identity;
        }
        var size = parentRect.Size * (anchorMax - anchorMin) + sizeDelta;
        rect = new UiRect(-pivot * size, size);
        var reference = parentRect.Position + parentRect.Size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        var local = Matrix3x2.CreateScale(Scale) * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(reference + anchoredPosition);
        toScreen = local * parentToScreen;
    }

    /// <summary>Screen position of the pivot in pixels.</summary>
    public Vector2 Position => LocalToScreen.Translation;

    /// <summary>Corners in screen pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners needed", nameof(corners));
        var r = Rect;
        var m = LocalToScreen;
        corners[0] = Vector2.Transform(new Vector2(r.X, r.Y), m);
        corners[1] = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
    }

    public Vector2[] WorldCorners
    {
        get
        {
            var c = new Vector2[4];
            GetWorldCorners(c);
            return c;
        }
    }

    /// <summary>Axis-aligned screen bounds of the (possibly rotated) rectangle.</summary>
    public UiRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    /// <summary>The nearest ancestor with a rectangle; null at a root.</summary>
    public RectTransform? ParentRectTransform()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectTransform>() is { } rt) return rt;
        return null;
    }

    /// <summary>The parent's rectangle in the parent's local space; the screen for an element without one.</summary>
    private UiRect ParentRect() => ParentRectTransform() is { } p ? p.Rect : new UiRect(Vector2.Zero, UiWorld.Of(Engine).ScreenSize);

    /// <summary>The canvas on this object when it is a root canvas (its rectangle is the screen).</summary>
    private Canvas? RootCanvas()
    {
        var c = GetComponent<Canvas>();
        return c is not null && c.IsRootCanvas ? c : null;
    }

    private void Set(ref Vector2 field, Vector2 value, string what)
    {
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) { Warn(what, value.ToString()); return; }
        field = value;
    }

    private void Warn(string what, string value) => Engine.Log.Warning($"UI: {what} of {Name} ignored: {value} is not a finite number");
}
