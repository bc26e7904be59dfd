using Cidade.Game.Vehicle;

namespace Cidade.Game.GameRules;

/// <summary>The quality choices the options offer, each one of the engine's levels.</summary>
public enum QualityChoice { LOW, MED, HIGH }

/// <summary>
/// What the player chose in the options. Plain data: <see cref="GameOptionsStore"/> reads and
/// writes it, <see cref="GameOptionsApplier"/> makes the game follow it.
/// </summary>
public sealed record GameOptions
{
    /// <summary>Everything, 0..1.</summary>
    public float MasterVolume { get; init; } = 1f;
    /// <summary>The engines of every car, 0..1.</summary>
    public float EngineVolume { get; init; } = 1f;
    /// <summary>Every other car sound (gears, crashes, tyres, wind), 0..1.</summary>
    public float EffectsVolume { get; init; } = 1f;
    public QualityChoice Quality { get; init; } = QualityChoice.HIGH;
    public bool Fullscreen { get; init; }
    /// <summary>The window's size when not fullscreen, one of <see cref="Platform.Rendering.DisplayMode.WindowSizes"/>.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    /// <summary>
    /// The player picked the window size; until then the window keeps the size it was started
    /// with (and the two fields above tell that size), and no size is stored.
    /// </summary>
    public bool WindowSizeChosen { get; init; }
    /// <summary>How the touch dashboard steers.</summary>
    public VDX_Settings.MobileControllerType TouchLayout { get; init; } = VDX_Settings.MobileControllerType.TouchScreen;
    public VDX_Settings.SpeedUnit SpeedUnit { get; init; } = VDX_Settings.SpeedUnit.KMH;
    /// <summary>Moving the mouse or stick up looks down.</summary>
    public bool InvertLook { get; init; }
    /// <summary>
    /// The driving assists the dashboard switches, given to every car the player takes; null
    /// leaves each car as it comes (the cars differ: not every one has ESP).
    /// </summary>
    public bool? Abs { get; init; }
    public bool? Tcs { get; init; }
    public bool? Esp { get; init; }
    public bool? SteeringHelper { get; init; }

    public static GameOptions Defaults { get; } = new();

    /// <summary>The engine quality level a choice stands for (the dashboard's LOW, MED and HIGH buttons pick the same).</summary>
    public static int LevelOf(QualityChoice choice) => choice switch
    {
        QualityChoice.LOW => 1,
        QualityChoice.MED => 3,
        _ => 5,
    };

    /// <summary>Whether this level draws the sun's shadows.</summary>
    public static bool ShadowsAt(QualityChoice choice) => choice != QualityChoice.LOW;
}
