using System.Globalization;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;

namespace Cidade.Bench;

/// <summary>
/// The driving figures a change to the vehicle's step must keep: 0–100 km/h, the stop from
/// 100 km/h and the grip on the 40 m circle for every car, at the 0.02 s step and at 0.01 s
/// (the two should agree: the model does not depend on the step length). Not a timing: run it
/// before and after a change and compare the table.
/// </summary>
public static class DrivingAccuracyBench
{
    public static int Run(string[] args)
    {
        var vehicles = args.Length > 0 ? args : VehicleTemplates.Names.ToArray();
        Console.WriteLine("vehicle      step    0-100 s   stop m   circle g");
        foreach (var vehicle in vehicles)
        {
            foreach (float step in new[] { 0.02f, 0.01f })
            {
                string accel = Figure("accel", vehicle, step, "t0to100_s");
                string brake = Figure("brake", vehicle, step, "stopDistance_m");
                string circle = Figure("circle", vehicle, step, "lateralAccel_g");
                Console.WriteLine($"{vehicle,-11}  {step,5:F2}  {accel,8}  {brake,7}  {circle,9}");
            }
        }
        return 0;
    }

    private static string Figure(string scenario, string vehicle, float step, string key)
    {
        var r = ScenarioRunner.Run(scenario, vehicle, null, null, out var error, beforeStart: e => e.Time.FixedDeltaTime = step);
        if (r is null) return error ?? "?";
        return r.Get(key) is float f ? f.ToString("0.000", CultureInfo.InvariantCulture) : "-";
    }
}
