namespace Cidade;

/// <summary>How the executable was asked to run.</summary>
public sealed record RunOptions
{
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public float? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public string? DataDir { get; init; }
    public int Seed { get; init; } = 1;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public float HeadlessFrameTime { get; init; } = 1f / 60f;
    /// <summary>A file of timed input events replayed through the same path as real devices.</summary>
    public string? InputScript { get; init; }
    /// <summary>Seed of random player input for a soak run (null: none).</summary>
    public int? RandomInput { get; init; }
    /// <summary>Fly through the city instead of starting in a car.</summary>
    public bool FreeCamera { get; init; }
    /// <summary>Write what the mixer plays to this WAV file.</summary>
    public string? RecordAudio { get; init; }
    /// <summary>The car to start in (a template name) instead of the stored choice.</summary>
    public string? StartVehicle { get; init; }

    /// <summary>Chance in [0, 1] that the simulated ads network fills a load (null: the service's default).</summary>
    public float? AdFillRate { get; init; }
    /// <summary>Seconds an ad takes to load (null: the service's default).</summary>
    public float? AdLoadDelay { get; init; }

    /// <summary>Show the city at night.</summary>
    public bool Night { get; init; }

    /// <summary>A run that ends by itself prints a summary line.</summary>
    public bool IsLimited => Frames is not null || Seconds is not null;
}
