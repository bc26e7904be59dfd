using System.Numerics;
using Cidade.Platform.Core;

namespace Cidade.Game.Content.City;

public enum LoosePropKind
{
    Cone,
    Crate,
    Barrel,
}

/// <summary>Marks a loose prop of the city (a dynamic body a car can knock about) and keeps where it was put.</summary>
public sealed class LooseProp : Component
{
    public LoosePropKind Kind { get; internal set; }
    public Vector3 SpawnPosition { get; internal set; }
    public Quaternion SpawnRotation { get; internal set; } = Quaternion.Identity;
}
