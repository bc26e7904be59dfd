using Cidade.Platform.Core;

namespace Cidade.Platform.Rendering;

/// <summary>
/// The window the player asked for in the options: fullscreen or a window of a size. The game
/// writes it; the window backend applies a change at its next frame (a headless run has no
/// window and only keeps the wish).
/// </summary>
public sealed class DisplayMode
{
    /// <summary>Window sizes the options offer, smallest first.</summary>
    public static readonly (int Width, int Height)[] WindowSizes = [(1024, 576), (1280, 720), (1600, 900), (1920, 1080)];

    public bool Fullscreen { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    /// <summary>Rises with every change, so the backend applies each one once.</summary>
    public int Version { get; private set; }

    /// <summary>The engine's wish, made on first use; until something writes it the window keeps its start size.</summary>
    public static DisplayMode Of(Engine engine) => engine.Service(static _ => new DisplayMode());

    /// <summary>
    /// The size the window opens at, told by the runner before anything asks for a change: the
    /// options show it, and leaving fullscreen goes back to it until the player picks a size.
    /// </summary>
    public void StartAt(int width, int height)
    {
        if (Version > 0) return;
        Width = Math.Clamp(width, 320, 8192);
        Height = Math.Clamp(height, 240, 8192);
    }

    /// <summary>Asks for <paramref name="fullscreen"/> or a window of <paramref name="width"/>×<paramref name="height"/> (kept between 320×240 and 8192×8192).</summary>
    public void Set(bool fullscreen, int width, int height)
    {
        width = Math.Clamp(width, 320, 8192);
        height = Math.Clamp(height, 240, 8192);
        if (fullscreen == Fullscreen && width == Width && height == Height && Version > 0) return;
        Fullscreen = fullscreen;
        Width = width;
        Height = height;
        Version++;
    }
}
