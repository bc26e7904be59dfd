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

    private Vector3 lastListenerPosition;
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

    private Voice Plan(AudioSource s, AudioClip clip, bool positional, Vector3 earPos, Vector3 earRight, Vector3 earVelocity, float blockSeconds)
    {
        float gain = s.Mute ? 0f : s.Volume * (s.OutputAudioMixerGroup?.EffectiveVolume ?? 1f) * masterVolume;
        if (!(gain > 0f))
        {
            // Silent (a layer faded out): nothing to place, it only keeps its place in the clip.
            s.hasLastPosition = false;
            return new Voice { Source = s, Step = s.Pitch <= 0f ? 0.0 : (double)clip.SampleRate / SampleRate * s.Pitch };
        }
        float blend = positional ? s.SpatialBlend : 0f;
        float pan = 0f, doppler = 1f, attenuation = 1f;
        var pos = s.Transform.Position;
        var sourceVelocity = s.hasLastPosition ? Velocity(pos - s.lastPosition, blockSeconds) : default;
        s.lastPosition = pos;
        s.hasLastPosition = true;
        if (blend > 0f)
        {
            var offset = pos - earPos;
            float distance = offset.Length();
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
        gain *= 1f + (attenuation - 1f) * blend;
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
