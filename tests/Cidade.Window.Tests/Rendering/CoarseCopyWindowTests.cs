using System.Numerics;
using Cidade.Platform.Raylib;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;
using RL = Raylib_cs.Raylib;

namespace Cidade.Window.Tests.Rendering;

/// <summary>The GPU side of the coarse copies: made once, never showing a shape the mesh no longer has.</summary>
[Collection("in-process window")]
public sealed class CoarseCopyWindowTests
{
    [SkippableFact]
    public void A_changed_mesh_is_drawn_in_full_until_its_coarse_copy_is_made_again()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(64, 64, "Cidade coarse copy test", flags: Raylib_cs.ConfigFlags.HiddenWindow);
        using var meshes = new DynamicMeshes(new MeshWriter());
        var ball = MeshBuilder.Sphere(0.5f, 48, 32);
        int full = ball.Triangles.Length / 3;

        int frame = 0;
        int Drawn() => meshes.GetCoarse(ball, frame, 0.1f, keepSurface: true).Chunks.Sum(c => c.IndexCount / 3);
        int coarse = Drawn();
        Assert.InRange(coarse, 1, full / 2);
        Assert.Equal(coarse, Drawn());
        // Another cell is another copy, kept beside the first.
        Assert.True(meshes.GetCoarse(ball, frame, 0.2f, keepSurface: false).Chunks.Sum(c => c.IndexCount / 3) < coarse);
        Assert.Equal(coarse, Drawn());

        // The ball is dented: its old coarse shape must not stand in for the new one.
        var v = ball.Vertices;
        v[0] += new Vector3(0f, 0.2f, 0f);
        ball.Vertices = v;
        frame = 1;
        Assert.Equal(full, Drawn());
        // Still changing a few frames later: drawn in full, and no merge is paid per frame.
        frame = 10;
        ball.MarkChanged();
        Assert.Equal(full, Drawn());
        // Once the merge is due again the coarse copy comes back, of the dented shape.
        frame = 1 + DynamicMeshes.CoarseRebuildFrames;
        Assert.InRange(Drawn(), 1, full / 2);
    }
}
