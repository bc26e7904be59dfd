namespace Cidade.Game.Content.Audio;

/// <summary>
/// What makes one kind of engine sound like itself: how many cylinders fire per cycle and how
/// evenly, how fast it fires at the clip's own pitch, how sharp each firing is, the resonances
/// of its exhaust, and its noises (intake roar, diesel clatter).
/// </summary>
public sealed record EngineCharacter
{
    public required string Name { get; init; }
    public required int Cylinders { get; init; }
    /// <summary>Firings per second at the clip's own pitch (the mixer's pitch 1).</summary>
    public required float FiringHz { get; init; }
    /// <summary>Loudness of each cylinder's firing in firing order; uneven values give a burble.</summary>
    public required float[] CylinderGain { get; init; }
    /// <summary>Length of one firing pulse, milliseconds (shorter is brighter).</summary>
    public required float PulseMs { get; init; }
    /// <summary>Exhaust resonances: centre frequency, Q and level.</summary>
    public required (float Hz, float Q, float Gain)[] Resonances { get; init; }
    /// <summary>Top of the direct sound before the resonances, Hz.</summary>
    public required float Brightness { get; init; }
    /// <summary>Breathy noise with each firing (intake and exhaust hiss).</summary>
    public float Breath { get; init; } = 0.25f;
    /// <summary>Hard knocks with each firing (diesel injection).</summary>
    public float Clatter { get; init; }
    /// <summary>Random spread of each firing's strength.</summary>
    public float Jitter { get; init; } = 0.08f;

    /// <summary>A small four-cylinder city car: buzzy, light, even.</summary>
    public static readonly EngineCharacter Inline4 = new()
    {
        Name = "Inline4",
        Cylinders = 4,
        FiringHz = 95f,
        CylinderGain = [1f, 0.94f, 1.03f, 0.96f],
        PulseMs = 1.6f,
        Resonances = [(420f, 2.5f, 0.9f), (1350f, 3f, 0.45f), (2600f, 4f, 0.2f)],
        Brightness = 2400f,
        Breath = 0.3f,
        Jitter = 0.06f,
    };

    /// <summary>A sports V8: deep, uneven burble, hard edged at the top.</summary>
    public static readonly EngineCharacter SportV8 = new()
    {
        Name = "SportV8",
        Cylinders = 8,
        FiringHz = 115f,
        CylinderGain = [1f, 0.86f, 1.08f, 0.8f, 1.02f, 0.84f, 1.1f, 0.82f],
        PulseMs = 1.1f,
        Resonances = [(260f, 2f, 1f), (780f, 2.5f, 0.6f), (2300f, 3.5f, 0.35f)],
        Brightness = 3600f,
        Breath = 0.35f,
        Jitter = 0.1f,
    };

    /// <summary>A truck's V6: low, round, lumpy.</summary>
    public static readonly EngineCharacter TruckV6 = new()
    {
        Name = "TruckV6",
        Cylinders = 6,
        FiringHz = 72f,
        CylinderGain = [1f, 0.9f, 1.05f, 0.92f, 1.02f, 0.88f],
        PulseMs = 2.2f,
        Resonances = [(210f, 2f, 1f), (640f, 2.5f, 0.5f), (1500f, 3f, 0.2f)],
        Brightness = 1600f,
        Breath = 0.2f,
        Jitter = 0.09f,
    };

    /// <summary>A van's four-cylinder diesel: slow, clattering, grumbly.</summary>
    public static readonly EngineCharacter Diesel4 = new()
    {
        Name = "Diesel4",
        Cylinders = 4,
        FiringHz = 58f,
        CylinderGain = [1f, 0.95f, 1.04f, 0.97f],
        PulseMs = 2.6f,
        Resonances = [(300f, 2.5f, 0.8f), (1100f, 3f, 0.35f)],
        Brightness = 1300f,
        Breath = 0.15f,
        Clatter = 0.35f,
        Jitter = 0.07f,
    };

    public static readonly IReadOnlyList<EngineCharacter> All = [Inline4, SportV8, TruckV6, Diesel4];
}
