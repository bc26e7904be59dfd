using System.Numerics;

namespace Cidade.Platform.Core;

/// <summary>
/// One game world: its scene objects, clock, log, scenes, resources and the loop that calls the
/// components. Several engines may exist (tests); the one running a frame on a thread is that
/// thread's <see cref="Current"/>.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? current;

    private readonly List<SceneObject?> objects = new();
    private readonly HookList physicsList = new(HookList.Slot.Physics), updateList = new(HookList.Slot.Update), lateList = new(HookList.Slot.Late);
    private readonly List<Component> startQueue = new();
    private readonly List<Component> startBuffer = new();
    private readonly List<EngineObject> pendingDestroy = new();
    private readonly List<(EngineObject Target, double Due)> timedDestroy = new();
    private bool objectsDirty;
    private bool disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        Time = new GameTime();
        Log = new LogBook(options.LogCapacity, () => Time.FrameCount) { ConsoleLevel = options.ConsoleLogLevel };
        Scenes = new SceneRegistry(this);
        Resources = new ResourceRegistry(Log);
        Routines = new RoutineScheduler(this);
        Random = new Mathematics.GameRandom(options.Seed);
        current = this;
    }

    /// <summary>The engine that last ran or was created on this thread.</summary>
    public static Engine Current => current ?? throw new InvalidOperationException("no engine on this thread");
    public static Engine? CurrentOrNull => current;

    public EngineOptions Options { get; }
    public GameTime Time { get; }
    public LogBook Log { get; }
    public SceneRegistry Scenes { get; }
    public ResourceRegistry Resources { get; }
    public Mathematics.GameRandom Random { get; }
    internal RoutineScheduler Routines { get; }

    /// <summary>Device state of this frame, written by the backend or an input script.</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>The physics layer, when the game uses one.</summary>
    public IPhysicsSimulation? Physics { get; set; }

    /// <summary>Free slots for the other engine services (rendering, audio, input, store) keyed by type.</summary>
    private readonly Dictionary<Type, object> services = new();

    public LoopPhase Phase { get; private set; }

    /// <summary>
    /// Quality level index chosen by the player or the settings, 0 (fastest) to 5 (finest); see
    /// <see cref="Rendering.RenderQuality"/> for what each level lets the renderer spend. The game
    /// starts at the finest.
    /// </summary>
    public int QualityLevel { get; set; } = Rendering.RenderQuality.HighestLevel;

    public void MakeCurrent() => current = this;

    /// <summary>Times every component call and routine of the loop while set (benchmarks only).</summary>
    public ICallTimer? CallTimer { get; set; }

    /// <summary>
    /// Wall time spent in physics steps since the engine started, in
    /// <see cref="System.Diagnostics.Stopwatch"/> ticks: the per-step calls, the routines waiting
    /// for the step and the world's step. Two clock reads a step, so it is always kept; a
    /// benchmark tells the step's cost from the rest of the frame with it.
    /// </summary>
    public long PhysicsStepTicks { get; private set; }

    /// <summary>The backend running the current frame (null in a bare test frame or between frames).</summary>
    internal IFrameHost? FrameHost { get; set; }

    /// <summary>
    /// Set once the game asked to end (the pause menu's quit); the loop that runs the engine
    /// stops at the end of the frame and closes the store as on a window close.
    /// </summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Takes back a quit request (a soak run plays on when its random input chose QUIT).</summary>
    public void CancelQuit() => QuitRequested = false;

    /// <summary>Asks the loop running this engine to stop after this frame; logged once.</summary>
    public void RequestQuit(string reason)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info($"quit requested: {reason}");
    }

    /// <summary>Registers a service object (one per type).</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The service of that type, created by <paramref name="create"/> on first use.</summary>
    public T Service<T>(Func<Engine, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    /// <summary>All live scene objects in creation order (active and inactive).</summary>
    public IEnumerable<SceneObject> AllObjects
    {
        get
        {
            for (int i = 0; i < objects.Count; i++)
                if (objects[i] is { IsDestroyed: false } o) yield return o;
        }
    }

    public int ObjectCount { get; private set; }

    // ------------------------------------------------------------------ the loop

    /// <summary>
    /// Runs one rendered frame of <paramref name="unscaledDeltaTime"/> seconds: input, physics
    /// steps, per-frame calls, after-update calls, drawing, end of frame.
    /// </summary>
    public void Frame(float unscaledDeltaTime, IFrameHost? host = null)
    {
        current = this;
        FrameHost = host;
        var t = Time;
        float dt = float.IsFinite(unscaledDeltaTime) ? Math.Clamp(unscaledDeltaTime, 0f, t.MaximumDeltaTime) : 0f;
        t.FrameCount++;
        t.UnscaledDeltaTime = dt;
        t.unscaledTime += dt;
        float scaled = dt * t.TimeScale;
        t.FrameDeltaTime = scaled;
        t.frameTime += scaled;

        Phase = LoopPhase.Input;
        if (host is not null) Guard((host, this), static s => s.host.PollInput(s.Item2), "input");

        RunStarts();

        Phase = LoopPhase.Physics;
        float step = t.FixedDeltaTime;
        t.Accumulator += scaled;
        int steps = 0;
        long stepsFrom = System.Diagnostics.Stopwatch.GetTimestamp();
        while (t.Accumulator >= step - 1e-6f && steps < t.MaxPhysicsStepsPerFrame)
        {
            t.Accumulator -= step;
            steps++;
            PhysicsStep(step);
        }
        if (steps > 0) PhysicsStepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - stepsFrom;
        if (t.Accumulator >= step) t.Accumulator %= step; // too far behind: drop the lag
        if (t.Accumulator < 0f) t.Accumulator = 0f;
        t.PhysicsInterpolation = Math.Clamp(t.Accumulator / step, 0f, 1f);
        if (Physics is { } physics) Guard((physics, t.PhysicsInterpolation), static s => s.physics.Interpolate(s.PhysicsInterpolation), "physics interpolation");

        Phase = LoopPhase.Update;
        RunStarts();
        Call(updateList, static c => c.CallUpdate(), "OnUpdate");
        Routines.Run(LoopPhase.Update);

        Phase = LoopPhase.LateUpdate;
        Call(lateList, static c => c.CallLateUpdate(), "OnLateUpdate");

        // Work skipped for what no camera saw, now that the cameras have followed: whatever came into view is done before it is drawn.
        GetService<Rendering.CameraViews>()?.BeforeDraw();

        Phase = LoopPhase.Draw;
        if (host is not null) Guard((host, this), static s => s.host.Draw(s.Item2), "drawing");
        // One-frame lines and labels end here whoever draws (a headless or scripted run has no
        // window to clear them, and the physics overlay adds thousands a frame).
        GetService<Rendering.RenderWorld>()?.ClearImmediate();

        Phase = LoopPhase.EndOfFrame;
        Routines.Run(LoopPhase.EndOfFrame);
        EndOfFrame();
        Phase = LoopPhase.Idle;
    }

    /// <summary>Runs <paramref name="count"/> frames of a fixed length (headless runs and tests).</summary>
    public void Frames(int count, float frameTime = 1f / 60f, IFrameHost? host = null)
    {
        for (int i = 0; i < count; i++) Frame(frameTime, host);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled engine time have passed.</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f, IFrameHost? host = null)
    {
        int n = (int)MathF.Ceiling(seconds / frameTime - 1e-4f);
        Frames(n, frameTime, host);
    }

    private void PhysicsStep(float step)
    {
        var t = Time;
        t.PhysicsStepCount++;
        t.fixedTime += step;
        t.InPhysicsStep = true;
        try
        {
            Call(physicsList, static c => c.CallPhysicsStep(), "OnPhysicsStep");
            Routines.Run(LoopPhase.Physics);
            if (Physics is { } physics) Guard((physics, step), static s => s.physics.Step(s.step), "physics step");
        }
        finally
        {
            t.InPhysicsStep = false;
        }
        RunStarts();
    }

    /// <summary>
    /// Counted from the end of the frame that sees a load: a load during a frame is settled at the
    /// end of the next one, the first to draw the new scene; one before the first frame (the
    /// game's start) at the end of the second, so the first picture is not held back by it.
    /// </summary>
    public const int FramesToSettleAfterLoad = 2;
    private int settleCountdown;

    /// <summary>How many times memory was settled after a load (read by tests and the log).</summary>
    public int MemorySettles { get; private set; }

    /// <summary>Seconds between the background sweeps of the last generation during play.</summary>
    public const double SweepEverySeconds = 60.0;
    private double nextSweep = SweepEverySeconds;

    /// <summary>Least seconds between two compactions at quiet moments (a menu opened again and again costs one).</summary>
    public const double QuietCompactionEverySeconds = 60.0;
    private int quietRequestFrame = -1;
    private double lastQuietCompaction = double.NegativeInfinity;

    /// <summary>Compactions served for <see cref="CompactWhenQuiet"/> so far.</summary>
    internal int QuietCompactions { get; private set; }

    /// <summary>
    /// Says the game has reached a moment a short freeze does not show: game time is stopped
    /// and a menu covers the screen. At the end of the next frame (so the menu has been drawn),
    /// if time is still stopped, the heap is compacted and its free memory handed back, as at a
    /// load; the sweeps of play leave freed space in place, which a long session would otherwise
    /// keep resident. At most once every <see cref="QuietCompactionEverySeconds"/>.
    /// </summary>
    public void CompactWhenQuiet() => quietRequestFrame = Time.FrameCount;

    private void EndOfFrame()
    {
        double now = Time.frameTime;
        for (int i = timedDestroy.Count - 1; i >= 0; i--)
        {
            var (target, due) = timedDestroy[i];
            if (target.IsDestroyed) { timedDestroy.RemoveAt(i); continue; }
            if (now + 1e-9 >= due)
            {
                timedDestroy.RemoveAt(i);
                QueueDestroy(target);
            }
        }
        // A destroy call may queue more destroys; keep going until none are left.
        for (int guard = 0; pendingDestroy.Count > 0 && guard < 16; guard++)
        {
            var batch = pendingDestroy.ToArray();
            pendingDestroy.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        bool loaded = Scenes.ProcessPending();
        physicsList.Compact();
        updateList.Compact();
        lateList.Compact();
        if (objectsDirty) ForgetDestroyedObjects();
        // The old scene was freed before the build (see the registry). The new scene was built in
        // the young generations and promoted piecemeal, and its first frame builds the renderer's
        // batches, leaving tens of megabytes of staging arrays behind. So the heap is compacted,
        // and the memory handed back to the system rather than kept in reserve, once, at the end
        // of that frame: it is slow anyway, and the pause does not show after it.
        if (loaded) Scenes.LoadsToSettle++;
        if (Scenes.LoadsToSettle > 0)
        {
            settleCountdown = FramesToSettleAfterLoad;
            Scenes.LoadsToSettle = 0;
        }
        if (settleCountdown > 0 && --settleCountdown == 0 && Scenes.CollectAfterLoad)
        {
            long heapBefore = GC.GetTotalMemory(false);
            long from = System.Diagnostics.Stopwatch.GetTimestamp();
            CollectAndRelease();
            MemorySettles++;
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"memory settled after loading {Scenes.ActiveScene.Name}: managed heap {heapBefore / 1048576.0:F0} -> {GC.GetTotalMemory(false) / 1048576.0:F0} MB in {System.Diagnostics.Stopwatch.GetElapsedTime(from).TotalMilliseconds:F0} ms"));
            nextSweep = Time.unscaledTime + SweepEverySeconds;
        }
        else if (quietRequestFrame >= 0 && Time.FrameCount > quietRequestFrame)
        {
            quietRequestFrame = -1;
            if (Scenes.CollectAfterLoad && Time.TimeScale == 0f && Time.unscaledTime - lastQuietCompaction >= QuietCompactionEverySeconds)
            {
                lastQuietCompaction = Time.unscaledTime;
                QuietCompactions++;
                CollectAndRelease();
                nextSweep = Time.unscaledTime + SweepEverySeconds;
            }
        }
        else if (Scenes.CollectAfterLoad && Time.unscaledTime >= nextSweep)
        {
            // Play makes little garbage, so the runtime seldom looks at the last generation, and
            // what dies there (recordings, clips, effects that lived a while) piles up between
            // loads. A background sweep once a minute keeps it down without a pause, and the C
            // heap's free pages go back to the system with it.
            nextSweep = Time.unscaledTime + SweepEverySeconds;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false, compacting: false);
            NativeHeap.Trim();
        }
    }

    /// <summary>
    /// A full, compacting collection (large objects too) that returns the freed memory, the
    /// runtime's and the C heap's, to the system. Blocking: only for moments a player does not
    /// see, such as a scene load.
    /// </summary>
    internal static void CollectAndRelease()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    private void RunStarts()
    {
        if (startQueue.Count == 0) return;
        for (int round = 0; startQueue.Count > 0 && round < 8; round++)
        {
            startBuffer.Clear();
            startBuffer.AddRange(startQueue);
            startQueue.Clear();
            foreach (var c in startBuffer)
            {
                c.startQueued = false;
                if (c.started || c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // queued again when enabled
                c.started = true;
                Invoke(c, static x => x.CallStart(), "OnStart");
            }
        }
        // Not kept till the next start: it would hold the last components started, scene or not.
        startBuffer.Clear();
    }

    private void Call(HookList list, Action<Component> hook, string what)
    {
        int n = list.Count;
        if (CallTimer is { } timer)
        {
            CallTimed(list, n, hook, what, timer);
            return;
        }
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.started) continue;
            Invoke(c, hook, what);
        }
    }

    private void CallTimed(HookList list, int n, Action<Component> hook, string what, ICallTimer timer)
    {
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c is null || !c.started) continue;
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Invoke(c, hook, what);
            timer.Record(c, Phase, System.Diagnostics.Stopwatch.GetTimestamp() - t0);
        }
    }

    private void Invoke(Component c, Action<Component> hook, string what)
    {
        try
        {
            hook(c);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{c.GetType().Name}.{what} on {c.Name}");
        }
    }

    // The state goes in by value and the calls are static lambdas, so the loop allocates nothing per frame.
    private void Guard<TState>(TState state, Action<TState> a, string what)
    {
        try { a(state); }
        catch (Exception e) { Log.Exception(e, what); }
    }

    // ------------------------------------------------------------------ lifecycle

    internal void Register(SceneObject obj)
    {
        objects.Add(obj);
        ObjectCount++;
    }

    /// <summary>Moves on whenever a component is added to or removed from any object (readers keep lists of components by kind).</summary>
    internal long ComponentListVersion { get; private set; }

    internal void ComponentListChanged() => ComponentListVersion++;

    internal void OnComponentAdded(Component c)
    {
        var obj = c.SceneObject;
        if (!obj.ActiveInHierarchy) return; // created when the object is first activated
        CreateComponent(c);
        if (c.Enabled && !c.IsDestroyed && obj.ActiveInHierarchy) EnableComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.created || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.enableCalled) EnableComponent(c);
        else if (!c.Enabled && c.enableCalled) DisableComponent(c);
    }

    private void CreateComponent(Component c)
    {
        if (c.created) return;
        c.created = true;
        Invoke(c, static x => x.CallCreate(), "OnCreate");
    }

    private void EnableComponent(Component c)
    {
        if (c.enableCalled || c.IsDestroyed) return;
        c.enableCalled = true;
        if ((c.hooks & ComponentHooks.PhysicsStep) != 0) physicsList.Add(c, ref c.physicsSlot);
        if ((c.hooks & ComponentHooks.Update) != 0) updateList.Add(c, ref c.updateSlot);
        if ((c.hooks & ComponentHooks.LateUpdate) != 0) lateList.Add(c, ref c.lateSlot);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
        Invoke(c, static x => x.CallEnable(), "OnEnable");
    }

    /// <summary>
    /// Takes an enabled component out of the after-update calls while it has nothing to do (an
    /// idle particle emitter), or puts it back at the end of the list. Enabling puts it back too.
    /// </summary>
    internal void SetLateUpdates(Component c, bool on)
    {
        if (!c.enableCalled || (c.hooks & ComponentHooks.LateUpdate) == 0) return;
        if (on) lateList.Add(c, ref c.lateSlot);
        else lateList.Remove(ref c.lateSlot);
    }

    /// <summary>
    /// Takes an enabled component out of the per-frame calls while another drives it (a car's
    /// lamps, driven by one of them), or puts it back at the end of the list. Enabling puts it back too.
    /// </summary>
    internal void SetUpdates(Component c, bool on)
    {
        if (!c.enableCalled || (c.hooks & ComponentHooks.Update) == 0) return;
        if (on) updateList.Add(c, ref c.updateSlot);
        else updateList.Remove(ref c.updateSlot);
    }

    private void DisableComponent(Component c)
    {
        if (!c.enableCalled) return;
        c.enableCalled = false;
        physicsList.Remove(ref c.physicsSlot);
        updateList.Remove(ref c.updateSlot);
        lateList.Remove(ref c.lateSlot);
        Invoke(c, static x => x.CallDisable(), "OnDisable");
    }

    /// <summary>
    /// Recomputes active-in-hierarchy below <paramref name="obj"/> and runs the enable / disable
    /// calls. All flags are updated first, so a parent's creation or enable call already sees
    /// its children as active.
    /// </summary>
    internal void RefreshActivation(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var changed = new List<SceneObject>();
        UpdateActiveFlags(obj, changed);
        foreach (var o in changed)
        {
            if (o.IsDestroyed) continue;
            var comps = o.Components.ToArray();
            if (o.activeInHierarchy)
            {
                foreach (var c in comps)
                {
                    if (c.IsDestroyed) continue;
                    CreateComponent(c);
                    if (!o.activeInHierarchy) break; // a creation call switched it off again
                    if (c.Enabled) EnableComponent(c);
                }
            }
            else
            {
                foreach (var c in comps)
                    if (!c.IsDestroyed) DisableComponent(c);
            }
        }
    }

    private static void UpdateActiveFlags(SceneObject obj, List<SceneObject> changed)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now != obj.activeInHierarchy)
        {
            obj.activeInHierarchy = now;
            changed.Add(obj);
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).SceneObject is { IsDestroyed: false } child) UpdateActiveFlags(child, changed);
    }

    // ------------------------------------------------------------------ templates

    /// <summary>Builds a template's tree; the root carries the template's name.</summary>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        current = this;
        var root = new SceneObject(this, template.Name);
        root.held = true;
        root.activeInHierarchy = false;
        try
        {
            template.Build(root);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"building template {template.Name}");
        }
        if (parent is not null) root.Transform.SetParent(parent, false);
        if (rotation is { } r) root.Transform.Rotation = r;
        if (position is { } p) root.Transform.Position = p;
        root.held = false;
        RefreshActivation(root);
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Instantiate(template, (Vector3?)position, rotation, parent);

    // ------------------------------------------------------------------ destroy

    /// <summary>
    /// Destroys a scene object (with its subtree) or a component at the end of this frame, or
    /// <paramref name="delay"/> seconds of scaled time later.
    /// </summary>
    public void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        if (target is Transform)
        {
            Log.Error($"a transform cannot be destroyed on its own ({target.Name}); destroy its object");
            return;
        }
        if (delay > 0f && float.IsFinite(delay)) timedDestroy.Add((target, Time.frameTime + delay));
        else QueueDestroy(target);
    }

    private void QueueDestroy(EngineObject target)
    {
        if (target.IsDestroyPending || target.IsDestroyed) return;
        target.IsDestroyPending = true;
        pendingDestroy.Add(target);
    }

    /// <summary>Destroys at once; the engine's own scene unloading and tests use it.</summary>
    public void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed || target is Transform) return;
        DestroyNow(target);
    }

    private void DestroyNow(EngineObject o)
    {
        switch (o)
        {
            case SceneObject obj: DestroyTree(obj); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed || c is Transform) return;
        DisableComponent(c);
        Routines.StopAll(c);
        if (c.created) Invoke(c, static x => x.CallDestroy(), "OnDestroy");
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponentEntry(c);
        ComponentListChanged();
    }

    private void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed) return;
        // Everything below goes off first, then every component hears its destroy call.
        var all = new List<SceneObject>();
        Collect(root, all);
        foreach (var o in all)
        {
            if (!o.activeInHierarchy) continue;
            o.activeInHierarchy = false;
            foreach (var c in o.Components.ToArray()) DisableComponent(c);
        }
        foreach (var o in all)
        {
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                Routines.StopAll(c);
                if (c.created && c is not Transform) Invoke(c, static x => x.CallDestroy(), "OnDestroy");
                c.IsDestroyed = true;
            }
            o.IsDestroyed = true;
            ObjectCount--;
        }
        root.Transform.Parent?.DetachChildForDestroy(root.Transform);
        objectsDirty = true;
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).SceneObject, into);
    }

    /// <summary>Destroys every object of <paramref name="scene"/>; false when it had none.</summary>
    internal bool UnloadScene(Scene scene)
    {
        var roots = new List<SceneObject>();
        foreach (var o in objects)
            if (o is { IsDestroyed: false } && o.Transform.Parent is null && ReferenceEquals(o.scene, scene))
                roots.Add(o);
        var all = new List<SceneObject>();
        foreach (var r in roots) Collect(r, all);
        foreach (var r in roots) DestroyTree(r);
        // Every destroy call has run: the old tree is cut apart, so whatever still points at one
        // of its objects (a cache, a scratch list, a last event) cannot hold the rest of it.
        foreach (var o in all)
            if (o.IsDestroyed) o.Transform.SeverForUnload();
        pendingDestroy.RemoveAll(static o => o.IsDestroyed);
        timedDestroy.RemoveAll(static e => e.Target.IsDestroyed);
        // The next scene is built before this frame ends: the engine lets go of the old one's
        // objects now, so a collection before the build can free them and the process never
        // holds two cities at once.
        ForgetDestroyedObjects();
        return roots.Count > 0;
    }

    private void ForgetDestroyedObjects()
    {
        objects.RemoveAll(static o => o is null || o.IsDestroyed);
        foreach (var list in tagged.Values) list.RemoveAll(static o => o.IsDestroyed);
        objectsDirty = false;
    }

    // ------------------------------------------------------------------ finds

    public SceneObject? Find(string name)
    {
        foreach (var o in objects)
            if (o is { IsDestroyed: false } && o.ActiveInHierarchy && o.Name == name) return o;
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in objects)
            if (o is { IsDestroyed: false } && o.ActiveInHierarchy && o.Tag == tag) return o;
        return null;
    }

    private readonly Dictionary<string, List<SceneObject>> tagged = new(StringComparer.Ordinal);
    private static readonly List<SceneObject> NoneTagged = new();

    /// <summary>
    /// Every live object carrying <paramref name="tag"/>, active or not, without walking the
    /// scene (the index follows tag changes; destroyed objects leave it at the end of the frame,
    /// so callers still test them). Do not keep the list: it changes with the tags.
    /// </summary>
    public IReadOnlyList<SceneObject> ObjectsTagged(string tag) => tagged.TryGetValue(tag, out var list) ? list : NoneTagged;

    internal void OnTagChanged(SceneObject obj, string oldTag, string newTag)
    {
        if (oldTag != SceneObject.Untagged && tagged.TryGetValue(oldTag, out var was)) was.Remove(obj);
        if (newTag == SceneObject.Untagged) return;
        if (!tagged.TryGetValue(newTag, out var list)) tagged[newTag] = list = new List<SceneObject>();
        list.Add(obj);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in objects)
            if (o is { IsDestroyed: false } && o.ActiveInHierarchy && o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first component of type T in creation order (active and enabled only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in objects)
        {
            if (o is null || o.IsDestroyed) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            // By index: a foreach over the read-only list would box an enumerator per object.
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) return t;
            }
        }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var o in objects)
        {
            if (o is null || o.IsDestroyed) continue;
            if (!includeInactive && !o.ActiveInHierarchy) continue;
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T t && !comps[i].IsDestroyed && (includeInactive || comps[i].Enabled)) list.Add(t);
        }
        return list;
    }

    /// <summary>
    /// Ends the world: every object is disabled and destroyed (so static subscriptions made on
    /// enable are dropped), then the services are released.
    /// </summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        current = this;
        foreach (var o in objects.ToArray())
            if (o is { IsDestroyed: false } && o.Transform.Parent is null) DestroyTree(o);
        foreach (var s in services.Values)
            if (s is IDisposable d) d.Dispose();
        services.Clear();
        Log.Dispose();
        current = null;
        if (Options.FailOnUnreadExceptions && Log.UnreadExceptionCount > 0) throw UnreadExceptions();
    }

    private InvalidOperationException UnreadExceptions()
    {
        int count = Log.UnreadExceptionCount;
        var lines = Log.TakeExceptions();
        var text = new System.Text.StringBuilder();
        text.Append(count == 1 ? "the engine caught an exception" : $"the engine caught {count} exceptions");
        text.Append(" that nobody took from its log (a test that throws on purpose reads them with Log.TakeExceptions();");
        text.Append(" an assertion that failed before this in the same test is hidden behind it):");
        for (int i = 0; i < lines.Count; i++)
        {
            // The first one with its stack, the others by their first line.
            var t = lines[i].Text;
            text.Append("\n[frame ").Append(lines[i].Frame).Append("] ").Append(i == 0 ? t : t.Split('\n')[0]);
        }
        return new InvalidOperationException(text.ToString());
    }
}
