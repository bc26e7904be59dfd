using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

/// <summary>
/// A filter on an audio source's object. The mixer runs every enabled filter of the object, in
/// component order, on that source's signal before it is placed in the stereo field.
/// </summary>
public abstract class AudioFilter : Component
{
    // Left also filters mono clips; right is used only by stereo clips.
    internal Biquad Left = Biquad.PassThrough, Right = Biquad.PassThrough;
    private bool dirty = true;

    /// <summary>Brings the coefficients up to date with the filter's settings.</summary>
    internal void Prepare()
    {
        if (!dirty) return;
        dirty = false;
        Design(ref Left);
        Design(ref Right);
    }

    protected void Changed() => dirty = true;

    private protected abstract void Design(ref Biquad section);

    /// <summary>A finite cutoff in the audible range; anything else keeps the old value and says so.</summary>
    private protected static float CheckedFrequency(float value, float old, string what)
    {
        if (float.IsFinite(value) && value > 0f) return Math.Clamp(value, 10f, 22000f);
        Log.Warning($"audio filter: {what} {value} is not a frequency; keeping {old} Hz");
        return old;
    }

    private protected static float CheckedQ(float value, float old)
    {
        if (float.IsFinite(value) && value > 0f) return Math.Clamp(value, 0.1f, 100f);
        Log.Warning($"audio filter: resonance {value} is not usable; keeping {old}");
        return old;
    }
}
