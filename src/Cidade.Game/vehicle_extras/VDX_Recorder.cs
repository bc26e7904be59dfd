using System.Collections;
using System.Numerics;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleInput;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// Records one vehicle's driving, physics step by physics step, into a clip, and plays a clip
/// back on it: the recorded commands go into the controller and the recorded velocities into
/// its body, from the clip's first pose. Only the first pose is put back (and the pose of a
/// frame sought to); the motion in between comes from the commands and velocities. The scene
/// manager creates one per vehicle when recording is on and drives them all together.
/// </summary>
/// <remarks>
/// Frame i's commands and velocities act in the same physics step, as they did while
/// recording, so a replay retraces the drive to within millimetres. While a clip plays the
/// vehicle counts as externally controlled; stopping, or the clip running out, gives the
/// vehicle back the flag it had before.
/// </remarks>
public sealed partial class VDX_Recorder : Component
{
    public enum RecorderMode { Neutral, Play, Record }

    /// <summary>Longest recording, in physics steps (10 minutes at 50 steps a second); it is saved there.</summary>
    public const int MaxRecordedSteps = 30_000;

    /// <summary>
    /// Physics steps the recordings of the cars other than the player's share (about 2 MB): each
    /// keeps its most recent share (between one and two shares), so twenty or fifty cars recorded
    /// along with the player cost no more memory than two minutes of one. The player's own car
    /// keeps up to <see cref="MaxRecordedSteps"/>.
    /// </summary>
    public const int SharedRecordedSteps = 15_000;

    /// <summary>The least a car other than the player's keeps, in physics steps (5 s).</summary>
    public const int MinSharedSteps = 250;

    public RecordedClip? recorded;
    public VDX_CarControllerV3? carController;
    public List<PlayerInput> Inputs = new();
    public List<PlayerTransform> Transforms = new();
    public List<PlayerRigidBody> Rigidbodies = new();
    /// <summary>Engine and wheel spin frames of the recording in progress.</summary>
    public List<PlayerDrivetrain> Drivetrain = new();
    public RecorderMode mode = RecorderMode.Neutral;

    // The vehicle's own externalController while playback drives it: an AI car must go back to
    // its AI, a player car back to the player, whatever playback did to the flag.
    private bool holdsVehicle;
    private bool externalBeforePlayback;
    private Routine? playback;
    private RecordedClip? playing;
    private int cursor;
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, object> SaidNoClip = new();

    /// <summary>True while playback has taken the vehicle over.</summary>
    public bool HoldsVehicle => holdsVehicle;
    /// <summary>The frame the next physics step plays (0 when nothing plays).</summary>
    public int PlaybackFrame => playing is null ? 0 : cursor;
    /// <summary>Frames of the clip playing (0 when nothing plays).</summary>
    public int PlaybackFrames => playing?.PlayableFrames ?? 0;
    /// <summary>The clip playing now, if any.</summary>
    public RecordedClip? PlayingClip => playing;
    /// <summary>Where the vehicle stood when the last playback used up its frames (null before any).</summary>
    public Vector3? PlaybackEndPosition { get; private set; }

    protected override void OnCreate()
    {
        Inputs = new List<PlayerInput>();
        Transforms = new List<PlayerTransform>();
        Rigidbodies = new List<PlayerRigidBody>();
        Drivetrain = new List<PlayerDrivetrain>();
    }

    protected override void OnEnable() => InputForwarding.Join(this);

    protected override void OnDisable()
    {
        InputForwarding.Leave(this);
        if (mode == RecorderMode.Play) Stop();
    }

    protected override void OnPhysicsStep()
    {
        if (!carController.IsAlive()) return;
        switch (mode)
        {
            case RecorderMode.Record:
                Inputs.Add(PlayerInput.From(carController));
                // The body's own pose, not the drawn one (which is smoothed between steps and
                // trails it): a playback put at a frame must stand where the physics stood.
                var body = carController.Rigid;
                var t = carController.Transform;
                Transforms.Add(body is not null ? new PlayerTransform(body.Position, body.Rotation) : new PlayerTransform(t.Position, t.Rotation));
                Rigidbodies.Add(new PlayerRigidBody(body?.Velocity ?? Vector3.Zero, body?.AngularVelocity ?? Vector3.Zero));
                Drivetrain.Add(PlayerDrivetrain.From(carController));
                if (!IsPlayerCar())
                {
                    int share = SharedShare();
                    if (Inputs.Count >= 2 * share) DropOldest(Inputs.Count - share);
                }
                else if (Inputs.Count >= MaxRecordedSteps)
                {
                    Log.Info($"recording of {carController.Name} reached {MaxRecordedSteps / 50 / 60} minutes; it is saved and stops here");
                    Record();
                }
                break;
            case RecorderMode.Play:
                carController.externalController = true;
                break;
        }
    }

    private bool IsPlayerCar() =>
        VDX_SceneManager.Existing is { } manager && ReferenceEquals(manager.activePlayerVehicle, carController);

    private static int SharedShare()
    {
        int recorders = Math.Max(1, (VDX_SceneManager.Existing?.allRecorders.Count ?? 1) - 1);
        return Math.Max(MinSharedSteps, SharedRecordedSteps / recorders);
    }

    // The recording goes on from a later start: playback puts the car at the first pose kept.
    private void DropOldest(int steps)
    {
        Inputs.RemoveRange(0, steps);
        Transforms.RemoveRange(0, Math.Min(steps, Transforms.Count));
        Rigidbodies.RemoveRange(0, Math.Min(steps, Rigidbodies.Count));
        Drivetrain.RemoveRange(0, Math.Min(steps, Drivetrain.Count));
    }

    // ------------------------------------------------------------------ operations

    /// <summary>Starts a recording (dropping the frames of an unsaved one), or ends and saves the one in progress.</summary>
    public void Record()
    {
        if (mode == RecorderMode.Record)
        {
            mode = RecorderMode.Neutral;
            SaveRecord();
            return;
        }
        if (mode == RecorderMode.Play) EndPlayback();
        mode = RecorderMode.Record;
        Inputs.Clear();
        Transforms.Clear();
        Rigidbodies.Clear();
        Drivetrain.Clear();
    }

    /// <summary>
    /// Turns the frames recorded so far into a clip named "N_Vehicle", plays it next, and adds it
    /// to the run's clips. Every car records at once, so the player's clips are numbered among
    /// themselves (1, 2, … after the highest number of the player's clips known, saved ones
    /// included): the first drive the player keeps is "1_Hatchback", not the number of AI clips
    /// before it. Other cars' clips are numbered by all the clips before them.
    /// </summary>
    public void SaveRecord()
    {
        Log.Info("Record saved!");
        var records = VDX_Records.Instance;
        string vehicleName = ClipVehicleName(carController.IsAlive() ? carController.SceneObject.Name : SceneObject.Name);
        bool byPlayer = carController.IsAlive() && IsPlayerCar();
        int number = byPlayer ? NextPlayerClipNumber(records?.records, records?.HighestPlayerClip ?? 0) : records?.NextNumber ?? 0;
        var clip = new RecordedClip(Inputs.ToArray(), Transforms.ToArray(), Rigidbodies.ToArray(), $"{number}_{vehicleName}")
        {
            drivetrain = Drivetrain.ToArray(),
            byPlayer = byPlayer,
        };
        // The clip has its own copy: the lists let go of their storage until the next recording.
        Inputs = new List<PlayerInput>();
        Transforms = new List<PlayerTransform>();
        Rigidbodies = new List<PlayerRigidBody>();
        Drivetrain = new List<PlayerDrivetrain>();
        recorded = clip;
        if (records is null) Log.Warning($"the clip list is missing: {clip.recordName} is kept only on this recorder");
        else records.Add(clip);
    }

    /// <summary>
    /// The car's part of a clip's name: the parked copy of a shop car in the city is called after
    /// the shop's car with a suffix ("Hatchback_offline"), but the clip is the Hatchback's, as the
    /// replay bar and the saved file show it.
    /// </summary>
    public static string ClipVehicleName(string objectName) =>
        objectName.EndsWith(Economy.LOJA.OfflineSuffix, StringComparison.Ordinal) && objectName.Length > Economy.LOJA.OfflineSuffix.Length
            ? objectName[..^Economy.LOJA.OfflineSuffix.Length]
            : objectName;

    /// <summary>
    /// One more than the highest leading number of the player's clips in <paramref name="clips"/>
    /// (names of any age, "15_Hatchback" too) and <paramref name="highestSoFar"/> (clips of the run
    /// since let go); 1 when there is none.
    /// </summary>
    public static int NextPlayerClipNumber(IEnumerable<RecordedClip>? clips, int highestSoFar = 0)
    {
        int highest = Math.Max(0, highestSoFar);
        if (clips is not null)
            foreach (var c in clips)
                if (c.byPlayer && LeadingNumber(c.recordName) is { } n && n > highest) highest = n;
        return highest == int.MaxValue ? highest : highest + 1;
    }

    /// <summary>Whether a clip name is an AI car's ("3_AI_4_Pickup").</summary>
    public static bool IsAiClipName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        int cut = name.IndexOf('_');
        return cut >= 0 && name.AsSpan(cut + 1).StartsWith("AI_", StringComparison.Ordinal);
    }

    internal static int? LeadingNumber(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int end = 0;
        while (end < name.Length && char.IsAsciiDigit(name[end])) end++;
        return end > 0 && int.TryParse(name.AsSpan(0, end), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : null;
    }

    /// <summary>Starts playing <see cref="recorded"/> from its first frame, or stops it when it plays.</summary>
    public void Play()
    {
        if (recorded is null)
        {
            // A press with nothing to play is told once per run, not once per car and press.
            if (SaidNoClip.TryAdd(Engine, new object())) Log.Info($"{Name}: Play did nothing: no clip has been recorded or given yet");
            return;
        }
        if (mode == RecorderMode.Play)
        {
            EndPlayback();
            return;
        }
        StartPlayback(recorded);
    }

    /// <summary>Plays <paramref name="clip"/> (after the one playing, if any, is stopped).</summary>
    public void Play(RecordedClip clip)
    {
        recorded = clip;
        Log.Info("Replaying record " + clip.recordName);
        if (mode == RecorderMode.Play) EndPlayback();
        Play();
    }

    /// <summary>Back to neutral: playback ends and the vehicle gets its own control back; a recording in progress is dropped.</summary>
    public void Stop()
    {
        EndPlayback();
        mode = RecorderMode.Neutral;
    }

    /// <summary>
    /// Jumps the playing clip to a frame: the vehicle is put at that frame's pose, moving as it
    /// did, with that frame's commands. False when nothing plays.
    /// </summary>
    public bool Seek(int frame)
    {
        if (mode != RecorderMode.Play || playing is null || !carController.IsAlive()) return false;
        int frames = playing.PlayableFrames;
        if (frames == 0) return false;
        cursor = Math.Clamp(frame, 0, frames - 1);
        PutAtFrame(playing, cursor);
        return true;
    }

    // ------------------------------------------------------------------ playback

    private void StartPlayback(RecordedClip clip)
    {
        // A new playback replaces the old one's routine rather than running beside it.
        if (playback is not null) StopRoutine(playback);
        playback = null;
        if (!carController.IsAlive()) return;
        mode = RecorderMode.Play;
        TakeVehicle();
        playing = clip;
        cursor = 0;
        PutAtFrame(clip, 0);
        playback = StartRoutine(PlaybackSteps(clip));
    }

    // Before the step that plays frame i: its pose (when the clip has one), its velocities and
    // its commands, so the controller's step and the body's step both see frame i.
    private void PutAtFrame(RecordedClip clip, int i)
    {
        var car = carController!;
        var body = car.Rigid;
        if (i < clip.transforms.Length)
        {
            var pose = clip.transforms[i];
            if (body is not null)
            {
                body.Position = pose.position;
                body.Rotation = pose.rotation;
            }
            else car.Transform.SetPositionAndRotation(pose.position, pose.rotation);
        }
        if (i < clip.rigids.Length && body is not null)
        {
            body.Velocity = clip.rigids[i].velocity;
            body.AngularVelocity = clip.rigids[i].angularVelocity;
        }
        if (i < clip.inputs.Length) clip.inputs[i].ApplyTo(car);
        if (i < clip.drivetrain.Length) clip.drivetrain[i].ApplyTo(car);
    }

    private IEnumerator PlaybackSteps(RecordedClip clip)
    {
        while (true)
        {
            yield return Wait.PhysicsStep;
            if (mode != RecorderMode.Play || !ReferenceEquals(playing, clip)) yield break;
            var car = carController;
            if (!car.IsAlive())
            {
                EndPlayback();
                yield break;
            }
            // The controller has run this step on frame `cursor`'s commands; the body now gets
            // that frame's velocities, and the commands of the next frame wait for the next step.
            if (cursor >= clip.inputs.Length || cursor >= clip.rigids.Length)
            {
                PlaybackEndPosition = car.Rigid?.Position ?? car.Transform.Position;
                EndPlayback();
                yield break;
            }
            car.externalController = true;
            if (car.Rigid is { } body)
            {
                body.Velocity = clip.rigids[cursor].velocity;
                body.AngularVelocity = clip.rigids[cursor].angularVelocity;
            }
            if (cursor < clip.drivetrain.Length) clip.drivetrain[cursor].ApplyTo(car);
            cursor++;
            if (cursor < clip.inputs.Length) clip.inputs[cursor].ApplyTo(car);
        }
    }

    private void EndPlayback()
    {
        if (playback is not null) StopRoutine(playback);
        playback = null;
        playing = null;
        cursor = 0;
        if (mode == RecorderMode.Play) mode = RecorderMode.Neutral;
        ReleaseVehicle();
    }

    /// <summary>Playback starts: the vehicle stops reading the player's input.</summary>
    public void TakeVehicle()
    {
        if (!carController.IsAlive()) return;
        if (!holdsVehicle)
        {
            externalBeforePlayback = carController.externalController;
            holdsVehicle = true;
        }
        carController.externalController = true;
        carController.gearsFromReplay = true;
        mode = RecorderMode.Play;
    }

    /// <summary>Playback ended (stopped, or out of frames): the vehicle gets back its own flag.</summary>
    public void ReleaseVehicle()
    {
        if (!holdsVehicle) return;
        holdsVehicle = false;
        if (!carController.IsAlive()) return;
        carController.externalController = externalBeforePlayback;
        carController.gearsFromReplay = false;
    }

    /// <summary>
    /// The record and replay commands of the input manager reach the scene manager once per
    /// event, however many recorders listen: the manager then serves every recorder itself.
    /// </summary>
    private static class InputForwarding
    {
        private static readonly object Gate = new();
        private static readonly HashSet<VDX_Recorder> Listening = new();

        public static void Join(VDX_Recorder recorder)
        {
            lock (Gate)
            {
                if (Listening.Count == 0)
                {
                    VDX_InputManager.OnRecord += ForwardRecord;
                    VDX_InputManager.OnReplay += ForwardReplay;
                }
                Listening.Add(recorder);
            }
        }

        public static void Leave(VDX_Recorder recorder)
        {
            lock (Gate)
            {
                if (!Listening.Remove(recorder) || Listening.Count > 0) return;
                VDX_InputManager.OnRecord -= ForwardRecord;
                VDX_InputManager.OnReplay -= ForwardReplay;
            }
        }

        // Only an engine that holds a listening recorder is told, so a recorder left over from
        // another engine (a finished test world) never creates a scene manager here.
        private static bool ListensHere()
        {
            var engine = Engine.CurrentOrNull;
            if (engine is null) return false;
            lock (Gate)
            {
                Listening.RemoveWhere(r => r.IsDestroyed);
                if (Listening.Count == 0)
                {
                    VDX_InputManager.OnRecord -= ForwardRecord;
                    VDX_InputManager.OnReplay -= ForwardReplay;
                }
                foreach (var r in Listening)
                    if (ReferenceEquals(r.Engine, engine)) return true;
            }
            return false;
        }

        private static void ForwardRecord()
        {
            if (ListensHere()) VDX_SceneManager.Instance.Record();
        }

        private static void ForwardReplay()
        {
            if (ListensHere()) VDX_SceneManager.Instance.Play();
        }
    }
}
