namespace Cidade.Platform.Mathematics;

/// <summary>How a key's tangents are decided.</summary>
public enum TangentMode
{
    /// <summary>The curve computes smooth tangents from the neighbouring keys, again whenever keys change.</summary>
    Auto,
    /// <summary>The key's own in and out tangents are used as written.</summary>
    Given,
}

/// <summary>
/// One key of a <see cref="Curve"/>. Tangents are slopes (value per unit of time); an infinite
/// out-tangent on the left key makes the segment a step that holds the left value.
/// </summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;
    public TangentMode Mode;

    /// <summary>A key whose tangents the curve smooths from its neighbours.</summary>
    public Keyframe(float time, float value)
    {
        Time = time;
        Value = value;
        Mode = TangentMode.Auto;
    }

    /// <summary>A key with the given tangents.</summary>
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
        Mode = TangentMode.Given;
    }

    /// <summary>A key with both tangents given as zero.</summary>
    public static Keyframe Flat(float time, float value) => new(time, value, 0f, 0f);

    public readonly bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent)
        && OutTangent.Equals(other.OutTangent) && Mode == other.Mode;

    public override readonly bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent, Mode);
    public static bool operator ==(Keyframe a, Keyframe b) => a.Equals(b);
    public static bool operator !=(Keyframe a, Keyframe b) => !a.Equals(b);

    public override readonly string ToString() =>
        FormattableString.Invariant($"({Time} -> {Value}, in {InTangent}, out {OutTangent}, {Mode})");
}
