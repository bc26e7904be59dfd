using System.Numerics;
using System.Runtime.CompilerServices;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// The lights and air of one frame as the shader takes them, chosen from the render world:
/// the sun, ambient, fog and the point, spot and extra directional lights worth drawing
/// (important ones first, then the nearest to the camera). The first
/// <see cref="RenderSettings.PixelLightBudget"/> of them are shaded per
/// pixel (important ones first); the rest and every light marked not important are shaded per vertex while room lasts;
/// any beyond that are left out. Each draw then takes the first
/// <see cref="RenderSettings.PixelLightsPerDraw"/> pixel lights (fewer at a lower <see cref="RenderQuality"/>) and <see cref="LightingShader.MaxVertexLights"/>
/// vertex lights that reach its box.
/// </summary>
internal sealed class FrameLighting
{
    /// <summary>Sun colour when the scene names no sun light: warm white, a little under 1 so lit faces keep their colour.</summary>
    public static readonly Vector3 DefaultSunColor = new Vector3(1f, 0.96f, 0.88f) * 0.9f;

    private readonly List<(int Tier, float Distance, Light Light)> candidates = new();

    /// <summary>Pixel lights kept per frame; each draw uses at most <see cref="LightingShader.MaxLights"/> of them.</summary>
    public const int MaxFrameLights = 32;

    /// <summary>Vertex lights kept per frame; each draw uses at most <see cref="LightingShader.MaxVertexLights"/> of them.</summary>
    public const int MaxFrameVertexLights = 32;

    public Vector3 CameraPosition;
    public Vector3 CameraForward;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    /// <summary>Whether the sun throws shadows this frame: it shines and is not the night's moon.</summary>
    public bool SunCastsShadows;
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
    /// <summary>Pixel lights marked important (car lamps): a draw they reach takes them before any other.</summary>
    private uint importantMask;

    /// <summary>The vertex lights of the frame, laid out like the pixel lights.</summary>
    public int VertexLightCount;
    public readonly Vector4[] VertexLightPosition = new Vector4[MaxFrameVertexLights];
    public readonly Vector4[] VertexLightColor = new Vector4[MaxFrameVertexLights];
    public readonly Vector4[] VertexLightDirection = new Vector4[MaxFrameVertexLights];
    private readonly float[] vertexLightRange = new float[MaxFrameVertexLights];
    private uint vertexDirectionalMask;
    private int perDraw = LightingShader.MaxLights;

    /// <summary>Spot cosine that never cuts: the shader's smoothstep is 1 for every angle.</summary>
    private const float NoCone = -3f;

    public void Gather(RenderWorld world, Vector3 cameraPosition, Vector3 cameraForward, in Frustum frustum) =>
        Gather(world, cameraPosition, cameraForward, frustum, RenderQuality.ForLevel(RenderQuality.HighestLevel));

    /// <summary>
    /// The frame's lights and air within what <paramref name="quality"/> allows: no more pixel
    /// lights per draw than its figure, and a draw distance shorter than the scene's fog pulls
    /// the fog in to end there, so the cut-off fades instead of showing an edge.
    /// </summary>
    public void Gather(RenderWorld world, Vector3 cameraPosition, Vector3 cameraForward, in Frustum frustum, RenderQuality quality)
    {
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
            SunCastsShadows = sun.CastsShadows && SunColor != Vector3.Zero;
        }
        else
        {
            SunDirection = SafeDirection(s.DefaultSunDirection, new Vector3(-0.4f, -1f, 0.3f));
            SunColor = DefaultSunColor;
            SunCastsShadows = true;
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

        int budget = s.PixelLightBudget;
        perDraw = Math.Clamp(Math.Min(s.PixelLightsPerDraw, quality.MaxPixelLights), 0, LightingShader.MaxLights);
        LightCount = 0;
        VertexLightCount = 0;
        directionalMask = 0;
        importantMask = 0;
        vertexDirectionalMask = 0;
        foreach (var (tier, _, l) in candidates)
        {
            // Important lights first, then automatic ones, per pixel while the budget lasts;
            // everything else per vertex while room lasts.
            bool pixel = tier < 2 && LightCount < Math.Min(budget, MaxFrameLights);
            if (pixel)
            {
                if (Fill(l, cameraPosition, LightCount, LightPosition, LightColor, LightDirection, lightRange)) directionalMask |= 1u << LightCount;
                if (tier == 0) importantMask |= 1u << LightCount;
                LightCount++;
            }
            else if (VertexLightCount < MaxFrameVertexLights)
            {
                if (Fill(l, cameraPosition, VertexLightCount, VertexLightPosition, VertexLightColor, VertexLightDirection, vertexLightRange))
                    vertexDirectionalMask |= 1u << VertexLightCount;
                VertexLightCount++;
            }
        }
        for (int i = LightCount; i < MaxFrameLights; i++)
        {
            LightColor[i] = default; LightDirection[i] = default; LightPosition[i] = default; lightRange[i] = 0f;
        }
        for (int i = VertexLightCount; i < MaxFrameVertexLights; i++)
        {
            VertexLightColor[i] = default; VertexLightDirection[i] = default; VertexLightPosition[i] = default; vertexLightRange[i] = 0f;
        }
    }

    /// <summary>Writes one light into slot <paramref name="i"/>; true for a directional light.</summary>
    private static bool Fill(Light l, Vector3 cameraPosition, int i, Vector4[] position, Vector4[] colour, Vector4[] direction, float[] ranges)
    {
        var color = Rgb(l.Color) * Finite(l.Intensity);
        var dir = SafeDirection(l.Transform.Forward, Vector3.UnitZ);
        if (l.Type == LightType.Directional)
        {
            colour[i] = new Vector4(color, 0f);
            direction[i] = new Vector4(dir, NoCone);
            position[i] = new Vector4(cameraPosition - dir * 1e5f, 0f);
            ranges[i] = float.PositiveInfinity;
            return true;
        }
        float range = Finite(l.Range);
        bool spot = l.Type == LightType.Spot;
        float half = Math.Clamp(Finite(l.SpotAngle), 1f, 179f) * 0.5f * (MathF.PI / 180f);
        colour[i] = new Vector4(color, 0f);
        direction[i] = new Vector4(dir, spot ? MathF.Cos(half) : NoCone);
        position[i] = new Vector4(l.Transform.Position, 1f / (range * range));
        ranges[i] = range;
        return false;
    }

    /// <summary>
    /// Bits of the frame lights that reach a box, at most <see cref="RenderSettings.PixelLightsPerDraw"/>:
    /// directional and important ones first, then those nearest the box. (Nearest the camera
    /// would be wrong for a cell of the city: a lamp just behind the player, reaching the cell's
    /// edge, would take the place of the lamps standing in it.)
    /// </summary>
    public uint MaskFor(Vector3 center, Vector3 extents) =>
        Mask(center, extents, LightCount, perDraw, directionalMask | importantMask, LightPosition, lightRange);

    /// <summary>Bits of the frame's vertex lights that reach a box, at most <see cref="LightingShader.MaxVertexLights"/>, the nearest first.</summary>
    public uint VertexMaskFor(Vector3 center, Vector3 extents) =>
        Mask(center, extents, VertexLightCount, LightingShader.MaxVertexLights, vertexDirectionalMask, VertexLightPosition, vertexLightRange);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static uint Mask(Vector3 center, Vector3 extents, int count, int most, uint first, Vector4[] position, float[] ranges)
    {
        if (most <= 0) return 0;
        var min = center - extents;
        var max = center + extents;
        // The squared gap from each light that reaches the box to it; the lights taken first
        // count as touching it (−1), so they win and keep their frame order among themselves.
        Span<float> gap = stackalloc float[32];
        uint reach = 0;
        for (int i = 0; i < count; i++)
        {
            float r = ranges[i];
            float d2 = 0f;
            if (!float.IsPositiveInfinity(r))
            {
                var p = new Vector3(position[i].X, position[i].Y, position[i].Z);
                d2 = Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p);
                if (d2 > r * r) continue;
            }
            reach |= 1u << i;
            gap[i] = (first & (1u << i)) != 0 ? -1f : d2;
        }
        if (BitOperations.PopCount(reach) <= most) return reach;
        uint mask = 0;
        for (int n = 0; n < most; n++)
        {
            int best = -1;
            for (uint left = reach; left != 0; left &= left - 1)
            {
                int i = BitOperations.TrailingZeroCount(left);
                if (best < 0 || gap[i] < gap[best]) best = i;
            }
            mask |= 1u << best;
            reach &= ~(1u << best);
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
