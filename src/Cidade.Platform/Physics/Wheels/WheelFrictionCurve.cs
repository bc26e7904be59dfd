namespace Cidade.Platform.Physics.Wheels;

/// <summary>
/// Tyre grip against slip: rises from 0 to the extremum value at the extremum slip (flat
/// there), eases to the asymptote value at the asymptote slip (flat again) and stays there.
/// Values read as friction coefficients; the tyre force is curve(slip) × stiffness × load.
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue, float stiffness = 1f)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>The curve's value (without stiffness) at a slip of either sign.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        if (!float.IsFinite(s)) return AsymptoteValue;
        float xe = MathF.Max(ExtremumSlip, 1e-4f);
        if (s <= xe) return ExtremumValue * Rise(s / xe);
        float xa = MathF.Max(AsymptoteSlip, xe + 1e-4f);
        if (s >= xa) return AsymptoteValue;
        float u = (s - xe) / (xa - xe);
        float smooth = u * u * (3f - 2f * u);
        return ExtremumValue + (AsymptoteValue - ExtremumValue) * smooth;
    }

    // The cubic from (0, 0) to (1, 1) that arrives with zero slope (starting slope 1.5).
    internal static float Rise(float t) => t * (3f - t * t) * 0.5f;

    /// <summary>The largest value of the curve (the grip the tyre has at best).</summary>
    public readonly float Peak => MathF.Max(ExtremumValue, AsymptoteValue);

    /// <summary>Slope of the rising part near zero slip, per unit slip.</summary>
    public readonly float InitialSlope => 1.5f * ExtremumValue / MathF.Max(ExtremumSlip, 1e-4f);
}
