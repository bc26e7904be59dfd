using System.Diagnostics;
using System.Runtime.InteropServices;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Bench;

/// <summary>
/// Where a driving physics step's time goes: every per-step call (and physics-step routine)
/// timed by the type that spends it, the probes' own cost taken out again, beside the world's
/// own parts of the step: the listeners that run before it (the figures' animators, the sweep
/// decision), the rest of its preparation, the Jitter2 step with the wheels' ground sensing and
/// tyre forces, writing poses back, contacts and triggers.
/// </summary>
internal sealed class StepSplit : ICallTimer, IDisposable
{
    private readonly Dictionary<Type, (long Ticks, long Calls)> byType = new();
    private readonly PhysicsWorld world;
    private readonly Action<float> first, last, post;
    private long preFrom;
    public long PreStepTicks;
    public double PrepareMs, SimulateMs, WriteBackMs, EventsMs;

    /// <summary>Listens to <paramref name="world"/>'s step; call <see cref="ListenLast"/> once the cars drive.</summary>
    public StepSplit(PhysicsWorld world)
    {
        this.world = world;
        first = _ => preFrom = Stopwatch.GetTimestamp();
        last = _ => PreStepTicks += Stopwatch.GetTimestamp() - preFrom;
        post = _ =>
        {
            var t = world.LastStepTimings;
            PrepareMs += t.Prepare;
            SimulateMs += t.Simulate;
            WriteBackMs += t.WriteBack;
            EventsMs += t.Events;
        };
        world.PreStep += first;
        world.PostStep += post;
    }

    /// <summary>Subscribed after every car's own listeners, so the span between the two is theirs.</summary>
    public void ListenLast() => world.PreStep += last;

    public void Record(Component owner, LoopPhase phase, long ticks)
    {
        if (phase != LoopPhase.Physics) return;
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(byType, owner.GetType(), out _);
        t = (t.Ticks + ticks, t.Calls + 1);
    }

    public void Clear()
    {
        byType.Clear();
        PreStepTicks = 0;
        PrepareMs = SimulateMs = WriteBackMs = EventsMs = 0;
    }

    /// <summary>The per-step calls' ticks of each type, less what the probe adds inside each call.</summary>
    public IEnumerable<(Type Type, double Ticks, long Calls)> Types()
        => byType.Select(kv => (kv.Key, Math.Max(0.0, kv.Value.Ticks - kv.Value.Calls * FrameSplit.InsideTicks), kv.Value.Calls));

    public void Dispose()
    {
        world.PreStep -= first;
        world.PreStep -= last;
        world.PostStep -= post;
    }
}
