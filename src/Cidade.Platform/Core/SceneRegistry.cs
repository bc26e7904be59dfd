namespace Cidade.Platform.Core;

/// <summary>
/// Scenes registered by name and build index. A load asked for during a frame happens at the
/// end of that frame: the old scene's objects are disabled and destroyed before the new scene
/// is built (its creation calls run as it is built).
/// </summary>
public sealed class SceneRegistry
{
    private readonly Engine engine;
    private readonly List<(string Name, int Index, Action<Engine> Build)> entries = new();
    private (string Name, int Index, Action<Engine> Build)? pending;

    internal SceneRegistry(Engine engine)
    {
        this.engine = engine;
        ActiveScene = new Scene("Untitled", -1);
        Persistent = new Scene("Persistent", -1);
    }

    public Scene ActiveScene { get; private set; }
    /// <summary>Holds the objects marked to survive scene loads.</summary>
    public Scene Persistent { get; }

    /// <summary>Raised after a scene was built and made active.</summary>
    public event Action<Scene>? Loaded;

    public IEnumerable<(string Name, int BuildIndex)> Registered => entries.Select(e => (e.Name, e.Index));

    public void Register(string name, int buildIndex, Action<Engine> build)
    {
        entries.RemoveAll(e => e.Name == name || e.Index == buildIndex);
        entries.Add((name, buildIndex, build));
    }

    public bool Exists(string name) => entries.Any(e => e.Name == name);

    /// <summary>Asks for a load at the end of this frame. An unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        foreach (var e in entries)
            if (e.Name == name) { pending = e; return true; }
        engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been registered");
        return false;
    }

    public bool Load(int buildIndex)
    {
        foreach (var e in entries)
            if (e.Index == buildIndex) { pending = e; return true; }
        engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been registered");
        return false;
    }

    /// <summary>Loads at once (start-up and tests); inside a frame prefer <see cref="Load(string)"/>.</summary>
    public bool LoadNow(string name) => LoadNow(name, null);

    /// <summary>
    /// Loads at once, outside a frame, showing the loading screen on <paramref name="host"/> while
    /// the build takes long (the game's first scene, built before its first frame).
    /// </summary>
    public bool LoadNow(string name, IFrameHost? host)
    {
        if (!Load(name)) return false;
        var before = engine.FrameHost;
        if (host is not null) engine.FrameHost = host;
        try
        {
            // A scene shown in a window settles its memory like one loaded during play.
            if (ProcessPending() && host is not null) LoadsToSettle++;
        }
        finally { engine.FrameHost = before; }
        return true;
    }

    public bool HasPendingLoad => pending is not null;

    /// <summary>Loads whose memory the engine has yet to settle (see <see cref="CollectAfterLoad"/>).</summary>
    internal int LoadsToSettle;

    /// <summary>
    /// Whether a load frees the old scene's memory before building the next one and, after the
    /// first frame that drew the new scene (a load during a frame, or one at start with a
    /// window), compacts the heap and hands the C heap's free pages back: what the renderer's
    /// first build of the scene left behind is garbage by then.
    /// </summary>
    public bool CollectAfterLoad { get; set; } = true;

    /// <summary>A build shorter than this shows no loading screen (a flash would only flicker).</summary>
    public double LoadingScreenDelaySeconds { get; set; } = 0.3;

    private System.Diagnostics.Stopwatch? building;
    private string buildingName = "";
    // Where a slow build spent its time, stage by stage, for the log line that ends it.
    private readonly List<(string Stage, double Start)> stages = new();

    /// <summary>
    /// Says how far the scene being built has got (0..1, never backwards), so a slow build shows
    /// a loading screen with a bar. Outside a build, or before the delay, it does nothing.
    /// </summary>
    public void ReportProgress(float fraction, string stage)
    {
        if (building is null) return;
        double elapsed = building.Elapsed.TotalSeconds;
        if (stage is not null && (stages.Count == 0 || stages[^1].Stage != stage)) stages.Add((stage, elapsed));
        if (elapsed < LoadingScreenDelaySeconds || engine.FrameHost is not { } host) return;
        var progress = new SceneLoadProgress(buildingName, Math.Clamp(float.IsFinite(fraction) ? fraction : 0f, 0f, 1f), stage ?? "", elapsed);
        try { host.ShowLoading(engine, progress); }
        catch (Exception ex) { engine.Log.Exception(ex, "drawing the loading screen"); }
    }

    // "streets 0.12, buildings 0.40, …": the stages that took a measurable share, in order.
    private string StageTimes(double total)
    {
        var parts = new List<string>();
        for (int i = 0; i < stages.Count; i++)
        {
            double end = i + 1 < stages.Count ? stages[i + 1].Start : total;
            double took = end - stages[i].Start;
            if (took >= 0.005) parts.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{stages[i].Stage} {took:F2}"));
        }
        return string.Join(", ", parts);
    }

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        root.scene = Persistent;
    }

    /// <summary>Builds the scene asked for, if any; true when one was built.</summary>
    internal bool ProcessPending()
    {
        if (pending is not { } e) return false;
        pending = null;
        var old = ActiveScene;
        bool hadObjects = engine.UnloadScene(old);
        old.IsLoaded = false;
        // The old scene (most of it in the last generation by now) is garbage: freed before the
        // build, its memory takes the new scene instead of the process growing by a city per trip.
        if (hadObjects && CollectAfterLoad) Engine.CollectAndRelease();
        ActiveScene = new Scene(e.Name, e.Index);
        engine.Time.sceneLoadTime = engine.Time.frameTime;
        building = System.Diagnostics.Stopwatch.StartNew();
        buildingName = e.Name;
        stages.Clear();
        stages.Add(("start", 0));
        try
        {
            e.Build(engine);
        }
        catch (Exception ex)
        {
            engine.Log.Exception(ex, $"building scene {e.Name}");
        }
        if (Loaded is { } loaded)
        {
            foreach (var listener in loaded.GetInvocationList())
            {
                try { ((Action<Scene>)listener)(ActiveScene); }
                catch (Exception ex) { engine.Log.Exception(ex, $"scene {e.Name} loaded listener"); }
            }
        }
        ReportProgress(1f, "ready");
        double total = building.Elapsed.TotalSeconds;
        if (total >= LoadingScreenDelaySeconds)
            engine.Log.Info($"scene {e.Name} built in {total:F2} s ({StageTimes(total)})");
        building = null;
        return true;
    }
}
