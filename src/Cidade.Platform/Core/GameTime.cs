namespace Cidade.Platform.Core;

/// <summary>
/// The engine's clock. Game code never reads the wall clock: every value here advances only
/// when the engine runs a frame, so headless runs and tests are repeatable.
/// </summary>
public sealed class GameTime
{
    private float timeScale = 1f;
    private float fixedDeltaTime = 0.02f;

    /// <summary>Scaled frame time; inside a physics step it is the physics step time.</summary>
    public float DeltaTime => InPhysicsStep ? fixedDeltaTime : FrameDeltaTime;
    /// <summary>Scaled length of the current rendered frame.</summary>
    public float FrameDeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Physics step length (default 0.02 s); values ≤ 0 are refused with a warning.</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"physics step time {value} refused; keeping {fixedDeltaTime}");
                return;
            }
            fixedDeltaTime = value;
        }
    }

    /// <summary>Scale of game time (0 pauses the physics and scaled waits). Negative is clamped to 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = float.IsNaN(value) ? 1f : Math.Max(0f, value);
    }

    /// <summary>Scaled seconds since start (during a physics step: the time of that step).</summary>
    public float Time => InPhysicsStep ? FixedTime : FrameTime;
    public float FrameTime => (float)frameTime;
    public float FixedTime => (float)fixedTime;
    public float UnscaledTime => (float)unscaledTime;
    /// <summary>
    /// Scaled seconds the game has really simulated: the physics steps run plus the part of a
    /// step still waiting. Behind <see cref="FrameTime"/> once slow frames dropped lag.
    /// </summary>
    public double SimulatedTime => Math.Min(frameTime, fixedTime + Accumulator);
    public float TimeSinceSceneLoad => (float)(frameTime - sceneLoadTime);

    // Kept in double so a long session does not lose precision.
    internal double frameTime, fixedTime, unscaledTime, sceneLoadTime;

    public int FrameCount { get; internal set; }
    public long PhysicsStepCount { get; internal set; }
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Frames per second the window backend aims for; −1 means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>The most physics steps one frame may run before the rest of the lag is dropped.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>A frame longer than this (unscaled seconds) is treated as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.25f;

    /// <summary>Fraction of the next physics step already elapsed, for drawing interpolated poses.</summary>
    public float PhysicsInterpolation { get; internal set; }

    internal float Accumulator;
}
