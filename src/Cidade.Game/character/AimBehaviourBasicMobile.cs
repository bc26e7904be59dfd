using System.Collections;
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.UI;

namespace Cidade.Game.Character;

/// <summary>
/// Over-the-shoulder aiming. It is never the current behaviour: while aiming it overrides the
/// others, so the player stops walking and turns only with the camera, which moves to the
/// shoulder. Aiming cannot begin during a jump.
/// </summary>
public sealed class AimBehaviourBasicMobile : GenericBehaviour
{
    public string aimButton = "Aim";
    public string shoulderButton = "Aim Shoulder";
    public UiTexture? crosshair;
    public float aimTurnSmoothing = 0.15f;
    public Vector3 aimPivotOffset = new(0.5f, 1.2f, 0f);
    public Vector3 aimCamOffset = new(0f, 0.4f, -0.7f);
    public int aimParam;
    public bool aiming;

    /// <summary>The eased camera pivot counts as arrived at the aiming pivot within this distance.</summary>
    public const float PivotArrived = 0.05f;

    protected override void OnFirstEnable(BasicBehaviourMobile manager) => aimParam = Param("Aim");

    protected override void OnUpdate()
    {
        if (!Ready(out var m)) return;
        float value = VirtualInput.GetAxisRaw(aimButton);
        // A begin routine starts in every frame the button is held and aiming has not begun yet;
        // the later ones find the override taken and stop.
        if (value != 0f && !aiming) StartRoutine(BeginAim());
        else if (aiming && value == 0f) StartRoutine(EndAim());

        canSprint = !aiming;

        if (aiming && VirtualInput.GetButtonDown(shoulderButton))
        {
            aimCamOffset.X = -aimCamOffset.X;
            aimPivotOffset.X = -aimPivotOffset.X;
        }

        if (m.GetAnim is { } anim) anim.SetBool(aimParam, aiming);
    }

    private IEnumerator BeginAim()
    {
        yield return Wait.Seconds(0.05f);
        if (Manager is not { } m) yield break;
        if (m.GetTempLockStatus(behaviourCode) || m.IsOverriding(this)) yield break;
        aiming = true;
        // Aiming always starts over the right shoulder.
        aimCamOffset.X = MathF.Abs(aimCamOffset.X);
        aimPivotOffset.X = MathF.Abs(aimPivotOffset.X);
        yield return Wait.Seconds(0.1f);
        if (m.GetAnim is { } anim) anim.SetFloat(speedParam, 0f);
        m.OverrideWithBehaviour(this);
    }

    private IEnumerator EndAim()
    {
        aiming = false;
        yield return Wait.Seconds(0.3f);
        if (Manager is not { } m) yield break;
        if (m.GetCamScript is { } cam)
        {
            cam.ResetTargetOffsets();
            cam.ResetMaxVerticalAngle();
        }
        yield return Wait.Seconds(0.05f);
        m.RevokeOverridingBehaviour(this);
    }

    public override void LocalFixedUpdate()
    {
        if (!aiming || Manager?.GetCamScript is not { } cam) return;
        cam.SetTargetOffsets(aimPivotOffset, aimCamOffset);
    }

    /// <summary>Turns the player with the camera's yaw, faster the further it lags behind.</summary>
    public override void LocalLateUpdate()
    {
        if (Manager is not { } m) return;
        var cam = m.GetCamScript;
        if (cam is null || !m.playerCamera.IsAlive())
        {
            WarnOnce("camera", "no orbit camera; the aiming player does not turn");
            return;
        }
        var forward = m.playerCamera.Forward;
        forward.Y = 0f;
        forward = forward.Length() > 1e-5f ? Vector3.Normalize(forward) : Vector3.Zero;

        var target = QuaternionX.Euler(0f, cam.GetH, 0f);
        var t = Transform;
        var rotation = t.Rotation;
        float angle = QuaternionX.Angle(rotation, target);
        t.Rotation = QuaternionX.Slerp(rotation, target, angle * aimTurnSmoothing * Time.DeltaTime);
        m.SetLastDirection(forward);
    }

    // The crosshair appears only once the camera has reached the shoulder.
    protected override void OnLateUpdate()
    {
        if (crosshair is null || Manager?.GetCamScript is not { } cam) return;
        if (!(cam.GetCurrentPivotMagnitude(aimPivotOffset) < PivotArrived)) return;
        var input = Engine.Input;
        float left = input.ScreenWidth / 2 - crosshair.Width * 0.5f;
        float top = input.ScreenHeight / 2 - crosshair.Height * 0.5f;
        UiWorld.Of(Engine).Gui.DrawTexture(new UiRect(left, top, crosshair.Width, crosshair.Height), crosshair);
    }
}
