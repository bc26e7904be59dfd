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
        if (VDX_SceneManager.Existing?.activePlayerCamera is not { } camera || !camera.IsAlive()) return;
        // INVERT LOOK turns a drag up into a look down here too, as on foot.
        var delta = GameRules.GameOptionsApplier.Current(Engine).InvertLook ? e.Delta with { Y = -e.Delta.Y } : e.Delta;
        camera.OnPointerDrag(delta);
    }

    public void OnEndDrag(PointerEventData e) { }
}
