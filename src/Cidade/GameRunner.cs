/*
 * Carries one run from parsed options to an exit code: 0 for a finished run, 1 for an engine
 * failure or a missing screenshot, 2 for options or surroundings that cannot be used. Run checks
 * the options, settles the data folder and hooks the stop signals, then hands over to Start. Start
 * sets up engine, log, store and game in that order, because later steps write into earlier ones,
 * and then picks the headless or the window loop. Both loops run frames until LimitReached or the
 * cancel token ends them, and return a RunSummary that Start completes and may print.
 */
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
    /// <summary>
    /// 4 MiB (4,194,304 bytes), handed to the log by OpenLog as its rotation size.
    /// </summary>
    private const long LogRotateBytes = 4 * 1024 * 1024;

    public static int Run(RunOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Checked before a folder, log or engine is touched, so a mistyped option costs nothing
        // but the message and exit code 2.
        if (Validate(options) is { } problem)
        {
            stderr.WriteLine($"cidade: {problem}");
            return 2;
        }
        string dataDir;
        // GetFullPath throws on names the platform cannot express. Only those exception types
        // become a message with exit code 2; others go up to the caller.
        try
        {
            dataDir = Path.GetFullPath(options.DataDir ?? KeyValueStore.DefaultDataDirectory());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            stderr.WriteLine($"cidade: --data-dir {Program.Quote(options.DataDir)} is not a usable folder name ({e.Message})");
            return 2;
        }
        // Said, not silently done otherwise: the player asked for a start this one does not give.
        if (options.StartVehicle is not null && options.FreeCamera)
        {
            stderr.WriteLine("cidade: --start-in-vehicle is ignored with --free-camera (the city is flown through)");
            // Start reads StartVehicle several times, so it is cleared in a copy of the options
            // here rather than tested against FreeCamera at each use.
            options = options with { StartVehicle = null };
        }
        else if (options.StartVehicle is not null && string.Equals(options.Scene, Game.Content.GarageScene.Name, StringComparison.OrdinalIgnoreCase))
        {
            stderr.WriteLine("cidade: with --scene Garage, --start-in-vehicle does not start at the wheel: it takes effect once the garage sends you to the city");
        }
        // Ctrl+C or a TERM (a service manager, `timeout`, a test harness), even during the start,
        // ends the run at the end of a frame, with the summary written and exit code 0.
        using var cancel = new CancellationTokenSource();
        // Setting Cancel on the event keeps the runtime from ending the process at once. The loops
        // look at the token between frames, so the frame under way still completes.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; cancel.Cancel(); };
        Console.CancelKeyPress += onCancel;
        // Declared after the token source, so it is disposed before it: using locals unwind in
        // reverse order.
        using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; cancel.Cancel(); });
        try
        {
            return Start(options, dataDir, stdout, stderr, cancel.Token);
        }
        finally
        {
            // The console event is static and outlives this call. Left subscribed, the handler
            // would call Cancel on a disposed token source at the next Ctrl+C.
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>
    /// Does the set-up that needs an engine, runs the chosen loop and maps the outcome to an exit
    /// code. The engine is a using local, so the early returns after its creation dispose it too.
    /// </summary>
    private static int Start(RunOptions options, string dataDir, TextWriter stdout, TextWriter stderr, CancellationToken cancel)
    {
        var startup = new StartupTimes();
        InputScriptPlayer? script = null;
        if (options.InputScript is { } scriptPath)
        {
            var parsed = InputScript.Load(scriptPath);
            if (!parsed.Succeeded)
            {
                stderr.WriteLine($"cidade: input script {scriptPath}: {parsed.Error}");
                return 2;
            }
            script = new InputScriptPlayer(parsed.Script!) { FramesBeforeFirstEvent = 1 };
        }
        // Tested before the engine exists, so a missing display is reported without opening the
        // log or the store.
        if (!options.Headless && !Display.CanOpen())
        {
            stderr.WriteLine(NoDisplayMessage);
            return 2;
        }

        using var engine = new Engine(new EngineOptions { Seed = options.Seed });
        // The log must be open before the store, whose messages go into it through EngineStoreLog.
        OpenLog(engine, dataDir);
        engine.Log.Info($"cidade starting: data in {dataDir}, seed {options.Seed}, {(options.Headless ? "headless" : "window")}");
        // The engine closes the store after its scene: components still save on their way out.
        var store = KeyValueStore.Open(Path.Combine(dataDir, "progress.db"), new EngineStoreLog(engine.Log));
        engine.SetService(store);
        Platform.Rendering.DisplayMode.Of(engine).StartAt(options.Width, options.Height);
        startup.Mark("log and store");
        engine.SetService(new Game.VehicleExtras.ClipLibrary(Path.Combine(dataDir, Game.VehicleExtras.ClipLibrary.FolderName)));
        var ads = Platform.Ads.AdService.Of(engine);
        // An option left out is null and keeps the setting's present value; only what was given
        // replaces it.
        ads.Settings = ads.Settings with
        {
            FillRate = options.AdFillRate ?? ads.Settings.FillRate,
            LoadDelaySeconds = options.AdLoadDelay ?? ads.Settings.LoadDelaySeconds,
        };

        Template? startVehicle = null;
        if (options.StartVehicle is { } vehicleName)
        {
            // Looked up ahead of GameSetup.Install, which takes the template itself and not its
            // name.
            startVehicle = Game.Content.Vehicles.VehicleTemplates.Find(vehicleName);
            if (startVehicle is null)
            {
                stderr.WriteLine($"cidade: unknown vehicle {Program.Quote(vehicleName)}; vehicles: {string.Join(", ", Game.Content.Vehicles.VehicleTemplates.Names)}");
                return 2;
            }
        }
        // Stored like a choice made in the options panel, so the scene picks it up as it starts.
        if (options.Quality is { } q)
            store.SetString(Game.GameRules.GameOptionsStore.QualityKey, Enum.Parse<Game.GameRules.QualityChoice>(q, ignoreCase: true).ToString());
        GameSetup.Install(engine, options.Seed, options.FreeCamera, startVehicle, options.AiCars);
        startup.Mark("game set-up");
        // The clock reads its time from the store when the city starts: that is where it begins.
        if (options.ClockStart is { } clock)
        {
            store.SetInt(Game.Economy.ProgressKeys.Hour, clock.Hour);
            store.SetInt(Game.Economy.ProgressKeys.Minute, clock.Minute);
        }
        if (options.Health is not null || options.Hunger is not null)
        {
            // The first city visit only: TRY AGAIN and a later visit start with full bars, as for a player.
            bool applied = false;
            // Subscribed before the first scene loads, or that load would be missed. The flag is
            // set only once a Controle is found, so a city load without one leaves the values for
            // the next.
            engine.Scenes.Loaded += scene =>
            {
                if (applied || scene.Name != Game.Content.City.CityScene.Name) return;
                if (engine.FindFirst<Game.GameRules.Controle>(includeInactive: true) is not { } vitals) return;
                applied = true;
                // Percentages become fractions and a missing one counts as full: --health 25 alone
                // gives StartWith(0.25, 1).
                vitals.StartWith((options.Health ?? 100f) / 100f, (options.Hunger ?? 100f) / 100f);
                engine.Log.Info($"vitals start at health {options.Health ?? 100f:0.#} %, hunger bar {options.Hunger ?? 100f:0.#} % (--health / --hunger)");
            };
        }
        // Unlike the vitals handler this one has no once-only flag: each load of the city or the
        // garage gets a fresh helper object.
        if (options.RandomInput is not null)
            engine.Scenes.Loaded += scene =>
            {
                if (scene.Name == Game.Content.City.CityScene.Name) new SceneObject(engine, "Soak").AddComponent<Game.Debug.SoakDoorHelper>();
                else if (scene.Name == Game.Content.GarageScene.Name) new SceneObject(engine, "Soak").AddComponent<Game.Debug.SoakGarageHelper>();
            };
        if (options.RecordAudio is { } wav && !Platform.Audio.AudioMixer.Of(engine).StartRecording(wav))
        {
            stderr.WriteLine($"cidade: cannot record audio to {wav}");
            return 2;
        }
        // Starting at the wheel or flying through are ways into the city: they skip the garage.
        var sceneName = options.Scene ?? (options.StartVehicle is not null || options.FreeCamera
            ? Game.Content.City.CityScene.Name : GameSetup.DefaultStartScene);
        if (!engine.Scenes.Exists(sceneName))
        {
            stderr.WriteLine($"cidade: unknown scene {Program.Quote(sceneName)}; scenes: {string.Join(", ", engine.Scenes.Registered.Select(s => s.Name))}");
            return 2;
        }

        // Started after the set-up, so WallSeconds covers the scene load, the loop and, with a
        // window, its opening, but not the log, store and game set-up above.
        var wall = Stopwatch.StartNew();
        RunSummary summary;
        string? screenshotProblem = null;
        try
        {
            // Only RunWindow can report a screenshot problem. The headless branch leaves it null,
            // and Validate has already refused --screenshot with --headless.
            summary = options.Headless
                ? RunHeadless(engine, store, options, script, sceneName, cancel)
                : RunWindow(engine, store, options, script, sceneName, startup, cancel, out screenshotProblem);
        }
        catch (Exception e)
        {
            // The engine itself failed (game code exceptions are contained by the loop).
            engine.Log.Exception(e, "engine failure");
            stderr.WriteLine($"cidade: engine failure: {e.Message}");
            return 1;
        }
        summary = summary with { WallSeconds = wall.Elapsed.TotalSeconds };
        engine.Log.Info($"cidade stopping after {engine.Time.FrameCount} frames");
        // Printed before the screenshot problem is handled, so a run that ends with exit code 1
        // for its picture still delivers its summary.
        if (options.IsLimited || options.Headless) stdout.WriteLine(summary.ToJson(engine));
        if (screenshotProblem is not null)
        {
            stderr.WriteLine($"cidade: {screenshotProblem}");
            return 1;
        }
        return 0;
    }

    /// <summary>
    /// Returns the first problem found, or null when the options can be used. Optional values that
    /// were not given are null, match none of the patterns and so pass.
    /// </summary>
    private static string? Validate(RunOptions o)
    {
        if (o.Frames is < 0) return "--frames must be 0 or more";
        // The finite test is needed because NaN < 0 is false and would slip through. Zero is
        // accepted.
        if (o.Seconds is { } s && (!float.IsFinite(s) || s < 0)) return "--seconds must be 0 or more";
        if (o.Width is < 320 or > 8192 || o.Height is < 240 or > 8192) return "--width and --height must be between 320×240 and 8192×8192";
        // Written as a negated range so that NaN fails: comparisons with it are false, which the
        // negation turns into a refusal. The fill rate, health, hunger and load delay checks below
        // do the same.
        if (!(o.HeadlessFrameTime > 0f && o.HeadlessFrameTime <= MaxHeadlessFrameTime)) return $"--frame-time must be above 0 and at most {MaxHeadlessFrameTime} s";
        if (o.DataDir is { } d && string.IsNullOrWhiteSpace(d)) return "--data-dir needs a folder name (it was empty)";
        if (o.Headless && o.Screenshot is not null) return "--screenshot needs a window (drop --headless)";
        if (o.AiCars is < 0 or > 500) return "--ai-cars must be between 0 and 500";
        if (o.AdFillRate is { } fill && !(fill >= 0f && fill <= 1f)) return "--ad-fill-rate must be between 0 and 1";
        if (o.RandomInput is not null && o.InputScript is not null) return "--random-input and --input-script cannot be used together";
        if (o.Health is { } hp && !(hp >= 0f && hp <= 100f)) return "--health must be between 0 and 100 (percent of full health)";
        if (o.Hunger is { } food && !(food >= 0f && food <= 100f)) return "--hunger must be between 0 and 100 (percent of a full stomach)";
        if (o.AdLoadDelay is { } delay && !(delay >= 0f && delay <= 60f)) return "--ad-load-delay must be between 0 and 60 seconds";
        if (o.Hour is not null && !RunOptions.TryParseHour(o.Hour, out _, out _)) return $"--hour must be H or H:MM (0..23, 00..59), not '{o.Hour}'";
        // Enum.TryParse also takes numbers, so "1" is ruled out by the int test and values outside
        // the enum by IsDefined. Start relies on this when it parses the name without a fallback.
        if (o.Quality is { } q && !(Enum.TryParse<Game.GameRules.QualityChoice>(q, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(q, out _)))
            return $"--quality must be LOW, MED or HIGH, not '{q}'";
        return null;
    }

    private static void OpenLog(Engine engine, string dataDir) =>
        engine.Log.WriteTo(Path.Combine(dataDir, "cidade.log"), LogRotateBytes);

    /// <summary>
    /// Not a pure test: under random input it withdraws the quit request. Such a run then ends by
    /// its frame or second limit, the cancel token or, with a window, its closing.
    /// </summary>
    private static bool LimitReached(Engine engine, RunOptions o)
    {
        if (engine.QuitRequested && o.RandomInput is not null)
        {
            // Random input found QUIT: a player would have left, the soak plays on.
            engine.Log.Info("random input chose QUIT; the soak goes on");
            engine.CancelQuit();
        }
        return engine.QuitRequested || TimeUp(engine, o);
    }

    /// <summary>
    /// With both limits given, the one reached first ends the run. The small tolerance absorbs
    /// rounding in the summed frame times: with --seconds 1, a clock at 0.999995 counts as done
    /// instead of costing another frame.
    /// </summary>
    private static bool TimeUp(Engine engine, RunOptions o) =>
        (o.Frames is { } f && engine.Time.FrameCount >= f) ||
        (o.Seconds is { } s && engine.Time.UnscaledTime >= s - 1e-5f);

    /// <summary>Longest frame a headless run may take, s (the engine treats a longer frame as this long).</summary>
    public const float MaxHeadlessFrameTime = 0.25f;

    /// <summary>
    /// Steps the game by the same HeadlessFrameTime on each pass without waiting for real time, so
    /// game time depends on the number of frames and not on the machine's speed.
    /// </summary>
    private static RunSummary RunHeadless(Engine engine, KeyValueStore store, RunOptions o, InputScriptPlayer? script, string sceneName, CancellationToken cancel)
    {
        engine.Scenes.LoadNow(sceneName);
        // Even without a script the input state must start each frame, so one-frame edges end.
        IFrameHost host = o.RandomInput is { } seed ? new RandomInputHost(seed)
            : new InputScriptHost(script ?? new InputScriptPlayer(InputScript.Parse("").Script!));
        var memory = new MemoryWatch();
        using var trace = MemoryTrace.FromEnvironment(Environment.GetEnvironmentVariable, engine.Log);
        while (!LimitReached(engine, o) && !cancel.IsCancellationRequested)
        {
            // Repeated before each frame because the time scale can change while the game runs.
            KeepUp(engine, o.HeadlessFrameTime);
            engine.Frame(o.HeadlessFrameTime, host);
            store.RetryPendingWrites();
            memory.Sample(engine);
            trace?.Sample(engine);
        }
        return RunSummary.From(engine, null) with { Memory = memory.End() };
    }

    // A headless frame is not late: it runs every physics step its length holds, so the game
    // time it reports was all simulated (a window drops the lag of a slow frame instead).
    private static void KeepUp(Engine engine, float frameTime)
    {
        var t = engine.Time;
        // With a 0.25 s frame, time scale 1 and a 0.02 s physics step this is 12.5, rounded up to
        // 13, plus one spare: 14. A time scale below 1 counts as 1, so slow motion does not shrink
        // the allowance.
        int needed = (int)MathF.Ceiling(frameTime * Math.Max(1f, t.TimeScale) / t.FixedDeltaTime) + 1;
        // The limit only rises here. The need is capped at 1000 steps, but a higher limit already
        // set is kept.
        t.MaxPhysicsStepsPerFrame = Math.Max(t.MaxPhysicsStepsPerFrame, Math.Min(needed, 1000));
    }

    /// <summary>
    /// Allocation and collection counts taken right after the first window frame. The closing
    /// report subtracts them, so scene building and start-up do not distort the per-frame figures.
    /// </summary>
    private static long allocatedAtFirstFrame;
    private static (int Gen0, int Gen1, int Gen2) collectionsAtFirstFrame;

    private static RunSummary RunWindow(Engine engine, KeyValueStore store, RunOptions o, InputScriptPlayer? script, string sceneName,
        StartupTimes startup, CancellationToken cancel, out string? screenshotProblem)
    {
        using var window = new RaylibHost(new WindowSettings("Cidade", o.Width, o.Height));
        startup.Mark("window");
        // Random input and scripts wrap the window, which still does the drawing; without either,
        // the window itself is the host.
        IFrameHost frameHost = o.RandomInput is { } seed ? new RandomInputHost(seed, window)
            : script is null ? window : new InputScriptHost(script, window);
        // The window is up first, so a long first build shows the loading screen, not nothing.
        window.RehearseFirstFrameAhead(engine);
        engine.Scenes.LoadNow(sceneName, frameHost);
        startup.Mark("scene");
        var memory = new MemoryWatch();
        using var trace = MemoryTrace.FromEnvironment(Environment.GetEnvironmentVariable, engine.Log);
        double? startToFirstFrame = null;
        bool shotRequested = false;
        // Stands in for a measured frame until the first one has run, as the screenshot forecast
        // needs a length.
        float lastDt = 1f / 60f;
        while (!window.CloseRequested && !LimitReached(engine, o) && !cancel.IsCancellationRequested)
        {
            // The picture has to be requested before the frame that draws it, so the last frame is
            // forecast. The flag keeps it to one request.
            if (o.Screenshot is not null && !shotRequested && IsLikelyLastFrame(engine, o, lastDt))
            {
                window.RequestScreenshot(o.Screenshot);
                shotRequested = true;
            }
            lastDt = window.FrameTime;
            engine.Frame(lastDt, frameHost);
            store.RetryPendingWrites();
            memory.Sample(engine);
            trace?.Sample(engine);
            if (startToFirstFrame is null)
            {
                allocatedAtFirstFrame = GC.GetTotalAllocatedBytes();
                collectionsAtFirstFrame = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                startup.Mark("first frame");
                startToFirstFrame = startup.Now;
                engine.Log.Info(startup.Describe());
            }
        }
        // A quit or a stop signal also leads here, since neither can be forecast. A closed window
        // gets no extra frame; the message below explains the missing picture.
        if (o.Screenshot is not null && !shotRequested && !window.CloseRequested)
        {
            // The limit came sooner than foreseen: draw the final state once more for the picture.
            window.RequestScreenshot(o.Screenshot);
            engine.Frame(0f, frameHost);
        }
        // Also guards the division below, as a run may end with no measured frames.
        if (window.MeanPhaseFrames > 0)
        {
            var m = window.MeanPhases;
            // For example, 6,144,000 bytes over 600 frames are 6000 KB, or 10 KB a frame.
            double kbPerFrame = (GC.GetTotalAllocatedBytes() - allocatedAtFirstFrame) / 1024.0 / window.MeanPhaseFrames;
            engine.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"frame phases, mean of {window.MeanPhaseFrames} frames: update {m.UpdateMs:F2} ms, draw preparation {m.PrepareMs:F2}, draw calls {m.SubmitMs:F2} (of it the shadow map {m.ShadowMs:F2}, the main pass {m.MainMs:F2}), presenting {m.PresentMs:F2}; {kbPerFrame:F1} KB allocated a frame, collections {GC.CollectionCount(0) - collectionsAtFirstFrame.Gen0} / {GC.CollectionCount(1) - collectionsAtFirstFrame.Gen1} / {GC.CollectionCount(2) - collectionsAtFirstFrame.Gen2} (young / middle / full)"));
        }
        screenshotProblem = null;
        if (o.Screenshot is { } shot && window.LastScreenshot is null)
            screenshotProblem = window.CloseRequested
                ? $"no screenshot written to {shot}: the window was closed first"
                : $"the screenshot could not be written to {shot} (see the log)";
        return RunSummary.From(engine, window.FrameStats, startToFirstFrame) with { Memory = memory.End() };
    }

    // A long frame (the first one builds the scene, a loaded machine stalls) says nothing about
    // the next one: reading it raw asked for the picture seconds before the end.
    private const float LongestForeseenFrame = 0.1f;

    /// <summary>
    /// With --frames 100 this turns true at frame count 99. With --seconds 10 and 1/60 s frames the
    /// margin is 0.025 s, so it turns true from 9.975 s; a 2 s stall counts as 0.1 s and widens the
    /// margin to 0.15 s at most. The factor 1.5 allows for a next frame somewhat longer than the
    /// last, at the price of a picture that may come a little before the end.
    /// </summary>
    private static bool IsLikelyLastFrame(Engine engine, RunOptions o, float lastDt) =>
        (o.Frames is { } f && engine.Time.FrameCount + 1 >= f) ||
        (o.Seconds is { } s && engine.Time.UnscaledTime + MathF.Min(lastDt, LongestForeseenFrame) * 1.5f >= s);
}
