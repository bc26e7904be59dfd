/*
 * Pushes known world points through view times projection and checks where they land, in clip
 * space or after the divide by W. ViewProj builds the matrix for either projection, and Ndc does
 * the transform and divide where a test needs screen positions. The winding test first sends a
 * mesh through a ChunkCollector builder, and the last test hands such a matrix to Frustum and asks
 * about whole volumes.
 */
using System.Numerics;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;

namespace Cidade.Window.Tests.Rendering;

/// <summary>
/// Our frame is left-handed (x right, y up, z forward) and OpenGL's right-handed: these pin
/// down that the camera does not see the world mirrored and that front faces stay front faces.
/// </summary>
public class ProjectionTests
{
    private static Vector3 Ndc(Vector3 world, Matrix4x4 viewProj)
    {
        var c = Vector4.Transform(new Vector4(world, 1f), viewProj);
        // Behind a perspective camera W is negative, and dividing by it would flip X and Y into a
        // plausible but wrong screen position.
        Assert.True(c.W > 0f, $"{world} should be in front of the camera");
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    public static TheoryData<bool> BothProjections => new() { false, true };

    private static Matrix4x4 ViewProj(bool ortho, Vector3 eye, Quaternion rotation)
    {
        var proj = ortho ? ViewMath.Orthographic(10f, 16f / 9f, 0.5f, 500f) : ViewMath.Perspective(60f, 16f / 9f, 0.5f, 500f);
        return ViewMath.View(eye, rotation) * proj;
    }

    [Theory, MemberData(nameof(BothProjections))]
    public void Camera_looking_along_z_sees_x_on_the_right_and_y_up(bool ortho)
    {
        var vp = ViewProj(ortho, Vector3.Zero, Quaternion.Identity);
        Assert.True(Ndc(new Vector3(2, 0, 10), vp).X > 0.05f);
        Assert.True(Ndc(new Vector3(-2, 0, 10), vp).X < -0.05f);
        Assert.True(Ndc(new Vector3(0, 2, 10), vp).Y > 0.05f);
        var ahead = Ndc(new Vector3(0, 0, 10), vp);
        Assert.InRange(ahead.X, -1e-4f, 1e-4f);
        Assert.InRange(ahead.Z, -1f, 1f);
    }

    [Theory, MemberData(nameof(BothProjections))]
    public void Near_and_far_planes_map_to_the_gl_depth_range(bool ortho)
    {
        var vp = ViewProj(ortho, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(-1f, Ndc(new Vector3(0, 0, 0.5f), vp).Z, 3);
        Assert.Equal(1f, Ndc(new Vector3(0, 0, 500f), vp).Z, 3);
        // Perspective depth is far from linear: with these planes z = 20 lands near 0.952 and z =
        // 40 near 0.977, so only the order is checked.
        Assert.True(Ndc(new Vector3(0, 0, 20), vp).Z < Ndc(new Vector3(0, 0, 40), vp).Z);
    }

    [Fact]
    public void Turned_camera_sees_what_is_ahead_of_it()
    {
        // A right turn (positive about y) points +z toward +x: the camera now looks along +x,
        // and its right is −z.
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var vp = ViewProj(false, new Vector3(5, 1, 5), rot);
        var ahead = Ndc(new Vector3(25, 1, 5), vp);
        Assert.InRange(ahead.X, -1e-3f, 1e-3f);
        Assert.True(Ndc(new Vector3(25, 1, 0), vp).X > 0.05f);
        // A point 20 units behind the camera; W is read directly because Ndc would fail its own
        // check here.
        Assert.True(Vector4.Transform(new Vector4(-15, 1, 5, 1), vp).W < 0f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Front_faces_reach_gl_counter_clockwise_even_under_a_mirroring_pose(bool mirrored)
    {
        // A quad facing the camera (outward normal −z), wound as our meshes are.
        var quad = new Mesh("quad")
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        Assert.True(Vector3.Cross(quad.Vertices[1] - quad.Vertices[0], quad.Vertices[2] - quad.Vertices[0]).Z < 0f);
        // Scale comes before translation, so the quad is mirrored about its own centre and still
        // sits at z = 10.
        var pose = (mirrored ? Matrix4x4.CreateScale(-1, 1, 1) : Matrix4x4.Identity) * Matrix4x4.CreateTranslation(0, 0, 10);
        var collector = new ChunkCollector();
        var builder = collector.Builder();
        builder.Add(quad, pose, SurfaceStyle.Neutral);
        builder.Flush();

        var vp = ViewProj(false, Vector3.Zero, Quaternion.Identity);
        // Without the count, an empty collector would skip the loop and pass.
        Assert.Equal(2, collector.TriangleCount);
        foreach (var (a, b, c) in collector.Triangles())
        {
            var pa = Ndc(a, vp); var pb = Ndc(b, vp); var pc = Ndc(c, vp);
            // Twice the signed area, positive when counter-clockwise. With x and y as authored,
            // the first triangle gives 0·2 − 2·2 = −4, so the plain pose passes only if the corner
            // order is reversed on the way through builder and collector; the mirrored pose gives
            // +4 and must keep its order.
            float signedArea = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            Assert.True(signedArea > 0f, "OpenGL culls clockwise triangles as back faces");
        }
    }

    [Fact]
    public void Frustum_keeps_boxes_in_view_and_drops_those_behind_beside_or_beyond()
    {
        var f = new Frustum(ViewProj(false, Vector3.Zero, Quaternion.Identity));
        Assert.True(f.Intersects(new Vector3(0, 0, 50), new Vector3(1)));
        Assert.True(f.Intersects(new Vector3(0, 0, 0.2f), new Vector3(1)), "a box around the near plane");
        Assert.False(f.Intersects(new Vector3(0, 0, -10), new Vector3(1)));
        Assert.False(f.Intersects(new Vector3(200, 0, 50), new Vector3(1)));
        Assert.False(f.Intersects(new Vector3(0, 0, 600), new Vector3(1)));
        // Spans z 450 to 750, across the far plane at 500, while the small box with the same
        // centre starts at 599.
        Assert.True(f.Intersects(new Vector3(0, 0, 600), new Vector3(150)), "a big box reaching into view");
        Assert.True(f.Intersects(new Vector3(0, 0, 30), 2f));
        Assert.False(f.Intersects(new Vector3(0, 0, -30), 2f));
    }
}
