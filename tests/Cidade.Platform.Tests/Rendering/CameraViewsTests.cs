using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Tests.Rendering;

/// <summary>What counts as seen by the enabled cameras, and work skipped for the unseen being done before drawing once a camera sees it.</summary>
public sealed class CameraViewsTests
{
    private sealed class World : IDisposable
    {
        public readonly Engine Engine = new(new EngineOptions { ConsoleLogLevel = null });
        public CameraViews Views => CameraViews.Of(Engine);

        /// <summary>A camera at the origin looking along +z.</summary>
        public Camera Camera(float fov = 60f, float far = 1200f)
        {
            var c = new SceneObject(Engine, "Camera").AddComponent<Camera>();
            c.FieldOfView = fov;
            c.FarClip = far;
            return c;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Theory]
    [InlineData(0f, 0f, 500f, 0f, float.PositiveInfinity, true)]   // straight ahead
    [InlineData(0f, 0f, 1300f, 0f, float.PositiveInfinity, false)] // past the far clip
    [InlineData(0f, 0f, -100f, 0f, float.PositiveInfinity, false)] // far behind
    [InlineData(0f, 0f, -30f, 0f, float.PositiveInfinity, true)]   // behind, but near enough to swing into view or shade it
    [InlineData(300f, 0f, 10f, 0f, float.PositiveInfinity, false)] // far out to the side
    [InlineData(300f, 0f, 10f, 295f, float.PositiveInfinity, true)] // ... unless the sphere reaches back in
    [InlineData(0f, 0f, 100f, 0f, 60f, false)]                     // ahead, past the detail distance
    [InlineData(0f, 0f, 62f, 3f, 60f, true)]                        // the sphere's near side is within it
    public void A_point_is_seen_in_the_view_cone_up_to_the_far_clip_or_near_the_camera_within_the_detail_distance(
        float x, float y, float z, float radius, float detail, bool seen)
    {
        using var w = new World();
        w.Camera();
        w.Engine.Frame(1f / 60f);
        Assert.Equal(seen, w.Views.Sees(new Vector3(x, y, z), radius, detail));
    }

    [Fact]
    public void Without_an_enabled_camera_everything_counts_as_seen_and_a_zoomed_camera_brings_detail_closer()
    {
        using var w = new World();
        Assert.True(w.Views.Sees(new Vector3(0f, 0f, -5000f), 0f, 1f), "no camera: a headless run works everything out");
        var camera = w.Camera(fov: 60f);
        camera.Enabled = false;
        w.Engine.Frame(1f / 60f);
        Assert.True(w.Views.Sees(new Vector3(0f, 0f, -5000f)), "a switched-off camera sees nothing, so none is looking");

        camera.Enabled = true;
        w.Engine.Frame(1f / 60f);
        var far = new Vector3(0f, 0f, 150f);
        Assert.False(w.Views.Sees(far, 0f, 60f));
        camera.FieldOfView = 20f; // 150 m through 20° looks like about 46 m through 60°
        w.Engine.Frame(1f / 60f);
        Assert.True(w.Views.Sees(far, 0f, 60f));
    }

    /// <summary>Skips its work while unseen, as a per-frame call would, and counts when it is done and in which phase.</summary>
    private sealed class Watched : Component, IDeferredViewWork
    {
        public int Done, DoneBeforeDraw;

        protected override void OnUpdate()
        {
            if (CameraViews.Of(Engine).SeenOrDeferred(this, Transform.Position, 0.5f)) Done++;
        }

        public void DoDeferredViewWork()
        {
            Done++;
            DoneBeforeDraw++;
        }
    }

    /// <summary>Cuts the camera round at the end of the per-frame calls, as a camera following something does.</summary>
    private sealed class CutAround : Component
    {
        public bool Cut;

        protected override void OnLateUpdate()
        {
            if (!Cut) return;
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            Cut = false;
        }
    }

    [Fact]
    public void Work_skipped_for_something_unseen_is_done_in_the_same_frame_when_a_camera_cuts_to_it()
    {
        using var w = new World();
        var camera = w.Camera();
        var cut = camera.SceneObject.AddComponent<CutAround>();
        var watched = new SceneObject(w.Engine, "Behind").AddComponent<Watched>();
        watched.Transform.Position = new Vector3(0f, 0f, -200f);
        w.Engine.Frames(3, 1f / 60f);
        Assert.Equal(0, watched.Done);

        cut.Cut = true;
        w.Engine.Frame(1f / 60f);
        Assert.Equal(1, watched.Done);
        Assert.Equal(1, watched.DoneBeforeDraw);

        // From then on the camera stands where it looks at it: done in its own call again.
        w.Engine.Frames(2, 1f / 60f);
        Assert.Equal(3, watched.Done);
        Assert.Equal(1, watched.DoneBeforeDraw);
    }
}
