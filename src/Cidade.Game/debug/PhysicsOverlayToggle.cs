using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Physics;

namespace Cidade.Game.Debug;

/// <summary>
/// F3 switches the physics overlay (collider outlines and contact points near the camera) on
/// and off. The overlay itself is the physics layer's; this only owns the key.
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
        Engine.Log.Info($"physics overlay {(overlay.Enabled ? "on" : "off")}");
    }
}
