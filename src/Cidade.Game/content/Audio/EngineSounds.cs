using Cidade.Platform.Audio;

namespace Cidade.Game.Content.Audio;

/// <summary>One engine's clips: the start, and each layer on and off the throttle.</summary>
public sealed record EngineSounds(
    EngineCharacter Character,
    AudioClip Start,
    AudioClip Idle,
    AudioClip Low,
    AudioClip Medium,
    AudioClip High,
    AudioClip LowOff,
    AudioClip MediumOff,
    AudioClip HighOff);
