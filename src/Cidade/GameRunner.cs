using System.Diagnostics;
using Cidade.Game;
using Cidade.Platform.Core;
using Cidade.Platform.Input.Scripting;
using Cidade.Platform.Raylib;
using Cidade.Platform.Storage;

namespace Cidade;

/// <summary>Builds the engine and the game, runs the loop with or without a window, reports.</summary>
public static class GameRunner
{
    public const string NoDisplayMessage = "no display found: set DISPLAY or run with --headless";
    private const long LogRotateBytes = 4 * 1024 * 1024;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        if (Validate(options) is { } problem)
        {
            stderr.WriteLine($"cidade: {problem}");
            return 2;
        }
        InputScriptPlayer? script = null;
        if (options.InputScript is { } scriptPath)
        {
            var parsed = InputScript.Load(scriptPath);
            if (!parsed.Succeeded)
            {
                stderr.WriteLine($"cidade: input script {scriptPath}: {parsed.Error}");
                return 2;
            }
            script = new InputScriptPlayer(parsed.Script!);
        }
        if (!options.Headless && !Display.CanOpen())
        {
            stderr.WriteLine(NoDisplayMessage);
            return 2;
        }

        var dataDir = Path.GetFullPath(options.DataDir ?? KeyValueStore.DefaultDataDirectory());
        using var engine = new Engine(new EngineOptions { Seed = options.Seed });
        OpenLog(engine, dataDir);
        engine.Log.Info($"cidade starting: data in {dataDir}, seed {options.Seed}, {(options.Headless ? "headless" : "window")}");
        using var store = KeyValueStore.Open(Path.Combine(dataDir, "progress.db"), new EngineStoreLog(engine.Log));
        engine.SetService(store);

        Template? startVehicle = null;
        if (options.StartVehicle is { } vehicleName)
        {
            startVehicle = Game.Content.Vehicles.VehicleTemplates.Find(vehicleName);
            if (startVehicle is null)
            {
                stderr.WriteLine($"cidade: unknown vehicle '{vehicleName}'; vehicles: {string.Join(", ", Game.Content.Vehicles.VehicleTemplates.Names)}");
                return 2;
            }
        }
        GameSetup.Install(engine, options.Seed, options.FreeCamera, startVehicle, options.AiCars);
        if (options.RecordAudio is { } wav && !Platform.Audio.AudioMixer.Of(engine).StartRecording(wav))
        {
            stderr.WriteLine($"cidade: cannot record audio to {wav}");
            return 2;
        }
        var sceneName = options.Scene ?? GameSetup.DefaultStartScene;
        if (!engine.Scenes.Exists(sceneName))
        {
            stderr.WriteLine($"cidade: unknown scene '{sceneName}'; scenes: {string.Join(", ", engine.Scenes.Registered.Select(s => s.Name))}");
            return 2;
        }

        var wall = Stopwatch.StartNew();
        engine.Scenes.LoadNow(sceneName);
        var cancel = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        RunSummary summary;
        try
        {
            summary = options.Headless
                ? RunHeadless(engine, options, script, cancel.Token)
                : RunWindow(engine, options, script, cancel.Token);
        }
        catch (Exception e)
        {
            // The engine itself failed (game code exceptions are contained by the loop).
            engine.Log.Exception(e, "engine failure");
            stderr.WriteLine($"cidade: engine failure: {e.Message}");
            return 1;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
        summary = summary with { WallSeconds = wall.Elapsed.TotalSeconds };
        engine.Log.Info($"cidade stopping after {engine.Time.FrameCount} frames");
        if (options.IsLimited || options.Headless) stdout.WriteLine(summary.ToJson(engine));
        return 0;
    }

    private static string? Validate(RunOptions o)
    {
        if (o.Frames is < 0) return "--frames must be 0 or more";
        if (o.Seconds is { } s && (!float.IsFinite(s) || s < 0)) return "--seconds must be 0 or more";
        if (o.Width is < 320 or > 8192 || o.Height is < 240 or > 8192) return "--width and --height must be between 320×240 and 8192×8192";
        if (!(o.HeadlessFrameTime > 0f && o.HeadlessFrameTime <= 0.25f)) return "--frame-time must be in (0, 0.25]";
        if (o.Headless && o.Screenshot is not null) return "--screenshot needs a window (drop --headless)";
        if (o.AiCars is < 0 or > 500) return "--ai-cars must be between 0 and 500";
        return null;
    }

    private static void OpenLog(Engine engine, string dataDir)
    {
        var path = Path.Combine(dataDir, "cidade.log");
        try
        {
            Directory.CreateDirectory(dataDir);
            var info = new FileInfo(path);
            if (info.Exists && info.Length > LogRotateBytes) File.Move(path, path + ".1", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning($"cannot prepare the log folder {dataDir}: {e.Message}");
        }
        engine.Log.WriteTo(path);
    }

    private static bool LimitReached(Engine engine, RunOptions o) =>
        (o.Frames is { } f && engine.Time.FrameCount >= f) ||
        (o.Seconds is { } s && engine.Time.UnscaledTime >= s - 1e-5f);

    private static RunSummary RunHeadless(Engine engine, RunOptions o, InputScriptPlayer? script, CancellationToken cancel)
    {
        // Even without a script the input state must start each frame, so one-frame edges end.
        var host = new InputScriptHost(script ?? new InputScriptPlayer(InputScript.Parse("").Script!));
        while (!LimitReached(engine, o) && !cancel.IsCancellationRequested)
            engine.Frame(o.HeadlessFrameTime, host);
        return RunSummary.From(engine, null);
    }

    private static RunSummary RunWindow(Engine engine, RunOptions o, InputScriptPlayer? script, CancellationToken cancel)
    {
        using var window = new RaylibHost(new WindowSettings("Cidade", o.Width, o.Height));
        IFrameHost frameHost = script is null ? window : new InputScriptHost(script, window);
        double? startToFirstFrame = null;
        bool shotRequested = false;
        float lastDt = 1f / 60f;
        while (!window.CloseRequested && !LimitReached(engine, o) && !cancel.IsCancellationRequested)
        {
            if (o.Screenshot is not null && !shotRequested && IsLikelyLastFrame(engine, o, lastDt))
            {
                window.RequestScreenshot(o.Screenshot);
                shotRequested = true;
            }
            lastDt = window.FrameTime;
            engine.Frame(lastDt, frameHost);
            startToFirstFrame ??= (DateTime.UtcNow - System.Diagnostics.Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds;
        }
        if (o.Screenshot is not null && !shotRequested && !window.CloseRequested)
        {
            // The limit came sooner than foreseen: draw the final state once more for the picture.
            window.RequestScreenshot(o.Screenshot);
            engine.Frame(0f, frameHost);
        }
        return RunSummary.From(engine, window.FrameStats, startToFirstFrame);
    }

    private static bool IsLikelyLastFrame(Engine engine, RunOptions o, float lastDt) =>
        (o.Frames is { } f && engine.Time.FrameCount + 1 >= f) ||
        (o.Seconds is { } s && engine.Time.UnscaledTime + lastDt * 1.5f >= s);
}
