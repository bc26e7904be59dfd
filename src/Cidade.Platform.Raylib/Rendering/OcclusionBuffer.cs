using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cidade.Platform.Raylib.Rendering;

/// <summary>
/// A small software depth buffer of the big opaque surfaces near the camera (building walls,
/// hills), used to skip batches hidden behind them: at street level most of a city is. Both
/// sides stay conservative: an occluder only marks pixels it covers completely, with the
/// farthest depth it has inside each pixel, and a box is hidden only when every pixel of its
/// screen rectangle holds something nearer than the box's nearest corner.
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int Width = 160, Height = 90;

    private readonly float[] depth = new float[Width * Height];
    private Matrix4x4 viewProj;
    private Vector3 eye;
    private float near;
    private bool active;

    public int Rasterized { get; private set; }

    /// <summary>Starts a frame; an orthographic view (or none) turns the buffer off.</summary>
    public void Begin(Matrix4x4 viewProjection, Vector3 cameraPosition, float nearClip, bool perspective)
    {
        viewProj = viewProjection;
        eye = cameraPosition;
        near = Math.Max(nearClip, 0.01f);
        active = perspective;
        Rasterized = 0;
        Array.Fill(depth, float.PositiveInfinity);
    }

    /// <summary>
    /// Draws one flat convex occluder, a triangle (<paramref name="d"/> equal to <paramref name="c"/>)
    /// or a quad a→b→c→d, wound as our front faces are (cross(b − a, c − a) points out). Quads
    /// matter: a wall split into two triangles would leave a gap of half-covered pixels along
    /// its diagonal.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void AddOccluder(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        if (!active) return;
        // Only faces turned to the camera are drawn on screen, so only those hide anything.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) <= 0f) return;
        bool quad = d != c;
        if (!Project(a, out var pa) || !Project(b, out var pb) || !Project(c, out var pc)) return;
        var pd = pc;
        if (quad && !Project(d, out pd)) return;

        float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (MathF.Abs(area) < 1e-6f) return;
        float s = area > 0 ? 1f : -1f;
        // Edge functions, positive inside whichever way the outline winds on screen.
        Edge(pa, pb, s, out float a0, out float b0, out float c0);
        Edge(pb, pc, s, out float a1, out float b1, out float c1);
        Edge(pc, quad ? pd : pa, s, out float a2, out float b2, out float c2);
        float a3 = 0, b3 = 0, c3 = 1;
        if (quad) Edge(pd, pa, s, out a3, out b3, out c3);
        // A pixel counts only when its whole square is inside: test the centre moved half a pixel outwards.
        float m0 = 0.5f * (MathF.Abs(a0) + MathF.Abs(b0));
        float m1 = 0.5f * (MathF.Abs(a1) + MathF.Abs(b1));
        float m2 = 0.5f * (MathF.Abs(a2) + MathF.Abs(b2));
        float m3 = 0.5f * (MathF.Abs(a3) + MathF.Abs(b3));

        // 1/depth is linear on screen over a flat face; its smallest value over a pixel gives
        // the farthest depth there. Its plane comes from a, b and c.
        float det = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
        float dwdx = ((pb.Z - pa.Z) * (pc.Y - pa.Y) - (pc.Z - pa.Z) * (pb.Y - pa.Y)) / det;
        float dwdy = ((pc.Z - pa.Z) * (pb.X - pa.X) - (pb.Z - pa.Z) * (pc.X - pa.X)) / det;
        float wMargin = 0.5f * (MathF.Abs(dwdx) + MathF.Abs(dwdy));

        float minX = MathF.Min(MathF.Min(pa.X, pb.X), MathF.Min(pc.X, pd.X)), maxX = MathF.Max(MathF.Max(pa.X, pb.X), MathF.Max(pc.X, pd.X));
        float minY = MathF.Min(MathF.Min(pa.Y, pb.Y), MathF.Min(pc.Y, pd.Y)), maxY = MathF.Max(MathF.Max(pa.Y, pb.Y), MathF.Max(pc.Y, pd.Y));
        // Narrower than a pixel each way: it cannot cover one whole.
        if (maxX - minX < 1f || maxY - minY < 1f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        Rasterized++;
        for (int y = y0; y <= y1; y++)
        {
            // Solve each edge for the span of pixel centres on this row that are fully inside.
            float py = y + 0.5f;
            float lo = x0 + 0.5f, hi = x1 + 0.5f;
            if (!Clip(a0, b0 * py + c0 - m0, ref lo, ref hi) || !Clip(a1, b1 * py + c1 - m1, ref lo, ref hi)
                || !Clip(a2, b2 * py + c2 - m2, ref lo, ref hi) || !Clip(a3, b3 * py + c3 - m3, ref lo, ref hi)) continue;
            int xs = Math.Max(x0, (int)MathF.Ceiling(lo - 0.5f));
            int xe = Math.Min(x1, (int)MathF.Floor(hi - 0.5f));
            int row = y * Width;
            float w = pa.Z + dwdx * (xs + 0.5f - pa.X) + dwdy * (py - pa.Y) - wMargin;
            for (int x = xs; x <= xe; x++, w += dwdx)
            {
                if (w <= 0f) continue;
                float z = 1f / w;
                if (z < depth[row + x]) depth[row + x] = z;
            }
        }
    }

    /// <summary>Narrows [lo, hi] to where a·x + k ≥ 0; false when nothing is left.</summary>
    private static bool Clip(float a, float k, ref float lo, ref float hi)
    {
        if (a > 1e-12f) lo = MathF.Max(lo, -k / a);
        else if (a < -1e-12f) hi = MathF.Min(hi, -k / a);
        else if (k < 0f) return false;
        return lo <= hi;
    }

    /// <summary>True when the box is certainly hidden behind what was drawn.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool IsOccluded(Vector3 center, Vector3 extents)
    {
        if (!active || Rasterized == 0) return false;
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity, maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        float nearest = float.PositiveInfinity;
        for (int i = 0; i < 8; i++)
        {
            var corner = center + new Vector3((i & 1) != 0 ? extents.X : -extents.X, (i & 2) != 0 ? extents.Y : -extents.Y, (i & 4) != 0 ? extents.Z : -extents.Z);
            if (!Project(corner, out var p)) return false; // reaches behind the camera: cannot tell
            float z = 1f / p.Z;
            if (z < nearest) nearest = z;
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Width - 1, (int)MathF.Floor(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Height - 1, (int)MathF.Floor(maxY));
        if (x0 > x1 || y0 > y1) return false;
        for (int y = y0; y <= y1; y++)
        {
            int row = y * Width;
            for (int x = x0; x <= x1; x++)
                if (!(depth[row + x] < nearest)) return false;
        }
        return true;
    }

    /// <summary>Screen position in buffer pixels and 1/depth; false when the point is not in front of the near plane.</summary>
    private bool Project(Vector3 p, out Vector3 screen)
    {
        var c = Vector4.Transform(new Vector4(p, 1f), viewProj);
        if (!(c.W > near) || !float.IsFinite(c.X + c.Y + c.W))
        {
            screen = default;
            return false;
        }
        float iw = 1f / c.W;
        screen = new Vector3((c.X * iw * 0.5f + 0.5f) * Width, (0.5f - c.Y * iw * 0.5f) * Height, iw);
        return true;
    }

    private static void Edge(Vector3 p, Vector3 q, float sign, out float a, out float b, out float c)
    {
        // Positive on the left of p→q for a counter-clockwise triangle (times sign for the other way).
        a = (p.Y - q.Y) * sign;
        b = (q.X - p.X) * sign;
        c = (p.X * q.Y - p.Y * q.X) * sign;
    }
}
