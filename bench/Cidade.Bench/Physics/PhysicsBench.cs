/*
 * Times physics steps on a generated city, once on Jitter2 directly (Bare) and once through the
 * engine's physics layer (Ours), and prints the two side by side. Run builds the ground and
 * buildings once and passes the same data to both, while each run makes a fresh world, since the
 * boxes move as it is stepped. After a warm-up it prints the step times, then the cost per contact
 * call, then the cost of single casts and overlaps from Queries. CityGround, Buildings and
 * BoxStart use no random numbers, so the runs start from the same scene.
 */
using System.Diagnostics;
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;
using Cidade.Platform.Rendering;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using RigidBody = Cidade.Platform.Physics.RigidBody;
using Jitter2.LinearMath;

namespace Cidade.Bench.Physics;

/// <summary>
/// Milliseconds per 0.02 s physics step for 100 and 1000 boxes dropped on a city-sized ground
/// (800 m × 800 m, about 100,000 triangles, plus 400 static building boxes), single- and
/// multithreaded: our physics layer (through the engine loop) against bare Jitter2 on the same
/// scene, measured in one run. Bare Jitter2 puts every ground triangle in its tree, with the
/// same solve mode, substeps and solver iterations as ours. Then the cost of contact calls:
/// the same scene with a contact handler on every box, per reported contact.
/// Options: --steps N (measured steps per run, default 150), --runs N (default 3, median kept).
/// </summary>
public static class PhysicsBench
{
    /// <summary>
    /// Length of one step on both sides. The printed headings spell out 0.02 s, so they must change
    /// with it.
    /// </summary>
    private const float Dt = 0.02f;
    private const int GridSide = 223;      // 2 × 223² ≈ 99,500 triangles
    private const float GroundExtent = 800f;

    public static int Run(string[] args)
    {
        int steps = Option(args, "--steps", 150);
        int runs = Option(args, "--runs", 3);
        var (verts, tris) = CityGround();
        var buildings = Buildings();

        Console.WriteLine($"physics step, 0.02 s, 2 substeps, deterministic solve; ground {tris.Length / 3:N0} triangles + {buildings.Count} static boxes");
        Console.WriteLine($"boxes dropped from 2-8 m and timed over their first {steps} steps (falling, landing, settling); median of {runs} runs");
        Console.WriteLine();
        Console.WriteLine($"{"scene",-22}{"bare Jitter2",14}{"ours",12}{"ratio",9}");
        Warm(verts, tris, buildings);
        foreach (int n in new[] { 100, 1000 })
        {
            foreach (bool mt in new[] { false, true })
            {
                double bare = Median(runs, () => Bare(n, mt, steps, verts, tris, buildings));
                double ours = Median(runs, () => Ours(n, mt, steps, verts, tris, buildings, handlers: false).Ms);
                // A ratio above 1 means our layer takes longer than bare Jitter2.
                Console.WriteLine($"{$"{n} boxes, {(mt ? "threads" : "1 thread")}",-22}{bare,11:F3} ms{ours,9:F3} ms{ours / bare,8:F2}x");
            }
        }

        Console.WriteLine();
        foreach (int n in new[] { 100, 1000 })
        {
            var without = MedianResult(runs, () => Ours(n, false, steps, verts, tris, buildings, handlers: false));
            var with = MedianResult(runs, () => Ours(n, false, steps, verts, tris, buildings, handlers: true));
            double perStep = with.Calls / (double)steps;
            // Both times are per step, so the difference divided by the calls per step gives the
            // cost of one call: 0.300 to 0.340 ms with 200 calls is 40 us / 200 = 0.20 us. With no
            // calls the line prints 0 instead of dividing by zero.
            double extraUs = (with.Ms - without.Ms) * 1000.0;
            Console.WriteLine($"contact calls, {n} boxes, 1 thread: {perStep:F0} calls per step, {without.Ms:F3} -> {with.Ms:F3} ms/step, " +
                              $"{(perStep > 0 ? extraUs / perStep : 0):F2} us per call");
        }
        Console.WriteLine();
        Queries(verts, tris, buildings);
        return 0;
    }

    /// <summary>Cost and allocation of the casts the wheels and the AI make, on the same city.</summary>
    private static void Queries(Vector3[] verts, int[] tris, List<(Vector3 C, Vector3 S)> buildings)
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = PhysicsWorld.Of(engine);
        var groundObject = new SceneObject(engine, "Ground");
        groundObject.AddComponent<MeshCollider>().Mesh = new Mesh("city ground") { Vertices = verts, Triangles = tris };
        foreach (var (c, s) in buildings)
        {
            var o = new SceneObject(engine, "Building");
            o.Transform.Position = c;
            o.AddComponent<BoxCollider>().Size = s;
        }
        engine.Frame(Dt);
        // The fixed seed gives the same 4096 places on each run, so hit rates and times can be
        // compared between runs.
        var rng = new Random(3);
        var points = new Vector3[4096];
        // Stays 20 m inside the ground's edge at ±400 m. The ground lies within ±0.3 m, so the
        // start is 1.2 to 1.8 m above it.
        for (int i = 0; i < points.Length; i++) points[i] = new Vector3(rng.NextSingle() * 760f - 380f, 1.5f, rng.NextSingle() * 760f - 380f);
        var found = new List<Collider>();
        var wheel = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Measure("ray down 10 m (ground)", i => world.Raycast(points[i & 4095], -Vector3.UnitY, out _, 10f));
        // Falls only about 0.4 m over its 200 m, so it stays above the ground and can hit nothing
        // but buildings.
        Measure("ray across 200 m", i => world.Raycast(points[i & 4095], new Vector3(1f, -0.002f, 0.3f), out _, 200f));
        // The sphere's lowest point ends at 1.5 - 1 - 0.35 = 0.15 m, so over open ground it hits
        // only where the ground rises to about that height; a hit rate well under 100% is
        // expected.
        Measure("sphere cast 0.35 m down 1 m", i => world.SphereCast(points[i & 4095], 0.35f, -Vector3.UnitY, out _, 1f));
        Measure("cylinder cast (tyre) down 1 m", i => world.CylinderCast(points[i & 4095], 0.35f, 0.12f, wheel, -Vector3.UnitY, out _, 1f));
        Measure("overlap sphere 5 m", i => world.OverlapSphereNonAlloc(points[i & 4095], 5f, found) > 0);
        Measure("overlap sphere 200 m", i => world.OverlapSphereNonAlloc(points[i & 4095], 200f, found) > 0, 500);
    }

    /// <summary>
    /// Runs the query untimed first, then times count calls together and divides. The allocation
    /// figure covers this thread only. Queries pick their place with i &amp; 4095, which wraps
    /// round because 4096 is a power of two.
    /// </summary>
    private static void Measure(string what, Func<int, bool> query, int count = 20_000)
    {
        for (int i = 0; i < Math.Min(count, 5000); i++) query(i); // past the JIT's first tiers
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int hits = 0;
        for (int i = 0; i < count; i++) if (query(i)) hits++;
        double us = sw.Elapsed.TotalMilliseconds * 1000.0 / count;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"{what,-32}{us,8:F2} us/query  {allocated / (double)count,6:F1} B/query  hits {hits * 100 / count}%");
    }

    /// <summary>
    /// Reads the number after the first occurrence of the name. A missing, unreadable, zero or
    /// negative value gives the fallback, so steps and runs are at least 1, as the divisions and
    /// the median index need.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// The middle of the sorted times; for an even number of runs it is the upper of the two middle
    /// ones, so 4 runs give the third smallest.
    /// </summary>
    private static double Median(int runs, Func<double> run)
    {
        var r = new double[runs];
        for (int i = 0; i < runs; i++) r[i] = run();
        Array.Sort(r);
        return r[runs / 2];
    }

    /// <summary>
    /// Sorts whole results by time, so the call count returned belongs to the same run as the
    /// median time.
    /// </summary>
    private static (double Ms, long Calls) MedianResult(int runs, Func<(double Ms, long Calls)> run)
    {
        var r = new (double Ms, long Calls)[runs];
        for (int i = 0; i < runs; i++) r[i] = run();
        Array.Sort(r, (a, b) => a.Ms.CompareTo(b.Ms));
        return r[runs / 2];
    }

    /// <summary>Runs every path long enough for the JIT to reach its optimised code.</summary>
    private static void Warm(Vector3[] verts, int[] tris, List<(Vector3 C, Vector3 S)> buildings)
    {
        foreach (bool mt in new[] { false, true })
        {
            Bare(300, mt, 60, verts, tris, buildings);
            Ours(300, mt, 60, verts, tris, buildings, handlers: true);
            Ours(300, mt, 60, verts, tris, buildings, handlers: false);
        }
    }

    // ------------------------------------------------------------------ scene

    /// <summary>Gently rolling ground over 800 m, front faces up.</summary>
    internal static (Vector3[] Verts, int[] Tris) CityGround()
    {
        int n = GridSide;
        float cell = GroundExtent / n;
        // One more vertex than cells on each side: 224 × 224 = 50,176 vertices, shared by
        // neighbouring triangles.
        var v = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                float px = -GroundExtent / 2 + x * cell, pz = -GroundExtent / 2 + z * cell;
                v[z * (n + 1) + x] = new Vector3(px, 0.3f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f), pz);
            }
        var t = new int[n * n * 6];
        int k = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // The corners of one cell: a and b on the near row, c and d on the next. For the
                // first cell they are 0, 1, 224 and 225.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // The order a, c, b turns the normal to +Y. Swapping two corners would make the
                // ground face down.
                t[k++] = a; t[k++] = c; t[k++] = b;
                t[k++] = b; t[k++] = c; t[k++] = d;
            }
        return (v, t);
    }

    internal static List<(Vector3 C, Vector3 S)> Buildings()
    {
        var list = new List<(Vector3, Vector3)>();
        for (int i = 0; i < 20; i++)
            for (int j = 0; j < 20; j++)
            {
                // Leaves out the 3 × 3 block with i and j from 9 to 11, so 391 of the 400 places
                // get a building. The clear square runs from -53 to 93 m on both axes, wide enough
                // for the 1000 boxes, which start within about ±26 m.
                if (Math.Abs(i - 10) < 2 && Math.Abs(j - 10) < 2) continue; // keep the drop zone clear
                // Heights run from 10 to 39 m. For i = 3, j = 5 the sum is 36, the remainder 6 and
                // the height 16 m; the centre then goes at 8 m, which puts the base at y = 0.
                var size = new Vector3(14f, 10f + (i * 7 + j * 3) % 30, 14f);
                list.Add((new Vector3(-380f + i * 40f, size.Y / 2f, -380f + j * 40f), size));
            }
        return list;
    }

    /// <summary>
    /// Start place of box i of n, on a square grid around the origin. 1000 boxes give a side of 32,
    /// and the 1.6 m spacing keeps 1 m boxes from touching at the start.
    /// </summary>
    private static Vector3 BoxStart(int i, int n)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(n));
        int x = i % side, z = i / side;
        float spacing = 1.6f;
        // Since 37 and 60 share no factor, 60 boxes in a row take 60 different heights from 2 to
        // 7.9 m: box 1 starts at 5.7 m, box 2 at 3.4 m. They therefore land spread over time, not
        // all in one step.
        return new Vector3((x - side / 2f) * spacing, 2f + (i * 37 % 60) * 0.1f, (z - side / 2f) * spacing);
    }

    // ------------------------------------------------------------------ bare Jitter2

    private static double Bare(int n, bool mt, int steps, Vector3[] verts, int[] tris, List<(Vector3 C, Vector3 S)> buildings)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic, SubstepCount = 2, SolverIterations = (6, 4) };
        var jv = new JVector[verts.Length];
        for (int i = 0; i < verts.Length; i++) jv[i] = new JVector(verts[i].X, verts[i].Y, verts[i].Z);
        var mesh = new TriangleMesh(jv, tris, true);
        var ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        // Preserve keeps the body's mass data as it is instead of working it out from the
        // triangles, which have no volume.
        ground.AddShapes(TriangleShape.CreateAllShapes(mesh), MassInertiaUpdateMode.Preserve);
        foreach (var (c, s) in buildings)
        {
            var b = world.CreateRigidBody();
            b.MotionType = MotionType.Static;
            b.AddShape(new BoxShape(s.X, s.Y, s.Z));
            b.Position = new JVector(c.X, c.Y, c.Z);
        }
        for (int i = 0; i < n; i++)
        {
            var b = world.CreateRigidBody();
            b.AddShape(new BoxShape(1f));
            b.SetMassInertia(1f);
            var p = BoxStart(i, n);
            b.Position = new JVector(p.X, p.Y, p.Z);
        }
        // The clock starts after the scene is built, so only the steps count.
        var sw = Stopwatch.StartNew();
        for (int s = 0; s < steps; s++) world.Step(Dt, mt);
        return sw.Elapsed.TotalMilliseconds / steps;
    }

    // ------------------------------------------------------------------ ours

    private sealed class ContactCounter : Component, ICollisionHandler
    {
        /// <summary>
        /// One total for all crates, and it outlives a run because it is static.
        /// </summary>
        public static long Calls;
        public static float Sink; // reads what a damage handler reads, so the call is not free
        public void OnCollisionEnter(Collision c) { Calls++; Sink += c.Impulse.Y + c.RelativeVelocity.Y + c.ContactCount; }
        public void OnCollisionStay(Collision c) { Calls++; Sink += c.Impulse.Y + c.ContactCount; }
        public void OnCollisionExit(Collision c) => Calls++;
    }

    /// <summary>
    /// The same scene as Bare, built from engine objects. Returns the mean time per step and the
    /// contact calls counted, which stay 0 without handlers.
    /// </summary>
    private static (double Ms, long Calls) Ours(int n, bool mt, int steps, Vector3[] verts, int[] tris, List<(Vector3 C, Vector3 S)> buildings, bool handlers)
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var world = PhysicsWorld.Of(engine);
        world.MultiThreaded = mt;
        var groundObject = new SceneObject(engine, "Ground");
        groundObject.AddComponent<MeshCollider>().Mesh = new Mesh("city ground") { Vertices = verts, Triangles = tris };
        foreach (var (c, s) in buildings)
        {
            var o = new SceneObject(engine, "Building");
            o.Transform.Position = c;
            o.AddComponent<BoxCollider>().Size = s;
        }
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject(engine, "Crate");
            o.Transform.Position = BoxStart(i, n);
            var body = o.AddComponent<RigidBody>();
            body.AngularDrag = 0f;
            o.AddComponent<BoxCollider>();
            if (handlers) o.AddComponent<ContactCounter>();
        }
        engine.Frame(0f); // starts; no physics step yet
        // Drops what the warm-up and earlier runs have counted, so the total covers the timed
        // steps only.
        ContactCounter.Calls = 0;
        var sw = Stopwatch.StartNew();
        // Each frame advances by one step length, the counterpart of one world.Step in Bare, but
        // its time includes the rest of the engine loop.
        for (int s = 0; s < steps; s++) engine.Frame(Dt);
        double ms = sw.Elapsed.TotalMilliseconds / steps;
        return (ms, ContactCounter.Calls);
    }
}
