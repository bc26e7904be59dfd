/*
 * Draws small scenes under one directional sun in a real window and judges the shadows by the
 * brightness of ground points in screenshots. Each test opens a window and an engine, builds and
 * lights its scene, places a camera and runs one engine frame before the first picture. Capture
 * draws the world, saves the screen as a PNG and loads it back; ViewProj repeats the camera's
 * projection so that Luma can find a ground point in that picture. The matrix must therefore come
 * from the pose the camera had when the picture was taken. Two tests also read the renderer's
 * shadow counters.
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

/// <summary>A box on a flat grey ground under a slanting sun, drawn in a real window at each quality.</summary>
[Collection("in-process window")]
public sealed class SunShadowWindowTests : IDisposable
{
    /// <summary>
    /// The window, the draw call and the aspect ratio in ViewProj all use this size. If one of them
    /// differed, Luma would read the wrong pixels.
    /// </summary>
    private const int Width = 640, Height = 360;
    /// <summary>
    /// xUnit makes a new instance for each test, so each run gets a folder of its own for its
    /// pictures and shader cache.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "cidade-shadow-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder has to exist before a test starts, because Capture writes straight into it.
    /// </summary>
    public SunShadowWindowTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after each test, also after a failed one. An IOException while deleting is swallowed,
    /// so a file still in use leaves the folder behind but does not turn the result red; other
    /// exceptions still surface.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
    }

    // The sun shines down at 45° towards +x, so the 2 m box throws its shadow over x = 1..3 on the
    // ground beside it; x = −3 is open ground on the sunny side, x = 6 open ground past the shadow.
    private static readonly Vector3 InShadow = new(2f, 0f, 0f), SunnySide = new(-3f, 0f, 0f), PastShadow = new(6f, 0f, 0f);

    /// <summary>
    /// The four pictures share one scene and one camera and differ only in quality level and in
    /// whether the sun casts, so a change in the ground beside the box can only come from those
    /// two.
    /// </summary>
    [SkippableFact]
    public void A_box_darkens_the_ground_on_its_shadow_side_at_the_top_levels_and_not_at_low_nor_under_the_moon()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        // Using variables are disposed in reverse order: the renderer first, then the engine, the
        // window last. The renderer is thus released while the window's graphics context still
        // exists.
        using var window = TestWindow.Open(Width, Height, "Cidade shadow test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = RenderWorld.Of(engine);
        var grey = new Material("ground", new Color(0.6f, 0.6f, 0.6f));
        var ground = new SceneObject(engine, "ground");
        var groundRenderer = ground.AddComponent<MeshRenderer>();
        groundRenderer.Mesh = MeshBuilder.Plane(40f, 40f, 8);
        groundRenderer.Material = grey;
        var box = new SceneObject(engine, "box");
        // A centre 1 m up puts the 2 m box exactly on the ground, from y = 0 to 2. Its top edge at
        // x = 1 then throws the shadow's far end to x = 1 + 2 = 3.
        box.Transform.Position = new Vector3(0f, 1f, 0f);
        var boxRenderer = box.AddComponent<MeshRenderer>();
        boxRenderer.Mesh = MeshBuilder.Box(new Vector3(2f, 2f, 2f));
        boxRenderer.Material = new Material("box", new Color(0.2f, 0.4f, 0.8f));
        var sun = LightTheScene(engine, world);
        var camera = Eye(engine, new Vector3(1f, 10f, -12f), new Vector3(1f, 0f, 0f));
        engine.Frame(1f / 60f);

        using var renderer = new SceneRenderer();
        // Computed once, since the camera stays put for all four pictures.
        var viewProj = ViewProj(camera);
        var shots = new Dictionary<string, PngImage>();
        // The last is the night: the same light standing in as the moon, which throws no shadow.
        foreach (var (name, level, sunCasts) in new[]
        {
            ("high", GameLevel.High, true), ("med", GameLevel.Med, true), ("low", GameLevel.Low, true), ("moon", GameLevel.High, false),
        })
        {
            // Set before each capture, because the light is shared by all rows and would otherwise
            // keep the value of the row before.
            sun.CastsShadows = sunCasts;
            shots[name] = Capture(renderer, world, RenderQuality.ForLevel(level), name);
        }

        foreach (var name in new[] { "high", "med" })
        {
            var png = shots[name];
            // The three points lie on the same flat grey ground, so without a shadow they should
            // be about equally bright.
            double shade = Luma(png, viewProj, InShadow), sunny = Luma(png, viewProj, SunnySide), past = Luma(png, viewProj, PastShadow);
            // The limit is relative: with sunny ground at 160, the shaded point must be below 120.
            // Lit points are compared within 8 of 255 steps instead, which leaves room for small
            // differences in shading.
            Assert.True(shade < sunny * 0.75, $"{name}: ground in the box's shadow {shade:F0} vs sunny ground {sunny:F0}: no shadow");
            Assert.True(Math.Abs(past - sunny) < 8, $"{name}: ground past the shadow {past:F0} vs sunny ground {sunny:F0}: the shadow spreads too far or the lit ground is shaded");
        }
        foreach (var name in new[] { "low", "moon" })
        {
            var png = shots[name];
            double shade = Luma(png, viewProj, InShadow), sunny = Luma(png, viewProj, SunnySide);
            Assert.True(Math.Abs(shade - sunny) < 8, $"{name}: ground beside the box {shade:F0} vs sunny ground {sunny:F0}: a shadow where none belongs");
        }
        // The shadowed ground keeps the ambient light: darker, never black.
        Assert.True(Luma(shots["high"], viewProj, InShadow) > 25, "the shadow is black: it took the ambient light too");
    }

    /// <summary>
    /// Checks two things at once: the picture must show a round shadow of the right size, and the
    /// counter must show that fewer triangles than the allowed share of the ball's own went into
    /// the shadow map.
    /// </summary>
    [SkippableFact]
    public void A_finely_built_ball_throws_its_round_shadow_through_a_coarse_copy()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade shadow test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = RenderWorld.Of(engine);
        var ground = new SceneObject(engine, "ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Plane(40f, 40f, 8);
        ground.Material = new Material("ground", new Color(0.6f, 0.6f, 0.6f));
        // A ball of 3,000 triangles 1.5 m up: under a 45° sun its shadow lies on x = 0.8..2.2.
        var ball = new SceneObject(engine, "ball");
        ball.Transform.Position = new Vector3(0f, 1.5f, 0f);
        var ballRenderer = ball.AddComponent<MeshRenderer>();
        ballRenderer.Mesh = MeshBuilder.Sphere(0.5f, 48, 32);
        ballRenderer.Material = new Material("ball", new Color(0.8f, 0.3f, 0.2f));
        LightTheScene(engine, world);
        var camera = Eye(engine, new Vector3(1.5f, 6f, -7f), new Vector3(1.5f, 0f, 0f));
        engine.Frame(1f / 60f);

        using var renderer = new SceneRenderer();
        var viewProj = ViewProj(camera);
        // The index list holds three entries per triangle.
        int ballTriangles = ballRenderer.Mesh.Triangles.Length / 3;
        foreach (var (name, level) in new[] { ("high", GameLevel.High), ("med", GameLevel.Med) })
        {
            var png = Capture(renderer, world, RenderQuality.ForLevel(level), "ball-" + name);
            // The ball's centre is 1.5 m up, so at 45° the centre of its shadow moves 1.5 m along
            // x. The lit reference lies on the side facing the sun.
            double shade = Luma(png, viewProj, new Vector3(1.5f, 0f, 0f)), sunny = Luma(png, viewProj, new Vector3(-2.5f, 0f, 0f));
            // Across the light the shadow is only as wide as the ball, z = -0.5..0.5, so z = 1.1
            // is clear of it by 0.6 m. Along the light it ends near x = 2.2, a metre short of 3.2.
            // A square or swollen shadow would darken one of these points.
            double beside = Luma(png, viewProj, new Vector3(1.5f, 0f, 1.1f)), past = Luma(png, viewProj, new Vector3(3.2f, 0f, 0f));
            Assert.True(shade < sunny * 0.75, $"{name}: ground under the ball's shadow {shade:F0} vs sunny ground {sunny:F0}: no shadow");
            Assert.True(Math.Abs(beside - sunny) < 8 && Math.Abs(past - sunny) < 8,
                $"{name}: ground beside ({beside:F0}) and past ({past:F0}) the round shadow vs sunny {sunny:F0}: the shadow is the wrong shape");
            // Read straight after Capture, so that it belongs to the picture just taken. Zero
            // would mean that nothing was drawn into the shadow map, and the upper bound fails if
            // the full ball was used.
            int drawn = renderer.Counters.ShadowTriangles;
            Assert.True(drawn > 0 && drawn < ballTriangles * CoarseMesh.WorthwhileShare, $"{name}: {drawn} triangles went into the shadow map for a ball of {ballTriangles}");
        }
    }

    /// <summary>
    /// Each step changes one cause, the camera, the sun or the building, and then looks for the
    /// shadow in its new place. A cached map that was not redrawn would leave it in the old one.
    /// </summary>
    [SkippableFact]
    public void The_still_buildings_shadow_follows_the_camera_the_sun_and_the_buildings_themselves()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade shadow test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = RenderWorld.Of(engine);
        // Both are static: drawn through the batches, so their depth comes from the cached map.
        var box = StillGroundAndBuilding(engine);
        var sun = LightTheScene(engine, world);
        var camera = Eye(engine, new Vector3(1f, 10f, -12f), Vector3.Zero);
        // Aims at the ground under the box as it stands at the time of the call, so the box has to
        // be moved before Look is called.
        void Look(Vector3 from) => Aim(camera, from, new Vector3(box.Transform.Position.X, 0f, box.Transform.Position.Z));
        engine.Frame(1f / 60f);

        using var renderer = new SceneRenderer();
        var med = RenderQuality.ForLevel(GameLevel.Med);
        int shot = 0;
        PngImage Shot()
        {
            // Two frames: a change to the batches shows on the frame after it is seen.
            Capture(renderer, world, med, $"still-{shot}");
            // Takes the same name as the frame before and overwrites its file; only then does the
            // number go up. The first frame's picture is never checked.
            return Capture(renderer, world, med, $"still-{shot++}");
        }
        void AssertShadowAt(PngImage png, float x, float z, float litX, string when)
        {
            // Built from the camera's present pose, so the picture has to be taken after the last
            // Look and before the next.
            var vp = ViewProj(camera);
            double shade = Luma(png, vp, new Vector3(x, 0f, z)), sunny = Luma(png, vp, new Vector3(litX, 0f, z));
            Assert.True(shade < sunny * 0.75, $"{when}: ground at x = {x} {shade:F0} vs sunny ground at x = {litX} {sunny:F0}: no shadow there");
        }

        Look(new Vector3(1f, 10f, -12f));
        AssertShadowAt(Shot(), 2f, 0f, -3f, "first frame");
        // The camera walks on past a step of the square: the buildings' depth is placed anew.
        Look(new Vector3(1f, 10f, -3f));
        AssertShadowAt(Shot(), 2f, 0f, -3f, "after the camera moved 9 m");
        // The sun swings over to the other side: the shadow goes with it.
        sun.Transform.Rotation = SunTowards(-1f);
        var swung = Shot();
        AssertShadowAt(swung, -2f, 0f, 3f, "after the sun swung over");
        // The building itself moves: its shadow moves too.
        box.Transform.Position = new Vector3(0f, 1f, 6f);
        Look(new Vector3(1f, 10f, -6f));
        var moved = Shot();
        AssertShadowAt(moved, -2f, 6f, 3f, "after the building moved");
        var vp = ViewProj(camera);
        Assert.True(Math.Abs(Luma(moved, vp, new Vector3(-2f, 0f, 0f)) - Luma(moved, vp, new Vector3(3f, 0f, 0f))) < 8, "the building's old shadow stayed behind");
    }

    /// <summary>
    /// The building's cached depth must survive while the car is drawn afresh on top of it.
    /// Pictures show that both shadows are right, and the counter shows that the still depth was
    /// not drawn again.
    /// </summary>
    [SkippableFact]
    public void A_car_driving_past_a_still_building_throws_its_shadow_where_it_is_each_frame_and_leaves_none_behind()
    {
        Skip.IfNot(Display.CanOpen(), "no X display (run under xvfb-run to include this test)");
        using var window = TestWindow.Open(Width, Height, "Cidade shadow test", Path.Combine(dir, "mesa-cache"));
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = RenderWorld.Of(engine);
        var building = StillGroundAndBuilding(engine);
        // The car moves: it is drawn over the cached buildings' depth every frame.
        var car = new SceneObject(engine, "car");
        car.Transform.Position = new Vector3(-6f, 1f, 6f);
        var carRenderer = car.AddComponent<MeshRenderer>();
        carRenderer.Mesh = MeshBuilder.Box(new Vector3(2f, 2f, 2f));
        carRenderer.Material = new Material("car", new Color(0.8f, 0.2f, 0.2f));
        var sun = LightTheScene(engine, world);
        var camera = Eye(engine, new Vector3(2f, 13f, -12f), new Vector3(2f, 0f, 3f));
        engine.Frame(1f / 60f);

        using var renderer = new SceneRenderer();
        var med = RenderQuality.ForLevel(GameLevel.Med);
        // One matrix serves the whole drive, as the camera does not move.
        var vp = ViewProj(camera);
        // Two frames: the batches are seen on the first and drawn from the second.
        Capture(renderer, world, med, "drive-0");
        Capture(renderer, world, med, "drive-0");
        // Taken after the two warm-up frames, so that the drawing they cause is not counted
        // against the drive.
        int stillDraws = renderer.ShadowStillDraws;
        for (int step = 0; step < 4; step++)
        {
            // The car stands at x = -6, -2, 2 and 6. Its shadow is centred 2 m further on, at -4,
            // 0, 4 and 8.
            float x = -6f + 4f * step;
            car.Transform.Position = new Vector3(x, 1f, 6f);
            // The clock creeps the sun on by less than a step: the buildings' drawing still holds.
            sun.Transform.Rotation = QuaternionX.LookRotation(Vector3.Normalize(new Vector3(1f, -1f, 0.001f * step)), Vector3.UnitZ);
            var png = Capture(renderer, world, med, $"drive-{step + 1}");
            // The lit reference at z = 3 lies between the building's lane (z = -1..1) and the
            // car's (z = 5..7), so neither shadow touches it.
            double carShade = Luma(png, vp, new Vector3(x + 2f, 0f, 6f)), sunny = Luma(png, vp, new Vector3(-4f, 0f, 3f));
            Assert.True(carShade < sunny * 0.75, $"step {step}: ground in the car's shadow {carShade:F0} vs sunny ground {sunny:F0}: the shadow lags or is missing");
            // At step 0 the car has not moved since the warm-up frames, so there is no earlier
            // shadow to look for.
            if (step > 0)
            {
                // The last shadow was centred at (x - 4) + 2 = x - 2. The car itself now covers x
                // - 1 to x + 1, so this ground is in plain view of the sun.
                double left = Luma(png, vp, new Vector3(x - 2f, 0f, 6f));
                Assert.True(Math.Abs(left - sunny) < 8, $"step {step}: where the car's shadow was a frame ago {left:F0} vs sunny ground {sunny:F0}: it stayed behind");
            }
            double buildingShade = Luma(png, vp, new Vector3(2f, 0f, 0f));
            Assert.True(buildingShade < sunny * 0.75, $"step {step}: the building's shadow {buildingShade:F0} vs sunny ground {sunny:F0}: the cached depth was lost");
        }
        // An equal count means that neither the moving car nor the creeping sun made the still
        // depth be drawn again.
        Assert.Equal(stillDraws, renderer.ShadowStillDraws);
    }

    // A sun 45° up shining towards +x (or -x), a grey ambient, and fog far beyond the scene.
    private static Light LightTheScene(Engine engine, RenderWorld world)
    {
        var sunObject = new SceneObject(engine, "sun");
        sunObject.Transform.Rotation = SunTowards(1f);
        // Returned to the caller, so that a test can later turn the light or stop it casting.
        var sun = sunObject.AddComponent(new Light { Type = LightType.Directional, Intensity = 1f });
        world.Settings.Sun = sun;
        world.Settings.AmbientColor = new Color(0.25f, 0.25f, 0.25f);
        world.Settings.FogStart = 500f;
        world.Settings.FogEnd = 600f;
        return sun;
    }

    /// <summary>
    /// With x = 1 or -1 the direction falls as far as it goes sideways, which gives the 45° the
    /// sample points rely on. The z axis is at right angles to any such direction, so it always
    /// works as the up hint.
    /// </summary>
    private static Quaternion SunTowards(float x) =>
        QuaternionX.LookRotation(Vector3.Normalize(new Vector3(x, -1f, 0f)), Vector3.UnitZ);

    private static Camera Eye(Engine engine, Vector3 from, Vector3 at)
    {
        var camera = new SceneObject(engine, "eye").AddComponent<Camera>();
        Aim(camera, from, at);
        return camera;
    }

    /// <summary>
    /// The two points must differ: normalising a zero vector gives NaN and a useless rotation.
    /// </summary>
    private static void Aim(Camera camera, Vector3 from, Vector3 at) =>
        camera.Transform.SetPositionAndRotation(from, QuaternionX.LookRotation(Vector3.Normalize(at - from)));

    /// <summary>A 60 m ground and a 2 m building at the origin, both static, so drawn through the batches.</summary>
    private static SceneObject StillGroundAndBuilding(Engine engine)
    {
        var ground = new SceneObject(engine, "ground").AddComponent<MeshRenderer>();
        ground.Mesh = MeshBuilder.Plane(60f, 60f, 8);
        ground.Material = new Material("ground", new Color(0.6f, 0.6f, 0.6f));
        ground.IsStatic = true;
        var building = new SceneObject(engine, "building");
        building.Transform.Position = new Vector3(0f, 1f, 0f);
        var renderer = building.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshBuilder.Box(new Vector3(2f, 2f, 2f));
        renderer.Material = new Material("building", new Color(0.2f, 0.4f, 0.8f));
        renderer.IsStatic = true;
        return building;
    }

    // Where the camera puts a ground point on the screen, to read its pixel back.
    private static Matrix4x4 ViewProj(Camera camera) =>
        ViewMath.View(camera.Transform.Position, camera.Transform.Rotation) *
        ViewMath.Perspective(camera.FieldOfView, Width / (float)Height, camera.NearClip, camera.FarClip);

    /// <summary>The dashboard's LOW, MED and HIGH as engine levels.</summary>
    private static class GameLevel
    {
        public const int Low = 1, Med = 3, High = 5;
    }

    /// <summary>
    /// Draws one frame and returns it as read back from disk. A name used twice overwrites the
    /// earlier file, but the picture already loaded from it is kept by the caller.
    /// </summary>
    private PngImage Capture(SceneRenderer renderer, RenderWorld world, RenderQuality quality, string name)
    {
        var file = Path.Combine(dir, name + ".png");
        RL.BeginDrawing();
        renderer.Draw(world, Width, Height, 1, quality);
        // raylib collects draw calls in a batch. Flushing it here makes sure that they are in the
        // frame before the pixels are read.
        Rlgl.DrawRenderBatchActive();
        // Read before EndDrawing, which swaps the buffers; afterwards the back buffer need not
        // hold this frame.
        var image = RL.LoadImageFromScreen();
        bool written;
        // The image lives in unmanaged memory, so it is freed even if the export throws. The
        // result is asserted only after EndDrawing, so a failed write still closes the frame.
        try { written = RL.ExportImage(image, file); }
        finally { RL.UnloadImage(image); }
        RL.EndDrawing();
        Assert.True(written, "the screenshot could not be written");
        return PngImage.Load(file);
    }

    /// <summary>Mean brightness of a 5×5 patch of the frame around where <paramref name="world"/> is seen.</summary>
    private static double Luma(PngImage png, Matrix4x4 viewProj, Vector3 world)
    {
        // Dividing by W gives -1..1 across the screen, which is scaled to pixels; y is turned over
        // because picture rows count downwards. In a 640×360 picture (0.5, 0.5) lands on column
        // 480, row 90. The point must lie in front of the camera.
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProj);
        int cx = (int)((clip.X / clip.W * 0.5f + 0.5f) * png.Width);
        int cy = (int)((0.5f - clip.Y / clip.W * 0.5f) * png.Height);
        // The patch reaches 2 pixels to each side, so these limits keep it inside the picture. A
        // badly aimed camera fails here instead of giving a brightness from somewhere else.
        Assert.InRange(cx, 3, png.Width - 4);
        Assert.InRange(cy, 3, png.Height - 4);
        double sum = 0;
        for (int y = cy - 2; y <= cy + 2; y++)
        for (int x = cx - 2; x <= cx + 2; x++)
        {
            uint p = png.Pixel(x, y);
            // Red is in the lowest byte, then green, then blue. The weights add up to 1, so the
            // result runs from 0 to 255.
            sum += 0.299 * (p & 0xFF) + 0.587 * ((p >> 8) & 0xFF) + 0.114 * ((p >> 16) & 0xFF);
        }
        return sum / 25;
    }
}
