using System.Diagnostics;
using System.Runtime.InteropServices;
using Cidade.Platform.Core;

namespace Cidade.Bench;

/// <summary>
/// Where a driving frame's time goes: every per-frame call, after-update call and routine of
/// the frame timed by the type that spent it (the engine's <see cref="ICallTimer"/>), the
/// probes' own cost taken out again, and the types gathered into the parts the vehicle
/// benchmark reports. Physics-step calls are left to the step's own figure.
/// </summary>
internal sealed class FrameSplit : ICallTimer
{
    private readonly Dictionary<Type, (long Ticks, long Calls)> byType = new();

    public void Record(Component owner, LoopPhase phase, long ticks)
    {
        if (phase == LoopPhase.Physics) return;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(byType, owner.GetType(), out _);
        t = (t.Ticks + ticks, t.Calls + 1);
    }

    public void Clear() => byType.Clear();

    public long Calls => byType.Values.Sum(v => v.Calls);

    /// <summary>The recorded ticks of each type, less what the probe adds inside each call it times.</summary>
    public IEnumerable<(Type Type, double Ticks, long Calls)> Types()
        => byType.Select(kv => (kv.Key, Math.Max(0.0, kv.Value.Ticks - kv.Value.Calls * InsideTicks), kv.Value.Calls));

    /// <summary>The parts of the frame, in report order; whatever is not named here is "the rest".</summary>
    public static readonly string[] Parts = ["emitters", "wheel models", "driver & dials", "lights", "sound"];

    /// <summary>Which part a component type's per-frame work belongs to, or null for the rest.</summary>
    public static string? PartOf(Type t) => t.Name switch
    {
        "ParticleSystem" or "TrailRenderer" or "VDX_Exhaust" => "emitters",
        "VDX_WheelCollider" => "wheel models",
        "Animator" or "VDX_CharacterController" or "VDX_DashboardObjects" => "driver & dials",
        "VDX_Light" or "EmissionController" => "lights",
        "AudioMixerClock" or "AudioSource" => "sound",
        _ => null,
    };

    /// <summary>Ticks a probe adds inside the span it measures (one clock read).</summary>
    public static double InsideTicks { get; private set; }

    /// <summary>Measures the probe against an empty span, the fastest of a few rounds.</summary>
    public static void Calibrate()
    {
        var probe = new FrameSplit();
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var owner = new SceneObject(engine, "Probe").AddComponent<Probe>();
        const int N = 20000;
        double inside = double.MaxValue;
        for (int round = 0; round < 50; round++)
        {
            probe.Clear();
            for (int i = 0; i < N; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                probe.Record(owner, LoopPhase.Update, Stopwatch.GetTimestamp() - t0);
            }
            inside = Math.Min(inside, probe.byType[typeof(Probe)].Ticks / (double)N);
        }
        InsideTicks = inside;
    }

    private sealed class Probe : Component;
}
