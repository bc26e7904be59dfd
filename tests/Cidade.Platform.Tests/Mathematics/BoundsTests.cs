/*
 * Pins down how Bounds behaves as an axis-aligned box held by a center and a size, with Min, Max
 * and Extents following from them. The tests build small boxes with numbers that can be checked by
 * hand, then exercise growth, containment, overlap, distance, transformation and ray hits. Exact
 * results are compared with Assert.Equal, while results that pass through rotations go through the
 * Near helpers. The tests share no state, so they can run in any order.
 */
using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Tests.Mathematics;

public class BoundsTests
{
    [Fact]
    public void Centre_size_min_and_max_agree()
    {
        // Extents are half the size, so (2, 4, 6) gives (1, 2, 3), and subtracting that from the
        // center puts Min at the origin.
        var b = new Bounds(new Vector3(1f, 2f, 3f), new Vector3(2f, 4f, 6f));
        Assert.Equal(new Vector3(1f, 2f, 3f), b.Extents);
        Assert.Equal(new Vector3(0f, 0f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 4f, 6f), b.Max);
        Assert.Equal(b, Bounds.FromMinMax(b.Min, b.Max));

        // Setting Max must leave Min where it was, so center and size both change: on x the center
        // becomes (0 + 4) / 2 = 2.
        b.Max = new Vector3(4f, 4f, 6f);
        Assert.Equal(new Vector3(2f, 2f, 3f), b.Center);
        Assert.Equal(Vector3.Zero, b.Min);
    }

    [Fact]
    public void Encapsulate_grows_to_hold_points_and_boxes()
    {
        // A zero-size box still counts as the point at its center, so the origin stays inside
        // after growing.
        var b = new Bounds(Vector3.Zero, Vector3.Zero);
        b.Encapsulate(new Vector3(2f, -1f, 0f));
        Assert.Equal(new Vector3(0f, -1f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 0f, 0f), b.Max);

        // The union is taken per axis: x takes its new Min from the added box but keeps its old
        // Max of 2.
        b.Encapsulate(Bounds.FromMinMax(new Vector3(-3f, 0f, 5f), new Vector3(-2f, 1f, 6f)));
        Assert.Equal(new Vector3(-3f, -1f, 0f), b.Min);
        Assert.Equal(new Vector3(2f, 1f, 6f), b.Max);

        b.Encapsulate(Vector3.One);   // already inside: nothing changes
        Assert.Equal(new Vector3(2f, 1f, 6f), b.Max);

        // Expand adds to the full size, so 2 moves each face by 1 and Min goes from (-3, -1, 0) to
        // (-4, -2, -1).
        b.Expand(2f);
        Assert.Equal(new Vector3(-4f, -2f, -1f), b.Min);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, true)]
    [InlineData(1f, 1f, 1f, true)]      // faces count
    [InlineData(1.01f, 0f, 0f, false)]
    [InlineData(0f, -1.5f, 0f, false)]
    public void Contains(float x, float y, float z, bool expected)
    {
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        Assert.Equal(expected, b.Contains(new Vector3(x, y, z)));
    }

    [Theory]
    [InlineData(1.5f, 0f, 0f, true)]
    [InlineData(2f, 0f, 0f, true)]      // touching
    [InlineData(2.1f, 0f, 0f, false)]
    [InlineData(1.5f, 1.5f, 2.5f, false)]
    [InlineData(0f, 0f, 0f, true)]
    public void Intersects_unit_boxes(float x, float y, float z, bool expected)
    {
        // Both boxes reach 1 from their centers, so they meet while the centers are at most 2
        // apart on every axis. The row (1.5, 1.5, 2.5) fails on z alone.
        var a = new Bounds(Vector3.Zero, new Vector3(2f));
        var b = new Bounds(new Vector3(x, y, z), new Vector3(2f));
        Assert.Equal(expected, a.Intersects(b));
        Assert.Equal(expected, b.Intersects(a));
    }

    [Theory]
    [InlineData(3f, 0f, 0f, 1f, 0f, 0f, 4f)]
    [InlineData(3f, 3f, 0f, 1f, 1f, 0f, 8f)]
    [InlineData(0.2f, -0.3f, 0.9f, 0.2f, -0.3f, 0.9f, 0f)]
    public void ClosestPoint_and_SqrDistance(float px, float py, float pz, float cx, float cy, float cz, float sqr)
    {
        // Each coordinate is clamped to [-1, 1]: (3, 3, 0) lands on (1, 1, 0), giving 4 + 4 = 8. A
        // point inside is its own closest point, at distance 0.
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        var p = new Vector3(px, py, pz);
        Near.Equal(new Vector3(cx, cy, cz), b.ClosestPoint(p));
        Assert.Equal(sqr, b.SqrDistance(p), 4);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(0f, 45f, 0f, 1f, 1f, 1f, 0f, 0f, 0f)]
    [InlineData(30f, 60f, 10f, 2f, 1f, 0.5f, 10f, -3f, 4f)]
    [InlineData(90f, 0f, 0f, 1f, 3f, 1f, 0f, 5f, 0f)]
    [InlineData(-20f, 170f, 75f, 0.5f, 0.5f, 2f, -1f, 2f, 3f)]
    public void Transform_gives_the_box_around_the_moved_corners(
        float ex, float ey, float ez, float sx, float sy, float sz, float tx, float ty, float tz)
    {
        // The box is off-center and uneven, so a mistake in moving the center or mixing the axes
        // shows up.
        var box = Bounds.FromMinMax(new Vector3(-1f, 0f, 2f), new Vector3(3f, 1f, 2.5f));
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotate, then
        // translate.
        var m = Matrix4x4.CreateScale(sx, sy, sz)
            * Matrix4x4.CreateFromQuaternion(Euler.FromDegrees(ex, ey, ez))
            * Matrix4x4.CreateTranslation(tx, ty, tz);

        var moved = box.Transform(m);

        // Starting from the opposite extremes makes the first corner replace both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        // The three low bits of i pick Min or Max per axis, so i = 5 is max X, min Y, max Z.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3(
                (i & 1) == 0 ? box.Min.X : box.Max.X,
                (i & 2) == 0 ? box.Min.Y : box.Max.Y,
                (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var p = Vector3.Transform(corner, m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        Near.Equal(min, moved.Min);
        Near.Equal(max, moved.Max);
    }

    [Fact]
    public void Transform_by_a_quarter_yaw_swaps_x_and_z_extents()
    {
        var box = new Bounds(new Vector3(0f, 0f, 5f), new Vector3(2f, 4f, 6f));
        var turned = box.Transform(Matrix4x4.CreateFromQuaternion(QuaternionX.AngleAxis(90f, Vector3.UnitY)));
        Near.Equal(new Vector3(5f, 0f, 0f), turned.Center);   // +z went to +x
        Near.Equal(new Vector3(3f, 2f, 1f), turned.Extents);
    }

    [Theory]
    [InlineData(-5f, 0f, 0f, 1f, 0f, 0f, true, 4f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, true, 0f)]      // starts inside
    [InlineData(-5f, 2f, 0f, 1f, 0f, 0f, false, 0f)]
    [InlineData(5f, 0f, 0f, 1f, 0f, 0f, false, 0f)]     // pointing away
    [InlineData(-5f, -5f, 0f, 2f, 2f, 0f, true, 5.6568542f)]
    public void Intersect_ray(float ox, float oy, float oz, float dx, float dy, float dz, bool hit, float distance)
    {
        // The diagonal row enters at (-1, -1, 0), which is sqrt(32) = 5.657 from its origin.
        // Distance is therefore in world units even though the direction (2, 2, 0) is not of unit
        // length.
        var b = new Bounds(Vector3.Zero, new Vector3(2f));
        Assert.Equal(hit, b.IntersectRay(new(ox, oy, oz), new(dx, dy, dz), out float d));
        // The distance is compared on a hit only; the 0 in the miss rows is filler.
        if (hit) Assert.Equal(distance, d, 3);
    }
}
