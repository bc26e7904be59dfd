using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// The replay's transport: pause, seek and playback speed (0.25× to 4×) over the scene
/// manager's recorders. Speed and pause act on the game's time scale while a clip plays, so the
/// whole scene runs slower, faster or stands still like a film; the scale from before comes
/// back when playback ends.
/// </summary>
public sealed class ReplayControl : Component
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    public const float MinSpeed = 0.25f, MaxSpeed = 4f;

    private float speed = 1f;
    private bool owningTimeScale;
    private float timeScaleBefore = 1f;

    /// <summary>Playback speed, 0.25 to 4 (values outside are clamped; not a number is refused).</summary>
    public float Speed
    {
        get => speed;
        set
        {
            if (!float.IsFinite(value))
            {
                Log.Warning($"replay speed {value} refused; it stays {speed}x");
                return;
            }
            speed = Math.Clamp(value, MinSpeed, MaxSpeed);
            Apply();
        }
    }

    public bool Paused { get; private set; }

    /// <summary>The recorder the bar follows: the player vehicle's when it plays, else the first one playing.</summary>
    public VDX_Recorder? Current
    {
        get
        {
            var manager = VDX_SceneManager.Existing;
            if (manager is null) return null;
            VDX_Recorder? first = null;
            foreach (var r in manager.allRecorders)
            {
                if (!r.IsAlive() || r.mode != VDX_Recorder.RecorderMode.Play) continue;
                if (ReferenceEquals(r.carController, manager.activePlayerVehicle)) return r;
                first ??= r;
            }
            return first;
        }
    }

    public bool IsPlaying => Current is not null;

    /// <summary>Seconds into the clip playing, and its length.</summary>
    public float PlayheadSeconds => Current is { } r ? r.PlaybackFrame * Time.FixedDeltaTime : 0f;
    public float LengthSeconds => Current is { } r ? r.PlaybackFrames * Time.FixedDeltaTime : 0f;

    public void SetPaused(bool paused)
    {
        Paused = paused && IsPlaying;
        Apply();
    }

    public void TogglePause() => SetPaused(!Paused);

    /// <summary>The next speed up or down the ladder 0.25, 0.5, 1, 2, 4.</summary>
    public void StepSpeed(int direction)
    {
        int i = Array.FindIndex(Speeds, s => s >= speed - 1e-4f);
        if (i < 0) i = Speeds.Length - 1;
        Speed = Speeds[Math.Clamp(i + Math.Sign(direction), 0, Speeds.Length - 1)];
    }

    /// <summary>Puts every playing clip at that many seconds from its start.</summary>
    public void Seek(float seconds)
    {
        var manager = VDX_SceneManager.Existing;
        if (manager is null || !float.IsFinite(seconds)) return;
        int frame = (int)MathF.Round(MathF.Max(0f, seconds) / Time.FixedDeltaTime);
        foreach (var r in manager.allRecorders.ToArray())
            if (r.IsAlive()) r.Seek(frame);
    }

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        // The pause menu holds the game at a standstill: a clip playing under it waits too, and
        // takes up its own pace again when the menu gives the game back.
        if (Engine.Input.GameplayHeld) return;
        if (IsPlaying)
        {
            if (!owningTimeScale)
            {
                owningTimeScale = true;
                timeScaleBefore = Time.TimeScale;
            }
            Time.TimeScale = Paused ? 0f : speed;
        }
        else if (owningTimeScale)
        {
            owningTimeScale = false;
            Paused = false;
            Time.TimeScale = timeScaleBefore;
        }
    }

    protected override void OnDisable()
    {
        if (!owningTimeScale) return;
        owningTimeScale = false;
        Paused = false;
        Time.TimeScale = timeScaleBefore;
    }
}
