using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Navigation;
using Cidade.Platform.Physics;

namespace Cidade.Game.Debug;

/// <summary>
/// F3 switches the debug overlays on and off together: the physics one (collider outlines and
/// contact points near the camera) and the navigation one (lanes, the AI's ways and their next
/// corners). The overlays are the engine's; this only owns the key.
/// </summary>
public sealed class PhysicsOverlayToggle : Component
{
    public Key Key { get; set; } = Key.F3;

    /// <summary>Whether the overlay is showing.</summary>
    public bool Showing => Engine.GetService<PhysicsDebugDraw>()?.Enabled ?? false;

    protected override void OnUpdate()
    {
        if (!Engine.Input.WasKeyPressed(Key)) return;
        var overlay = PhysicsDebugDraw.Of(Engine);
        overlay.Toggle();
        NavigationWorld.Of(Engine).DebugEnabled = overlay.Enabled;
        Engine.Log.Info($"physics overlay {(overlay.Enabled ? "on" : "off")}");
    }

    protected override void OnLateUpdate() => Engine.GetService<NavigationWorld>()?.SubmitDebug();
}
