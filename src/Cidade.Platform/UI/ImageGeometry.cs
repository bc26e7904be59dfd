/*
 * Build is the entry point: it takes the image's rectangle, narrows it when the aspect must be
 * kept, wraps it in a Quad and picks a shape by image type. The shape helpers choose corners in
 * 0..1 coordinates, and Quad maps the same corner to both a screen point and a texture coordinate,
 * so a partial fill crops the picture instead of squeezing it. Radial fills first get an outline
 * from RadialFan, which Filled then cuts into triangles. No state is kept between calls; the
 * output goes to the draw list.
 */
using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>
/// Turns an image into screen triangles: the whole quad, nine slices, or the filled part.
/// Fills work in the rectangle's normalised coordinates (0..1 on both sides), so a radial fill
/// on a wide rectangle sweeps a stretched circle, as a gauge drawn in a square and stretched would.
/// </summary>
internal static class ImageGeometry
{
    public static void Build(Image image, Color color, UiDrawList list)
    {
        var rt = image.RectTransform;
        var rect = rt.Rect;
        // The helpers divide by width and height, so an empty or non-finite rectangle has to stop
        // here.
        if (!rect.IsFinite || rect.Width <= 0f || rect.Height <= 0f) return;
        var m = rt.LocalToScreen;
        var sprite = image.Sprite;
        var uv = sprite?.Uv ?? (0f, 0f, 1f, 1f);
        if (image.PreserveAspect && sprite is not null && image.Type != ImageType.Sliced)
            rect = FitAspect(rect, sprite.Rect.Size, rt.Pivot);

        // Built after the aspect fit, so fills and texture coordinates span the narrowed
        // rectangle.
        var q = new Quad(rect, m, uv);
        // Filled may add nothing, but it returns normally, so the batch opened here still reaches
        // EndTriangles.
        list.BeginTriangles();
        switch (image.Type)
        {
            // A sliced image with no sprite or no border falls through to the plain rectangle,
            // stretched even when PreserveAspect is set.
            case ImageType.Sliced when sprite is { HasBorder: true }:
                Sliced(q, sprite, image.PixelsPerUnitMultiplier, color, list);
                break;
            case ImageType.Filled:
                Filled(q, image, color, list);
                break;
            default:
                Rectangle(q, Vector2.Zero, Vector2.One, color, list);
                break;
        }
        list.EndTriangles(sprite?.Texture, image);
    }

    /// <summary>
    /// The filled sector of a radial fill as a fan in normalised coordinates: the centre first,
    /// then points along the rectangle's edge in counter-clockwise order.
    /// </summary>
    public static void RadialFan(FillMethod method, int origin, bool clockwise, float amount, List<Vector2> points)
    {
        // An amount of zero leaves the list empty, without even the centre.
        points.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        Vector2 c;
        float spanStart, span;
        switch (method)
        {
            // The centre is a corner and the span is the quarter turn facing into the square.
            // Angles are in degrees, counter-clockwise from the right, with y up.
            case FillMethod.Radial90:
                (c, spanStart) = origin switch
                {
                    1 => (new Vector2(0f, 1f), 270f),
                    2 => (new Vector2(1f, 1f), 180f),
                    3 => (new Vector2(1f, 0f), 90f),
                    _ => (Vector2.Zero, 0f),
                };
                span = 90f;
                break;
            // The centre is the middle of an edge: bottom for 0, left for 1, top for 2, right for
            // 3. The half turn faces inwards.
            case FillMethod.Radial180:
                (c, spanStart) = origin switch
                {
                    1 => (new Vector2(0f, 0.5f), -90f),
                    2 => (new Vector2(0.5f, 1f), 180f),
                    3 => (new Vector2(1f, 0.5f), 90f),
                    _ => (new Vector2(0.5f, 0f), 0f),
                };
                span = 180f;
                break;
            default:
                c = new Vector2(0.5f);
                // The start is the origin edge; a full turn either way covers the same span.
                float start = origin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
                spanStart = clockwise ? start - 360f : start;
                span = 360f;
                break;
        }
        // The sector is kept as lo..hi whichever way it turns; clockwise fills hold hi and lower
        // lo. For Radial360 from the bottom, clockwise at 0.25, the span is -90..270, so hi is 270
        // and lo is 180: the lower left quarter.
        float lo, hi;
        if (clockwise)
        {
            hi = spanStart + span;
            lo = hi - amount * span;
        }
        else
        {
            lo = spanStart;
            hi = lo + amount * span;
        }

        points.Add(c);
        points.Add(OnEdge(c, lo));
        Span<Vector2> corners = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        Span<float> angles = stackalloc float[4];
        Span<int> order = stackalloc int[4];
        int n = 0;
        // Corners strictly inside the sector must become outline points, or the fan would cut
        // straight across them. In the 180..270 example only (0,0), at 225 degrees, is kept,
        // giving (0.5,0.5), (0,0.5), (0,0), (0.5,0).
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - c;
            // For Radial90 the centre is itself a corner and has no direction from itself.
            if (d.LengthSquared() < 1e-12f) continue;
            // Atan2 gives -180..180, so the angle is shifted into the turn just above lo to
            // compare with hi. A corner exactly on lo moves to lo + 360 and is dropped, as OnEdge
            // already supplies that point.
            float a = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
            while (a <= lo) a += 360f;
            while (a > lo + 360f) a -= 360f;
            if (a >= hi) continue;
            angles[n] = a;
            order[n] = i;
            n++;
        }
        for (int i = 1; i < n; i++) // a handful of corners: insertion sort by angle
            for (int j = i; j > 0 && angles[j] < angles[j - 1]; j--)
            {
                (angles[j], angles[j - 1]) = (angles[j - 1], angles[j]);
                (order[j], order[j - 1]) = (order[j - 1], order[j]);
            }
        for (int i = 0; i < n; i++) points.Add(corners[order[i]]);
        points.Add(OnEdge(c, hi));
    }

    /// <summary>Where a ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the unit square.</summary>
    private static Vector2 OnEdge(Vector2 c, float degrees)
    {
        // The ray leaves at the nearer of the sides it heads towards. Components within 1e-7 count
        // as zero: the float cosine of 90 degrees is about -4e-8, and from a centre with X = 0 it
        // would otherwise give a distance of 0 and collapse the point onto the centre.
        float r = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float t = float.MaxValue;
        if (d.X > 1e-7f) t = MathF.Min(t, (1f - c.X) / d.X);
        else if (d.X < -1e-7f) t = MathF.Min(t, -c.X / d.X);
        if (d.Y > 1e-7f) t = MathF.Min(t, (1f - c.Y) / d.Y);
        else if (d.Y < -1e-7f) t = MathF.Min(t, -c.Y / d.Y);
        if (t == float.MaxValue || t < 0f) t = 0f;
        return Vector2.Clamp(c + d * t, Vector2.Zero, Vector2.One);
    }

    private static void Filled(Quad q, Image image, Color color, UiDrawList list)
    {
        float f = image.FillAmount;
        if (f <= 0f) return;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                if (image.FillOrigin == FillOrigin.Right) Rectangle(q, new Vector2(1f - f, 0f), Vector2.One, color, list);
                else Rectangle(q, Vector2.Zero, new Vector2(f, 1f), color, list);
                return;
            case FillMethod.Vertical:
                if (image.FillOrigin == FillOrigin.Top) Rectangle(q, new Vector2(0f, 1f - f), Vector2.One, color, list);
                else Rectangle(q, Vector2.Zero, new Vector2(1f, f), color, list);
                return;
        }
        // A full radial fill covers the whole rectangle for any origin, so one quad replaces the
        // fan.
        if (f >= 1f)
        {
            Rectangle(q, Vector2.Zero, Vector2.One, color, list);
            return;
        }
        var fan = new List<Vector2>(8);
        RadialFan(image.FillMethod, image.FillOrigin, image.FillClockwise, f, fan);
        // All triangles share the centre, fan[0]. The four points of a quarter fill make two
        // triangles, and an empty fan makes none.
        for (int i = 1; i + 1 < fan.Count; i++)
        {
            list.Vertex(q.Point(fan[0]), q.Uv(fan[0]), color);
            list.Vertex(q.Point(fan[i]), q.Uv(fan[i]), color);
            list.Vertex(q.Point(fan[i + 1]), q.Uv(fan[i + 1]), color);
        }
    }

    private static void Sliced(Quad q, Sprite sprite, float multiplier, Color color, UiDrawList list)
    {
        var r = q.Rect;
        var border = sprite.Border / (sprite.PixelsPerUnit * multiplier); // left, bottom, right, top in canvas units
        // A rectangle smaller than its borders shrinks them in proportion rather than overlapping them.
        float sx = border.X + border.Z > r.Width ? r.Width / (border.X + border.Z) : 1f;
        // With top and bottom borders of 20 each in a height of 30, sy is 0.75: both become 15 and
        // the middle row has no height left.
        float sy = border.Y + border.W > r.Height ? r.Height / (border.Y + border.W) : 1f;
        Span<float> xs = [0f, border.X * sx / r.Width, 1f - border.Z * sx / r.Width, 1f];
        Span<float> ys = [0f, border.Y * sy / r.Height, 1f - border.W * sy / r.Height, 1f];
        var tex = sprite.Texture;
        var (u0, vt, u1, vb) = sprite.Uv;
        var b = sprite.Border;
        // Texture cuts use the unscaled border in texels, so a shrunken border still shows its
        // whole strip of the texture.
        Span<float> us = [u0, u0 + b.X / tex.Width, u1 - b.Z / tex.Width, u1];
        // Runs from vb to vt because ys goes from bottom to top while v grows downwards.
        Span<float> vs = [vb, vb - b.Y / tex.Height, vt + b.W / tex.Height, vt];
        Span<Vector2> p = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        for (int j = 0; j < 3; j++)
        for (int i = 0; i < 3; i++)
        {
            // Skips cells with no size, from a zero border or a middle squeezed out.
            if (xs[i + 1] - xs[i] <= 1e-6f || ys[j + 1] - ys[j] <= 1e-6f) continue;
            p[0] = q.Point(new Vector2(xs[i], ys[j]));
            p[1] = q.Point(new Vector2(xs[i], ys[j + 1]));
            p[2] = q.Point(new Vector2(xs[i + 1], ys[j + 1]));
            p[3] = q.Point(new Vector2(xs[i + 1], ys[j]));
            uv[0] = new Vector2(us[i], vs[j]);
            uv[1] = new Vector2(us[i], vs[j + 1]);
            uv[2] = new Vector2(us[i + 1], vs[j + 1]);
            uv[3] = new Vector2(us[i + 1], vs[j]);
            list.Quad(p, uv, color);
        }
    }

    /// <summary>The part of the quad between two normalised corners.</summary>
    private static void Rectangle(Quad q, Vector2 min, Vector2 max, Color color, UiDrawList list)
    {
        // Corners go bottom left, top left, top right, bottom right; both spans must keep the same
        // order, as Sliced does too.
        Span<Vector2> p = [q.Point(min), q.Point(new Vector2(min.X, max.Y)), q.Point(max), q.Point(new Vector2(max.X, min.Y))];
        Span<Vector2> uv = [q.Uv(min), q.Uv(new Vector2(min.X, max.Y)), q.Uv(max), q.Uv(new Vector2(max.X, min.Y))];
        list.Quad(p, uv, color);
    }

    /// <summary>
    /// Shrinks one side to the sprite's proportions and shares out the spare room by the pivot. A
    /// square sprite in a 200 by 100 rectangle becomes 100 wide, moved right by 50 at pivot 0.5 and
    /// by nothing at pivot 0. A sprite size of zero or less leaves the rectangle unchanged.
    /// </summary>
    private static UiRect FitAspect(UiRect rect, Vector2 spriteSize, Vector2 pivot)
    {
        if (spriteSize.X <= 0f || spriteSize.Y <= 0f) return rect;
        float aspect = spriteSize.X / spriteSize.Y;
        if (rect.Width / rect.Height > aspect)
        {
            float w = rect.Height * aspect;
            return new UiRect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
        }
        float h = rect.Width / aspect;
        return new UiRect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
    }

    /// <summary>A rectangle on screen addressed in normalised coordinates, with its texture region.</summary>
    private readonly struct Quad(UiRect rect, Matrix3x2 toScreen, (float U0, float VTop, float U1, float VBottom) uv)
    {
        public UiRect Rect => rect;
        public Vector2 Point(Vector2 n) => Vector2.Transform(rect.PointAt(n), toScreen);
        /// <summary>
        /// n.Y = 0 is the bottom edge, so v starts at VBottom: with VTop 0.2 and VBottom 0.6, n.Y =
        /// 0.25 gives 0.5.
        /// </summary>
        public Vector2 Uv(Vector2 n) => new(uv.U0 + (uv.U1 - uv.U0) * n.X, uv.VBottom + (uv.VTop - uv.VBottom) * n.Y);
    }
}
