/*
 * Draws one scene through two SceneRenderer instances, one with RehearsesFirstFrame on and one
 * with it off, and demands identical pixels and counters. BuildStreet makes the world and steps
 * the engine once. Capture then draws a frame, saves it as a PNG in a temporary folder and loads
 * it back for comparison. A second test leaves the renderer out and drives StaticBatches directly,
 * with a callback that runs beside the build and may throw. Both tests need an open window before
 * anything that touches the GPU.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Raylib;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;
using Rlgl = Raylib_cs.Rlgl;
using Color = Cidade.Platform.Rendering.Color;
using Material = Cidade.Platform.Rendering.Material;
using RL = Raylib_cs.Raylib;

namespace Cidade.Window.Tests.Rendering;

/// <summary>
/// The first frame plays its passes once with a small triangle before the real draws, while the
/// static cells are written on other cores: a street of still buildings, a car, a glass pane and
/// the sky under a shadowing sun, drawn by a renderer that does and one that does not.
/// </summary>
[Collection("in-process window")]
public sealed class FirstFrameRehearsalWindowTests : IDisposable
{
    private const int Width = 480, Height = 270;
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the Guid gives every case its
    /// own folder. Screenshots and the cache path handed to the window are therefore not shared
    /// between cases.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cidade-rehearsal-" + Guid.NewGuid().ToString("N"));

    public FirstFrameRehearsalWindowTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A folder that is already gone or still has a file in use raises an IOException, which
        // must not turn a passed test into a failed one. Other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    [SkippableTheory]
    [InlineData(3, "med")]
    [InlineData(5, "high")]
    [InlineData(1, "low, no shadows")]
    public void The_first_frame_looks_and_counts_the_same_with_the_rehearsal_as_without(int level, string name)
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        // Declared first so that it is disposed last: the renderers and the engine go while the
        // window's GL context still exists.
        using var window = TestWindow.Open(Width, Height, "Cidade rehearsal test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = BuildStreet(engine);
        var quality = RenderQuality.ForLevel(level);

        using var rehearsing = new SceneRenderer();
        Assert.True(rehearsing.RehearsesFirstFrame);
        // The flag is true before this draw and false after it, so a renderer rehearses once and
        // only its first capture can show a difference.
        var with = Capture(rehearsing, world, quality, "with");
        // Read before this renderer draws again, because the comparison is about the first frame's
        // counts.
        var withCounters = rehearsing.Counters;
        Assert.False(rehearsing.RehearsesFirstFrame);

        using var plain = new SceneRenderer { RehearsesFirstFrame = false };
        var without = Capture(plain, world, quality, "without");

        // Nothing of the rehearsal's triangle nor of its states may reach the picture.
        Assert.Equal(without.Width, with.Width);
        // Differing pixels are counted rather than stopping at the first, so a failure tells a
        // stray dot from a wholly wrong picture. The tolerance is zero.
        int differing = 0;
        for (int y = 0; y < with.Height; y++)
        for (int x = 0; x < with.Width; x++)
            if (with.Pixel(x, y) != without.Pixel(x, y)) differing++;
        Assert.True(differing == 0, $"{name}: {differing} pixels differ between the first frames with and without the rehearsal");
        Assert.Equal(plain.Counters, withCounters);
        // Two frames that both lacked the buildings would also match, so this makes sure the
        // comparison had static chunks in it.
        Assert.True(withCounters.StaticChunksDrawn > 0, $"{name}: the still buildings were not drawn in the first frame");

        // The frames after it are drawn as ever.
        var second = Capture(rehearsing, world, quality, "second");
        // Both renderers are now on their second frame, so neither rehearses and the two pictures
        // must match again.
        var plainSecond = Capture(plain, world, quality, "plain-second");
        Assert.Equal(plainSecond.Pixels, second.Pixels);
    }

    [SkippableFact]
    public void The_still_cells_are_finished_even_when_the_work_beside_their_first_build_fails()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade rehearsal test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = BuildStreet(engine);
        int batched = world.Renderers.Count(r => r is MeshRenderer m && StaticBatches.IsBatched(m));

        using var beside = new StaticBatches();
        bool ran = false;
        // Update returns true when it built something and false when nothing had changed. The
        // callback must also have run by the time it returns.
        Assert.True(beside.Update(world, batched, () => ran = true));
        Assert.True(ran);
        using var failing = new StaticBatches();
        // The callback's exception has to reach the caller, yet the cells must be complete by
        // then, which the loop below checks against the plain build.
        Assert.Throws<InvalidOperationException>(() => failing.Update(world, batched, () => throw new InvalidOperationException("the GL work broke")));
        using var plain = new StaticBatches();
        Assert.True(plain.Update(world, batched));

        Assert.True(plain.Chunks.Count > 0);
        foreach (var batches in new[] { beside, failing })
        {
            Assert.Equal(plain.CellCount, batches.CellCount);
            // Compared as a sequence, so the chunks must also come in the same order whatever ran
            // beside the build.
            Assert.Equal(plain.Chunks.Select(c => (c.Chunk.IndexCount, c.Chunk.Center)), batches.Chunks.Select(c => (c.Chunk.IndexCount, c.Chunk.Center)));
            // Built: the next frame has nothing to regroup or write.
            Assert.False(batches.Update(world, batched));
        }
    }

    // Two rows of still buildings on a still ground 200 m long (several cells, so they are
    // written on every core), a car between them, a half-clear pane, under a 45° sun.
    private static RenderWorld BuildStreet(Engine engine)
    {
        var world = RenderWorld.Of(engine);
        var ground = new SceneObject(engine, "ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Plane(200f, 200f, 16);
        ground.Material = new Material("ground", new Color(0.6f, 0.6f, 0.6f));
        ground.IsStatic = true;
        var wall = new Material("wall", new Color(0.7f, 0.5f, 0.4f));
        for (int i = 0; i < 24; i++)
        {
            var building = new SceneObject(engine, $"building {i}");
            // Even numbers stand at x = -8 and odd ones at x = 8, while z runs from -80 for
            // building 0 to 81 for building 23. The height of 4 is half of the 8 m box.
            building.Transform.Position = new Vector3(i % 2 == 0 ? -8f : 8f, 4f, -80f + i * 7f);
            var r = building.AddComponent<MeshRenderer>();
            r.Mesh = MeshBuilder.Box(new Vector3(6f, 8f, 6f));
            r.Material = wall;
            r.IsStatic = true;
        }
        var car = new SceneObject(engine, "car");
        car.Transform.Position = new Vector3(0f, 0.8f, 4f);
        var carRenderer = car.AddComponent<MeshRenderer>();
        carRenderer.Mesh = MeshBuilder.Box(new Vector3(1.8f, 1.4f, 4.2f));
        carRenderer.Material = new Material("car", new Color(0.8f, 0.2f, 0.2f));
        var pane = new SceneObject(engine, "pane");
        pane.Transform.Position = new Vector3(-2f, 1.5f, 8f);
        var paneRenderer = pane.AddComponent<MeshRenderer>();
        paneRenderer.Mesh = MeshBuilder.Box(new Vector3(2f, 2f, 0.1f));
        paneRenderer.Material = new Material("glass", new Color(0.4f, 0.7f, 0.9f, 0.5f));

        var sunObject = new SceneObject(engine, "sun");
        // The light travels down and towards +x. The up vector is z, which is at right angles to
        // that direction, so the rotation is well defined.
        sunObject.Transform.Rotation = QuaternionX.LookRotation(Vector3.Normalize(new Vector3(1f, -1f, 0f)), Vector3.UnitZ);
        world.Settings.Sun = sunObject.AddComponent(new Light { Type = LightType.Directional, Intensity = 1f });
        world.Settings.AmbientColor = new Color(0.25f, 0.25f, 0.25f);
        world.Settings.FogStart = 500f;
        world.Settings.FogEnd = 600f;
        var camera = new SceneObject(engine, "eye").AddComponent<Camera>();
        var from = new Vector3(2f, 3f, -6f);
        // The eye at z = -6 looks along +z and slightly down, with the car at z = 4 and the pane
        // at z = 8 ahead of it.
        camera.Transform.SetPositionAndRotation(from, QuaternionX.LookRotation(Vector3.Normalize(new Vector3(0f, 1f, 20f) - from)));
        // Neither test steps the engine after this, so every later draw or update works on the
        // same state of the world.
        engine.Frame(1f / 60f);
        return world;
    }

    private PngImage Capture(SceneRenderer renderer, RenderWorld world, RenderQuality quality, string name)
    {
        var file = Path.Combine(dir, name + ".png");
        RL.BeginDrawing();
        renderer.Draw(world, Width, Height, 1, quality);
        // Flushes what rlgl still holds in its batch; without it the screenshot could miss the
        // last draws. The image is read before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        bool written;
        // The image is native memory that the garbage collector does not free, so it is unloaded
        // even if the export throws.
        try { written = RL.ExportImage(image, file); }
        finally { RL.UnloadImage(image); }
        RL.EndDrawing();
        // Checked only after EndDrawing, so a failed write does not leave the frame open.
        Assert.True(written, "the screenshot could not be written");
        return PngImage.Load(file);
    }
}
