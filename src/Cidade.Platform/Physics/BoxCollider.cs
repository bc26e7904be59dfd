/*
 * Stores a box's centre and edge lengths in object space and calls ShapeChanged only when an
 * accepted value differs from the stored one. AddShapeParts supplies the box as one scaled convex
 * piece, and ComputeBounds gives its world-space box.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cidade.Platform.Physics;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set
        {
            if (!JitterMath.IsFinite(value) || value == center) return;
            center = value;
            ShapeChanged();
        }
    }

    /// <summary>Full edge lengths; each is kept at least 1 mm.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            if (!JitterMath.IsFinite(value))
            {
                Core.Log.Warning($"physics: box collider on {Name} refused size {value}");
                return;
            }
            // The sign is dropped before the floor is applied, so (-2, 0, 1) is stored as (2,
            // 0.001, 1), and the equality test compares that corrected value.
            value = Vector3.Max(Vector3.Abs(value), new Vector3(1e-3f));
            if (value == size) return;
            size = value;
            ShapeChanged();
        }
    }

    internal override void AddShapeParts(List<ShapePart> parts, Vector3 scale)
    {
        // Floored again because scale can shrink a valid size: 0.01 × 0.01 gives 0.0001, which
        // becomes 0.001.
        var s = Vector3.Max(size * scale, new Vector3(1e-3f));
        parts.Add(new ShapePart(new BoxShape(JitterMath.J(s)), center * scale, Quaternion.Identity, PrimitiveKind.Box, s));
    }

    internal override Bounds ComputeBounds() => TransformBox(center, size);
}
