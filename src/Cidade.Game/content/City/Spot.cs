using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Game.Content.City;

/// <summary>
/// A named pose on the map: where the player starts, where a car is parked, the foot of the
/// ramp. <see cref="Yaw"/> is in degrees about y; 0 faces +z, 90 faces +x.
/// </summary>
public readonly record struct Spot(string Name, Vector3 Position, float Yaw)
{
    public Vector3 Forward
    {
        get
        {
            float a = Yaw * MathX.Deg2Rad;
            return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
        }
    }

    public Quaternion Rotation => QuaternionX.Euler(0f, Yaw, 0f);
}
