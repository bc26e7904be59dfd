/*
 * Picks one benchmark by name from the command line and runs it with the remaining arguments. A
 * single table drives both the lookup and the usage text, so an entry added there is at once
 * runnable and listed.
 */
namespace Cidade.Bench;

/// <summary>Benchmark entry: `dotnet run --project bench/Cidade.Bench -c Release -- NAME`.</summary>
public static class Program
{
    /// <summary>
    /// The keys ignore case, so "HUD" finds "hud". The values hold delegates, so building the table
    /// runs no benchmark.
    /// </summary>
    private static readonly Dictionary<string, (string About, Func<string[], int> Run)> Benches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["engine"] = ("engine overhead per frame with 10,000 components", EngineBench.Run),
        ["physics"] = ("physics step, ours vs bare Jitter2; contact calls; casts", Physics.PhysicsBench.Run),
        ["audio"] = ("mixer cost per second of audio with 30 cars playing their layers", AudioBench.Run),
        ["camera"] = ("the vehicle camera's per-frame cost in the city, with and without occlusion", CameraBench.Run),
        ["vehicles"] = ("step and frame cost per car for 1, 10, 100 and 300 cars driving, against a floor car (--json)", VehicleBench.Run),
        ["driving-figures"] = ("0-100, braking and circle figures of every car at a 0.02 s and a 0.01 s step", DrivingAccuracyBench.Run),
        ["characters"] = ("cost per walking figure per frame for 1, 10 and 100 figures", CharacterBench.Run),
        ["hud"] = ("the minimap: its chart from the city layout, and its picture per frame", HudBench.Run),
        ["night"] = ("the city in the window by day and at night with 20 cars' lamps on (needs a display)", NightBench.Run),
        ["micro"] = ("BenchmarkDotNet with allocations: the mixer's render, one car's four-wheel step, a sphere cast", Micro.MicroBench.Run),
        ["ai"] = ("the AI driver's cost per car per frame and per physics step with 50 AI cars in the city [CARS]", AiBench.Run),
        ["city-cars"] = ("the AI cars' cost per car per physics step in the city, headless, against the empty city [CARS] (--json, --by-type)", CityCarsBench.Run),
        ["damage"] = ("one crash on a 5,000-vertex body: working out and showing the dent; the idle cost", DamageBench.Run),
    };

    /// <summary>
    /// Exits with 0 when no name is given, 2 when the name is unknown, and otherwise with whatever
    /// the chosen benchmark returns.
    /// </summary>
    public static int Main(string[] args)
    {
        // The length test must come first: it keeps args[0] from being read on an empty array.
        if (args.Length == 0 || !Benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: Cidade.Bench NAME [options]");
            foreach (var (name, (about, _)) in Benches) Console.WriteLine($"  {name,-10} {about}");
            return args.Length == 0 ? 0 : 2;
        }
        // A figure measured while a component throws (the engine logs it and carries on) is not
        // a figure: every engine a benchmark makes fails its disposal over an unread exception.
        Cidade.Platform.Core.EngineOptions.FailOnUnreadExceptionsByDefault = true;
        // The name is cut off, so "vehicles 100 --json" reaches VehicleBench.Run as "100" and
        // "--json"; a name alone passes an empty array, and that bench then falls back to its
        // default counts.
        return bench.Run(args[1..]);
    }
}
