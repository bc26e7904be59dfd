using Cidade.Game.Content.Audio;
using Cidade.Platform.Audio;

namespace Cidade.Game.Content.Garage;

/// <summary>The garage's own sounds, made in code like every other sound of the game.</summary>
internal static class GarageSounds
{
    /// <summary>Two bright rising chimes: the till's "bought!".</summary>
    public static AudioClip Purchase()
    {
        var x = new float[Synth.Frames(0.7f)];
        Chime(x, 0f, 1318.5f, 0.6f);
        Chime(x, 0.12f, 1975.5f, 0.5f);
        return Synth.Clip("Purchase", x, 0.6f, oneShot: true);
    }

    private static void Chime(float[] x, float start, float hz, float amplitude)
    {
        int from = Synth.Frames(start);
        for (int i = from; i < x.Length; i++)
        {
            float t = (i - from) / (float)Synth.Rate;
            float env = MathF.Exp(-t * 6f) * MathF.Min(1f, t / 0.004f);
            x[i] += amplitude * env * (MathF.Sin(MathF.Tau * hz * t) + 0.3f * MathF.Sin(MathF.Tau * hz * 2.01f * t));
        }
    }
}
