using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Audio;

// Planning a voice: gain, distance roll-off and panning from the listener, and doppler pitch.
public sealed partial class AudioMixer
{
    /// <summary>How far a fully positional source can move toward one ear (1 would silence the other).</summary>
    private const float PanWidth = 0.75f;

    /// <summary>Faster than this between two blocks is a teleport, not motion, and bends no pitch.</summary>
    private const float TeleportSpeed = 150f;

    private Vector3 lastListenerPosition, lastListenerRight;
    private bool hasListenerPosition;
    private bool reportedNoListener;

    private struct Voice
    {
        public AudioSource Source;
        public float GainL, GainR;
        public double Step;
        public float Loudness;
    }

    private Transform? ListenerTransform()
    {
        for (int i = listeners.Count - 1; i >= 0; i--)
            if (listeners[i].IsAlive() && listeners[i].IsActiveAndEnabled) return listeners[i].Transform;
        var camera = engine.GetService<RenderWorld>()?.MainCamera;
        if (camera.IsAlive()) return camera.Transform;
        if (!reportedNoListener && sources.Count > 0)
        {
            reportedNoListener = true;
            engine.Log.Info("audio: no listener or camera; sources are mixed without distance");
        }
        return null;
    }

    private static Vector3 Velocity(Vector3 moved, float seconds)
    {
        if (!(seconds > 0f)) return default;
        var v = moved / seconds;
        float speed = v.Length();
        return float.IsFinite(speed) && speed <= TeleportSpeed ? v : default;
    }

    /// <summary>
    /// How long a source far past its maximum distance keeps the pan and doppler it was last
    /// placed with, s. Out there its roll-off no longer changes with distance, and its pan and
    /// pitch bend move by a few hundredths in this time, so replanning it every block is work no
    /// ear can tell from this; its volume and pitch still follow the game every block.
    /// </summary>
    public const float FarHoldSeconds = 0.08f;

    /// <summary>Slack past the maximum distance a held source must keep, m, on top of the distance it and the ear can close while held.</summary>
    private const float FarHoldMargin = 2f;

    /// <summary>An ear that turns more than this in one block (a camera cut or swing) replans every source at once.</summary>
    private static readonly float ReplanTurnCos = MathF.Cos(5f * MathF.PI / 180f);

    /// <summary>Staggers the far sources' replanning over the blocks of a hold, so no one block plans them all.</summary>
    private int holdPhase;

    private Voice Plan(AudioSource s, AudioClip clip, bool positional, Vector3 earPos, Vector3 earRight, Vector3 earVelocity, float blockSeconds, bool replanAll)
    {
        float gain = s.Mute ? 0f : s.Volume * (s.OutputAudioMixerGroup?.EffectiveVolume ?? 1f) * masterVolume;
        if (!(gain > 0f))
        {
            // Silent (a layer faded out): nothing to place, it only keeps its place in the clip.
            s.hasLastPosition = false;
            s.heldBlocks = 0;
            return new Voice { Source = s, Step = s.Pitch <= 0f ? 0.0 : (double)clip.SampleRate / SampleRate * s.Pitch };
        }
        float blend = positional ? s.SpatialBlend : 0f;
        if (s.heldBlocks > 0 && s.hasLastPosition && blend > 0f && !replanAll)
        {
            // Far away: the source is taken to carry on as it moved when it was last placed
            // (FarHoldSeconds), as long as what carries it (its car) has not moved enough since
            // to bring it back inside the maximum distance: a car put somewhere else is placed at
            // once. The ear is always taken where it is now, turned and moving as it is.
            var root = s.Transform.Root.Position;
            if (Vector3.DistanceSquared(root, s.placedRoot) < s.placedSlack * s.placedSlack)
            {
                s.heldBlocks--;
                s.heldSincePlan = true;
                float since = (renderedFrames - s.plannedAtFrame) / (float)SampleRate;
                var guess = s.lastPosition + s.placedVelocity * since;
                Place(s, guess, s.placedVelocity, blend, earPos, earRight, earVelocity, out float heldGain, out float heldPan, out float heldDoppler, out _);
                return Placed(s, clip, gain, heldGain, heldPan, heldDoppler);
            }
        }
        var pos = s.Transform.Position;
        // Moved since the last plan: one block ago, or a hold's worth of blocks for a far source.
        float seconds = s.heldSincePlan && s.plannedAtFrame >= 0 ? (renderedFrames - s.plannedAtFrame) / (float)SampleRate : blockSeconds;
        var sourceVelocity = s.hasLastPosition ? Velocity(pos - s.lastPosition, seconds) : default;
        s.lastPosition = pos;
        s.hasLastPosition = true;
        s.plannedAtFrame = renderedFrames;
        s.heldSincePlan = false;
        Place(s, pos, sourceVelocity, blend, earPos, earRight, earVelocity, out float placedGain, out float pan, out float doppler, out float distance);
        // Held only while neither it nor the ear can come back inside the maximum distance
        // before the hold ends, so the roll-off stays what it is: the ear's share of the slack
        // is what it covers at its speed in a hold, the rest is what the source's carrier may
        // move before it is placed again.
        float max = MathF.Max(s.MaxDistance, MathF.Max(s.MinDistance, 0.01f));
        float slack = distance - max - earVelocity.Length() * FarHoldSeconds - FarHoldMargin;
        bool far = blend > 0f && float.IsFinite(slack) && slack > 0f;
        if (far)
        {
            int n = Math.Max(1, (int)(FarHoldSeconds / blockSeconds + 0.5f));
            // A source that has just gone far starts its holds at a staggered block.
            s.heldBlocks = s.placedFar ? n - 1 : (holdPhase++ & int.MaxValue) % n;
            s.placedSlack = slack;
            s.placedRoot = s.Transform.Root.Position;
            s.placedVelocity = sourceVelocity;
        }
        else s.heldBlocks = 0;
        s.placedFar = far;
        return Placed(s, clip, gain, placedGain, pan, doppler);
    }

    /// <summary>Roll-off (as a factor of the gain), pan and doppler of a source at <paramref name="pos"/> moving at <paramref name="sourceVelocity"/>, heard from the ear.</summary>
    private static void Place(AudioSource s, Vector3 pos, Vector3 sourceVelocity, float blend, Vector3 earPos, Vector3 earRight, Vector3 earVelocity,
        out float placedGain, out float pan, out float doppler, out float distance)
    {
        pan = 0f;
        doppler = 1f;
        distance = 0f;
        float attenuation = 1f;
        if (blend > 0f)
        {
            var offset = pos - earPos;
            distance = offset.Length();
            attenuation = Rolloff(distance, s.MinDistance, s.MaxDistance);
            if (distance > 1e-4f && float.IsFinite(distance))
            {
                var toSource = offset / distance;
                pan = Vector3.Dot(toSource, earRight) * blend * PanWidth;
                float level = s.DopplerLevel;
                if (level > 0f)
                {
                    float away = Vector3.Dot(sourceVelocity, toSource) * level;
                    float toward = Vector3.Dot(earVelocity, toSource) * level;
                    doppler = Math.Clamp((SpeedOfSound + toward) / MathF.Max(SpeedOfSound + away, 1f), 0.5f, 2f);
                }
            }
        }
        placedGain = 1f + (attenuation - 1f) * blend;
    }

    private static Voice Placed(AudioSource s, AudioClip clip, float gain, float placedGain, float pan, float doppler)
    {
        gain *= placedGain;
        if (!float.IsFinite(gain)) gain = 0f;
        if (!float.IsFinite(pan)) pan = 0f;
        var v = new Voice
        {
            Source = s,
            GainL = gain * (pan > 0f ? 1f - pan : 1f),
            GainR = gain * (pan < 0f ? 1f + pan : 1f),
            Step = s.Pitch <= 0f ? 0.0 : (double)clip.SampleRate / SampleRate * s.Pitch * doppler,
        };
        v.Loudness = MathF.Max(v.GainL, v.GainR);
        return v;
    }

    /// <summary>
    /// Logarithmic roll-off: full volume inside the minimum distance, then minimum / distance,
    /// held at its value at the maximum distance beyond it.
    /// </summary>
    public static float Rolloff(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 0.01f);
        float max = MathF.Max(maxDistance, min);
        if (!float.IsFinite(distance)) return min / max;
        return min / Math.Clamp(distance, min, max);
    }
}
