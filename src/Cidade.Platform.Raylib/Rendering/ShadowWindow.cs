using System.Numerics;
using Cidade.Platform.Mathematics;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// Where the sun's shadow square lies and along which rays it is seen. The square is held still
/// while the point it shadows (ahead of the camera) stays within <see cref="Step"/> of its
/// centre and the sun turns less than <see cref="SunStepDegrees"/>, so the still buildings'
/// depth drawn into it stays valid for many frames; when it must move it moves to whole texels,
/// so a still shadow does not crawl either way. No GL here: the map asks this where to draw.
/// </summary>
internal sealed class ShadowWindow
{
    /// <summary>Half the side of the shadowed square in metres: a street and its buildings either side.</summary>
    public const float HalfWidth = 42f;

    /// <summary>How far (metres, across the sun's rays) the shadowed point may wander from the square's centre before the square follows it.</summary>
    public const float Step = 3f;

    /// <summary>How far from the shadowed point the square always reaches, in metres; shadows fade out toward it.</summary>
    public const float Reach = HalfWidth - Step;

    /// <summary>How far the square's centre may drift along the sun's rays (a climb, a drop) before it follows.</summary>
    public const float DepthStep = 20f;

    /// <summary>
    /// How far the sun may turn before the square is seen along its new rays. The day's clock
    /// turns it about 2.5° a second, so this redraws the buildings' depth a few times a second,
    /// each step moving a 30 m building's noon shadow by a couple of texels.
    /// </summary>
    public const float SunStepDegrees = 0.3f;

    /// <summary>How much of a step ahead of the shadowed point the square stops when it follows it.</summary>
    public const float AheadShare = 0.8f;

    /// <summary>How far ahead of the camera the shadowed point lies, in metres.</summary>
    public const float Lead = 20f;

    /// <summary>The sun's eye stands this far back from the square along its rays; the depth range is twice it.</summary>
    public const float Back = 150f;

    private static readonly float SunStepCos = MathF.Cos(SunStepDegrees * MathF.PI / 180f);

    private Vector3 direction = new(0f, -1f, 0f), right = Vector3.UnitX, up = Vector3.UnitZ;
    private Quaternion rotation = Quaternion.Identity;
    private Vector3 center, focus;
    private float centerX, centerY, centerZ;
    private int size;
    private long stillVersion;
    private bool placed;

    /// <summary>World → shadow clip space (row-vector convention) of the square as last placed.</summary>
    public Matrix4x4 ViewProjection { get; private set; } = Matrix4x4.Identity;

    /// <summary>The square's centre in the world.</summary>
    public Vector3 Center => center;

    /// <summary>The point ahead of the camera shadows are centred on this frame (it moves every frame; the square does not).</summary>
    public Vector3 Focus => focus;

    /// <summary>The sun's rays the square is seen along: the sun of the last move, within <see cref="SunStepDegrees"/> of the true one.</summary>
    public Vector3 Direction => direction;

    /// <summary>The square's axes across the rays.</summary>
    public Vector3 Right => right;

    /// <inheritdoc cref="Right"/>
    public Vector3 Up => up;

    /// <summary>Texels along a side of the map the square was last placed for.</summary>
    public int Size => size;

    /// <summary>Metres one texel covers.</summary>
    public float TexelSize => 2f * HalfWidth / Math.Max(1, size);

    /// <summary>Metres of depth the map's 0..1 spans.</summary>
    public float DepthRange => 2f * Back - 1f;

    /// <summary>
    /// Places the square for this frame's camera and sun. <paramref name="stillVersion"/> changes
    /// whenever the still casters do. True when the square moved, turned, changed size or the
    /// still casters changed, so their depth must be drawn again; false when the last drawing
    /// still holds (the square and its matrix are then exactly those of that drawing).
    /// </summary>
    public bool Place(int mapSize, Vector3 cameraPosition, Vector3 cameraForward, Vector3 sunDirection, long stillVersion)
    {
        var flatForward = new Vector3(cameraForward.X, 0f, cameraForward.Z);
        flatForward = Finite(flatForward) && flatForward.LengthSquared() > 1e-6f ? Vector3.Normalize(flatForward) : Vector3.Zero;
        // A camera gone bad (NaN from a crash) leaves the shadows where they were.
        if (Finite(cameraPosition)) focus = cameraPosition + flatForward * Lead;
        else if (!placed) focus = Vector3.Zero;

        bool stale = !placed || mapSize != size || stillVersion != this.stillVersion;
        if (Finite(sunDirection) && sunDirection.LengthSquared() > 1e-8f)
        {
            var sun = Vector3.Normalize(sunDirection);
            if (!placed || Vector3.Dot(sun, direction) < SunStepCos)
            {
                Turn(sun);
                stale = true;
            }
        }
        else if (!placed) Turn(direction);

        float x = Vector3.Dot(focus, right), y = Vector3.Dot(focus, up), z = Vector3.Dot(focus, direction);
        float dx = x - centerX, dy = y - centerY;
        bool walked = !stale && (MathF.Abs(dx) > Step || MathF.Abs(dy) > Step);
        if (!stale && (walked || MathF.Abs(z - centerZ) > DepthStep)) stale = true;
        if (!stale) return false;

        size = mapSize;
        this.stillVersion = stillVersion;
        placed = true;
        if (walked)
        {
            // Stop the square ahead of the shadowed point along the way it went, so driving on
            // takes it nearly two steps further before the buildings are drawn again.
            float lead = AheadShare * Step / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            x += dx * lead;
            y += dy * lead;
        }
        // Whole texels across the rays: the same building lands on the same texels wherever the square stops.
        float texel = TexelSize;
        centerX = MathF.Round(x / texel) * texel;
        centerY = MathF.Round(y / texel) * texel;
        centerZ = z;
        center = right * centerX + up * centerY + direction * centerZ;
        ViewProjection = ViewMath.View(center - direction * Back, rotation) * ViewMath.Orthographic(HalfWidth, 1f, 1f, 2f * Back);
        return true;
    }

    /// <summary>Forgets the placing, so the next <see cref="Place"/> draws the still casters again.</summary>
    public void Invalidate() => placed = false;

    /// <summary>Whether a box can throw a shadow into the square (it may stand outside it, up in the sun).</summary>
    public bool Reaches(Vector3 boxCenter, Vector3 boxExtents)
    {
        var d = boxCenter - center;
        var (rx, ry) = Across(boxExtents);
        return MathF.Abs(Vector3.Dot(d, right)) <= HalfWidth + rx && MathF.Abs(Vector3.Dot(d, up)) <= HalfWidth + ry;
    }

    /// <summary>
    /// The texels a box covers in the map, grown by <paramref name="marginTexels"/>, clipped to
    /// the map: columns <c>X0..X1</c> and rows <c>Y0..Y1</c>, ends excluded. Empty (X0 ≥ X1) when
    /// the box lies wholly outside.
    /// </summary>
    public (int X0, int Y0, int X1, int Y1) Footprint(Vector3 boxCenter, Vector3 boxExtents, float marginTexels)
    {
        var d = boxCenter - center;
        var (rx, ry) = Across(boxExtents);
        float perMetre = size / (2f * HalfWidth);
        float u = (Vector3.Dot(d, right) + HalfWidth) * perMetre, v = (Vector3.Dot(d, up) + HalfWidth) * perMetre;
        float hu = rx * perMetre + marginTexels, hv = ry * perMetre + marginTexels;
        if (!float.IsFinite(u + v + hu + hv)) return (0, 0, 0, 0);
        int x0 = (int)MathF.Floor(Math.Clamp(u - hu, 0f, size)), x1 = (int)MathF.Ceiling(Math.Clamp(u + hu, 0f, size));
        int y0 = (int)MathF.Floor(Math.Clamp(v - hv, 0f, size)), y1 = (int)MathF.Ceiling(Math.Clamp(v + hv, 0f, size));
        return x0 < x1 && y0 < y1 ? (x0, y0, x1, y1) : (0, 0, 0, 0);
    }

    private (float X, float Y) Across(Vector3 e) => (
        MathF.Abs(e.X * right.X) + MathF.Abs(e.Y * right.Y) + MathF.Abs(e.Z * right.Z),
        MathF.Abs(e.X * up.X) + MathF.Abs(e.Y * up.Y) + MathF.Abs(e.Z * up.Z));

    private void Turn(Vector3 sun)
    {
        direction = sun;
        var upHint = MathF.Abs(sun.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        rotation = QuaternionX.LookRotation(sun, upHint);
        right = Vector3.Transform(Vector3.UnitX, rotation);
        up = Vector3.Transform(Vector3.UnitY, rotation);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z);
}
