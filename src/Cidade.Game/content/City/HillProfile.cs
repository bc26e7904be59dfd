namespace Cidade.Game.Content.City;

/// <summary>
/// The hill east of the grid: the east-west street at z = <see cref="CenterZ"/> runs on past the
/// city edge, climbs at <see cref="UpAngle"/>°, crosses a flat top and comes back down at
/// <see cref="DownAngle"/>°; grass shoulders fall away on both sides.
/// </summary>
public static class HillProfile
{
    public const float CenterZ = 160f;
    public const float StartX = CityMetrics.GridEdge;
    public const float FootX = StartX + 10f;
    public const float Height = 8f;
    public const float UpAngle = 8f;
    public const float DownAngle = 12f;
    public const float TopLength = 36f;
    public const float EndX = 700f;
    /// <summary>Half the width of the whole mound, road included.</summary>
    public const float HalfWidth = 40f;
    public const float RoadHalfWidth = CityMetrics.StreetWidth * 0.5f;
    /// <summary>Flat grass beside the road before the shoulders fall away.</summary>
    public const float Shoulder = 2f;

    public static readonly float CrestX = FootX + Height / MathF.Tan(UpAngle * MathF.PI / 180f);
    public static readonly float CrestEndX = CrestX + TopLength;
    public static readonly float DownFootX = CrestEndX + Height / MathF.Tan(DownAngle * MathF.PI / 180f);

    public static RectXZ Footprint => new(StartX, CenterZ - HalfWidth, EndX, CenterZ + HalfWidth);

    /// <summary>Height of the road at <paramref name="x"/>.</summary>
    public static float RoadHeight(float x)
    {
        if (x <= FootX || x >= DownFootX) return 0f;
        if (x < CrestX) return Height * (x - FootX) / (CrestX - FootX);
        if (x <= CrestEndX) return Height;
        return Height * (DownFootX - x) / (DownFootX - CrestEndX);
    }

    /// <summary>Height of the mound at (x, z): the road's height across the road and shoulders, falling smoothly to 0 at the sides.</summary>
    public static float GroundHeight(float x, float z)
    {
        float d = MathF.Abs(z - CenterZ) - RoadHalfWidth - Shoulder;
        float span = HalfWidth - RoadHalfWidth - Shoulder;
        float t = Math.Clamp(d / span, 0f, 1f);
        float fall = 1f - t * t * (3f - 2f * t);
        return RoadHeight(x) * fall;
    }

    /// <summary>Sample positions along x from the start to the end, every <paramref name="step"/> metres and at every kink of the road.</summary>
    public static float[] XSamples(float step = 4f)
    {
        var xs = new List<float>();
        for (float x = StartX; x < EndX - 0.5f; x += step) xs.Add(x);
        xs.Add(EndX);
        foreach (float k in new[] { FootX, CrestX, CrestEndX, DownFootX })
        {
            xs.RemoveAll(v => MathF.Abs(v - k) < 0.75f && v != StartX && v != EndX);
            xs.Add(k);
        }
        xs.Sort();
        return xs.ToArray();
    }

    /// <summary>Sample positions across one grass side, from the road edge outward (as distances from the road edge).</summary>
    internal static readonly float[] SideDistances = [0f, 2f, 4f, 7f, 11f, 16f, 22f, 28f, 34f];
}
