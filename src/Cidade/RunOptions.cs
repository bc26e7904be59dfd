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
    /// <summary>How many AI cars the city spawns (0 for none).</summary>
    public int AiCars { get; init; } = Game.Content.Traffic.CityTraffic.DefaultCarCount;

    /// <summary>Chance in [0, 1] that the simulated ads network fills a load (null: the service's default).</summary>
    public float? AdFillRate { get; init; }
    /// <summary>Seconds an ad takes to load (null: the service's default).</summary>
    public float? AdLoadDelay { get; init; }

    /// <summary>Show the city at night: the clock starts at 22:00 (unless <see cref="Hour"/> says otherwise).</summary>
    public bool Night { get; init; }

    /// <summary>"H" or "H:MM": the time the day-night clock starts at (it is stored, as the clock itself does).</summary>
    public string? Hour { get; init; }

    /// <summary>"LOW", "MED" or "HIGH": written to the stored quality option before the game starts.</summary>
    public string? Quality { get; init; }

    /// <summary>Health at the first city start, in percent of full (null: full).</summary>
    public float? Health { get; init; }

    /// <summary>The hunger bar (FOME) at the first city start, in percent of a full stomach (null: full; 0: starving).</summary>
    public float? Hunger { get; init; }

    /// <summary>The hour the night option means.</summary>
    public const int NightHour = 22;

    /// <summary>Reads "H" or "H:MM" (0..23, 00..59); false for anything else.</summary>
    public static bool TryParseHour(string? text, out int hour, out int minute)
    {
        hour = minute = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split(':');
        if (parts.Length > 2) return false;
        const System.Globalization.NumberStyles digits = System.Globalization.NumberStyles.None;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (parts[0].Length is < 1 or > 2 || !int.TryParse(parts[0], digits, inv, out hour) || hour > 23) return false;
        if (parts.Length == 2 && (parts[1].Length != 2 || !int.TryParse(parts[1], digits, inv, out minute) || minute > 59)) return false;
        return true;
    }

    /// <summary>The clock's start asked for on the command line, if any.</summary>
    public (int Hour, int Minute)? ClockStart =>
        TryParseHour(Hour, out int h, out int m) ? (h, m) : Night ? (NightHour, 0) : null;

    /// <summary>A run that ends by itself prints a summary line.</summary>
    public bool IsLimited => Frames is not null || Seconds is not null;
}
