using System.Numerics;
using Cidade.Platform.Mathematics;
using Jitter2.Collision.Shapes;

namespace Cidade.Platform.Physics;

/// <summary>
/// A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along the
/// object's x (0), y (1) or z (2) axis. The axis may change at run time.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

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

    public float Radius
    {
        get => radius;
        set
        {
            value = MathF.Max(Positive(value, radius, "radius", this), 1e-3f);
            if (value == radius) return;
            radius = value;
            ShapeChanged();
        }
    }

    /// <summary>Total length including both caps; below 2 × radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set
        {
            value = Positive(value, height, "height", this);
            if (value == height) return;
            height = value;
            ShapeChanged();
        }
    }

    /// <summary>Axis of the capsule: 0 = x, 1 = y, 2 = z; other values are refused.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Core.Log.Warning($"physics: capsule collider on {Name} refused direction {value}; keeping {direction}");
                return;
            }
            if (value == direction) return;
            direction = value;
            ShapeChanged();
        }
    }

    internal (float Radius, float Length) Scaled(Vector3 scale)
    {
        float axisScale = scale[direction];
        float radialScale = direction switch
        {
            0 => MathF.Max(scale.Y, scale.Z),
            1 => MathF.Max(scale.X, scale.Z),
            _ => MathF.Max(scale.X, scale.Y),
        };
        float r = MathF.Max(radius * radialScale, 1e-3f);
        float length = MathF.Max(height * axisScale - 2f * r, 0f);
        return (r, length);
    }

    internal override void AddShapeParts(List<ShapePart> parts, Vector3 scale)
    {
        var (r, length) = Scaled(scale);
        if (length <= 1e-4f)
            parts.Add(new ShapePart(new SphereShape(r), center * scale, Quaternion.Identity, PrimitiveKind.Sphere, new Vector3(r, 0f, 0f)));
        else
            parts.Add(new ShapePart(new CapsuleShape(r, length), center * scale, AxisRotation(direction), PrimitiveKind.Capsule, new Vector3(r, length, 0f)));
    }

    /// <summary>The capsule in the world: the centres of its two caps (along its axis, +axis first) and its radius.</summary>
    public (Vector3 Top, Vector3 Bottom, float Radius) WorldSegment()
    {
        var (r, length) = Scaled(Vector3.Abs(Transform.LossyScale));
        var axis = Transform.TransformDirection(direction switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ });
        var c = Transform.TransformPoint(center);
        return (c + axis * (length * 0.5f), c - axis * (length * 0.5f), r);
    }

    internal override Bounds ComputeBounds()
    {
        var (a, b, r) = WorldSegment();
        return Bounds.FromMinMax(Vector3.Min(a, b) - new Vector3(r), Vector3.Max(a, b) + new Vector3(r));
    }
}
