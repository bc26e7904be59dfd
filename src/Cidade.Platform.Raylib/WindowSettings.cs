namespace Cidade.Platform.Raylib;

/// <summary>How the game window opens.</summary>
public sealed record WindowSettings(string Title = "Cidade", int Width = 1280, int Height = 720)
{
    public bool Resizable { get; init; } = true;

    /// <summary>4× multisampling. Off by default: it costs about 3 ms a frame with software GL.</summary>
    public bool Msaa { get; init; }

    /// <summary>Open without showing the window (offscreen checks still need a display).</summary>
    public bool Hidden { get; init; }

    /// <summary>Show the frame-rate readout at start (F1 toggles it); off, so it covers no controls until asked for.</summary>
    public bool ShowStats { get; init; }

    /// <summary>How many recent frames <see cref="RaylibHost.FrameStats"/> covers.</summary>
    public int StatsFrames { get; init; } = 600;
}
