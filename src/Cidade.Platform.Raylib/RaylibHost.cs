using System.Diagnostics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib;

/// <summary>
/// The game window: polls keyboard, mouse and the first gamepad into the engine's input state,
/// draws the render world (sky, 3D, debug lines, labels, a frame-time readout) and keeps the
/// engine's target frame rate. Check <see cref="Display.CanOpen"/> before creating one.
/// </summary>
public sealed unsafe class RaylibHost : IFrameHost, IDisposable
{
    private static readonly Platform.Input.GamepadAxis[] Axes = Enum.GetValues<Platform.Input.GamepadAxis>();
    private static readonly Platform.Input.GamepadButton[] Buttons = Enum.GetValues<Platform.Input.GamepadButton>();
    private static readonly Platform.Input.MouseButton[] MouseButtons = Enum.GetValues<Platform.Input.MouseButton>();

    private readonly SceneRenderer renderer;
    private readonly FrameTimeRecorder recorder;
    private readonly StatsOverlay overlay = new();
    private readonly UI.UiRenderer ui = new();
    private readonly Audio.AudioDeviceOutput audioOut = new();
    private readonly Effects.ParticleDrawer particles;
    private readonly KeyPoll keyPoll = new();
    private readonly long startTicks = Stopwatch.GetTimestamp();
    private long frameStart;
    private float frameTime = 1f / 60f;
    private int frame;
    private bool firstPoll = true;
    private bool gamepadWasConnected;
    private string? screenshotPath;
    private bool disposed;
    private bool drawFailed;
    /// <summary>A drawn frame handed to the rasteriser but not yet shown: shown before the next picture is drawn.</summary>
    private bool framePending;
    private RenderBatch* batch;
    private double presentMs;

    /// <summary>
    /// The 2D batch's vertex buffers, used in turn. Software GL stops the whole frame to finish
    /// drawing before a buffer it still has to read is written again, so with one buffer the UI's
    /// second batch waited for the whole 3D frame; with this many each buffer is written once a
    /// frame (the batch is flushed 9 to 11 times a frame in the city, empty flushes included).
    /// </summary>
    private const int BatchBuffers = 16;
    /// <summary>Quads per batch buffer (about 170 KB each, and as much again in the GL); a fuller batch flushes early into the next buffer.</summary>
    private const int BatchQuads = 1024;

    public RaylibHost(WindowSettings? settings = null)
    {
        settings ??= new WindowSettings();
        Settings = settings;
        RaylibLog.Install();
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        if (settings.Hidden) flags |= ConfigFlags.HiddenWindow;
        RL.SetConfigFlags(flags);
        using (Display.Hold())
            RL.InitWindow(Math.Clamp(settings.Width, 64, 16384), Math.Clamp(settings.Height, 64, 16384), settings.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("the game window could not be opened");
        // Escape belongs to the game (menus), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 200);
        // The host paces frames itself so it can tell busy time from waiting.
        RL.SetTargetFPS(0);
        try
        {
            batch = (RenderBatch*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)sizeof(RenderBatch));
            *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
            Rlgl.SetRenderBatchActive(batch);
            // rlgl's 1×1 white texture (under every untextured 2D shape) is sampled like the
            // font atlases, so software GL needs one pixel program for both, not one each; a
            // single white pixel filters to itself.
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            RL.SetTextureFilter(white, TextureFilter.Bilinear);
            // raylib's filled shapes (the loading bar, the readout's backdrop) sample that same
            // texture instead of a corner of the built-in font's, so the loading screen builds
            // the pixel program the UI's first frame then finds ready.
            RL.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
            renderer = new SceneRenderer();
            particles = new Effects.ParticleDrawer();
        }
        catch
        {
            ReleaseBatch();
            RL.CloseWindow();
            throw;
        }
        recorder = new FrameTimeRecorder(settings.StatsFrames);
        overlay.Visible = settings.ShowStats;
        frameStart = Stopwatch.GetTimestamp();
    }

    public WindowSettings Settings { get; }

    /// <summary>The player closed the window (or the host was disposed).</summary>
    public bool CloseRequested => disposed || RL.WindowShouldClose();

    /// <summary>Wall-clock length of the previous frame in seconds, waiting included: the loop's frame time.</summary>
    public float FrameTime => frameTime;

    /// <summary>Median and p95 busy time of the recent frames.</summary>
    public FrameStats FrameStats => recorder.Snapshot();

    /// <summary>Where the last frame's busy time went.</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>Where the busy time of every frame after the first went, on average.</summary>
    public FramePhases MeanPhases => phaseFrames == 0 ? default : new FramePhases(
        phaseSum.UpdateMs / phaseFrames, phaseSum.PrepareMs / phaseFrames, phaseSum.SubmitMs / phaseFrames,
        phaseSum.PresentMs / phaseFrames, phaseSum.ShadowMs / phaseFrames, phaseSum.MainMs / phaseFrames);

    /// <summary>The frames <see cref="MeanPhases"/> averages.</summary>
    public int MeanPhaseFrames => phaseFrames;

    private FramePhases phaseSum;
    private int phaseFrames;

    /// <summary>What the last frame drew.</summary>
    public RenderCounters Counters => renderer.Counters;

    /// <summary>Time from process start to the first frame on screen; null before it.</summary>
    public TimeSpan? FirstFrameAfterStart { get; private set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => frame;

    /// <summary>Where the last screenshot went; null until one was written.</summary>
    public string? LastScreenshot { get; private set; }

    public bool ShowStats
    {
        get => overlay.Visible;
        set => overlay.Visible = value;
    }

    private Thread? rehearsal;
    private Rendering.GlContextHandle rehearsalContext;

    /// <summary>
    /// Starts building the first frame's GL code on another thread (on software GL, a quarter of
    /// a second on a new player's empty shader cache), so it runs beside the first scene's
    /// build instead of inside the first frame. The window's GL context goes with it and comes
    /// back the moment this host draws, polls or closes. Where the context cannot move, the
    /// first frame does the same itself.
    /// </summary>
    public void RehearseFirstFrameAhead(Engine engine)
    {
        if (disposed || rehearsal is not null) return;
        var quality = RenderQuality.Of(engine);
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        if (!Rendering.GlContextHandle.TryRelease(out var context)) return;
        rehearsalContext = context;
        rehearsal = new Thread(() =>
        {
            if (!context.MakeCurrent())
            {
                Log.Warning("the window's GL context could not be taken to another thread; the first frame builds its GL code itself");
                return;
            }
            try { renderer.RehearseAhead(quality, width, height); }
            catch (Exception e) { Log.Exception(e, "preparing the first frame's GL code"); }
            finally { context.Release(); }
        }) { IsBackground = true, Name = "first-frame GL code" };
        rehearsal.Start();
    }

    // Every use of GL on this thread comes through here first while the rehearsal may run.
    private void TakeContextBack()
    {
        if (rehearsal is not { } thread) return;
        rehearsal = null;
        thread.Join();
        if (!rehearsalContext.MakeCurrent())
            throw new InvalidOperationException("the window's GL context could not be made current again");
    }

    /// <summary>Writes a PNG of the next drawn frame (3D and labels, without the readout) to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Log.Warning("screenshot: no file name given");
            return;
        }
        try
        {
            screenshotPath = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
        {
            Log.Warning($"screenshot: '{path}' is not a usable file name ({e.Message})");
        }
    }

    public void PollInput(Engine engine)
    {
        TakeContextBack();
        audioOut.Update(engine);
        if (disposed) return;
        var input = engine.Input;
        var mouse = RL.GetMousePosition();
        // The first frame would otherwise see a jump from (0, 0) to wherever the pointer is.
        if (firstPoll) input.SetMousePosition(mouse);
        firstPoll = false;
        input.BeginFrame();

        keyPoll.Read(input, static k => RL.IsKeyDown(k), static () => (KeyboardKey)RL.GetKeyPressed());
        foreach (var b in MouseButtons) input.SetMouseButton(b, RL.IsMouseButtonDown(KeyMap.ToRaylib(b)));
        input.SetMousePosition(mouse);
        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f) input.AddScroll(wheel);

        bool pad = RL.IsGamepadAvailable(0);
        if (pad != gamepadWasConnected)
        {
            input.GamepadName = pad ? RL.GetGamepadName_(0) ?? "" : "";
            gamepadWasConnected = pad;
        }
        input.GamepadConnected = pad;
        foreach (var a in Axes)
        {
            float v = pad ? RL.GetGamepadAxisMovement(0, KeyMap.ToRaylib(a)) : 0f;
            // Triggers read −1 released to 1 pressed; the game wants 0 to 1.
            if (pad && KeyMap.IsTrigger(a)) v = (v + 1f) * 0.5f;
            input.SetAxis(a, v);
        }
        foreach (var b in Buttons) input.SetButton(b, pad && RL.IsGamepadButtonDown(0, KeyMap.ToRaylib(b)));

        ApplyDisplayMode(engine);
        input.ScreenWidth = RL.GetScreenWidth();
        input.ScreenHeight = RL.GetScreenHeight();
        if (input.WasKeyPressed(Key.F1)) overlay.Visible = !overlay.Visible;
    }

    private int displayVersion;
    private long lastLoadingDraw;

    /// <summary>A plain frame of its own while a scene builds: the scene's name, the stage and a bar.</summary>
    public void ShowLoading(Engine engine, SceneLoadProgress progress)
    {
        // The build goes on rather than wait for the first frame's GL code: the bar shows once
        // that is done (the last picture, the full bar, always shows).
        if (rehearsal is { IsAlive: true } && progress.Fraction < 1f) return;
        TakeContextBack();
        if (disposed) return;
        long now = Stopwatch.GetTimestamp();
        // Drawing costs the build time: a few pictures a second is enough for a bar, but the last one always shows.
        if (progress.Fraction < 1f && Stopwatch.GetElapsedTime(lastLoadingDraw, now).TotalSeconds < 0.1) return;
        lastLoadingDraw = now;
        PresentPending();
        int w = RL.GetScreenWidth(), h = RL.GetScreenHeight();
        RL.BeginDrawing();
        // The scene's drawing leaves culling and depth on, which would hide flat 2D quads.
        ResetGlState();
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(new Raylib_cs.Color(12, 14, 20, 255));
        // In the UI's font: the text the city's first frame shows then needs nothing new built.
        int titleSize = Math.Max(20, h / 18);
        ui.DrawCentredLine("LOADING", titleSize, w * 0.5f, h / 2 - titleSize * 2, new Raylib_cs.Color(255, 204, 90, 255));
        int barW = w * 3 / 5, barH = Math.Max(10, h / 40);
        int x = (w - barW) / 2, y = h / 2;
        RL.DrawRectangle(x, y, barW, barH, new Raylib_cs.Color(45, 50, 62, 255));
        RL.DrawRectangle(x, y, (int)(barW * Math.Clamp(progress.Fraction, 0f, 1f)), barH, new Raylib_cs.Color(90, 200, 120, 255));
        int small = Math.Max(14, h / 36);
        string stage = progress.Fraction >= 1f ? "ready" : $"{progress.Stage}   {progress.Fraction * 100f:F0} %";
        ui.DrawCentredLine(stage, small, w * 0.5f, y + barH + small, new Raylib_cs.Color(200, 205, 215, 255), bold: false);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.SwapScreenBuffer();
        RL.PollInputEvents();
    }

    // The options' fullscreen and window size, applied once per change. Fullscreen covers the
    // monitor at the resolution it already runs: switching the monitor's mode to the window's
    // size would leave a small picture in a corner where the mode cannot change (and flicker
    // the desktop where it can), and the game draws at any size anyway.
    private void ApplyDisplayMode(Engine engine)
    {
        if (engine.GetService<DisplayMode>() is not { } mode || mode.Version == displayVersion) return;
        displayVersion = mode.Version;
        // The frame still waiting is shown at the size it was drawn for.
        PresentPending();
        bool covering = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        if (mode.Fullscreen != covering) RL.ToggleBorderlessWindowed();
        int monitor = RL.GetCurrentMonitor();
        int screenW = RL.GetMonitorWidth(monitor), screenH = RL.GetMonitorHeight(monitor);
        if (mode.Fullscreen)
        {
            Log.Info($"display: fullscreen ({screenW}x{screenH})");
            return;
        }
        var (w, h) = FitWindow(mode.Width, mode.Height, screenW, screenH);
        if (RL.GetScreenWidth() != w || RL.GetScreenHeight() != h)
        {
            RL.SetWindowSize(w, h);
            // A window grown past the screen's edge would hide the corners of the screen's controls.
            var at = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)at.X + Math.Max(0, (screenW - w) / 2), (int)at.Y + Math.Max(0, (screenH - h) / 2));
        }
        Log.Info(w == mode.Width && h == mode.Height
            ? $"display: window {w}x{h}"
            : $"display: a {mode.Width}x{mode.Height} window does not fit the {screenW}x{screenH} screen; the window is {w}x{h}");
    }

    /// <summary>
    /// The window size asked for, made smaller in its own proportions when it is larger than the
    /// screen (a screen of unknown size, 0, takes any window).
    /// </summary>
    internal static (int Width, int Height) FitWindow(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || (width <= screenWidth && height <= screenHeight)) return (width, height);
        float k = MathF.Min((float)screenWidth / width, (float)screenHeight / height);
        return (Math.Max(320, (int)(width * k)), Math.Max(240, (int)(height * k)));
    }

    public void Draw(Engine engine)
    {
        TakeContextBack();
        if (disposed) return;
        var world = RenderWorld.Of(engine);
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        // The last frame goes on screen now: its rasterising ran beside this frame's update.
        PresentPending();
        long drawStart = Stopwatch.GetTimestamp();
        RL.BeginDrawing();
        ui.BeforeScene();
        try
        {
            renderer.Draw(world, width, height, frame, RenderQuality.Of(engine));
            particles.Draw(engine, width, height);
        }
        catch (Exception e)
        {
            // Keep the window alive (the labels and readout still draw); say it once, not every frame.
            if (!drawFailed) Log.Exception(e, "drawing the scene");
            drawFailed = true;
            ResetGlState();
        }
        DrawLabels(world.Labels);
        ui.Draw(engine);
        if (screenshotPath is { } shot)
        {
            screenshotPath = null;
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(shot);
        }
        overlay.Draw(width, frameTime, recorder, renderer.Counters, LastPhases);
        Rlgl.DrawRenderBatchActive();
        long swapStart = Stopwatch.GetTimestamp();
        // The frame is handed to the rasteriser threads and shown at the start of the next
        // draw, so on software GL they finish it while this thread runs the next update
        // instead of this thread waiting for them here. The first frame is shown at once, so
        // the time to the first picture stays what a player sees.
        Gl.Flush();
        framePending = true;
        if (frame == 0)
        {
            PresentPending();
            presentMs = 0;
        }
        long swapEnd = Stopwatch.GetTimestamp();
        RL.PollInputEvents();
        world.ClearImmediate();

        long now = Stopwatch.GetTimestamp();
        double busyMs = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
        double drawMs = Stopwatch.GetElapsedTime(drawStart, swapStart).TotalMilliseconds;
        LastPhases = new FramePhases(
            Stopwatch.GetElapsedTime(frameStart, drawStart).TotalMilliseconds - presentMs,
            renderer.PrepareMs,
            drawMs - renderer.PrepareMs,
            Stopwatch.GetElapsedTime(swapStart, swapEnd).TotalMilliseconds + presentMs,
            renderer.ShadowMs,
            renderer.MainMs);
        presentMs = 0;
        if (frame > 0)
        {
            var l = LastPhases;
            phaseSum = new FramePhases(phaseSum.UpdateMs + l.UpdateMs, phaseSum.PrepareMs + l.PrepareMs, phaseSum.SubmitMs + l.SubmitMs,
                phaseSum.PresentMs + l.PresentMs, phaseSum.ShadowMs + l.ShadowMs, phaseSum.MainMs + l.MainMs);
            phaseFrames++;
        }
        recorder.Add(busyMs);
        frame++;
        FirstFrameAfterStart ??= ProcessAge();

        Pace(engine.Time.TargetFrameRate);
        now = Stopwatch.GetTimestamp();
        frameTime = (float)Stopwatch.GetElapsedTime(frameStart, now).TotalSeconds;
        frameStart = now;
    }

    public void Dispose()
    {
        if (disposed) return;
        TakeContextBack();
        disposed = true;
        renderer.Dispose();
        particles.Dispose();
        audioOut.Dispose();
        ui.Dispose();
        ReleaseBatch();
        RL.CloseWindow();
    }

    /// <summary>Shows the frame drawn last, if it is not on screen yet.</summary>
    private void PresentPending()
    {
        if (!framePending) return;
        framePending = false;
        long t0 = Stopwatch.GetTimestamp();
        RL.SwapScreenBuffer();
        presentMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void ReleaseBatch()
    {
        if (batch is null) return;
        // Back to rlgl's own batch first: it draws and drops this one's pointer.
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        System.Runtime.InteropServices.NativeMemory.Free(batch);
        batch = null;
    }

    private void Pace(int targetFps)
    {
        if (targetFps <= 0) return;
        double period = 1.0 / targetFps;
        while (true)
        {
            double left = period - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
            else Thread.SpinWait(64);
        }
    }

    private static void ResetGlState()
    {
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
        Rlgl.SetCullFace(1);
    }

    private static void DrawLabels(IReadOnlyList<ScreenLabel> labels)
    {
        foreach (var l in labels)
        {
            if (string.IsNullOrEmpty(l.Text) || !float.IsFinite(l.Position.X + l.Position.Y)) continue;
            int size = float.IsFinite(l.Size) ? Math.Clamp((int)MathF.Round(l.Size), 1, 512) : 20;
            RL.DrawText(l.Text, (int)l.Position.X, (int)l.Position.Y, size, ColorConvert.ToRaylib(l.Color));
        }
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var image = RL.LoadImageFromScreen();
            bool ok;
            try { ok = RL.ExportImage(image, path); }
            finally { RL.UnloadImage(image); }
            if (ok)
            {
                LastScreenshot = path;
                Log.Info($"screenshot written to {path}");
            }
            else Log.Error($"screenshot could not be written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot could not be written to {path}: {e.Message}");
        }
    }

    private TimeSpan ProcessAge()
    {
        try
        {
            return DateTime.Now - Process.GetCurrentProcess().StartTime;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return Stopwatch.GetElapsedTime(startTicks);
        }
    }
}
