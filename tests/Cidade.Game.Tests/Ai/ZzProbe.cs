/*
 * Samples the ground of the city without AI cars along three lines of constant z and writes the
 * physics hit beside the layout's own height, so the two can be compared; it asserts nothing.
 */
using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.Ai;

public sealed class ZzProbe
{
    [Fact]
    public void Probe()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        GameSetup.Install(engine, 1, aiCars: 0);
        engine.Scenes.LoadNow(CityScene.Name);
        engine.Frames(2);
        var ph = PhysicsWorld.Of(engine);
        using var w = new StreamWriter("/tmp/i18_probe.txt");
        // 31 steps in x by 3 in z give 93 rows. Each ray starts at height 12 and reaches down to
        // -18.
        for (float x = 600; x <= 720; x += 4)
            foreach (float z in new[] { 150f, 158.25f, 161.75f })
            {
                bool h = ph.Raycast(new Vector3(x, 12f, z), -Vector3.UnitY, out var hit, 30f);
                w.WriteLine($"{x} {z}: {(h ? $"{hit.Point.Y:0.000} {hit.Collider.Name} n {hit.Normal}" : "none")}  layout {CityScene.LayoutOf(engine)!.GroundHeight(x, z)}");
            }
    }
}
