using System.Diagnostics.CodeAnalysis;

namespace Cidade.Platform.Core;

/// <summary>
/// Base of everything the engine can destroy: scene objects and components. Once destroyed an
/// object stays allocated for whoever still holds it, but counts as missing everywhere.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>True once the engine has destroyed this object (end of frame after Destroy).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True between a Destroy request and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; internal set; }

    public override string ToString() => Name;
}

/// <summary>The one liveness test the game uses for every scene reference.</summary>
public static class Liveness
{
    /// <summary>False for null and for anything the engine has destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
