/*
 * Checks that Clone carries over a mesh's contents and its readable flag while giving the copy
 * arrays of its own.
 */
using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Tests.Rendering;

public sealed class MeshCopyTests
{
    [Fact]
    public void A_copy_owns_its_arrays_so_denting_it_leaves_the_shared_mesh_alone()
    {
        var shared = MeshBuilder.SubdividedBox(new Vector3(1f, 1f, 1f), 2, 2, 2);
        shared.RecalculateBounds();
        // A snapshot by value is needed: comparing with the live array would prove nothing if the
        // clone shared it.
        var before = shared.Vertices.ToArray();
        int sharedVersion = shared.Version;

        var own = shared.Clone();
        Assert.Equal(before, own.Vertices);
        Assert.Equal(shared.Triangles, own.Triangles);
        Assert.Equal(shared.Bounds, own.Bounds);
        Assert.True(own.IsDynamic);

        own.Vertices[0] += new Vector3(0f, 0f, -0.3f);
        // The edit is announced on the copy alone, so the shared mesh's Version must stay where it
        // was.
        own.MarkChanged();
        own.RecalculateNormals();
        own.RecalculateBounds();
        Assert.Equal(before, shared.Vertices);
        Assert.Equal(sharedVersion, shared.Version);
        Assert.NotSame(shared.Normals, own.Normals);
        Assert.NotEqual(shared.Bounds, own.Bounds);
    }

    [Fact]
    public void A_mesh_marked_unreadable_stays_so_in_its_copies()
    {
        // The flag is cleared before cloning, since a box starts out readable.
        var m = MeshBuilder.Box(Vector3.One);
        Assert.True(m.IsReadable);
        m.IsReadable = false;
        Assert.False(m.Clone().IsReadable);
    }
}
