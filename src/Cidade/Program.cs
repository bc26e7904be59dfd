using System.CommandLine;

namespace Cidade;

public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (\"Garage\" or \"3CIDADE\"); default: the garage." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device." };
        var frames = new Option<int?>("--frames") { Description = "Stop after N frames." };
        var seconds = new Option<float?>("--seconds") { Description = "Stop after S seconds of game time." };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE (needs a window)." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for progress and logs (default: $CIDADE_DATA_DIR, else $XDG_DATA_HOME/cidade, else ~/.local/share/cidade)." };
        var seed = new Option<int>("--seed") { Description = "Seed of the city layout and of the game's random numbers.", DefaultValueFactory = _ => 1 };
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var frameTime = new Option<float>("--frame-time") { Description = "Fixed frame time in seconds of a headless run.", DefaultValueFactory = _ => 1f / 60f };
        var scenario = new Option<string?>("--scenario") { Description = "Run a driving manoeuvre on a flat test ground, headless, and print its numbers: " + string.Join(", ", Game.Scenarios.ScenarioRunner.Names) + "." };
        var vehicle = new Option<string?>("--vehicle") { Description = "Vehicle template of a --scenario run (see --list-vehicles); default: the first." };
        var preset = new Option<string?>("--preset") { Description = "Driving-behaviour preset of a --scenario run (Realistic, Sporty, Drift…); default: the shipped selection." };
        var surface = new Option<string?>("--surface") { Description = "Ground of a --scenario run: Asphalt, Concrete, Grass, Dirt, Sand or SpikeStrip; default Asphalt." };
        var speed = new Option<float?>("--speed") { Description = $"With --scenario {Game.Scenarios.CrashScenario.Name}: the speed in km/h the car hits the wall at (default {Game.Scenarios.CrashScenario.DefaultSpeedKmh:0})." };
        var plot = new Option<string?>("--plot") { Description = "With --scenario: draw speed, engine speed and gear over time into FILE.png." };
        var listVehicles = new Option<bool>("--list-vehicles") { Description = "Print the vehicle template names and exit." };
        var freeCamera = new Option<bool>("--free-camera") { Description = "Fly through the city (WASD / arrows, Q / E, mouse drag, Shift faster) instead of starting in a car." };
        var cameraMode = new Option<string?>("--camera") { Description = "With --scenario and a window: follow the car with that vehicle camera (TPS, FPS, WHEEL, FIXED, CINEMATIC, TOP); add --screenshot FILE for a picture at the end." };
        var startInVehicle = new Option<string?>("--start-in-vehicle")
        {
            Description = "Start the city driving that vehicle template (default: the first); without this the stored choice is used.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var recordAudio = new Option<string?>("--record-audio") { Description = "Write what the game's mixer plays to FILE.wav (also headless and with --scenario)." };
        var adFillRate = new Option<float?>("--ad-fill-rate") { Description = "Chance (0 to 1) that the simulated ads network has an ad for a load; default 1." };
        var adLoadDelay = new Option<float?>("--ad-load-delay") { Description = "Seconds an ad takes to load; default 1." };
        var inputScript = new Option<string?>("--input-script") { Description = "Replay timed input from FILE (key, pointer, gamepad events at game seconds; see the README)." };

        var root = new RootCommand("Cidade: an open-world city driving game.")
        {
            scene, headless, frames, seconds, screenshot, dataDir, seed, width, height, frameTime,
            scenario, vehicle, preset, surface, speed, plot, listVehicles, inputScript, freeCamera, cameraMode, startInVehicle, recordAudio,
            adFillRate, adLoadDelay,
        };
        root.SetAction(result =>
        {
            if (result.GetValue(listVehicles))
            {
                foreach (var name in Game.Content.Vehicles.VehicleTemplates.Names) Console.WriteLine(name);
                return 0;
            }
            if (result.GetValue(scenario) is { } scenarioName)
            {
                var vehicleName = result.GetValue(vehicle) ?? Game.Content.Vehicles.VehicleTemplates.All[0].Name;
                return ScenarioMode.Run(scenarioName, vehicleName, result.GetValue(preset), result.GetValue(surface), result.GetValue(plot),
                    result.GetValue(cameraMode), result.GetValue(screenshot), result.GetValue(recordAudio), Console.Out, Console.Error, result.GetValue(speed));
            }
            if (result.GetValue(speed) is not null)
            {
                Console.Error.WriteLine("cidade: --speed belongs to --scenario " + Game.Scenarios.CrashScenario.Name);
                return 2;
            }
            var options = new RunOptions
            {
                Scene = result.GetValue(scene),
                Headless = result.GetValue(headless),
                Frames = result.GetValue(frames),
                Seconds = result.GetValue(seconds),
                Screenshot = result.GetValue(screenshot),
                DataDir = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                HeadlessFrameTime = result.GetValue(frameTime),
                InputScript = result.GetValue(inputScript),
                FreeCamera = result.GetValue(freeCamera),
                RecordAudio = result.GetValue(recordAudio),
                AdFillRate = result.GetValue(adFillRate),
                AdLoadDelay = result.GetValue(adLoadDelay),
                StartVehicle = result.GetResult(startInVehicle) is null ? null
                    : result.GetValue(startInVehicle) ?? Game.Content.Vehicles.VehicleTemplates.All[0].Name,
            };
            return GameRunner.Run(options, Console.Out, Console.Error);
        });
        return root.Parse(args).Invoke();
    }
}
