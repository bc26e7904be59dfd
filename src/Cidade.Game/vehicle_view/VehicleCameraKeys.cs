using Cidade.Platform.Core;
using Cidade.Platform.Input;

namespace Cidade.Game.VehicleView;

/// <summary>
/// C changes the vehicle camera's mode. A stand-in on the camera rig until the input manager
/// raises the camera-change command from its key bindings.
/// </summary>
public sealed class VehicleCameraKeys : Component
{
    public Key changeCameraKey = Key.C;

    protected override void OnUpdate()
    {
        if (Engine.Input.WasKeyPressed(changeCameraKey)) GetComponent<VDX_Camera>()?.ChangeCamera();
    }
}
