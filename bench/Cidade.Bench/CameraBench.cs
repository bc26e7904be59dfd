/*
 * Loads the city, lets it run for 3 s, then times the active camera's three hooks by calling them
 * directly, first with occlusion and then without. The engine is not stepped inside the loops, so
 * the time covers those hooks alone.
 */
using System.Diagnostics;
using System.Reflection;
using Cidade.Game;
using Cidade.Game.Content.City;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// The vehicle camera's own cost per frame in the city (its per-frame, physics-step and
/// after-update calls, with the occlusion casts against the city), the car driving away.
/// </summary>
public static class CameraBench
{
    public static int Run(string[] args)
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        GameSetup.Install(engine, seed: 1);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.RunFor(3f);
        var camera = VDX_Camera.Active(engine);
        if (camera is null)
        {
            Console.WriteLine("no vehicle camera in the city");
            return 1;
        }
        // The hooks are non-public and found by name, so renaming one breaks this at run time, not
        // at compile time. Binding them to delegates keeps reflection out of the timed loop.
        const BindingFlags Hook = BindingFlags.Instance | BindingFlags.NonPublic;
        var update = typeof(VDX_Camera).GetMethod("OnUpdate", Hook)!.CreateDelegate<Action>(camera);
        var step = typeof(VDX_Camera).GetMethod("OnPhysicsStep", Hook)!.CreateDelegate<Action>(camera);
        var late = typeof(VDX_Camera).GetMethod("OnLateUpdate", Hook)!.CreateDelegate<Action>(camera);
        foreach (bool occlusion in new[] { true, false })
        {
            camera.useOcclusion = occlusion;
            // Untimed passes after each switch, so the first calls under the new setting stay out
            // of the average.
            for (int i = 0; i < 200; i++) { update(); step(); late(); }
            const int frames = 5000;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++)
            {
                update();
                step();
                late();
            }
            // One frame is one call of each hook: 100 ms over 5000 frames prints as 0.0200.
            Console.WriteLine($"vehicle camera, occlusion {(occlusion ? "on " : "off")}: {sw.Elapsed.TotalMilliseconds / frames:F4} ms per frame");
        }
        return 0;
    }
}
