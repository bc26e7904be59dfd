using System.Collections;
using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

/// <summary>
/// Advances the mixer by each frame's unscaled time once the frame is complete (cameras and
/// listeners have moved, one-shots are not yet destroyed). Headless runs and recordings follow
/// game time this way; the window backend plays what it produces.
/// </summary>
internal sealed class AudioMixerClock : Component
{
    internal AudioMixer? Mixer;

    protected override void OnEnable() => StartRoutine(Run());

    private IEnumerator Run()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Mixer?.Advance(Time.UnscaledDeltaTime);
        }
    }
}
