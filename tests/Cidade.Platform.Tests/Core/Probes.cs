using System.Globalization;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

internal static class TestEngine
{
    /// <summary>A quiet engine made on the calling thread (Engine.Current is per thread).</summary>
    public static Engine Create() => new(new EngineOptions { ConsoleLogLevel = null });
}

/// <summary>Writes every lifecycle call it receives into a shared trace as "label.Hook".</summary>
internal class Recorder(List<string> trace, string? label = null) : Component
{
    public List<string> Trace { get; } = trace;
    public string Label => label ?? Name;
    public List<float> PhysicsDeltas { get; } = new();
    public List<float> UpdateDeltas { get; } = new();
    public int Updates { get; private set; }

    protected void Note(string what) => Trace.Add($"{Label}.{what}");

    protected override void OnCreate() => Note("Create");
    protected override void OnEnable() => Note("Enable");
    protected override void OnStart() => Note("Start");
    protected override void OnPhysicsStep()
    {
        PhysicsDeltas.Add(Time.DeltaTime);
        Note("Physics");
    }
    protected override void OnUpdate()
    {
        UpdateDeltas.Add(Time.DeltaTime);
        Updates++;
        Note("Update");
    }
    protected override void OnLateUpdate() => Note("Late");
    protected override void OnDisable() => Note("Disable");
    protected override void OnDestroy() => Note("Destroy");
}

/// <summary>Only the creation and enable calls, for hierarchies where per-frame noise would hide the order.</summary>
internal sealed class StateRecorder(List<string> trace, string? label = null) : Component
{
    private string Label => label ?? Name;
    protected override void OnCreate() => trace.Add($"{Label}.Create");
    protected override void OnEnable() => trace.Add($"{Label}.Enable");
    protected override void OnDisable() => trace.Add($"{Label}.Disable");
    protected override void OnDestroy() => trace.Add($"{Label}.Destroy");
}

/// <summary>A component with no hooks, to own routines and to be found.</summary>
internal sealed class Plain : Component { }

internal sealed class RecordingHost(List<string> trace) : IFrameHost
{
    public Action? OnDraw { get; set; }
    public void PollInput(Engine engine) => trace.Add("input");
    public void Draw(Engine engine)
    {
        trace.Add("draw");
        OnDraw?.Invoke();
    }
}

internal sealed class RecordingPhysics(List<string> trace) : IPhysicsSimulation
{
    public List<float> Steps { get; } = new();
    public void Step(float stepTime)
    {
        Steps.Add(stepTime);
        trace.Add("world.Step");
    }
    public void Interpolate(float alpha) => trace.Add("world.Interpolate " + alpha.ToString("0.00", CultureInfo.InvariantCulture));
}
