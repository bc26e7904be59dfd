using System.Collections.Concurrent;
using System.Numerics;
using Cidade.Platform.Rendering;

namespace Cidade.Platform.UI;

/// <summary>
/// Simple pictures for controls, drawn in code: white shapes (tint them with the image colour)
/// with smooth edges, and two shaded ones (knob, steering wheel). Each is made once per process
/// and shared, so treat their textures as read-only.
/// </summary>
public static class ShapeSprites
{
    private const int Samples = 4; // per axis: 16 coverage samples a pixel
    // Round shapes stop short of the texture's edge: a turned quad would otherwise clip their smooth rim.
    private const float Margin = 1.5f;
    private static readonly ConcurrentDictionary<string, Sprite> Cache = new();

    /// <summary>A rounded rectangle for nine-slice images: the corners keep <paramref name="radius"/> units when stretched.</summary>
    public static Sprite RoundedRectangle(int radius = 16)
    {
        radius = Math.Clamp(radius, 1, 256);
        return Cache.GetOrAdd($"rounded:{radius}", _ =>
        {
            int border = radius + 2;
            // A power-of-two size: software GL builds a pixel program for each kind of texture
            // it samples (a power of two or not among them), so every rounded rectangle shares
            // one, made once, instead of another at its first draw. The wider middle is
            // stretched anyway.
            int n = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(2 * border + 4));
            var tex = Draw(n, n, $"rounded rectangle {radius}", (x, y) => RoundBoxDistance(new Vector2(x, y), new Vector2(n * 0.5f), new Vector2(n * 0.5f), radius) <= 0f, null);
            return new Sprite(tex, border: new Vector4(border), name: tex.Name);
        });
    }

    public static Sprite Circle(int diameter = 128)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        return Cache.GetOrAdd($"circle:{diameter}", _ =>
        {
            var c = new Vector2(diameter * 0.5f);
            float r = diameter * 0.5f - Margin;
            return new Sprite(Draw(diameter, diameter, "circle", (x, y) => Vector2.DistanceSquared(new Vector2(x, y), c) <= r * r, null));
        });
    }

    /// <summary>A ring whose band is <paramref name="thickness"/> of the outer radius.</summary>
    public static Sprite Ring(float thickness = 0.18f, int diameter = 128)
    {
        diameter = Math.Clamp(diameter, 4, 1024);
        thickness = float.IsFinite(thickness) ? Math.Clamp(thickness, 0.01f, 1f) : 0.18f;
        return Cache.GetOrAdd($"ring:{diameter}:{thickness:F3}", _ =>
        {
            var c = new Vector2(diameter * 0.5f);
            float r = diameter * 0.5f - Margin, inner = r * (1f - thickness);
            return new Sprite(Draw(diameter, diameter, "ring", (x, y) =>
            {
                float d = Vector2.DistanceSquared(new Vector2(x, y), c);
                return d <= r * r && d >= inner * inner;
            }, null));
        });
    }

    /// <summary>An arrow pointing up (turn the image to point it elsewhere).</summary>
    public static Sprite Arrow(int size = 128)
    {
        size = Math.Clamp(size, 8, 1024);
        return Cache.GetOrAdd($"arrow:{size}", _ =>
        {
            float n = size;
            return new Sprite(Draw(size, size, "arrow", (x, y) =>
            {
                float u = x / n, v = y / n; // v grows downwards
                if (v < 0.04f || v > 0.96f) return false;
                if (v <= 0.56f)
                {
                    float half = 0.46f * (v - 0.04f) / 0.52f; // head widens from the tip
                    return MathF.Abs(u - 0.5f) <= half;
                }
                return MathF.Abs(u - 0.5f) <= 0.17f;
            }, null));
        });
    }

    /// <summary>A lit ball, as the knob of a gear lever or a joystick.</summary>
    public static Sprite Knob(int diameter = 128)
    {
        diameter = Math.Clamp(diameter, 8, 1024);
        return Cache.GetOrAdd($"knob:{diameter}", _ =>
        {
            var c = new Vector2(diameter * 0.5f);
            float r = diameter * 0.5f - Margin;
            var light = Vector3.Normalize(new Vector3(-0.4f, -0.55f, 0.75f)); // from the upper left (y down)
            return new Sprite(Draw(diameter, diameter, "knob", (x, y) => Vector2.DistanceSquared(new Vector2(x, y), c) <= r * r, (x, y) =>
            {
                var p = (new Vector2(x, y) - c) / r;
                float l2 = Math.Min(p.LengthSquared(), 1f);
                var normal = new Vector3(p.X, p.Y, MathF.Sqrt(1f - l2));
                float diffuse = Math.Max(0f, Vector3.Dot(normal, light));
                float shine = MathF.Pow(diffuse, 24f) * 0.35f;
                float rim = l2 > 0.86f ? 0.55f : 1f; // a darker edge so the knob reads on a light panel
                float g = Math.Clamp((0.35f + 0.6f * diffuse) * rim + shine, 0f, 1f);
                return new Color(g, g, g);
            }));
        });
    }

    /// <summary>A steering wheel seen from the driver's seat: rim, three spokes, hub, and a mark at the top.</summary>
    public static Sprite SteeringWheel(int diameter = 256)
    {
        diameter = Math.Clamp(diameter, 16, 2048);
        return Cache.GetOrAdd($"wheel:{diameter}", _ =>
        {
            var c = new Vector2(diameter * 0.5f);
            float r = diameter * 0.5f - Margin;
            return new Sprite(Draw(diameter, diameter, "steering wheel", (x, y) =>
            {
                var p = (new Vector2(x, y) - c) / r;
                float d = p.Length();
                if (d > 1f) return false;
                if (d >= 0.8f) return true; // rim
                if (d <= 0.26f) return true; // hub
                if (MathF.Abs(p.Y) <= 0.08f) return true; // left and right spokes
                return p.Y > 0f && MathF.Abs(p.X) <= 0.09f; // lower spoke
            }, (x, y) =>
            {
                var p = (new Vector2(x, y) - c) / r;
                // The top mark shows how far the wheel is turned.
                if (p.Length() >= 0.8f && MathF.Abs(p.X) < 0.08f && p.Y < 0f) return new Color(1f, 0.55f, 0.1f);
                return new Color(0.85f, 0.85f, 0.85f);
            }));
        });
    }

    /// <summary>
    /// An aiming mark: a dot in a thin ring and four ticks with a gap, white with a dark outline
    /// so it reads on sky and on asphalt alike.
    /// </summary>
    public static Sprite Crosshair(int size = 48)
    {
        size = Math.Clamp(size, 16, 256);
        return Cache.GetOrAdd($"crosshair:{size}", _ =>
        {
            var c = new Vector2(size * 0.5f);
            float unit = size / 48f;
            bool Mark(float x, float y, float grow)
            {
                var d = new Vector2(x, y) - c;
                float r = d.Length();
                if (r <= 2f * unit + grow) return true;                                  // dot
                if (MathF.Abs(r - 9f * unit) <= 1f * unit + grow) return true;           // ring
                float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y);
                bool tickX = ay <= 1.2f * unit + grow && ax >= 13f * unit - grow && ax <= 22f * unit + grow;
                bool tickY = ax <= 1.2f * unit + grow && ay >= 13f * unit - grow && ay <= 22f * unit + grow;
                return tickX || tickY;
            }
            var tex = Draw(size, size, "crosshair", (x, y) => Mark(x, y, 1.2f * unit),
                (x, y) => Mark(x, y, 0f) ? Color.White : new Color(0.05f, 0.05f, 0.05f));
            return new Sprite(tex, name: tex.Name);
        });
    }

    private static UiTexture Draw(int w, int h, string name, Func<float, float, bool> inside, Func<float, float, Color>? shade)
    {
        var tex = new UiTexture(w, h, name);
        var px = tex.Pixels;
        const float step = 1f / Samples;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            int hits = 0;
            for (int sy = 0; sy < Samples; sy++)
            for (int sx = 0; sx < Samples; sx++)
                if (inside(x + (sx + 0.5f) * step, y + (sy + 0.5f) * step)) hits++;
            // Transparent pixels keep the shape's colour so filtering does not pull a dark fringe in.
            var col = shade?.Invoke(x + 0.5f, y + 0.5f) ?? Color.White;
            int i = 4 * (y * w + x);
            px[i] = Byte(col.R);
            px[i + 1] = Byte(col.G);
            px[i + 2] = Byte(col.B);
            px[i + 3] = Byte(hits / (float)(Samples * Samples));
        }
        return tex;
    }

    private static float RoundBoxDistance(Vector2 p, Vector2 center, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - center) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);
}
