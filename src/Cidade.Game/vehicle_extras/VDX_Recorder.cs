using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleExtras;

/// <summary>
/// Records one vehicle's driving and plays it back. This first version holds the mode and the
/// hand-over of the vehicle during playback; capturing frames, saving clips and replaying them
/// come with the full recorder. The scene manager creates one per vehicle when recording is on.
/// </summary>
public sealed class VDX_Recorder : Component
{
    public enum RecorderMode { Neutral, Play, Record }

    public VDX_CarControllerV3? carController;
    public RecorderMode mode = RecorderMode.Neutral;

    // The vehicle's own externalController while playback drives it: an AI car must go back to
    // its AI, a player car back to the player, whatever playback did to the flag.
    private bool holdsVehicle;
    private bool externalBeforePlayback;

    /// <summary>True while playback has taken the vehicle over.</summary>
    public bool HoldsVehicle => holdsVehicle;

    /// <summary>Toggles recording.</summary>
    public void Record()
    {
        if (mode == RecorderMode.Play) ReleaseVehicle();
        mode = mode == RecorderMode.Record ? RecorderMode.Neutral : RecorderMode.Record;
        if (mode == RecorderMode.Record)
            Engine.Log.WarningOnce("not fitted: VDX_Recorder.Record", $"{Name}: Record captures nothing: the replay recorder cannot capture frames yet");
    }

    /// <summary>Toggles playback; without a recorded clip there is nothing to play.</summary>
    public void Play()
    {
        if (mode == RecorderMode.Play)
        {
            Stop();
            return;
        }
        Engine.Log.WarningOnce("not fitted: VDX_Recorder.Play", $"{Name}: Play did nothing: the replay recorder has no clip to play back yet");
    }

    public void Stop()
    {
        mode = RecorderMode.Neutral;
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
        mode = RecorderMode.Play;
    }

    /// <summary>Playback ended (stopped, or out of frames): the vehicle gets back its own flag.</summary>
    public void ReleaseVehicle()
    {
        if (!holdsVehicle) return;
        holdsVehicle = false;
        if (carController.IsAlive()) carController.externalController = externalBeforePlayback;
    }
}
