/*
 * Turns the command line into one of three things: a printed list of vehicle templates, a scenario
 * run handed to ScenarioMode.Run, or a RunOptions record handed to GameRunner.Run. Run declares
 * the options, whose number parsers go through Whole and Number; these record an error on the
 * parse result instead of throwing. The action is invoked only when the parse has no errors, so it
 * can read the values without checking their form again. Errors are reworded by Explain and
 * written to stderr with exit code 2; otherwise the exit code is what the invocation returns.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Cidade;

public static class Program
{
    /// <summary>
    /// Run gets its writers from here and does not touch the console itself, so a caller can
    /// collect its output in other writers.
    /// </summary>
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Parses the command line and runs what it asks for; the exit code of the process.</summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The nullable value options have no default factory: GetValue gives null when one is
        // absent, and the code further on takes null as "not asked for".
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Scene to start in (\"Garage\" or \"3CIDADE\"); default: the garage (the city with --start-in-vehicle or --free-camera)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window or audio device." };
        // Whole appends its second argument directly after "number", so an empty text leaves no
        // gap and a unit has to bring its own leading space, as " of pixels" does. Number puts the
        // space in itself.
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Stop after N frames.", CustomParser = r => Whole(r, "") };
        var seconds = new Option<float?>("--seconds") { HelpName = "S", Description = "Stop after S seconds of game time.", CustomParser = r => Number(r, "of seconds") };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write a PNG of the last frame to FILE (needs a window)." };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Folder for progress and logs (default: $CIDADE_DATA_DIR, else $XDG_DATA_HOME/cidade, else ~/.local/share/cidade)." };
        // The factory serves a command line without the option. The value after ?? only fills the
        // non-nullable int once Whole has recorded an error, and then the run ends before the
        // action could read it.
        var seed = new Option<int>("--seed") { HelpName = "N", Description = "Seed of the city layout and of the game's random numbers.", DefaultValueFactory = _ => 1, CustomParser = r => Whole(r, "") ?? 1 };
        var width = new Option<int>("--width") { HelpName = "W", Description = "Window width in pixels.", DefaultValueFactory = _ => 1280, CustomParser = r => Whole(r, " of pixels") ?? 1280 };
        var height = new Option<int>("--height") { HelpName = "H", Description = "Window height in pixels.", DefaultValueFactory = _ => 720, CustomParser = r => Whole(r, " of pixels") ?? 720 };
        var frameTime = new Option<float>("--frame-time") { HelpName = "S", Description = "Fixed frame time in seconds of a headless run (at most 0.25).", DefaultValueFactory = _ => 1f / 60f, CustomParser = r => Number(r, "of seconds") ?? 1f / 60f };
        // The names come from the runner's own list, so the help text follows when a scenario is
        // added there.
        var scenario = new Option<string?>("--scenario") { HelpName = "NAME", Description = "Run a driving manoeuvre on a flat test ground, headless, and print its numbers: " + string.Join(", ", Game.Scenarios.ScenarioRunner.Names) + "." };
        var vehicle = new Option<string?>("--vehicle") { HelpName = "NAME", Description = "Vehicle template of a --scenario run (see --list-vehicles); default: the first." };
        var preset = new Option<string?>("--preset") { HelpName = "NAME", Description = "Driving-behaviour preset of a --scenario run (Realistic, Sporty, Drift…); default: the shipped selection." };
        var surface = new Option<string?>("--surface") { HelpName = "NAME", Description = "Ground of a --scenario run: Asphalt, Concrete, Grass, Dirt, Sand or SpikeStrip; default Asphalt." };
        // The help shows the same constants that ScenarioMode falls back on when no speed is
        // given, rounded to whole km/h by the :0 format.
        var speed = new Option<float?>("--speed") { HelpName = "KMH", Description = $"With --scenario wall or crash: the speed in km/h the car hits the wall at (default {Game.Scenarios.WallScenario.DefaultSpeedKmh:0} for the wall, {Game.Scenarios.CrashScenario.DefaultSpeedKmh:0} for the crash).", CustomParser = r => Number(r, "in km/h") };
        var plot = new Option<string?>("--plot") { HelpName = "FILE", Description = "With --scenario: draw speed, engine speed and gear over time into FILE.png." };
        var listVehicles = new Option<bool>("--list-vehicles") { Description = "Print the vehicle template names and exit." };
        var freeCamera = new Option<bool>("--free-camera") { Description = "Fly through the city (WASD / arrows, Q / E, mouse drag, Shift faster) instead of walking in it." };
        var cameraMode = new Option<string?>("--camera") { HelpName = "MODE", Description = "With --scenario and a window: follow the car with that vehicle camera (TPS, FPS, WHEEL, FIXED, CINEMATIC, TOP); add --screenshot FILE for a picture at the end." };
        // ZeroOrOne lets the option stand without a name. Its value is then null, just as when it
        // is absent, so the action also has to look at whether the option was given.
        var startInVehicle = new Option<string?>("--start-in-vehicle")
        {
            HelpName = "NAME",
            Description = "Start in the city at the wheel of that vehicle template (default: the first) instead of on foot; without it the city starts on foot, facing the car chosen in the garage.",
            Arity = ArgumentArity.ZeroOrOne,
        };
        var recordAudio = new Option<string?>("--record-audio") { HelpName = "FILE", Description = "Write what the game's mixer plays to FILE.wav (also headless and with --scenario)." };
        var adFillRate = new Option<float?>("--ad-fill-rate") { HelpName = "P", Description = "Chance (0 to 1) that the simulated ads network has an ad for a load; default 1.", CustomParser = r => Number(r, "from 0 to 1") };
        var adLoadDelay = new Option<float?>("--ad-load-delay") { HelpName = "S", Description = "Seconds an ad takes to load; default 1.", CustomParser = r => Number(r, "of seconds") };
        var night = new Option<bool>("--night") { Description = "Show the city or a --scenario at night: dark sky, low ambient light, street lamps lit (in the city: --hour 22:00)." };
        var hour = new Option<string?>("--hour") { HelpName = "H[:MM]", Description = "Start the day-night clock at H or H:MM (0..23, 00..59); it is stored like the running clock." };
        var quality = new Option<string?>("--quality") { HelpName = "LEVEL", Description = "Set the stored quality option to LOW, MED or HIGH before the game starts (draw distance, particles, lights per draw, sun shadows)." };
        var health = new Option<float?>("--health") { HelpName = "P", Description = "Start the first city visit with health at P percent (0 to 100; 0 shows the death screen at once); TRY AGAIN starts full.", CustomParser = r => Number(r, "from 0 to 100") };
        var hunger = new Option<float?>("--hunger") { HelpName = "P", Description = "Start the first city visit with the hunger bar (FOME) at P percent of a full stomach (0 to 100; 0 starves at once).", CustomParser = r => Number(r, "from 0 to 100") };
        // Absence and the fallback after an error use the same constant as RunOptions.AiCars, so a
        // run built in code and one from the command line start with equal traffic.
        var aiCars = new Option<int>("--ai-cars") { HelpName = "N", Description = "How many AI cars drive the city (0 for none).", DefaultValueFactory = _ => Game.Content.Traffic.CityTraffic.DefaultCarCount, CustomParser = r => Whole(r, "") ?? Game.Content.Traffic.CityTraffic.DefaultCarCount };
        var randomInput = new Option<int?>("--random-input") { HelpName = "SEED", Description = "Play random player input (walking, driving, every key, the pad, taps) for a soak run; the same SEED plays the same input. Not with --input-script.", CustomParser = r => Whole(r, "") };
        var inputScript = new Option<string?>("--input-script") { HelpName = "FILE", Description = "Replay timed input from FILE (key, pointer, gamepad events at game seconds; see the README)." };

        // A new option must be added to this list as well as declared above: the parser knows only
        // what is attached to the root command and reports anything else as unknown.
        var root = new RootCommand("Cidade: an open-world city driving game. It opens in the garage; the city starts on foot.")
        {
            scene, headless, frames, seconds, screenshot, dataDir, seed, width, height, frameTime,
            scenario, vehicle, preset, surface, speed, plot, listVehicles, inputScript, freeCamera, cameraMode, startInVehicle, recordAudio,
            adFillRate, adLoadDelay, night, hour, quality, aiCars, randomInput, health, hunger,
        };
        // Runs inside Invoke, after the error check further down. The order of the branches
        // decides which request wins: the vehicle list, then a scenario, then the game.
        root.SetAction(result =>
        {
            if (result.GetValue(listVehicles))
            {
                foreach (var name in Game.Content.Vehicles.VehicleTemplates.Names) stdout.WriteLine(name);
                return 0;
            }
            // Only the options passed in this call affect a scenario; others, such as --seed or
            // --frames, are not read on this path.
            if (result.GetValue(scenario) is { } scenarioName)
            {
                var vehicleName = result.GetValue(vehicle) ?? Game.Content.Vehicles.VehicleTemplates.All[0].Name;
                return ScenarioMode.Run(scenarioName, vehicleName, result.GetValue(preset), result.GetValue(surface), result.GetValue(plot),
                    result.GetValue(cameraMode), result.GetValue(screenshot), result.GetValue(recordAudio), stdout, stderr,
                    result.GetValue(night), result.GetValue(speed));
            }
            // Reached only without --scenario, where a speed has nothing to act on.
            // ScenarioMode.Run makes the matching check for scenarios that take no speed.
            // GetResult is null unless the option was typed, since it has no default.
            if (result.GetResult(speed) is not null)
            {
                stderr.WriteLine("cidade: --speed belongs to --scenario wall or crash");
                return 2;
            }
            // Hour and Quality stay plain text here; RunOptions.ClockStart interprets the hour.
            // StartVehicle has three cases: option absent gives null, a bare --start-in-vehicle
            // gives the first template's name, and --start-in-vehicle X gives X.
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
                RandomInput = result.GetValue(randomInput),
                FreeCamera = result.GetValue(freeCamera),
                RecordAudio = result.GetValue(recordAudio),
                AiCars = result.GetValue(aiCars),
                AdFillRate = result.GetValue(adFillRate),
                AdLoadDelay = result.GetValue(adLoadDelay),
                Night = result.GetValue(night),
                Hour = result.GetValue(hour),
                Quality = result.GetValue(quality),
                Health = result.GetValue(health),
                Hunger = result.GetValue(hunger),
                StartVehicle = result.GetResult(startInVehicle) is null ? null
                    : result.GetValue(startInVehicle) ?? Game.Content.Vehicles.VehicleTemplates.All[0].Name,
            };
            return GameRunner.Run(options, stdout, stderr);
        });

        // Parsing runs the custom parsers but not the action, which leaves room to report errors
        // before anything starts.
        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // A wrong command line is the player's to mend: say what is wrong in their words, exit 2.
            foreach (var error in parsed.Errors) stderr.WriteLine($"cidade: {Explain(error.Message)}");
            stderr.WriteLine("cidade: see --help for the options");
            return 2;
        }
        // The library writes its own output, such as the --help text, to these writers too. The
        // action's return value comes back as the exit code.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>
    /// At most a few dozen printable characters of a token the player typed or a file held, in
    /// quotes; the rest is cut, so a huge or binary argument cannot flood the terminal.
    /// </summary>
    public static string Quote(string? text, int max = 40) => Platform.Input.Scripting.InputScript.Quote(text, max);

    /// <summary>
    /// Recognises two library messages by their English wording and passes others through. If the
    /// library words them differently, the player sees its text instead of the game's; nothing
    /// fails.
    /// </summary>
    private static string Explain(string message)
    {
        // The library's own words for an unknown token, made the game's.
        const string unknown = "Unrecognized command or argument '";
        // Cuts the token out from between the known start and the closing quote and full stop:
        // "Unrecognized command or argument '--foo'." leaves --foo, which Quote then shortens if
        // needed.
        if (message.StartsWith(unknown, StringComparison.Ordinal) && message.EndsWith("'.", StringComparison.Ordinal))
            return $"unknown option or argument {Quote(message[unknown.Length..^2])}";
        const string needs = "Required argument missing for option: '";
        // TrimEnd removes the closing quote and full stop in whatever order they stand, so
        // "Required argument missing for option: '--seed'." becomes "--seed needs a value".
        if (message.StartsWith(needs, StringComparison.Ordinal))
            return $"{message[needs.Length..].TrimEnd('.', '\'')} needs a value";
        // The messages made by Whole and Number arrive here unchanged, as they begin with the
        // option name. Text over 200 characters is cut to 200 plus an ellipsis.
        return message.Length > 200 ? message[..200] + "…" : message;
    }

    /// <summary>
    /// Null means either that there was no token or that an error has been recorded; callers need
    /// not tell these apart, because an error stops the run.
    /// </summary>
    private static int? Whole(ArgumentResult r, string what)
    {
        // Adds no error of its own for a missing value: that is the library's message, which
        // Explain rewrites.
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        // Accepts digits with an optional leading sign, whatever the system's language: "-5" gives
        // -5, while "5.0", "1,000", " 5" and numbers beyond the int range, such as 3000000000, are
        // refused. The size of the number is not judged here.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value)) return value;
        r.AddError($"{OptionName(r)} needs a whole number{what}, not {Quote(text)}");
        return null;
    }

    /// <summary>
    /// The counterpart of Whole for fractions, with the same meaning of null.
    /// </summary>
    private static float? Number(ArgumentResult r, string what)
    {
        if (r.Tokens.Count == 0) return null;
        string text = r.Tokens[0].Value;
        // The invariant culture makes the point the decimal separator, so "0.5" and "1e-2" are
        // read and "0,5" is refused. IsFinite is needed because TryParse succeeds on "NaN" and
        // "Infinity", and turns a too large "1e99" into infinity.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)) return value;
        r.AddError($"{OptionName(r)} needs a number {what}, not {Quote(text)}");
        return null;
    }

    /// <summary>
    /// An argument's parent is the option it belongs to, and Name includes the dashes, as in
    /// "--width". The fallback text covers a result with some other parent.
    /// </summary>
    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "this option";
}
