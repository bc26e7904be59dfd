using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The lights and air of one frame as the shader takes them, chosen from the render world:
/// the sun, ambient, fog and the few point, spot and extra directional lights worth drawing
/// (important ones first, then the nearest to the camera). Each draw then takes the first
/// <see cref="LightingShader.MaxLights"/> of these that reach its box.
/// </summary>
internal sealed class FrameLighting
{
    /// <summary>Sun colour when the scene names no sun light: warm white, a little under 1 so lit faces keep their colour.</summary>
    public static readonly Vector3 DefaultSunColor = new Vector3(1f, 0.96f, 0.88f) * 0.9f;

    private readonly List<(int Tier, float Distance, Light Light)> candidates = new();

    /// <summary>Lights kept per frame; each draw uses at most <see cref="LightingShader.MaxLights"/> of them.</summary>
    public const int MaxFrameLights = 32;

    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public Vector3 Ambient;
    public Vector3 SkyLight;
    public Vector3 GroundLight;
    public Vector3 FogColor;
    public float FogStart;
    public float FogInverseRange;
    /// <summary>Beyond this distance everything is fully fogged (infinity without fog).</summary>
    public float FogEnd;
    public int LightCount;
    /// <summary>Per light as the shader reads it: position and 1/range² (directional: far away along −direction, 0).</summary>
    public readonly Vector4[] LightPosition = new Vector4[MaxFrameLights];
    /// <summary>Colour × intensity, w unused.</summary>
    public readonly Vector4[] LightColor = new Vector4[MaxFrameLights];
    /// <summary>Direction the light travels and the cosine of the spot's half angle (−3 for no cone).</summary>
    public readonly Vector4[] LightDirection = new Vector4[MaxFrameLights];
    private readonly float[] lightRange = new float[MaxFrameLights];
    private uint directionalMask;

    /// <summary>Spot cosine that never cuts: the shader's smoothstep is 1 for every angle.</summary>
    private const float NoCone = -3f;

    /// <summary>Lights one draw takes at most at the current quality (never above the shader's <see cref="LightingShader.MaxLights"/>).</summary>
    public int PixelLightsPerDraw = LightingShader.MaxLights;

    public void Gather(RenderWorld world, Vector3 cameraPosition, Vector3 cameraForward, in Frustum frustum) =>
        Gather(world, cameraPosition, cameraForward, frustum, RenderQuality.ForLevel(RenderQuality.HighestLevel));

    /// <summary>
    /// The frame's lights and air. A <paramref name="quality"/> draw distance shorter than the
    /// scene's fog pulls the fog in to end there, so the cut-off fades instead of showing an edge.
    /// </summary>
    public void Gather(RenderWorld world, Vector3 cameraPosition, Vector3 cameraForward, in Frustum frustum, RenderQuality quality)
    {
        PixelLightsPerDraw = Math.Clamp(quality.MaxPixelLights, 0, LightingShader.MaxLights);
        var s = world.Settings;
        CameraPosition = cameraPosition;
        CameraForward = cameraForward;
        Ambient = Rgb(s.AmbientColor);
        SkyLight = Rgb(s.SkyTopColor) * 0.12f;
        GroundLight = Rgb(s.AmbientColor) * 0.04f;
        FogColor = Rgb(s.FogColor);
        bool fog = float.IsFinite(s.FogStart) && float.IsFinite(s.FogEnd) && s.FogEnd > s.FogStart;
        FogStart = fog ? s.FogStart : 0f;
        FogInverseRange = fog ? 1f / (s.FogEnd - s.FogStart) : 0f;
        FogEnd = fog ? s.FogEnd : float.PositiveInfinity;
        float reach = quality.DrawDistance;
        if (reach > 0f && reach < FogEnd)
        {
            // Fog from 40 % of the reach (or where the scene starts it, if nearer) to the reach.
            FogStart = Math.Min(fog ? s.FogStart : reach * 0.4f, reach * 0.4f);
            FogEnd = reach;
            FogInverseRange = 1f / (FogEnd - FogStart);
        }

        var sun = s.Sun;
        if (sun is not null)
        {
            SunDirection = SafeDirection(sun.Transform.Forward, s.DefaultSunDirection);
            SunColor = sun.IsActiveAndEnabled ? Rgb(sun.Color) * Math.Max(0f, Finite(sun.Intensity)) : Vector3.Zero;
        }
        else
        {
            SunDirection = SafeDirection(s.DefaultSunDirection, new Vector3(-0.4f, -1f, 0.3f));
            SunColor = DefaultSunColor;
        }

        candidates.Clear();
        foreach (var l in world.Lights)
        {
            if (ReferenceEquals(l, sun) || !l.IsActiveAndEnabled) continue;
            float intensity = Finite(l.Intensity);
            if (intensity <= 0f || l.Color.MaxChannel <= 0f) continue;
            int tier = l.RenderMode switch { LightRenderMode.Important => 0, LightRenderMode.NotImportant => 2, _ => 1 };
            if (l.Type == LightType.Directional)
            {
                candidates.Add((tier, 0f, l));
                continue;
            }
            float range = Finite(l.Range);
            if (range <= 0f) continue;
            var p = l.Transform.Position;
            if (!float.IsFinite(p.X + p.Y + p.Z)) continue;
            float d = Vector3.Distance(p, cameraPosition);
            if (d - range > FogEnd || !frustum.Intersects(p, range)) continue;
            candidates.Add((tier, d, l));
        }
        candidates.Sort(static (a, b) => a.Tier != b.Tier ? a.Tier.CompareTo(b.Tier) : a.Distance.CompareTo(b.Distance));

        LightCount = Math.Min(candidates.Count, MaxFrameLights);
        directionalMask = 0;
        for (int i = 0; i < LightCount; i++)
        {
            var l = candidates[i].Light;
            var color = Rgb(l.Color) * Finite(l.Intensity);
            var dir = SafeDirection(l.Transform.Forward, Vector3.UnitZ);
            switch (l.Type)
            {
                case LightType.Directional:
                    LightColor[i] = new Vector4(color, 0f);
                    LightDirection[i] = new Vector4(dir, NoCone);
                    LightPosition[i] = new Vector4(cameraPosition - dir * 1e5f, 0f);
                    lightRange[i] = float.PositiveInfinity;
                    directionalMask |= 1u << i;
                    break;
                default:
                    float range = Finite(l.Range);
                    bool spot = l.Type == LightType.Spot;
                    float half = Math.Clamp(Finite(l.SpotAngle), 1f, 179f) * 0.5f * (MathF.PI / 180f);
                    LightColor[i] = new Vector4(color, 0f);
                    LightDirection[i] = new Vector4(dir, spot ? MathF.Cos(half) : NoCone);
                    LightPosition[i] = new Vector4(l.Transform.Position, 1f / (range * range));
                    lightRange[i] = range;
                    break;
            }
        }
        for (int i = LightCount; i < MaxFrameLights; i++)
        {
            LightColor[i] = default; LightDirection[i] = default; LightPosition[i] = default; lightRange[i] = 0f;
        }
    }

    /// <summary>Bits of the frame lights that reach a box, at most <see cref="PixelLightsPerDraw"/>, in priority order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public uint MaskFor(Vector3 center, Vector3 extents)
    {
        uint mask = 0;
        int n = 0;
        var min = center - extents;
        var max = center + extents;
        int most = PixelLightsPerDraw;
        for (int i = 0; i < LightCount && n < most; i++)
        {
            bool reaches = (directionalMask & (1u << i)) != 0;
            if (!reaches)
            {
                var p = new Vector3(LightPosition[i].X, LightPosition[i].Y, LightPosition[i].Z);
                float r = lightRange[i];
                reaches = Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p) <= r * r;
            }
            if (!reaches) continue;
            mask |= 1u << i;
            n++;
        }
        return mask;
    }

    private static Vector3 Rgb(Color c) => new(Finite(c.R), Finite(c.G), Finite(c.B));
    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static Vector3 SafeDirection(Vector3 d, Vector3 fallback)
    {
        float l = d.Length();
        if (l > 1e-6f && float.IsFinite(l)) return d / l;
        return Vector3.Normalize(fallback);
    }
}
