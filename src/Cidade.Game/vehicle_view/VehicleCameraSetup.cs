using System.Numerics;
using Cidade.Game.Content.City;
using Cidade.Game.Vehicle;
using Cidade.Platform.Core;

namespace Cidade.Game.VehicleView;

/// <summary>
/// Puts the vehicle camera into a running world (the rig for a given car and mode, as driving
/// scenarios shown in a window need) and knows where the player's car starts in the city.
/// </summary>
public static class VehicleCameraSetup
{
    /// <summary>Sideways from a parked car's spot to the middle of the lane beside it, m.</summary>
    private const float LaneOffset = 3f;
    /// <summary>A car placed on the road is let down onto it from this little above, m.</summary>
    public const float DropHeight = 0.2f;

    /// <summary>The scene's vehicle camera rig, made from the template when there is none; switched on.</summary>
    public static VDX_Camera EnsureRig(Engine engine)
    {
        engine.MakeCurrent();
        var rig = engine.FindFirst<VDX_Camera>(includeInactive: true);
        if (rig is null) rig = engine.Instantiate(VehicleCameraRig.Template).GetComponent<VDX_Camera>()!;
        else if (!rig.SceneObject.ActiveSelf) rig.SceneObject.SetActive(true);
        if (!rig.Enabled) rig.Enabled = true;
        return rig;
    }

    /// <summary>
    /// Makes <paramref name="car"/> the player vehicle with the rig following it, and asks for
    /// <paramref name="mode"/> (shown from the next frame on; FPS or WHEEL without a mount
    /// show the chase view).
    /// </summary>
    public static VDX_Camera? Attach(Engine engine, VDX_CarControllerV3? car, VDX_Camera.CameraMode mode = VDX_Camera.CameraMode.TPS)
    {
        engine.MakeCurrent();
        if (!car.IsAlive())
        {
            engine.Log.Warning("vehicle camera: no car to follow");
            return null;
        }
        var manager = VDX_SceneManager.Instance;
        var rig = EnsureRig(engine);
        manager.activePlayerCamera = rig;
        manager.RegisterPlayer(car);
        rig.ChangeCamera(mode);
        return rig;
    }

    /// <summary>
    /// Before a car exists (a driving scenario's world, say): the rig, set to
    /// <paramref name="mode"/>, follows whichever car next becomes the player vehicle, as the
    /// last car enabled does at the end of its first frame.
    /// </summary>
    public static VDX_Camera FollowPlayerVehicle(Engine engine, VDX_Camera.CameraMode mode = VDX_Camera.CameraMode.TPS)
    {
        engine.MakeCurrent();
        _ = VDX_SceneManager.Instance;
        var rig = EnsureRig(engine);
        rig.ChangeCamera(mode);
        return rig;
    }

    /// <summary>A camera mode from its name (case ignored): TPS, FPS, WHEEL, FIXED, CINEMATIC or TOP.</summary>
    public static bool TryParseMode(string? text, out VDX_Camera.CameraMode mode)
    {
        mode = VDX_Camera.CameraMode.TPS;
        if (string.IsNullOrWhiteSpace(text) || int.TryParse(text, out _)) return false;
        return Enum.TryParse(text.Trim(), ignoreCase: true, out mode) && Enum.IsDefined(mode);
    }

    public static string ModeNames => string.Join(", ", Enum.GetNames<VDX_Camera.CameraMode>());

    /// <summary>The mode of the rig the player sees through, or null when no rig is on.</summary>
    public static string? CameraModeName(Engine engine)
    {
        var rig = engine.FindFirst<VDX_Camera>();
        return rig is { IsActiveAndEnabled: true } ? rig.cameraMode.ToString() : null;
    }

    /// <summary>Where the player's car starts in the city (the origin when no city is loaded).</summary>
    public static (Vector3 Position, Quaternion Rotation) CityStartPose(Engine engine)
    {
        var layout = CityScene.LayoutOf(engine);
        if (layout is null) return (Vector3.Zero, Quaternion.Identity);
        if (layout.TryGetSpot(CityScene.ParkedCarSpotPrefix + "1", out var parked))
        {
            // Parked cars stand on the right of the traffic; the lane is to their left.
            var right = Vector3.Transform(Vector3.UnitX, parked.Rotation);
            return (parked.Position - right * LaneOffset, parked.Rotation);
        }
        var start = layout.PlayerStart;
        return (start.Position, start.Rotation);
    }
}
