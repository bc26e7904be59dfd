using System.Numerics;

namespace Cidade.Platform.Input.Actions;

/// <summary>
/// Processors turn a binding's (or an action's) raw value into the value read:
/// "Scale(factor=f)", "ScaleVector2(x=,y=)", "Invert", "InvertVector2(invertX=,invertY=)",
/// "Normalize(min=,max=,zero=)", "NormalizeVector2", "Clamp(min=,max=)",
/// "AxisDeadzone(min=,max=)" and "StickDeadzone(min=,max=)". Names are case-insensitive.
/// </summary>
internal static class Processing
{
    public const float DefaultDeadZoneMin = 0.125f;
    public const float DefaultDeadZoneMax = 0.925f;

    /// <summary>Parses a processor list; unknown names and bad parameters are reported and skipped.</summary>
    public static Func<Vector2, Vector2>[] ParseList(string? text, List<string> problems)
    {
        var entries = NameAndParameters.ParseList(text, out var listProblem);
        if (listProblem is not null) problems.Add($"processors '{text}': {listProblem}");
        var result = new List<Func<Vector2, Vector2>>();
        foreach (var e in entries)
        {
            string? problem = null;
            var p = Make(e, ref problem);
            if (problem is not null) problems.Add(problem);
            if (p is not null) result.Add(p);
        }
        return result.ToArray();
    }

    private static Func<Vector2, Vector2>? Make(NameAndParameters e, ref string? problem)
    {
        switch (e.Name.ToLowerInvariant())
        {
            case "scale":
            {
                float f = e.GetFloat("factor", 1f, ref problem);
                return v => v * f;
            }
            case "scalevector2":
            {
                var f = new Vector2(e.GetFloat("x", 1f, ref problem), e.GetFloat("y", 1f, ref problem));
                return v => v * f;
            }
            case "invert":
                return v => -v;
            case "invertvector2":
            {
                var f = new Vector2(e.GetBool("invertX", true, ref problem) ? -1f : 1f, e.GetBool("invertY", true, ref problem) ? -1f : 1f);
                return v => v * f;
            }
            case "normalize":
            {
                float min = e.GetFloat("min", 0f, ref problem), max = e.GetFloat("max", 1f, ref problem), zero = e.GetFloat("zero", min, ref problem);
                return v => new Vector2(Normalize(v.X, min, max, zero), 0f);
            }
            case "normalizevector2":
                return v => v.LengthSquared() > 0f ? Vector2.Normalize(v) : Vector2.Zero;
            case "clamp":
            {
                float min = e.GetFloat("min", 0f, ref problem), max = e.GetFloat("max", 0f, ref problem);
                if (max < min) (min, max) = (max, min);
                return v => new Vector2(Math.Clamp(v.X, min, max), 0f);
            }
            case "axisdeadzone":
            {
                float min = e.GetFloat("min", DefaultDeadZoneMin, ref problem), max = e.GetFloat("max", DefaultDeadZoneMax, ref problem);
                return v => new Vector2(AxisDeadZone(v.X, min, max), 0f);
            }
            case "stickdeadzone":
            {
                float min = e.GetFloat("min", DefaultDeadZoneMin, ref problem), max = e.GetFloat("max", DefaultDeadZoneMax, ref problem);
                return v => StickDeadZone(v, min, max);
            }
            default:
                problem ??= $"unknown processor '{e.Name}' ignored";
                return null;
        }
    }

    /// <summary>
    /// Maps <paramref name="value"/> from min..max onto 0..1, or onto −1..1 when
    /// <paramref name="zero"/> lies above min (the rest position is then in the middle).
    /// min may exceed max: the range then runs backwards (an inverted pedal).
    /// </summary>
    public static float Normalize(float value, float min, float max, float zero)
    {
        if (min == max) return value == max ? 1f : 0f;
        float p = (value - min) / (max - min);
        bool centred = max > min ? zero > min : zero < min;
        return centred ? 2f * p - 1f : p;
    }

    public static float AxisDeadZone(float value, float min, float max)
    {
        float a = MathF.Abs(value);
        if (a < min) return 0f;
        if (max <= min) return MathF.Sign(value);
        return MathF.Sign(value) * (MathF.Min(a, max) - min) / (max - min);
    }

    /// <summary>Radial dead zone: lengths below min read 0, above max read 1, rescaled between, direction kept.</summary>
    public static Vector2 StickDeadZone(Vector2 value, float min, float max)
    {
        float len = value.Length();
        if (len < min || len == 0f) return Vector2.Zero;
        float scaled = max <= min ? 1f : (MathF.Min(len, max) - min) / (max - min);
        return value / len * scaled;
    }
}
