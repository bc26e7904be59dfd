using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Animation;

/// <summary>
/// A procedural clip: for each bone (a path below the animator's object, such as
/// "skeleton/Hips/LeftUpLeg") a local rotation and optionally a position offset as functions of
/// the clip time in seconds, plus the root motion the clip carries. Rotations and offsets are
/// relative to the bone's rest pose, so identity and zero mean "as built"; a bone the clip does
/// not name stays at rest while the clip plays.
/// </summary>
public sealed class AnimationClip : Motion
{
    private readonly List<Track> tracks = new();
    private readonly List<string> trackPaths = new();
    private Vector3 rootVelocity;
    private float rootYawRate;

    private sealed class Track(string path, Func<float, Quaternion>? rotation, Func<float, Vector3>? offset, Quaternion? held = null)
    {
        public readonly string Path = path;
        public readonly Func<float, Quaternion>? Rotation = rotation;
        public readonly Func<float, Vector3>? Offset = offset;
        /// <summary>A rotation that does not change with time, normalised once.</summary>
        public readonly Quaternion? Held = held;
        // One line per track and fault: a broken curve is sampled every frame.
        public bool Warned;
    }

    /// <param name="name">Shown in warnings about the clip and its tracks.</param>
    /// <param name="length">Seconds; a non-positive or non-finite length becomes 1 s with a warning.</param>
    /// <param name="loop">A looping clip wraps; a one-shot clip holds its last frame.</param>
    public AnimationClip(string name, float length, bool loop = true) : base(name)
    {
        if (!(length > 0f) || !float.IsFinite(length))
        {
            Log.Warning($"Animation clip {name}: length {length} is not a positive time; 1 s is used");
            length = 1f;
        }
        Length = length;
        Loop = loop;
    }

    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Velocity the clip moves its character with, m/s in the character's own frame (+Z forward).</summary>
    public Vector3 RootVelocity
    {
        get => rootVelocity;
        set
        {
            if (IsFinite(value)) rootVelocity = value;
            else Log.Warning($"Animation clip {Name}: non-finite root velocity ignored");
        }
    }

    /// <summary>Turn rate about the vertical axis the clip gives its character, degrees per second (positive turns right).</summary>
    public float RootYawRate
    {
        get => rootYawRate;
        set
        {
            if (float.IsFinite(value)) rootYawRate = value;
            else Log.Warning($"Animation clip {Name}: non-finite root turn rate ignored");
        }
    }

    /// <summary>Bone paths the clip animates, in the order they were added.</summary>
    public IEnumerable<string> BonePaths
    {
        get
        {
            var seen = new HashSet<string>();
            foreach (var t in tracks)
                if (seen.Add(t.Path)) yield return t.Path;
        }
    }

    /// <summary>Turns a bone by <paramref name="rotation"/>(clip seconds), on top of its rest rotation.</summary>
    public AnimationClip Rotate(string bone, Func<float, Quaternion> rotation) => Add(bone, rotation, null);

    /// <summary>Holds a bone turned by <paramref name="rotation"/> from its rest rotation for the whole clip.</summary>
    public AnimationClip Rotate(string bone, Quaternion rotation)
    {
        if (!IsFinite(rotation) || rotation.LengthSquared() <= 1e-12f)
        {
            Log.Warning($"Animation clip {Name}: bone {bone} was given a non-finite or zero rotation; the track was ignored");
            return this;
        }
        if (string.IsNullOrWhiteSpace(bone))
        {
            Log.Warning($"Animation clip {Name}: a track without a bone path or a function was ignored");
            return this;
        }
        tracks.Add(new Track(bone, null, null, Quaternion.Normalize(rotation)));
        trackPaths.Add(bone);
        return this;
    }

    /// <summary>Turns a bone by Euler angles in degrees (z, then x, then y) given by <paramref name="degrees"/>(clip seconds).</summary>
    public AnimationClip RotateEuler(string bone, Func<float, Vector3> degrees) =>
        Add(bone, degrees is null ? null : t => Euler.FromDegrees(degrees(t)), null);

    /// <summary>Turns a bone by key-framed Euler angles in degrees; a null curve keeps that angle at 0.</summary>
    public AnimationClip RotateEuler(string bone, Curve? x, Curve? y, Curve? z) =>
        Add(bone, t => Euler.FromDegrees(x?.Evaluate(t) ?? 0f, y?.Evaluate(t) ?? 0f, z?.Evaluate(t) ?? 0f), null);

    /// <summary>Moves a bone by <paramref name="offset"/>(clip seconds) from its rest position, in its parent's frame.</summary>
    public AnimationClip Offset(string bone, Func<float, Vector3> offset) => Add(bone, null, offset);

    private AnimationClip Add(string bone, Func<float, Quaternion>? rotation, Func<float, Vector3>? offset)
    {
        if (string.IsNullOrWhiteSpace(bone) || (rotation is null && offset is null))
        {
            Log.Warning($"Animation clip {Name}: a track without a bone path or a function was ignored");
            return this;
        }
        tracks.Add(new Track(bone, rotation, offset));
        trackPaths.Add(bone);
        return this;
    }

    /// <summary>Clip seconds at a normalised time: wrapped when looping, held at the ends otherwise.</summary>
    public float TimeAt(float normalizedTime)
    {
        if (!float.IsFinite(normalizedTime)) return 0f;
        if (Loop) return MathX.Repeat(normalizedTime, 1f) * Length;
        return Math.Clamp(normalizedTime, 0f, 1f) * Length;
    }

    public override bool IsLooping => Loop;

    internal override float GetLength(Animator animator) => Length;

    internal override float? FixedLength => Length;

    internal override bool LengthReads(int parameterId) => false;

    internal override void Gather(Animator animator, float normalizedTime, float seconds, float weight, PoseAccumulator into)
    {
        if (!(weight > 0f)) return;
        into.AddWeight(weight);
        into.AddRoot(rootVelocity * weight, rootYawRate * weight);
        if (!into.WantsPose) return;
        float t = TimeAt(normalizedTime);
        var slots = into.SlotsOf(this, trackPaths);
        for (int i = 0; i < tracks.Count; i++)
        {
            int slot = slots[i];
            if (slot < 0) continue;
            var track = tracks[i];
            if (track.Held is { } held)
            {
                into.AddRotation(slot, held, weight);
                continue;
            }
            try
            {
                if (track.Rotation is not null)
                {
                    var q = track.Rotation(t);
                    if (IsFinite(q) && q.LengthSquared() > 1e-12f) into.AddRotation(slot, Quaternion.Normalize(q), weight);
                    else WarnTrack(track, "a non-finite or zero rotation");
                }
                if (track.Offset is not null)
                {
                    var o = track.Offset(t);
                    if (IsFinite(o)) into.AddOffset(slot, o, weight);
                    else WarnTrack(track, "a non-finite offset");
                }
            }
            catch (Exception e)
            {
                WarnTrack(track, $"an error ({e.Message})");
            }
        }
    }

    /// <summary>Works out this clip's bone table in <paramref name="into"/> ahead of its first pose.</summary>
    internal void PrepareSlots(PoseAccumulator into) => into.SlotsOf(this, trackPaths);

    internal override void CollectBonePaths(HashSet<string> into)
    {
        foreach (var t in tracks) into.Add(t.Path);
    }

    internal override void CollectParameters(List<string> into) { }

    internal override void CollectClips(List<AnimationClip> into)
    {
        if (!into.Contains(this)) into.Add(this);
    }

    private void WarnTrack(Track track, string what)
    {
        if (track.Warned) return;
        track.Warned = true;
        Log.Warning($"Animation clip {Name}: bone {track.Path} gave {what}; that frame of the bone is skipped");
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
