using Cidade.Platform.Core;

namespace Cidade.Platform.Animation;

/// <summary>
/// The data of a character's animation: its parameters and its state machine. Shared by every
/// animator that plays it; runtime state lives in the animator.
/// </summary>
public sealed partial class AnimatorController(string name)
{
    private readonly List<AnimatorState> states = new();

    public string Name { get; } = name;
    public List<AnimatorControllerParameter> Parameters { get; } = new();

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
        return this;
    }

    public IReadOnlyList<AnimatorState> States => states;

    /// <summary>Where the machine starts; the first state added unless set.</summary>
    public AnimatorState? EntryState { get; set; }

    /// <summary>Transitions tested from whatever state plays, before that state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();

    /// <summary>Adds a state; a second state of the same name is refused and the first returned.</summary>
    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (FindState(name) is { } existing)
        {
            Log.Warning($"Animator controller {Name}: state \"{name}\" exists already");
            return existing;
        }
        var s = new AnimatorState(name ?? "", motion);
        states.Add(s);
        EntryState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>Every clip any state plays, each once.</summary>
    public List<AnimationClip> Clips
    {
        get
        {
            var clips = new List<AnimationClip>();
            foreach (var s in states) s.Motion?.CollectClips(clips);
            return clips;
        }
    }

    /// <summary>Every bone path a clip of this controller animates.</summary>
    public HashSet<string> BonePaths
    {
        get
        {
            var paths = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in states) s.Motion?.CollectBonePaths(paths);
            return paths;
        }
    }

    /// <summary>Names of the parameters the states, blend trees and conditions read.</summary>
    internal List<string> UsedParameters()
    {
        var names = new List<string>();
        foreach (var s in states)
        {
            s.Motion?.CollectParameters(names);
            if (s.SpeedParameter is { } sp) names.Add(sp);
            foreach (var t in s.Transitions)
                foreach (var c in t.Conditions) names.Add(c.Parameter);
        }
        foreach (var t in AnyStateTransitions)
            foreach (var c in t.Conditions) names.Add(c.Parameter);
        return names;
    }
}
