namespace Cidade.Platform.Audio;

/// <summary>A named bus that sources send to; its volume scales everything routed through it.</summary>
public sealed class AudioMixerGroup(string name, AudioMixerGroup? parent = null)
{
    public string Name { get; } = name;
    public AudioMixerGroup? Parent { get; } = parent;
    public float Volume { get; set; } = 1f;

    /// <summary>The product of this group's and its parents' volumes.</summary>
    public float EffectiveVolume => Volume * (Parent?.EffectiveVolume ?? 1f);

    public override string ToString() => Name;
}
