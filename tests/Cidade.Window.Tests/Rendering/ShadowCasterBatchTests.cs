using System.Numerics;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;

namespace Cidade.Window.Tests.Rendering;

/// <summary>What the moving casters' batch hands the shadow map: their faces in the world, only those the depth map keeps.</summary>
public class ShadowCasterBatchTests
{
    // The GL keeps the faces turned away from the sun; the batch leaves out the rest beforehand.
    private static readonly Vector3 SunDown = new(0f, -1f, 0f);
    private static readonly Vector3 SlantedSun = Vector3.Normalize(new Vector3(1f, -1f, 0.5f));

    /// <summary>Each kept triangle as its centre and its normal (from its winding), in the world.</summary>
    private static List<(Vector3 Center, Vector3 Normal)> Faces(ShadowCasterBatch batch)
    {
        var v = batch.AddedVertices;
        var t = batch.AddedIndices;
        var faces = new List<(Vector3, Vector3)>();
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            faces.Add(((a + b + c) / 3f, Vector3.Normalize(Vector3.Cross(b - a, c - a))));
        }
        return faces;
    }

    [Fact]
    public void A_box_under_the_sun_keeps_just_the_faces_turned_away_from_it_in_its_place_in_the_world()
    {
        var batch = new ShadowCasterBatch();
        batch.Begin(SunDown);
        var pose = Matrix4x4.CreateTranslation(10f, 1f, -4f);
        Assert.True(batch.Add(MeshBuilder.Box(new Vector3(2f, 2f, 2f)), pose, 0.05f, frame: 1));
        var faces = Faces(batch);
        // Straight down: the bottom's two triangles; the sides stand edge-on and the top faces the sun.
        Assert.Equal(2, faces.Count);
        foreach (var (center, normal) in faces)
        {
            Assert.True(Vector3.Dot(normal, SunDown) > 0.99f, $"a face turned {normal} was kept");
            Assert.Equal(0f, center.Y, 3);
            Assert.InRange(center.X, 9f, 11f);
        }

        batch.Begin(SlantedSun);
        batch.Add(MeshBuilder.Box(new Vector3(2f, 2f, 2f)), pose, 0.05f, frame: 2);
        // A slanting sun: the bottom, the side it shines away from and the back, two triangles each.
        faces = Faces(batch);
        Assert.Equal(6, faces.Count);
        Assert.All(faces, f => Assert.True(Vector3.Dot(f.Normal, SlantedSun) > 0f));
    }

    [Fact]
    public void A_mirrored_caster_keeps_the_same_faces_in_the_world_as_its_unmirrored_twin()
    {
        // A symmetric box mirrored across x is the same box: the same world faces must be kept,
        // wound the same way, though the pose turns every triangle's winding inside out.
        var box = MeshBuilder.Box(new Vector3(2f, 1f, 3f));
        var at = Matrix4x4.CreateTranslation(3f, 0.5f, 2f);
        var plain = new ShadowCasterBatch();
        plain.Begin(SlantedSun);
        plain.Add(box, at, 0.05f, 1);
        var mirrored = new ShadowCasterBatch();
        mirrored.Begin(SlantedSun);
        mirrored.Add(box, Matrix4x4.CreateScale(-1f, 1f, 1f) * at, 0.05f, 1);

        // Mirrored, a face may be split along its other diagonal, so the faces are compared by
        // which way they turn and the plane they lie in: a winding left inside out would keep
        // the opposite faces (the top instead of the bottom), turned the same way.
        static List<string> Turns(ShadowCasterBatch batch) => Faces(batch).Select(f =>
        {
            var n = new Vector3(MathF.Round(f.Normal.X), MathF.Round(f.Normal.Y), MathF.Round(f.Normal.Z)) + Vector3.Zero;
            return $"{n.X + 0f} {n.Y + 0f} {n.Z + 0f} at {MathF.Round(Vector3.Dot(f.Center, n), 2) + 0f}";
        }).OrderBy(k => k).ToList();
        Assert.Equal(6, Turns(plain).Count);
        Assert.Equal(Turns(plain), Turns(mirrored));
    }

    [Fact]
    public void Broken_triangles_and_points_are_left_out_and_a_mesh_with_nothing_whole_is_refused()
    {
        var batch = new ShadowCasterBatch();
        batch.Begin(SunDown);
        var mesh = new Mesh("broken")
        {
            // One good triangle facing down, one with a NaN corner, one pointing past the vertices.
            Vertices = [new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 1f), new(float.NaN, 0f, 0f)],
            Triangles = [0, 1, 2, 0, 3, 1, 0, 1, 9],
        };
        Assert.True(batch.Add(mesh, Matrix4x4.Identity, 0.05f, 1));
        Assert.Equal(3, batch.AddedIndices.Length);
        var nothing = new Mesh("nothing") { Vertices = [new(float.NaN, 0f, 0f)], Triangles = [0, 0, 0] };
        Assert.False(batch.Add(nothing, Matrix4x4.Identity, 0.05f, 1));
    }

    [Fact]
    public void A_finely_built_caster_is_merged_once_and_a_mesh_that_changes_is_never_shown_out_of_date()
    {
        var batch = new ShadowCasterBatch();
        var ball = MeshBuilder.Sphere(0.5f, 48, 32);
        batch.Begin(SunDown);
        batch.Add(ball, Matrix4x4.Identity, 0.12f, 1);
        int merged = batch.AddedIndices.Length;
        Assert.InRange(merged, 3, ball.Triangles.Length / 2);
        // Dented: the very next frame draws the new shape (in full until it is merged again).
        var dented = (Vector3[])ball.Vertices.Clone();
        for (int i = 0; i < dented.Length; i++) dented[i] *= 2f;
        ball.Vertices = dented;
        batch.Begin(SunDown);
        batch.Add(ball, Matrix4x4.Identity, 0.12f, 2);
        float lowest = 0f;
        foreach (var p in batch.AddedVertices) lowest = MathF.Min(lowest, p.Y);
        Assert.True(lowest < -0.9f, $"the dented ball's shadow still has the old shape (lowest point {lowest:F2})");
        int full = batch.AddedIndices.Length;
        Assert.True(full > merged, $"{full} indices for the dented ball, not its whole shape");
        // Standing still after the dent it keeps that shape, and is merged once the wait is over.
        batch.Begin(SunDown);
        batch.Add(ball, Matrix4x4.Identity, 0.12f, 3);
        Assert.Equal(full, batch.AddedIndices.Length);
        int due = 1 + DynamicMeshes.CoarseRebuildFrames;
        batch.Begin(SunDown);
        batch.Add(ball, Matrix4x4.Identity, 0.12f, due);
        Assert.True(batch.AddedIndices.Length < full, "the dented ball was never merged again");
        Assert.Equal(1, batch.ShapeCount);
        batch.Sweep(due + ShadowCasterBatch.GraceFrames + 1);
        Assert.Equal(0, batch.ShapeCount);
    }
}
