using Cidade.Game.Vehicle;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Physics;

namespace Cidade.Game.VehicleView;

/// <summary>
/// On the driver figure inside a vehicle: turns the wheel with the car's steering, looks back
/// while reversing, flinches at a hard knock and reaches for the gear lever during a shift,
/// through four animator parameters. The figure's body shows only while someone drives the car
/// (<see cref="VDX_CarControllerV3.IsDriven"/>): a parked car's cabin is empty.
/// </summary>
public sealed class VDX_CharacterController : VDX_Core
{
    public VDX_CarControllerV3? carController;
    public Animator? animator;
    public string driverSteeringParameter = "";
    public string driverShiftingGearParameter = "";
    public string driverDangerParameter = "";
    public string driverReversingParameter = "";
    public float steerInput;
    public float directionInput;
    public bool reversing;
    public float impactInput;
    public float gearInput;
    /// <summary>The figure's visible body, switched on and off with the car's driver; none leaves it as it is.</summary>
    public SceneObject? figure;

    /// <summary>Relative speed of a collision that makes the driver flinch, m/s.</summary>
    public const float ImpactSpeed = 2.5f;
    /// <summary>Backward speed (m/s) from which the driver looks back, and below which he looks ahead again.</summary>
    public const float ReverseLookFrom = -2f, ReverseLookUntil = -1f;

    public VDX_CarControllerV3? CarController => carController.IsAlive() ? carController : carController = GetComponentInParent<VDX_CarControllerV3>(includeInactive: true);

    protected override void OnStart()
    {
        animator ??= GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        // A seated driver goes where the car takes him: his clips' root motion would move nothing.
        if (animator.IsAlive()) animator.computeRootMotion = false;
        // The figure has no collider of its own: the car's body hears the knocks and passes them on.
        if (CarController is { } car && car.GetComponent<ImpactRelay>() is null) car.SceneObject.AddComponent<ImpactRelay>();
        ShowWhenDriven();
    }

    // After every update of the frame, so a driver who got in or out during it is drawn right away.
    protected override void OnLateUpdate() => ShowWhenDriven();

    private void ShowWhenDriven()
    {
        if (!figure.IsAlive()) return;
        bool driven = CarController?.IsDriven ?? false;
        if (figure.ActiveSelf != driven) figure.SetActive(driven);
    }

    /// <summary>A collision of the car; a hard one makes the driver flinch.</summary>
    public void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() >= ImpactSpeed) impactInput = 1f;
    }

    protected override void OnUpdate()
    {
        var v = CarController;
        if (v is null) return;
        float dt = Time.DeltaTime;
        steerInput = MathX.Lerp(steerInput, float.IsFinite(v.steerInput) ? v.steerInput : 0f, MathX.Clamp01(dt * 5f));
        directionInput = v.Rigid is { } body ? v.Transform.InverseTransformDirection(body.Velocity).Z : 0f;
        impactInput = MathX.Clamp01(impactInput - dt * 5f);
        if (directionInput <= ReverseLookFrom) reversing = true;
        else if (directionInput > ReverseLookUntil) reversing = false;
        gearInput = v.changingGear ? 1f : MathX.Clamp01(gearInput - dt * 5f);

        if (!animator.IsAlive()) return;
        if (driverReversingParameter.Length > 0) animator.SetBool(Id(ref reversingId, driverReversingParameter), reversing);
        if (driverDangerParameter.Length > 0) animator.SetBool(Id(ref dangerId, driverDangerParameter), impactInput > 0.5f);
        if (driverShiftingGearParameter.Length > 0) animator.SetBool(Id(ref shiftingId, driverShiftingGearParameter), gearInput > 0.5f);
        if (driverSteeringParameter.Length > 0) animator.SetFloat(Id(ref steeringId, driverSteeringParameter), steerInput);
    }

    // The parameters' ids, worked out again only when a name is changed.
    private (string Name, int Id) reversingId, dangerId, shiftingId, steeringId;

    private static int Id(ref (string Name, int Id) cached, string name)
    {
        if (!ReferenceEquals(cached.Name, name)) cached = (name, Animator.StringToHash(name));
        return cached.Id;
    }

    /// <summary>Sits on the car's body and hands its collisions to the drivers inside.</summary>
    public sealed class ImpactRelay : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision collision)
        {
            foreach (var driver in SceneObject.GetComponentsInChildren<VDX_CharacterController>())
                driver.OnCollisionEnter(collision);
        }
    }
}
