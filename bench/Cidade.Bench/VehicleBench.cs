using System.Diagnostics;
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;

namespace Cidade.Bench;

/// <summary>
/// Cost of driving: N cars with wheels, controller, gearbox and assists on the flat test ground,
/// every frame exactly one 0.02 s physics step, single-threaded; reported per car per step.
/// </summary>
public static class VehicleBench
{
    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [1, 10, 100];
        Console.WriteLine("cars  steps  µs per step  µs per car per step");
        foreach (int n in counts) Measure(n);
        return 0;
    }

    private static void Measure(int cars)
    {
        using var world = new DrivingWorld();
        var engine = world.Engine;
        VehicleContent.Register(engine);
        var templates = VehicleTemplates.All;
        int side = (int)MathF.Ceiling(MathF.Sqrt(cars));
        for (int i = 0; i < cars; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * 12f, 0.4f, (i / side) * 12f);
            engine.Instantiate(templates[i % templates.Count], pos, Quaternion.Identity);
        }
        var inputs = VDX_InputManager.TakeOverRecord();
        engine.Time.FixedDeltaTime = 0.02f;
        engine.Frames(90, 0.02f); // settle and warm up
        const int steps = 500;
        var sw = new Stopwatch();
        double total = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int s = 0; s < steps; s++)
        {
            inputs.throttleInput = 0.6f;
            inputs.steerInput = MathF.Sin(s * 0.01f) * 0.2f;
            sw.Restart();
            engine.Frame(0.02f);
            total += sw.Elapsed.TotalMicroseconds;
        }
        double perStep = total / steps;
        double bytesPerCar = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)steps / cars;
        float speed = engine.FindAll<VDX_CarControllerV3>().Average(c => c.speed);
        Console.WriteLine($"{cars,4}  {steps,5}  {perStep,11:F1}  {perStep / cars,19:F2}   (mean speed {speed:F0} km/h, {bytesPerCar:F0} B allocated per car per step)");
    }
}
