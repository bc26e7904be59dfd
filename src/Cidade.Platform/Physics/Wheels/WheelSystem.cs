using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Platform.Physics.Wheels;

/// <summary>
/// Runs every enabled wheel once per physics step, before the rigid bodies move: wheels are
/// grouped by their car body so the weight share and the low-speed hold see the whole car.
/// </summary>
internal sealed class WheelSystem
{
    /// <summary>Contact speed, m/s, below which a tyre starts holding like static friction.</summary>
    public const float HoldSpeed = 1f;

    /// <summary>
    /// Share of the crawl speed the hold removes per step. Less than 1: the contact point moves
    /// the body's rotation too, so stopping it all in one step would overshoot.
    /// </summary>
    public const float HoldGain = 0.5f;

    /// <summary>How long a braked, undriven car must stand still before it is put to sleep, s.</summary>
    public const float RestSeconds = 1f;
    /// <summary>Below these speeds (m/s, rad/s) a car counts as standing still.</summary>
    public const float RestSpeed = 0.05f, RestSpin = 0.05f;

    private readonly List<WheelCollider> wheels = new();
    // One entry per car body, in the order its first wheel joined; a step walks these directly.
    private readonly List<CarWheels> order = new();
    private readonly Dictionary<RigidBody, CarWheels> groups = new(ReferenceEqualityComparer.Instance);
    private readonly List<RigidBody> toSleep = new();
    private bool dirty = true;

    /// <summary>A car body's wheels, how long it has stood still, and the ground gathered near it.</summary>
    private sealed class CarWheels(RigidBody body)
    {
        public readonly RigidBody Body = body;
        public readonly List<WheelCollider> Wheels = new(4);
        public float RestTime;
        public CastGroup? Group;
        // This step's: whether it may be put to rest after its forces, the ground gathered near
        // its wheels (null when they look for different ground), and what all its wheels share,
        // read once (nothing moves before the forces go on).
        public bool MayRestAfter;
        public CastGroup? Near;
        public float Preload;
        public RigidBody.PointVelocities Motion;
    }

    /// <summary>The wheel system of an engine; created with its physics world and stepped before the bodies move.</summary>
    public static WheelSystem Of(Engine engine) => engine.Service(static e =>
    {
        var system = new WheelSystem();
        var world = PhysicsWorld.Of(e);
        world.PreStep += dt => system.Step(world, dt);
        world.PostStep += _ => system.PutToSleep();
        return system;
    });

    public int Count => wheels.Count;

    public void Add(WheelCollider w)
    {
        if (!wheels.Contains(w)) wheels.Add(w);
        dirty = true;
    }

    public void Remove(WheelCollider w)
    {
        wheels.Remove(w);
        dirty = true;
    }

    private void Regroup()
    {
        groups.Clear();
        order.Clear();
        foreach (var w in wheels)
        {
            if (w.AttachedRigidBody is not { } body) continue;
            if (!groups.TryGetValue(body, out var car))
            {
                car = new CarWheels(body);
                groups[body] = car;
                order.Add(car);
            }
            car.Wheels.Add(w);
        }
        groups.Clear();
        dirty = false;
    }

    public void Step(PhysicsWorld world, float dt)
    {
        if (wheels.Count == 0)
        {
            // The last wheel gone (its scene unloaded): the groups must not keep naming the old
            // cars, which would keep that whole scene alive.
            if (dirty)
            {
                Regroup();
                stepping.Clear();
                toSleep.Clear();
                dirty = false;
            }
            return;
        }
        if (dirty) Regroup();
        // Which cars step (before any car's forces, which may wake a car standing under it) ...
        stepping.Clear();
        foreach (var car in order)
        {
            var body = car.Body;
            if (!body.IsAlive() || !body.IsActiveAndEnabled)
            {
                dirty = true;
                continue;
            }
            var list = car.Wheels;
            bool rests = false;
            if (body.IsSleeping || body.SleepPending)
            {
                // A parked car asleep costs nothing: no casts, no forces, until it is driven, its
                // brakes are let off, or something runs into it (that wakes it in the physics).
                if (MayRest(list))
                {
                    // On its way to sleep the car still stands on its wheels.
                    if (!body.SleepPending) continue;
                    rests = true;
                }
                else
                {
                    body.WakeUp();
                    car.RestTime = 0f;
                }
            }
            car.MayRestAfter = !rests && !body.IsKinematic;
            stepping.Add(car);
        }
        senseWorld = world;
        if (world.MultiThreaded && stepping.Count >= ParallelThreshold) StepSpread(world, dt);
        else
        {
            // One car at a time, from its gathering to its forces, while its data is still at
            // hand. The same as the spread step bit for bit: a car's gathering and sensing only
            // read the world, and the forces before it only queue pushes that act in the physics
            // step (they move nothing the sensing reads).
            foreach (var car in stepping)
            {
                Prepare(world, car, dt);
                Sense(car);
                Push(world, car, dt);
            }
        }
        senseWorld = null;
        stepping.Clear();
    }

    /// <summary>Every car's ground gathered first, the tyres' sensing over the cores, then the forces in car order.</summary>
    private void StepSpread(PhysicsWorld world, float dt)
    {
        // The ground near each car (main thread: it asks the broad phase) ...
        foreach (var car in stepping) Prepare(world, car, dt);
        // ... then every tyre finds its ground: only reads, so cars may be spread over the cores;
        // each wheel's result depends on nothing else done at the same time, so it is the same bit
        // for bit as on one thread. A car whose wheels look for different ground casts each alone,
        // through the world's one query in flight: such a step stays on this thread ...
        bool grouped = true;
        foreach (var car in stepping) grouped &= car.Near is not null;
        if (grouped)
        {
            int tasks = Math.Max(1, Math.Min(Jitter2.Parallelization.ThreadPool.Instance.ThreadCount, stepping.Count / 8));
            Jitter2.Parallelization.Parallel.ForBatch(0, stepping.Count, tasks, senseBatch, true);
        }
        else
        {
            foreach (var car in stepping) Sense(car);
        }
        // ... and the forces go on in car order.
        foreach (var car in stepping) Push(world, car, dt);
    }

    /// <summary>The car's probes placed and the ground near them gathered; what all its wheels share read once.</summary>
    private static void Prepare(PhysicsWorld world, CarWheels car, float dt)
    {
        var body = car.Body;
        car.Near = GatherGround(world, car, dt);
        car.Preload = body.Mass * MathF.Abs(world.Gravity.Y) / Math.Max(car.Wheels.Count, 1);
        car.Motion = body.ReadPointVelocities();
    }

    private void Push(PhysicsWorld world, CarWheels car, float dt)
    {
        StepCar(world, car.Body, car.Wheels, dt, TyresSideBySide);
        if (car.MayRestAfter) RestOrKeepGoing(car, dt);
    }

    /// <summary>Cars stepping at once before the tyres' ground sensing is spread over the cores (tests lower it).</summary>
    internal int ParallelThreshold = 16;

    /// <summary>Whether a car's grounded tyres are solved side by side (tests compare it with one by one).</summary>
    internal bool TyresSideBySide = true;

    // The cars stepping this step, in car order.
    private readonly List<CarWheels> stepping = new();
    private PhysicsWorld? senseWorld;
    private readonly Action<Jitter2.Parallelization.Parallel.Batch> senseBatch;

    private WheelSystem() => senseBatch = SenseBatch;

    private void SenseBatch(Jitter2.Parallelization.Parallel.Batch batch)
    {
        for (int i = batch.Start; i < batch.End; i++) Sense(stepping[i]);
    }

    private void Sense(CarWheels car)
    {
        foreach (var w in car.Wheels) w.Sense(senseWorld!, car.Near, car.Body, car.Preload, car.Motion);
    }

    /// <summary>Braked on at least one axle and driven by none: the car may stand and sleep.</summary>
    private static bool MayRest(List<WheelCollider> list)
    {
        int braked = 0;
        foreach (var w in list)
        {
            if (MathF.Abs(w.MotorTorque) > 1e-3f) return false;
            if (MathF.Abs(w.BrakeTorque) > 1f) braked++;
        }
        return braked >= Math.Min(2, list.Count);
    }

    // Every wheel down and the body still for a while: the car is put to sleep as it stands, once
    // this step (wheels holding it up against gravity) is done.
    private void RestOrKeepGoing(CarWheels car, float dt)
    {
        var body = car.Body;
        var list = car.Wheels;
        bool still = MayRest(list) && body.Velocity.Length() < RestSpeed && body.AngularVelocity.Length() < RestSpin;
        if (still)
            foreach (var w in list)
                if (!w.IsGrounded) { still = false; break; }
        float t = still ? car.RestTime + dt : 0f;
        if (t < RestSeconds)
        {
            car.RestTime = t;
            return;
        }
        car.RestTime = 0f;
        toSleep.Add(body);
    }

    private void PutToSleep()
    {
        foreach (var body in toSleep)
        {
            // Only alone: sharing an island with something awake, the step would wake it again
            // without its wheels having held it up.
            if (!body.IsAlive() || body.IsKinematic || !body.TouchesOnlyStatic()) continue;
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
        }
        toSleep.Clear();
    }

    /// <summary>Tyre forces and the low-speed hold of a car whose wheels have sensed the ground this step.</summary>
    private static void StepCar(PhysicsWorld world, RigidBody body, List<WheelCollider> list, float dt, bool sideBySide)
    {
        int grounded = 0, braked = 0;
        foreach (var w in list)
        {
            if (!w.IsGrounded) continue;
            grounded++;
            if (IsHolding(w)) braked++;
        }
        // Each tyre's spin and force for this step (the grounded ones side by side).
        int n = list.Count;
        Span<Vector3> forces = n <= 8 ? stackalloc Vector3[n] : new Vector3[n];
        Span<float> longitudinal = n <= 8 ? stackalloc float[n] : new float[n];
        Span<float> lateral = n <= 8 ? stackalloc float[n] : new float[n];
        float share = body.Mass / Math.Max(grounded, 1);
        if (sideBySide) WheelCollider.SolveTyres(list, dt, share, forces, longitudinal, lateral);
        else
            for (int i = 0; i < n; i++) forces[i] = list[i].SolveTyre(dt, share, out longitudinal[i], out lateral[i]);
        if (body.IsKinematic) return;
        bool pending = body.SleepPending;
        if (!pending) body.KeepAwake();
        var gravity = world.Gravity;
        float mass = body.Mass;
        for (int i = 0; i < n; i++)
        {
            var w = list[i];
            var force = forces[i];
            float fx = longitudinal[i], fy = lateral[i];
            if (!w.IsGrounded) continue;
            var hit = w.CurrentHit;
            var v = w.ContactVelocity;
            float vf = Vector3.Dot(v, hit.ForwardDir);
            float vs = Vector3.Dot(v, hit.SidewaysDir);
            float speed = MathF.Sqrt(vf * vf + vs * vs);
            float hold = Math.Clamp(1f - speed / HoldSpeed, 0f, 1f);
            // Not while the wheel is landing or bouncing: the hold is for a car standing on it.
            float bounce = MathF.Abs(Vector3.Dot(v, hit.Normal));
            hold *= Math.Clamp(1f - bounce / HoldSpeed, 0f, 1f);
            if (hold > 0f)
            {
                // Static friction at a crawl: the force that stops the contact this step and
                // cancels the pull of gravity along the ground, within the tyre's grip.
                var fwd = w.ForwardFriction;
                var side = w.SidewaysFriction;
                float load = w.Load;
                float needY = -(mass / grounded) * (HoldGain * vs / dt + Vector3.Dot(gravity, hit.SidewaysDir));
                float gripY = side.Peak * MathF.Max(side.Stiffness, 0f) * load;
                fy = fy + (Math.Clamp(needY, -gripY, gripY) - fy) * hold;
                if (IsHolding(w))
                {
                    float needX = -(mass / braked) * (HoldGain * vf / dt + Vector3.Dot(gravity, hit.ForwardDir));
                    float gripX = MathF.Min(fwd.Peak * MathF.Max(fwd.Stiffness, 0f) * load, MathF.Abs(w.BrakeTorque) / w.Radius);
                    fx = fx + (Math.Clamp(needX, -gripX, gripX) - fx) * hold;
                    if (hold >= 1f) w.StopSpin();
                }
                force = hit.ForwardDir * fx + hit.SidewaysDir * fy;
            }
            // The ground pushes along its normal; the suspension linkage takes the rest, so a pitched
            // body does not push itself along.
            var total = force + hit.Normal * w.Load;
            if (!IsFinite(total)) continue;
            body.AddForceAtPosition(total, w.ForcePoint, ForceMode.Force, wake: !pending);
            if (w.GroundBody is { } other) other.AddForceAtPosition(-total, w.ForcePoint, ForceMode.Force);
        }
    }

    /// <summary>
    /// Places every probe of the car and gathers the shapes under all of them with one
    /// broad-phase query; null when the wheels look for different ground (each then casts alone).
    /// </summary>
    private static CastGroup? GatherGround(PhysicsWorld world, CarWheels car, float dt)
    {
        var body = car.Body;
        var list = car.Wheels;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool sameMask = true;
        int mask = list.Count > 0 ? list[0].GroundMask.Value : 0;
        var pose = new WheelCollider.BodyPose(body);
        foreach (var w in list)
        {
            w.PlaceProbe(body, pose);
            if (w.GroundMask.Value != mask) sameMask = false;
            var start = w.ProbeStart;
            var end = start - w.SuspensionAxis * w.ProbeLength;
            var r = new Vector3(w.ProbeRadius);
            min = Vector3.Min(min, Vector3.Min(start, end) - r);
            max = Vector3.Max(max, Vector3.Max(start, end) + r);
        }
        if (!sameMask) return null;
        var group = car.Group ??= new CastGroup();
        // A hair wider, so a sweep that ends exactly on the gathered box still sees the shape there.
        var margin = new Vector3(0.01f);
        world.GatherNearCar(group, min - margin, max + margin, mask, QueryTriggers.Ignore, body, dt);
        return group;
    }

    /// <summary>A braked wheel not being driven harder than its brake holds.</summary>
    private static bool IsHolding(WheelCollider w) =>
        w.IsGrounded && MathF.Abs(w.BrakeTorque) > 1f && MathF.Abs(w.BrakeTorque) >= MathF.Abs(w.MotorTorque);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
