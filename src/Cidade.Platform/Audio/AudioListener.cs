using Cidade.Platform.Core;

namespace Cidade.Platform.Audio;

/// <summary>The ears of the scene; the mixer hears every positional source from here (normally the active camera).</summary>
public sealed class AudioListener : Component
{
    protected override void OnEnable() => AudioMixer.Of(Engine).AddListener(this);
    protected override void OnDisable() => Engine.GetService<AudioMixer>()?.RemoveListener(this);
}
