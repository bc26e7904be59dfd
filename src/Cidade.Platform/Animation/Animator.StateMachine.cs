using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Animation;

// The state machine: which states play, how far they are, and the cross-fade between them.
public sealed partial class Animator
{
    // A cross-fade interrupted by another keeps its states fading out together; past this many
    // the faintest is dropped.
    private const int MaxPlaying = 4;

    private sealed class Playing
    {
        public AnimatorState State = null!;
        public float NormalizedTime;
        // Seconds played at the state's rate, for motions that keep their own clock.
        public float Seconds;
        // Weight when the cross-fade now running began (the newest state starts from 0).
        public float FadeFrom;
    }

    // The last entry is the current state; the others fade out.
    private readonly List<Playing> playing = new();
    private float fadeElapsed, fadeDuration;
    // Entries that stopped playing, kept for the next states: a driver's figure changes state at
    // every gear change and turn, and the machine need not allocate each time.
    private readonly Stack<Playing> spare = new();

    private Playing Begin(AnimatorState state)
    {
        var p = spare.Count > 0 ? spare.Pop() : new Playing();
        p.State = state;
        p.NormalizedTime = 0f;
        p.Seconds = 0f;
        p.FadeFrom = 0f;
        return p;
    }

    private void Drop(int index, int count)
    {
        for (int i = index; i < index + count; i++) spare.Push(playing[i]);
        playing.RemoveRange(index, count);
    }

    /// <summary>Name of the state that plays (the one being faded in during a transition); "" without one.</summary>
    public string CurrentStateName => playing.Count > 0 ? playing[^1].State.Name : "";

    public bool IsInState(string name) => playing.Count > 0 && playing[^1].State.Name == name;

    /// <summary>How far the current state has played in passes of its motion (1 = one pass; loops keep counting).</summary>
    public float NormalizedTime
    {
        get
        {
            CatchUp();
            return playing.Count > 0 ? playing[^1].NormalizedTime : 0f;
        }
    }

    /// <summary>True while a cross-fade runs.</summary>
    public bool IsInTransition => playing.Count > 1;

    /// <summary>Share of the running cross-fade done, 0 to 1 (1 when none runs).</summary>
    public float TransitionProgress => IsInTransition ? FadeAt(0f) : 1f;

    /// <summary>Jumps straight to a state (no cross-fade), at a normalised time into it.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (controller?.FindState(stateName) is not { } state)
        {
            WarnOnce("play:" + stateName, $"Animator on {Name}: no state \"{stateName}\" to play");
            return;
        }
        StopResting();
        Drop(0, playing.Count);
        float nt = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        var entry = Begin(state);
        entry.NormalizedTime = nt;
        entry.Seconds = nt * LengthOf(state);
        playing.Add(entry);
        fadeElapsed = fadeDuration = 0f;
    }

    partial void OnControllerChanged()
    {
        StopResting();
        quietState = null;
        quietShape = 0;
        ResetBones();
        Drop(0, playing.Count);
        fadeElapsed = fadeDuration = 0f;
        rootLocalVelocity = default;
        rootYawRate = 0f;
        if (controller is null) return;
        // Enough entries for the fullest cross-fade, made now rather than at the first transitions.
        while (spare.Count < MaxPlaying + 1) spare.Push(new Playing());
        if (controller.EntryState is { } entry) playing.Add(Begin(entry));
        else if (controller.States.Count > 0) Log.Warning($"Animator on {Name}: controller {controller.Name} has no entry state");
        foreach (var p in controller.UsedParameters())
        {
            int id = StringToHash(p);
            if (!parameters.ContainsKey(id) && warnedMissing.Add(id))
                Log.Warning($"Animator on {Name}: controller {controller.Name} reads parameter \"{p}\", which it does not declare");
        }
    }

    /// <summary>Moves the machine on by <paramref name="deltaTime"/> seconds of animator time and takes at most one transition.</summary>
    private void Advance(float deltaTime)
    {
        if (playing.Count == 0) return;
        foreach (var p in playing)
        {
            float played = deltaTime * RateOf(p.State);
            p.NormalizedTime += played / LengthOf(p.State);
            p.Seconds += played;
            // Loops need only their phase; keep the count small so the phase keeps its precision.
            if (p.NormalizedTime > 1000f && p.State.Motion is { IsLooping: true }) p.NormalizedTime -= MathF.Floor(p.NormalizedTime) - 1f;
        }
        if (playing.Count > 1)
        {
            fadeElapsed += deltaTime;
            if (fadeElapsed >= fadeDuration - 1e-5f) Drop(0, playing.Count - 1);
        }
        EvaluateTransitions();
    }

    // A driver's figure holds one state for many seconds while its transitions test the same
    // values step after step. When none of the ways out of the playing state waits for an exit
    // time and none was ready, they stay unready until a value they test changes (gateChanges)
    // or the controller's transitions are edited (their shape is compared each step, against
    // the shared controller, which stays in the cache): until then the tests are not repeated.
    private AnimatorState? quietState;
    private int quietGateChanges;
    private long quietShape;

    private void EvaluateTransitions()
    {
        var current = playing[^1];
        var c = controller!;
        long shape = ShapeOf(c, current.State, out bool timed);
        if (!timed && ReferenceEquals(quietState, current.State) && quietGateChanges == gateChanges && quietShape == shape) return;
        quietState = null;
        foreach (var t in c.AnyStateTransitions)
        {
            if (ReferenceEquals(t.Destination, current.State) && !t.CanTransitionToSelf) continue;
            if (Ready(t, current)) { Take(t); return; }
        }
        foreach (var t in current.State.Transitions)
            if (Ready(t, current)) { Take(t); return; }
        if (timed) return;
        MarkGates(c, current.State);
        quietState = current.State;
        quietGateChanges = gateChanges;
        quietShape = shape;
    }

    /// <summary>
    /// A fingerprint of the transitions out of <paramref name="state"/> (with the any-state ones):
    /// where they lead, what they test and whether they may be taken to the state itself; whether
    /// any of them waits for an exit time.
    /// </summary>
    private static long ShapeOf(AnimatorController c, AnimatorState state, out bool timed)
    {
        timed = false;
        long h = 17;
        foreach (var t in c.AnyStateTransitions)
        {
            if (ReferenceEquals(t.Destination, state) && !t.CanTransitionToSelf) { h = h * 31 + 1; continue; }
            h = Mix(h, t, ref timed);
        }
        h = h * 31 + 2;
        foreach (var t in state.Transitions) h = Mix(h, t, ref timed);
        return h;

        static long Mix(long h, AnimatorTransition t, ref bool timed)
        {
            timed |= t.HasExitTime;
            h = h * 31 + t.Destination.NameHash;
            foreach (var k in t.Conditions)
                h = (h * 31 + k.ParameterId) * 31 + ((int)k.Mode ^ BitConverter.SingleToInt32Bits(k.Threshold));
            return h;
        }
    }

    /// <summary>Marks the parameters the ways out of <paramref name="state"/> test (marks are only ever added: one too many costs a look more).</summary>
    private void MarkGates(AnimatorController c, AnimatorState state)
    {
        foreach (var t in c.AnyStateTransitions) Mark(t);
        foreach (var t in state.Transitions) Mark(t);

        void Mark(AnimatorTransition t)
        {
            foreach (var k in t.Conditions)
                if (parameters.TryGetValue(k.ParameterId, out var p)) p.Gates = true;
        }
    }

    private bool Ready(AnimatorTransition t, Playing from)
    {
        if (t.HasExitTime)
        {
            float nt = from.NormalizedTime;
            bool loops = from.State.Motion?.IsLooping ?? false;
            float reached = t.ExitTime < 1f && loops ? nt - MathF.Floor(nt) : nt;
            if (reached < t.ExitTime) return false;
        }
        foreach (var c in t.Conditions)
            if (!c.Holds(ReadValue(c.ParameterId))) return false;
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
            if (c.Mode == AnimatorConditionMode.If) ConsumeTrigger(c.ParameterId);
        float f = FadeAt(0f);
        for (int i = 0; i < playing.Count; i++) playing[i].FadeFrom = WeightOf(i, f);
        playing.Add(Begin(t.Destination));
        fadeElapsed = 0f;
        fadeDuration = t.Duration;
        if (fadeDuration <= 0f)
        {
            Drop(0, playing.Count - 1);
            return;
        }
        while (playing.Count > MaxPlaying)
        {
            int faintest = 0;
            for (int i = 1; i < playing.Count - 1; i++)
                if (playing[i].FadeFrom < playing[faintest].FadeFrom) faintest = i;
            Drop(faintest, 1);
            float sum = 0f;
            for (int i = 0; i < playing.Count - 1; i++) sum += playing[i].FadeFrom;
            if (sum > 0f)
                for (int i = 0; i < playing.Count - 1; i++) playing[i].FadeFrom /= sum;
        }
    }

    // Progress of the cross-fade, looking ahead by `lead` seconds of animator time.
    private float FadeAt(float lead) =>
        playing.Count < 2 ? 1f : fadeDuration > 0f ? MathX.Clamp01((fadeElapsed + lead) / fadeDuration) : 1f;

    private float WeightOf(int index, float fade)
    {
        if (playing.Count == 1) return 1f;
        return index == playing.Count - 1 ? fade : playing[index].FadeFrom * (1f - fade);
    }

    private float RateOf(AnimatorState state)
    {
        float rate = state.Speed;
        if (state.SpeedParameterId != 0) rate *= ReadValue(state.SpeedParameterId);
        return float.IsFinite(rate) && rate > 0f ? rate : 0f;
    }

    private float LengthOf(AnimatorState state)
    {
        float length = state.Motion?.GetLength(this) ?? 1f;
        return float.IsFinite(length) && length > 1e-3f ? length : 1e-3f;
    }
}
