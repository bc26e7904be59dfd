using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>
/// A transparent area under the controls of the driving canvas; dragging on it orbits the vehicle
/// camera, a finger in a touch layout or the mouse with keyboard driving alike (as dragging the
/// free screen looks around on foot).
/// </summary>
public sealed class VDX_MobileUIDrag : Component, IDragHandler, IEndDragHandler
{
    public void OnDrag(PointerEventData e)
    {
        if (VDX_SceneManager.Existing?.activePlayerCamera is { } camera && camera.IsAlive()) camera.OnPointerDrag(e.Delta);
    }

    public void OnEndDrag(PointerEventData e) { }
}
