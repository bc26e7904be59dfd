using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Vehicle;

public sealed partial class VDX_CarControllerV3 : ICollisionHandler
{
    /// <summary>Relative speed, m/s, from which a blow counts as a crash.</summary>
    public const float CrashSpeed = 5f;

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.ContactCount == 0 || collision.RelativeVelocity.Length() < CrashSpeed) return;
        if (OnVDXPlayerCollision is { } handlers && ReferenceEquals(VDX_SceneManager.Existing?.activePlayerVehicle, this))
            handlers(this, collision);
        CrashEffects(collision);
    }

    public void OnCollisionStay(Collision collision) => ScrapeEffects(collision);

    /// <summary>Damage hand-off, crash sound and contact sparks of a hard collision.</summary>
    partial void CrashEffects(Collision collision);
    /// <summary>Scratch sparks while the body scrapes along something.</summary>
    partial void ScrapeEffects(Collision collision);
}
