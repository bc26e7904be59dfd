using System.Numerics;
using Cidade.Platform.Core;
using Jitter2;
using Jitter2.LinearMath;

namespace Cidade.Platform.Physics;

/// <summary>
/// The engine's physics: one Jitter2 world in deterministic solve mode, kept in step with the
/// rigid body, collider and joint components. Each engine physics step runs, in order: the
/// pre-step listeners (wheels), the Jitter2 step in substeps of at most
/// <see cref="MaxSubstepTime"/>, the pose write-back, joint breaks, then the collision and
/// trigger calls. Create it with <see cref="Of"/>; components do so on their own.
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << PhysicsLayers.IgnoreRaycast);
    public const int AllLayers = ~0;

    internal readonly World J;
    private readonly Engine engine;
    private bool disposed;

    private PhysicsWorld(Engine engine)
    {
        this.engine = engine;
        J = new World
        {
            SolveMode = SolveMode.Deterministic,
            Gravity = new JVector(0f, -9.81f, 0f),
        };
        // Hooks into Jitter2 that the other parts of this class own: the layer filter
        // (PhysicsWorld.Layers.cs) and the substep callbacks (PhysicsWorld.Forces.cs).
        J.BroadPhaseFilter = new LayerFilter(this);
        J.PreSubStep += OnPreSubStep;
        J.PostSubStep += OnPostSubStep;
        Array.Fill(layerMatrix, uint.MaxValue);
        // Delegates the other parts hand to Jitter2 every step or query, made once here so that
        // stepping and casting allocate nothing: the contact start on each body (Registration,
        // handled in Contacts), the per-body batches of the parallel passes (WriteBack, Sync,
        // Step, Forces) and the tree-walk filters of the queries (Queries).
        beginCollide = OnBeginCollide;
        writeBackBatch = WriteBackBatch;
        syncBatch = SyncBatch;
        snapshotBatch = SnapshotBatch;
        clampBatch = ClampBatch;
        DefaultMaterial = new PhysicMaterial("Default");
        rayPre = RayPre;
        rayPost = RayPost;
        rayPostAll = RayPostAll;
        sweepPre = SweepPre;
        sweepPost = SweepPost;
        sweepPostAll = SweepPostAll;
    }

    /// <summary>The physics world of an engine, created on first use (it becomes the engine's physics simulation).</summary>
    public static PhysicsWorld Of(Engine engine) => engine.Service(static e =>
    {
        var w = new PhysicsWorld(e);
        e.Physics = w;
        return w;
    });

    /// <summary>The physics world of the current engine.</summary>
    public static PhysicsWorld Current => Of(Engine.Current);

    public Engine Engine => engine;

    // ------------------------------------------------------------------ settings

    /// <summary>Gravity acceleration, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity
    {
        get => JitterMath.N(J.Gravity);
        set
        {
            if (!JitterMath.IsFinite(value)) { engine.Log.Warning($"physics: gravity {value} refused"); return; }
            J.Gravity = JitterMath.J(value);
        }
    }

    /// <summary>Longest inner step; the engine step is split into enough substeps to stay at or under it (Jitter2 is tuned for 1/100 s).</summary>
    public float MaxSubstepTime { get; set; } = 0.01f;

    /// <summary>Solver iterations per substep, kept within 1..64.</summary>
    public int SolverIterations { get; set; } = 6;
    /// <summary>Velocity relaxation iterations per substep, kept within 0..64.</summary>
    public int RelaxationIterations { get; set; } = 4;

    /// <summary>
    /// Spreads the per-body passes around the Jitter2 step (taking in teleports, the pre-step
    /// snapshot, speed clamps, the pose write-back) and the wheels' ground sensing over the
    /// worker threads. The results are the same bit for bit as on one thread: each of these
    /// passes writes only the body or wheel it is given. The Jitter2 step itself stays on the
    /// calling thread, since its own threading does not keep that promise.
    /// </summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Whether queries with <see cref="QueryTriggers.UseGlobal"/> report triggers.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Bodies at rest may sleep (a body asked to keep awake never does).</summary>
    public bool AllowSleeping
    {
        get => J.AllowDeactivation;
        set => J.AllowDeactivation = value;
    }

    /// <summary>Used by colliders without a material.</summary>
    public PhysicMaterial DefaultMaterial { get; }

    /// <summary>Cell edge of the grid over static triangle meshes, metres (applies to meshes added later).</summary>
    public float StaticMeshCellSize { get; set; } = 32f;

    /// <summary>Default maximum angular velocity of new rigid bodies, rad/s.</summary>
    public float DefaultMaxAngularVelocity { get; set; } = 7f;

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Times a body reached a non-finite pose or velocity and was put back at its last good pose.</summary>
    public long NanPoseResets { get; private set; }

    /// <summary>Where the last step's time went, milliseconds.</summary>
    public PhysicsTimings LastStepTimings { get; private set; }

    /// <summary>Length of the last step, seconds.</summary>
    public float StepTime => stepDt;

    public int RigidBodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    /// <summary>Static mesh cells currently in the Jitter2 world.</summary>
    public int ResidentMeshCells { get { int n = 0; foreach (var m in meshes) n += m.Resident.Count; return n; } }

    // ------------------------------------------------------------------ listeners

    /// <summary>Before the bodies step (after teleports are taken in); wheels cast and push here. Argument: step time.</summary>
    public event Action<float>? PreStep;
    /// <summary>At the start of every substep; forces added now act in this substep only. Argument: substep time.</summary>
    public event Action<float>? PreSubStep;
    /// <summary>After every substep. Argument: substep time.</summary>
    public event Action<float>? PostSubStep;
    /// <summary>After the step and its contact calls. Argument: step time.</summary>
    public event Action<float>? PostStep;

    internal bool IsDisposed => disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        J.Dispose();
    }
}
