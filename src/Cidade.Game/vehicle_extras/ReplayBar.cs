using System.Numerics;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// The bar across the top of the window, under the exit button, while a clip plays (the
/// instrument cluster keeps the bottom): pause / resume, a timeline to drag through the clip,
/// the speed (0.25× to 4×) and stop. While the player's car records, a red REC mark with the
/// time recorded shows instead: the game's one sign of recording. A PLAY or STOP that finds
/// nothing to act on says so for a moment in the REC mark's place. Under the bar, the clip playing (a click
/// plays the next clip of the run) and SAVE, which keeps it in the replay folder of the data
/// directory. Keys: O pauses, [ and ] change the speed, F6 saves.
/// </summary>
public sealed class ReplayBar : Component
{
    public const string CanvasName = "Replay Bar";

    public ReplayControl? control;
    public SceneObject? panel;
    public Slider? timeline;
    public Text? pauseLabel, timeLabel, speedLabel, recordLabel, clipLabel, saveLabel;
    public SceneObject? clipRow;

    private float lastSought = -1f;

    /// <summary>The bar's width on the 1280×720 reference: it stays clear of the HUD corner at either side (and, a little higher than the clip row, of the touch gear lever).</summary>
    public const float PanelWidth = 760f;

    public static ReplayBar Build(Engine engine, ReplayControl control)
    {
        var canvas = GameCanvas.Create(engine, CanvasName, 20);
        EventSystem.Ensure(engine);
        var bar = canvas.SceneObject.AddComponent<ReplayBar>();
        bar.control = control;

        var rec = UiBuilder.CreateElement(canvas, "Recording", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(300f, 32f));
        rec.AddImage(new Color(0f, 0f, 0f, 0.55f), ShapeSprites.RoundedRectangle(10), ImageType.Sliced);
        bar.recordLabel = UiBuilder.CreateStretched(rec, "Label").AddText("", 20f, new Color(1f, 0.25f, 0.2f), style: FontStyle.Bold);

        var rt = UiBuilder.CreateElement(canvas, "Replay Panel", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -186f), new Vector2(PanelWidth, 64f));
        rt.AddImage(new Color(0.06f, 0.07f, 0.09f, 0.85f), ShapeSprites.RoundedRectangle(14), ImageType.Sliced);
        bar.panel = rt.SceneObject;
        var mark = UiBuilder.CreateElement(rt, "Playing", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(72f, 40f));
        mark.AddText("REPLAY", 16f, new Color(0.3f, 1f, 0.45f), TextAnchor.MiddleLeft, FontStyle.Bold);

        var pause = UiBuilder.CreateButton(rt, "Pause", "PAUSE", new Vector2(0f, 0.5f), new Vector2(134f, 0f), new Vector2(88f, 44f), new Color(0.25f, 0.45f, 0.85f), 18f);
        pause.OnClick.AddListener(control.TogglePause);
        bar.pauseLabel = pause.GetComponentInChildren<Text>();

        var track = UiBuilder.CreateElement(rt, "Timeline", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(200f, 24f));
        track.AddImage(new Color(1f, 1f, 1f, 0.2f), ShapeSprites.RoundedRectangle(8), ImageType.Sliced);
        var fillArea = UiBuilder.CreateStretched(track, "Fill Area");
        var fill = UiBuilder.CreateStretched(fillArea, "Fill");
        fill.AddImage(new Color(0.3f, 1f, 0.45f, 0.8f), ShapeSprites.RoundedRectangle(8), ImageType.Sliced).RaycastTarget = false;
        var handleArea = UiBuilder.CreateStretched(track, "Handle Area");
        var handle = UiBuilder.CreateElement(handleArea, "Handle", new Vector2(0f, 0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(22f, 34f));
        handle.AddImage(Color.White, ShapeSprites.Knob());
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        bar.timeline = slider;

        var time = UiBuilder.CreateElement(rt, "Time", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(402f, 0f), new Vector2(128f, 40f));
        bar.timeLabel = time.AddText("0.0 / 0.0 s", 16f, Color.White, TextAnchor.MiddleLeft);
        var slower = UiBuilder.CreateButton(rt, "Slower", "-", new Vector2(0f, 0.5f), new Vector2(556f, 0f), new Vector2(40f, 40f), new Color(0.3f, 0.3f, 0.34f), 24f);
        slower.OnClick.AddListener(() => control.StepSpeed(-1));
        var speed = UiBuilder.CreateElement(rt, "Speed", new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(604f, 0f), new Vector2(52f, 40f));
        bar.speedLabel = speed.AddText("1x", 20f, Color.White, style: FontStyle.Bold);
        var faster = UiBuilder.CreateButton(rt, "Faster", "+", new Vector2(0f, 0.5f), new Vector2(652f, 0f), new Vector2(40f, 40f), new Color(0.3f, 0.3f, 0.34f), 24f);
        faster.OnClick.AddListener(() => control.StepSpeed(1));
        var stop = UiBuilder.CreateButton(rt, "Stop", "STOP", new Vector2(1f, 0.5f), new Vector2(-43f, 0f), new Vector2(66f, 44f), new Color(0.72f, 0.2f, 0.16f), 16f);
        stop.OnClick.AddListener(VDX_Api.StopAll);

        // Under the bar: which clip plays (a click plays the next one) and saving it to the replay folder.
        var row = UiBuilder.CreateElement(canvas, "Clip Row", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -262f), new Vector2(520f, 44f));
        bar.clipRow = row.SceneObject;
        var clip = UiBuilder.CreateButton(row, "Clip", "CLIP", new Vector2(0f, 0.5f), new Vector2(180f, 0f), new Vector2(360f, 40f), new Color(0.12f, 0.13f, 0.16f, 0.9f), 17f);
        clip.OnClick.AddListener(bar.PlayNextClip);
        bar.clipLabel = clip.GetComponentInChildren<Text>();
        var save = UiBuilder.CreateButton(row, "Save", "SAVE (F6)", new Vector2(1f, 0.5f), new Vector2(-70f, 0f), new Vector2(140f, 40f), new Color(0.2f, 0.5f, 0.3f), 17f);
        save.OnClick.AddListener(bar.SaveClip);
        bar.saveLabel = save.GetComponentInChildren<Text>();
        return bar;
    }

    protected override void OnUpdate()
    {
        if (!control.IsAlive()) return;
        var input = Engine.Input;
        bool playing = control.IsPlaying;
        if (playing)
        {
            if (input.WasKeyPressed(Key.O)) control.TogglePause();
            if (input.WasKeyPressed(Key.LeftBracket)) control.StepSpeed(-1);
            if (input.WasKeyPressed(Key.RightBracket)) control.StepSpeed(1);
            if (input.WasKeyPressed(Key.F6)) SaveClip();
        }
        if (panel.IsAlive() && panel.ActiveSelf != playing) panel.SetActive(playing);
        if (clipRow.IsAlive() && clipRow.ActiveSelf != playing) clipRow.SetActive(playing);
        if (playing && control.Current?.PlayingClip is { } shown)
        {
            if (clipLabel.IsAlive()) clipLabel.Value = "CLIP " + shown.recordName;
            bool stored = ClipLibrary.Of(Engine)?.Stored.Contains(shown) ?? false;
            if (saveLabel.IsAlive()) saveLabel.Value = stored ? "SAVED" : "SAVE (F6)";
        }
        OfferNewestClip();
        if (playing && timeline.IsAlive())
        {
            float length = control.LengthSeconds;
            if (timeline.MaxValue != length) timeline.MaxValue = MathF.Max(length, 0.01f);
            if (timeline.IsPointerDown)
            {
                if (MathF.Abs(timeline.Value - lastSought) > 1e-3f)
                {
                    lastSought = timeline.Value;
                    control.Seek(timeline.Value);
                }
            }
            else
            {
                lastSought = -1f;
                timeline.SetValueWithoutNotify(control.PlayheadSeconds);
            }
            if (timeLabel.IsAlive()) timeLabel.Value = FormattableString.Invariant($"{control.PlayheadSeconds:0.0} / {length:0.0} s");
            if (speedLabel.IsAlive()) speedLabel.Value = FormattableString.Invariant($"{control.Speed:0.##}x");
            if (pauseLabel.IsAlive()) pauseLabel.Value = control.Paused ? "RESUME" : "PAUSE";
        }
        // A PLAY that found nothing to play says so where the REC mark shows.
        if (playAskedFrame >= 0 && Time.FrameCount > playAskedFrame)
        {
            if (!playingWhenAsked && !playing) Notice(NothingToPlay);
            playAskedFrame = -1;
        }
        if (recordLabel.IsAlive())
        {
            var recorder = RecordingRecorder();
            bool sayNothing = recorder is null && Time.UnscaledTime < noticeUntil;
            string text = recorder is not null ? FormattableString.Invariant($"REC {recorder.Inputs.Count * Time.FixedDeltaTime:0.0} s")
                : sayNothing ? notice : "";
            if (recordLabel.Value != text) recordLabel.Value = text;
            var box = recordLabel.Transform.Parent?.SceneObject;
            bool show = recorder is not null || sayNothing;
            if (box is not null && box.ActiveSelf != show) box.SetActive(show);
        }
        playingBefore = playing;
    }

    /// <summary>What the REC mark's place says for a moment after a PLAY with no clip to play.</summary>
    public const string NothingToPlay = "NO CLIP YET: R RECORDS";
    /// <summary>What it says after a STOP while nothing plays or records.</summary>
    public const string NothingToStop = "NOTHING TO STOP: R RECORDS";
    /// <summary>How long such a notice stays.</summary>
    public const float NothingToPlaySeconds = 2.5f;

    private int playAskedFrame = -1;
    private bool playingWhenAsked;
    private string notice = "";
    private float noticeUntil = -1f;

    private void Notice(string text)
    {
        notice = text;
        noticeUntil = Time.UnscaledTime + NothingToPlaySeconds;
    }

    /// <summary>STOP was asked for: with nothing playing or recording it would do nothing a player could see, so it says so.</summary>
    public void StopAsked()
    {
        if (control.IsAlive() && control.IsPlaying) return;
        if (RecordingRecorder() is not null) return;
        Notice(NothingToStop);
    }

    /// <summary>PLAY was asked for (the key or the dashboard button): the next frame tells whether anything plays.</summary>
    public void PlayAsked()
    {
        playAskedFrame = Time.FrameCount;
        // The state before this frame's press: the press may already have started or stopped a clip.
        playingWhenAsked = playingBefore;
    }

    private bool playingBefore;

    private void OnReplayKey()
    {
        if (!IsDestroyed && ReferenceEquals(Engine.CurrentOrNull, Engine)) PlayAsked();
    }

    protected override void OnEnable() => VehicleInput.VDX_InputManager.OnReplay += OnReplayKey;

    protected override void OnDisable() => VehicleInput.VDX_InputManager.OnReplay -= OnReplayKey;

    /// <summary>Saves the clip playing to the replay folder (once per clip).</summary>
    public void SaveClip()
    {
        var clip = control?.Current?.PlayingClip;
        if (clip is null) return;
        if (ClipLibrary.Of(Engine) is not { } library)
        {
            Log.Info("replay clips are kept for this run only (no data folder)");
            return;
        }
        if (library.Stored.Contains(clip)) return;
        if (library.Save(clip) is not null && saveLabel.IsAlive()) saveLabel.Value = "SAVED";
    }

    /// <summary>Plays the clip after the one playing, round the run's list.</summary>
    public void PlayNextClip()
    {
        var recorder = control?.Current;
        var list = VDX_Records.Instance?.records;
        if (recorder is null || list is null || list.Count == 0) return;
        int i = recorder.PlayingClip is { } now ? list.IndexOf(now) : -1;
        var next = list[(i + 1) % list.Count];
        recorder.Play(next);
    }

    // A player car that recorded nothing yet plays the newest clip of the run (one loaded from
    // the replay folder), so PLAY does something on a fresh start with saved clips.
    private void OfferNewestClip()
    {
        var manager = VDX_SceneManager.Existing;
        var list = VDX_Records.Instance?.records;
        if (manager is null || list is null || list.Count == 0) return;
        foreach (var r in manager.allRecorders)
            if (r.IsAlive() && r.recorded is null && ReferenceEquals(r.carController, manager.activePlayerVehicle)) r.recorded = list[^1];
    }

    /// <summary>Reads the player's saved clips into the run's list, once per run.</summary>
    public static int LoadSavedClips(Engine engine)
    {
        if (ClipLibrary.Of(engine) is not { Loaded: false } library || VDX_Records.Instance is not { } records) return 0;
        library.Loaded = true;
        var clips = library.LoadAll();
        // The folder holds what the player chose to keep: their clips go on numbering after these.
        foreach (var c in clips) c.byPlayer = !VDX_Recorder.IsAiClipName(c.recordName);
        records.records.AddRange(clips);
        if (clips.Count > 0) Log.Info($"{clips.Count} replay clip(s) loaded from {library.Folder}");
        return clips.Count;
    }

    private static VDX_Recorder? RecordingRecorder()
    {
        var manager = VDX_SceneManager.Existing;
        if (manager is null) return null;
        VDX_Recorder? first = null;
        foreach (var r in manager.allRecorders)
        {
            if (!r.IsAlive() || r.mode != VDX_Recorder.RecorderMode.Record) continue;
            if (ReferenceEquals(r.carController, manager.activePlayerVehicle)) return r;
            first ??= r;
        }
        return first;
    }

    /// <summary>Recording on for the city: the scene manager gives every car a recorder, and the bar and its transport are built.</summary>
    public static ReplayBar Install(Engine engine)
    {
        var manager = VDX_SceneManager.Instance;
        manager.useRecord = true;
        var control = manager.GetComponent<ReplayControl>() ?? manager.AddComponent<ReplayControl>();
        LoadSavedClips(engine);
        return Build(engine, control);
    }
}
