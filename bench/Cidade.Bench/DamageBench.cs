using System.Diagnostics;
using System.Numerics;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Scenarios;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Rendering;

namespace Cidade.Bench;

/// <summary>
/// Cost of a crash on the body: one hit on a car whose body is one 5,000-vertex mesh, worked out
/// (the dent targets) and shown (the vertices written back, normals and bounds recalculated) in
/// the fast mode; the same hit eased in; and what the damage costs per frame once nothing moves.
/// </summary>
public static class DamageBench
{
    public static int Run(string[] args)
    {
        int vertices = args.Length > 0 ? int.Parse(args[0]) : 5000;
        using var world = new DrivingWorld();
        var engine = world.Engine;
        VehicleContent.Register(engine);
        var car = engine.Instantiate(VehicleTemplates.Hatchback, new Vector3(0f, 0.4f, 0f), Quaternion.Identity).GetComponent<VDX_CarControllerV3>()!;
        engine.Frames(30);

        // One body panel of about the asked vertex count, over the car's nose.
        int cells = (int)MathF.Round(MathF.Sqrt(vertices / 6f)) - 1;
        var body = car.SceneObject.CreateChild("Bench Body", new Vector3(0f, 0.7f, 0f)).AddComponent<MeshRenderer>();
        body.Mesh = MeshBuilder.SubdividedBox(new Vector3(1.7f, 0.9f, 4f), cells, cells, cells);
        var damage = new VDX_Damage { automaticInstallation = false, deformationMode = VDX_Damage.DeformationMode.Fast };
        car.damage = damage;
        damage.Install(car);
        damage.meshFilters = [body];
        damage.SnapshotMeshes();
        Console.WriteLine($"body mesh: {body.Mesh.VertexCount} vertices");

        var nose = car.Transform.TransformPoint(new Vector3(0f, 0.7f, 2f));
        var hit = new VDX_Damage.Hit([nose], new Vector3(0f, 0f, -40000f), 0, null);
        const int rounds = 200;
        var sw = new Stopwatch();
        double work = 0, show = 0;
        for (int i = 0; i < rounds; i++)
        {
            sw.Restart();
            damage.ProcessCollision(hit);
            work += sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            damage.DeformStep();
            show += sw.Elapsed.TotalMilliseconds;
            // Back to the undamaged shape for the next round (not timed).
            damage.repairNow = true;
            damage.RepairStep();
        }
        Console.WriteLine($"fast hit: {work / rounds:0.000} ms to work out + {show / rounds:0.000} ms to show = {(work + show) / rounds:0.000} ms (goal ≤ 2 ms)");

        damage.deformationMode = VDX_Damage.DeformationMode.Accurate;
        damage.ProcessCollision(hit);
        int frames = 0;
        sw.Restart();
        while (damage.deformingNow && frames < 600)
        {
            engine.Frame(1f / 60f);
            frames++;
        }
        Console.WriteLine($"eased hit: {frames} frames, {sw.Elapsed.TotalMilliseconds / Math.Max(frames, 1):0.000} ms per frame (the whole frame, physics included)");

        int version = body.Mesh.Version;
        const int idle = 2000;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (int i = 0; i < idle; i++)
        {
            damage.RepairStep();
            damage.DeformStep();
        }
        double idleMs = sw.Elapsed.TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"nothing changing: {idleMs * 1000.0 / idle:0.000} µs per frame, {bytes / idle} bytes per frame, mesh rewritten {body.Mesh.Version - version} times");
        return 0;
    }
}
