/*
 * Keeps a sphere in the collider's local space and turns it, under the transform's scale, into a
 * Jitter2 sphere part and a world box; setters call ShapeChanged only when a value really changes.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cidade.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> at <see cref="Center"/>; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set
        {
            // A NaN or infinite centre is ignored and the old one kept, so non-finite numbers
            // never reach the shape.
            if (!JitterMath.IsFinite(value) || value == center) return;
            center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            value = Positive(value, radius, "radius", this);
            value = MathF.Max(value, 1e-3f);
            if (value == radius) return;
            radius = value;
            ShapeChanged();
        }
    }

    internal override void AddShapeParts(List<ShapePart> parts, Vector3 scale)
    {
        // Radius 0.5 under scale (1, 3, 2) gives r = 1.5; the floor keeps a zero scale from making
        // an empty sphere.
        float r = MathF.Max(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f);
        parts.Add(new ShapePart(new SphereShape(r), center * scale, Quaternion.Identity, PrimitiveKind.Sphere, new Vector3(r, 0f, 0f)));
    }

    internal override Bounds ComputeBounds()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        float r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return new Bounds(Transform.TransformPoint(center), new Vector3(2f * r));
    }
}
