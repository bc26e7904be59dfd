using System.Text;
using System.Text.Json;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib;

namespace Cidade;

/// <summary>The one-line JSON report a limited or headless run prints last.</summary>
public sealed record RunSummary
{
    public required string Scene { get; init; }
    public int Frames { get; init; }
    public long PhysicsSteps { get; init; }
    public double GameSeconds { get; init; }
    public double WallSeconds { get; init; }
    public int Errors { get; init; }
    public int Warnings { get; init; }
    public int Exceptions { get; init; }
    public FrameStats? FrameTimes { get; init; }
    public double? FirstFrameSeconds { get; init; }
    /// <summary>Bodies put back at their last good pose after a non-finite one.</summary>
    public long NanPoses { get; init; }
    /// <summary>Resident memory at the end, and its growth after the first minute (null in a shorter run).</summary>
    public MemoryFigures? Memory { get; init; }

    public static RunSummary From(Engine engine, FrameStats? frames, double? firstFrameSeconds = null) => new()
    {
        Scene = engine.Scenes.ActiveScene.Name,
        Frames = engine.Time.FrameCount,
        PhysicsSteps = engine.Time.PhysicsStepCount,
        GameSeconds = engine.Time.SimulatedTime,
        Errors = engine.Log.ErrorCount,
        Warnings = engine.Log.WarningCount,
        Exceptions = engine.Log.ExceptionCount,
        FrameTimes = frames,
        FirstFrameSeconds = firstFrameSeconds,
        NanPoses = (engine.Physics as Platform.Physics.PhysicsWorld)?.NanPoseResets ?? 0,
    };

    /// <summary>Serialises the summary as one line of JSON.</summary>
    public string ToJson(Engine engine)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("physicsSteps", PhysicsSteps);
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 4));
            w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 3));
            w.WriteNumber("errors", Errors);
            w.WriteNumber("warnings", Warnings);
            w.WriteNumber("exceptions", Exceptions);
            if (FrameTimes is { } f)
            {
                w.WriteNumber("frameMsMedian", Math.Round(f.MedianMs, 3));
                w.WriteNumber("frameMsP95", Math.Round(f.P95Ms, 3));
            }
            if (FirstFrameSeconds is { } first) w.WriteNumber("firstFrameSeconds", Math.Round(first, 3));
            w.WriteNumber("nanPoses", NanPoses);
            if (Memory is { } m)
            {
                w.WriteNumber("rssMB", Math.Round(m.ResidentMB, 1));
                if (m.GrowthPct is { } g) w.WriteNumber("rssGrowthPct", Math.Round(g, 2));
                else w.WriteNull("rssGrowthPct");
            }
            WriteCharacter(engine, w);
            WritePlayerVehicle(engine, w);
            WriteProgress(engine, w);
            WriteRules(engine, w);
            var mode = Game.VehicleView.VehicleCameraSetup.CameraModeName(engine);
            if (mode is null) w.WriteNull("cameraMode");
            else w.WriteString("cameraMode", mode);
            WriteCamera(engine, w);
            WriteTraffic(engine, w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Whether the player walks, and where the walking figure is (null without one, as in the garage).
    private static void WriteCharacter(Engine engine, Utf8JsonWriter w)
    {
        var entrar = engine.FindFirst<Game.GameRules.EntrarNoCarro>(includeInactive: true);
        w.WriteBoolean("onFoot", entrar is { IsDriving: false });
        if (entrar is null)
        {
            w.WriteNull("characterPosition");
            return;
        }
        WritePosition(w, "characterPosition", (entrar.Player.IsAlive() ? entrar.Player.Transform : entrar.Transform).Position);
    }

    // The car the player drives: its template, speed, gear (1.., 0 neutral, −1 reverse) and place.
    // On foot there is none, whichever parked car the vehicle side last looked at.
    private static void WritePlayerVehicle(Engine engine, Utf8JsonWriter w)
    {
        var car = Game.VehicleView.VDX_SceneManager.Existing?.activePlayerVehicle;
        if (engine.FindFirst<Game.GameRules.EntrarNoCarro>(includeInactive: true) is { IsDriving: false }) car = null;
        if (!car.IsAlive())
        {
            w.WriteNull("playerVehicle");
            return;
        }
        w.WriteString("playerVehicle", car.SceneObject.Name);
        w.WriteNumber("speed_kmh", Math.Round(car.speed, 2));
        w.WriteNumber("gear", car.direction == -1 ? -1 : car.direction == 0 || car.NGear ? 0 : car.currentGear + 1);
        WritePosition(w, "position", car.Transform.Position);
        WriteHud(engine, w);
    }

    // What the dashboard shows the driver: the speed and gear labels and the rev counter's needle.
    private static void WriteHud(Engine engine, Utf8JsonWriter w)
    {
        var display = Game.VehicleView.VDX_SceneManager.Existing?.activePlayerCanvas;
        if (!display.IsAlive()) display = engine.FindFirst<Game.VehicleView.VDX_UIDashboardDisplay>(includeInactive: true);
        if (!display.IsAlive())
        {
            w.WriteNull("hud");
            return;
        }
        w.WriteStartObject("hud");
        w.WriteString("speedText", display.KMHLabel?.Value);
        w.WriteString("gearText", display.GearLabel?.Value);
        w.WriteNumber("rpmNeedle_deg", Math.Round(display.DashboardInputs?.rpmNeedleAngle ?? 0f, 2));
        w.WriteEndObject();
    }

    // The city's AI cars (only where there is traffic to report).
    private static void WriteTraffic(Engine engine, Utf8JsonWriter w)
    {
        if (engine.FindFirst<Game.Ai.AITrafficStats>(includeInactive: true) is not { } stats) return;
        stats.Sample();
        w.WriteStartObject("ai");
        w.WriteNumber("cars", stats.Cars);
        w.WriteNumber("moving", stats.Moving);
        w.WriteNumber("stuckMax_s", Math.Round(stats.StuckMaxSeconds, 2));
        w.WriteNumber("laps", stats.Laps);
        w.WriteNumber("offRoad", stats.OffRoad);
        w.WriteNumber("flipped", stats.Flipped);
        w.WriteNumber("collisions", stats.Collisions);
        w.WriteEndObject();
    }

    // Where the camera that draws the frame stands (the orbit camera on foot, the vehicle camera's
    // lens driving); null when nothing draws.
    private static void WriteCamera(Engine engine, Utf8JsonWriter w)
    {
        var camera = Platform.Rendering.RenderWorld.Of(engine).MainCamera;
        if (camera is null) w.WriteNull("cameraPosition");
        else WritePosition(w, "cameraPosition", camera.Transform.Position);
    }

    // Money, diamonds, the cars bought (names) and the car chosen for the city, as stored.
    private static void WriteProgress(Engine engine, Utf8JsonWriter w)
    {
        var progress = Game.Content.Garage.ProgressSummary.Read(engine);
        w.WriteNumber("money", progress.Money);
        w.WriteNumber("diamonds", progress.Diamonds);
        w.WriteStartArray("ownedVehicles");
        foreach (var name in progress.OwnedVehicles) w.WriteStringValue(name);
        w.WriteEndArray();
        if (progress.ChosenVehicle is null) w.WriteNull("chosenVehicle");
        else w.WriteString("chosenVehicle", progress.ChosenVehicle);
    }

    // The day-night clock as stored, and the player's vitals (null where the scene keeps none, as the garage).
    private static void WriteRules(Engine engine, Utf8JsonWriter w)
    {
        var store = Game.Economy.ProgressKeys.Store(engine);
        var ciclo = engine.FindFirst<Game.GameRules.Ciclo>(includeInactive: true);
        w.WriteNumber("hour", ciclo?.HoraAtual ?? store.GetInt(Game.Economy.ProgressKeys.Hour, 0));
        w.WriteNumber("minute", ciclo?.MinutoAtual ?? store.GetInt(Game.Economy.ProgressKeys.Minute, 0));
        if (engine.FindFirst<Game.GameRules.Controle>(includeInactive: true) is null)
        {
            w.WriteNull("health");
            w.WriteNull("hunger");
            w.WriteNull("dead");
            return;
        }
        w.WriteNumber("health", Math.Round(Game.GameRules.Controle.VidaAtual, 2));
        w.WriteNumber("hunger", Math.Round(Game.GameRules.Controle.FomeAtual, 2));
        w.WriteBoolean("dead", Game.GameRules.Controle.Morto);
    }

    private static void WritePosition(Utf8JsonWriter w, string name, System.Numerics.Vector3 p)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(Math.Round(p.X, 3));
        w.WriteNumberValue(Math.Round(p.Y, 3));
        w.WriteNumberValue(Math.Round(p.Z, 3));
        w.WriteEndArray();
    }
}
