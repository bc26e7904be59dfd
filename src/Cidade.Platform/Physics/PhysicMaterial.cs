namespace Cidade.Platform.Physics;

/// <summary>How two materials' values meet at a contact. The higher mode of the two wins (Maximum over Multiply over Minimum over Average).</summary>
public enum PhysicMaterialCombine
{
    Average = 0,
    Minimum = 1,
    Multiply = 2,
    Maximum = 3,
}

/// <summary>
/// Surface properties of a collider. Identity matters: the wheels look surfaces up by the
/// material object itself, so two materials with equal values are still different surfaces.
/// Friction is solved with one coefficient per contact: sliding uses the dynamic value.
/// </summary>
public sealed class PhysicMaterial(string name = "material")
{
    private float dynamicFriction = 0.6f, staticFriction = 0.6f, bounciness;

    public string Name { get; set; } = name;

    public float DynamicFriction { get => dynamicFriction; set => dynamicFriction = Sanitize(value, dynamicFriction, "dynamic friction", 0f, 100f); }
    public float StaticFriction { get => staticFriction; set => staticFriction = Sanitize(value, staticFriction, "static friction", 0f, 100f); }
    /// <summary>0 = no bounce, 1 = fully elastic.</summary>
    public float Bounciness { get => bounciness; set => bounciness = Sanitize(value, bounciness, "bounciness", 0f, 1f); }

    public PhysicMaterialCombine FrictionCombine { get; set; } = PhysicMaterialCombine.Average;
    public PhysicMaterialCombine BounceCombine { get; set; } = PhysicMaterialCombine.Average;

    /// <summary>Bumped on every change so contacts pick new values up.</summary>
    internal int Version { get; private set; }

    private float Sanitize(float value, float old, string what, float min, float max)
    {
        if (!float.IsFinite(value))
        {
            Core.Log.Warning($"physics: material {Name} refused {what} {value}; keeping {old}");
            return old;
        }
        Version++;
        return Math.Clamp(value, min, max);
    }

    internal static float Combine(float a, PhysicMaterialCombine ma, float b, PhysicMaterialCombine mb)
    {
        var mode = (PhysicMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicMaterialCombine.Multiply => a * b,
            PhysicMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }

    public override string ToString() => Name;
}
