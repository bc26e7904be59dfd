using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Game.GameRules;

#pragma warning disable CS8981 // the scene data names this component in lower case
/// <summary>Spins its object about its own axes (a sign over a supply point, a pickup).</summary>
public sealed class rotate : Component
#pragma warning restore CS8981
{
    /// <summary>Degrees per second about the local x, y and z axes.</summary>
    public Vector3 axis;

    protected override void OnLateUpdate()
    {
        var angles = axis * Time.DeltaTime;
        if (angles == Vector3.Zero || !float.IsFinite(angles.X + angles.Y + angles.Z)) return;
        Transform.Rotate(angles, Space.Self);
    }
}
