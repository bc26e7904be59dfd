using Cidade.Game.Character;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.GameRules;

/// <summary>
/// Keeps the minimap and compass pointed at what the player uses: the vehicle camera and the car
/// being driven while the vehicle camera is on, the orbit camera and the walking figure while
/// the on-foot camera is on (that one wins when both are on, as in the first frame).
/// </summary>
public sealed class HudReferencia : Component
{
    /// <summary>The vehicle camera's object.</summary>
    public SceneObject? vdxCamera;
    /// <summary>The car the player drives: the scene manager's player vehicle.</summary>
    public SceneObject? vdxCarro;
    /// <summary>The on-foot camera's object.</summary>
    public SceneObject? CamPerson;
    /// <summary>The walking figure (the object with the behaviour manager).</summary>
    public SceneObject? Persong;
    public HudNavigation? hud;

    private bool enabledOnce;

    protected override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        Persong ??= Engine.FindFirst<BasicBehaviourMobile>(includeInactive: true)?.SceneObject;
        hud ??= Engine.FindFirst<HudNavigation>(includeInactive: true);
    }

    protected override void OnPhysicsStep()
    {
        if (!hud.IsAlive()) return;
        // The car the player drives is the scene manager's; a tag would find the walking figure.
        var driven = VDX_SceneManager.Existing?.activePlayerVehicle;
        vdxCarro = driven.IsAlive() ? driven.SceneObject : null;
        if (vdxCamera.IsAlive() && vdxCamera.ActiveInHierarchy && vdxCarro.IsAlive())
        {
            hud.PlayerCamera = vdxCamera.GetComponentInChildren<Camera>();
            hud.PlayerTransform = vdxCarro.Transform;
        }
        if (CamPerson.IsAlive() && CamPerson.ActiveInHierarchy && Persong.IsAlive())
        {
            hud.PlayerCamera = CamPerson.GetComponentInChildren<Camera>();
            hud.PlayerTransform = Persong.Transform;
        }
    }
}
