using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.UI;

namespace Cidade.Game.VehicleInput;

/// <summary>A transparent area of the touch canvas; dragging on it orbits the vehicle camera.</summary>
public sealed class VDX_MobileUIDrag : Component, IDragHandler, IEndDragHandler
{
    protected override void OnCreate()
    {
        if (VDX_Settings.Instance is not { mobileControllerEnabled: true }) SceneObject.SetActive(false);
    }

    public void OnDrag(PointerEventData e)
    {
        if (VDX_Settings.Instance is not { mobileControllerEnabled: true }) return;
        if (VDX_SceneManager.Existing?.activePlayerCamera is { } camera && camera.IsAlive()) camera.OnPointerDrag(e.Delta);
    }

    public void OnEndDrag(PointerEventData e) { }
}
