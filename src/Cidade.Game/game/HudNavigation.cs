using System.Numerics;
using System.Runtime.InteropServices;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.UI;

namespace Cidade.Game.GameRules;

/// <summary>
/// The minimap and the compass. The map turns with the player's camera (what is ahead is up),
/// shows the ground around the player from the city's chart, the cars nearby as dots and the
/// player as an arrow in the middle, with north marked on the rim; the compass strip above it
/// reads the camera's heading. It only needs a player camera and a player transform, which
/// <see cref="HudReferencia"/> keeps pointed at whatever the player is using.
/// </summary>
public sealed class HudNavigation : Component
{
    /// <summary>Pixels across the map's picture.</summary>
    public const int MapPixels = 176;
    /// <summary>Metres from the centre to the rim on foot and at the wheel.</summary>
    public const float OnFootRange = 70f, DrivingRange = 150f;
    /// <summary>Half the compass's view, in degrees.</summary>
    public const float CompassHalfView = 75f;

    public Camera? PlayerCamera;
    public Transform? PlayerTransform;
    public MinimapChart? Chart;
    /// <summary>Where the map is drawn (a circle inside this rectangle).</summary>
    public RectTransform? MapArea;
    /// <summary>Where the compass strip is drawn.</summary>
    public RectTransform? CompassArea;
    /// <summary>Screens that cover the HUD (the death screen, the controls help): nothing is drawn while one is up.</summary>
    public List<SceneObject> coveredBy = [];

    public static readonly Color32 PlayerColour = new(255, 214, 64);
    public static readonly Color32 CarColour = new(232, 76, 60);
    public static readonly Color32 RimColour = new(245, 245, 245);

    private readonly UiTexture picture = new(MapPixels, MapPixels, "minimap") { RedrawnOften = true };
    private static readonly GuiStyle Letter = new() { FontSize = 15f, Alignment = TextAnchor.MiddleCenter, FontStyle = FontStyle.Bold };
    private static readonly GuiStyle SmallLetter = new() { FontSize = 12f, Alignment = TextAnchor.MiddleCenter };
    private static readonly string[] Points = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    /// <summary>The picture of the last frame (transparent outside the circle).</summary>
    public UiTexture Picture => picture;

    /// <summary>Metres from the centre to the rim now.</summary>
    public float Range { get; private set; } = OnFootRange;

    /// <summary>The camera's heading in degrees: 0 north (+z), 90 east (+x).</summary>
    public float Heading { get; private set; }

    /// <summary>Heading of a direction on the ground, in degrees 0..360 (0 north, 90 east).</summary>
    public static float HeadingOf(Vector3 direction)
    {
        float h = MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;
        return h < 0f ? h + 360f : h;
    }

    protected override void OnLateUpdate()
    {
        if (!PlayerTransform.IsAlive()) return;
        Heading = CameraHeading();
        Range = PlayerTransform.GetComponent<VDX_CarControllerV3>() is not null ? DrivingRange : OnFootRange;
        Render();
        if (!ScreenCover.AnyUp(coveredBy)) Draw();
    }

    private float CameraHeading()
    {
        if (!PlayerCamera.IsAlive()) return HeadingOf(PlayerTransform!.Forward);
        var f = PlayerCamera.Transform.Forward;
        // Looking straight down (the top camera): the top of the screen is the way.
        if (f.X * f.X + f.Z * f.Z < 0.01f) f = PlayerCamera.Transform.Up;
        return HeadingOf(f);
    }

    /// <summary>
    /// Paints the map's picture for the current player place and heading. The ground under the
    /// marks is painted again only when the place, heading, range or chart changed, and the
    /// picture is marked changed (uploaded again) only when it differs from the last one: a
    /// player standing still among parked cars costs a comparison, not 31 000 chart samples.
    /// </summary>
    public void Render()
    {
        if (!PlayerTransform.IsAlive()) return;
        var centre = PlayerTransform.Position;
        float yaw = Heading * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(forward.Y, -forward.X);
        float half = MapPixels * 0.5f;
        float scale = Range / half;
        var view = new View(centre.X, centre.Z, Heading, Range, Chart, Chart?.Version ?? 0);
        bool groundMoved = !view.Equals(lastView);
        if (groundMoved)
        {
            PaintGround(centre, forward, right, scale, half);
            lastView = view;
        }
        var ahead = PlayerTransform.Forward;
        float arrow = (HeadingOf(ahead) - Heading) * MathF.PI / 180f;
        GatherCars(centre, forward, right, scale, half);
        if (!groundMoved && arrow.Equals(lastArrow) && SameMarks()) return;
        lastArrow = arrow;
        (lastMarks, marks) = (marks, lastMarks);
        ground.AsSpan().CopyTo(MemoryMarshal.Cast<byte, uint>(picture.Pixels.AsSpan()));
        foreach (var m in lastMarks) Dot(m.X, m.Y, 3.2f, CarColour);
        DrawArrow(half, half, arrow, PlayerColour);
        picture.MarkChanged();
    }

    /// <summary>What the ground under the marks was painted for: the same view paints the same pixels.</summary>
    private readonly record struct View(float X, float Z, float Heading, float Range, MinimapChart? Chart, int ChartVersion);

    private View? lastView;
    private float lastArrow = float.NaN;
    private List<Vector2> marks = [], lastMarks = [];
    // The ground of the last view, one RGBA pixel to a uint in memory order (transparent outside the circle).
    private readonly uint[] ground = new uint[MapPixels * MapPixels];

    private static readonly uint OpaqueBits = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    private static uint Packed(Color32 c) => MemoryMarshal.Cast<Color32, uint>(MemoryMarshal.CreateReadOnlySpan(ref c, 1))[0] | OpaqueBits;

    private void PaintGround(Vector3 centre, Vector2 forward, Vector2 right, float scale, float half)
    {
        var pixels = ground;
        uint rim = Packed(RimColour), background = Packed(CityBackground);
        var shape = Shape;
        var chart = Chart;
        ReadOnlySpan<uint> chartPixels = chart is null ? default : chart.PackedPixels;
        uint outside = chart is null ? background : Packed(chart.Outside);
        float minX = chart?.MinX ?? 0f, minZ = chart?.MinZ ?? 0f, inverse = chart is null ? 0f : 1f / chart.MetresPerPixel;
        int width = chart?.Width ?? 0, height = chart?.Height ?? 0;
        // Walk each row in world steps instead of working every pixel's place out anew.
        var stepX = new Vector2(right.X, right.Y) * scale;
        for (int py = 0; py < MapPixels; py++)
        {
            float dy = half - (py + 0.5f);
            float dx0 = 0.5f - half;
            float wx = centre.X + (right.X * dx0 + forward.X * dy) * scale;
            float wz = centre.Z + (right.Y * dx0 + forward.Y * dy) * scale;
            int row = py * MapPixels;
            for (int px = 0; px < MapPixels; px++, wx += stepX.X, wz += stepX.Y)
            {
                byte kind = shape[row + px];
                if (kind == 2)
                {
                    if (chart is null)
                    {
                        pixels[row + px] = background;
                        continue;
                    }
                    // The chart's square under (wx, wz), as MinimapChart.Sample finds it.
                    float u = (wx - minX) * inverse, v = (wz - minZ) * inverse;
                    pixels[row + px] = u >= 0f && v >= 0f && u < width && v < height
                        ? chartPixels[(int)v * width + (int)u] | OpaqueBits
                        : outside;
                }
                else pixels[row + px] = kind == 1 ? rim : 0u;
            }
        }
    }

    // The other cars' dots that fall inside the rim, in picture pixels.
    private void GatherCars(Vector3 centre, Vector2 forward, Vector2 right, float scale, float half)
    {
        marks.Clear();
        var cars = VDX_SceneManager.Existing?.allVehicles;
        if (cars is null) return;
        foreach (var car in cars)
        {
            if (!car.IsAlive() || !car.SceneObject.ActiveInHierarchy || ReferenceEquals(car.Transform, PlayerTransform)) continue;
            var d = car.Transform.Position - centre;
            float u = (d.X * right.X + d.Z * right.Y) / scale;
            float v = (d.X * forward.X + d.Z * forward.Y) / scale;
            if (u * u + v * v > (half - 8f) * (half - 8f)) continue;
            marks.Add(new Vector2(half + u, half - v));
        }
    }

    private bool SameMarks()
    {
        if (marks.Count != lastMarks.Count) return false;
        for (int i = 0; i < marks.Count; i++)
            if (!marks[i].Equals(lastMarks[i])) return false;
        return true;
    }

    private static readonly Color32 CityBackground = new(88, 128, 70);

    // Per pixel of the picture: 0 outside the circle, 1 the rim, 2 the map.
    private static readonly byte[] Shape = MakeShape();

    private static byte[] MakeShape()
    {
        var shape = new byte[MapPixels * MapPixels];
        float half = MapPixels * 0.5f;
        for (int py = 0; py < MapPixels; py++)
            for (int px = 0; px < MapPixels; px++)
            {
                float dx = px + 0.5f - half, dy = half - (py + 0.5f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                shape[py * MapPixels + px] = r > half ? (byte)0 : r > half - 3f ? (byte)1 : (byte)2;
            }
        return shape;
    }

    private void Dot(float cx, float cy, float radius, Color32 c)
    {
        for (int y = (int)(cy - radius); y <= (int)(cy + radius); y++)
            for (int x = (int)(cx - radius); x <= (int)(cx + radius); x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius) Put(x, y, c);
            }
    }

    // A dart pointing the way the player faces (screen angle: 0 up, clockwise).
    private void DrawArrow(float cx, float cy, float angle, Color32 c)
    {
        var up = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        var side = new Vector2(-up.Y, up.X);
        var centre = new Vector2(cx, cy);
        var tip = centre + up * 9f;
        var left = centre - up * 6f - side * 6f;
        var rightP = centre - up * 6f + side * 6f;
        var notch = centre - up * 2.5f;
        FillTriangle(tip, left, notch, c);
        FillTriangle(tip, notch, rightP, c);
    }

    private void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color32 colour)
    {
        int x0 = (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X)));
        int y0 = (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
        float area = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (MathF.Abs(area) < 1e-5f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = ((b.X - p.X) * (c.Y - p.Y) - (c.X - p.X) * (b.Y - p.Y)) / area;
                float w1 = ((c.X - p.X) * (a.Y - p.Y) - (a.X - p.X) * (c.Y - p.Y)) / area;
                if (w0 >= 0f && w1 >= 0f && w0 + w1 <= 1f) Put(x, y, colour);
            }
    }

    private void Put(int x, int y, Color32 c)
    {
        if ((uint)x >= MapPixels || (uint)y >= MapPixels) return;
        int i = 4 * (y * MapPixels + x);
        if (picture.Pixels[i + 3] == 0) return;
        picture.Pixels[i] = c.R;
        picture.Pixels[i + 1] = c.G;
        picture.Pixels[i + 2] = c.B;
    }

    /// <summary>The colour of the map's picture at pixel (x, y), y down; transparent outside the circle.</summary>
    public Color32 PixelAt(int x, int y)
    {
        if ((uint)x >= MapPixels || (uint)y >= MapPixels) return default;
        int i = 4 * (y * MapPixels + x);
        var p = picture.Pixels;
        return new Color32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    private void Draw()
    {
        var ui = UiWorld.Of(Engine);
        float screenH = ui.ScreenSize.Y;
        if (MapArea.IsAlive() && MapArea.SceneObject.ActiveInHierarchy)
        {
            var r = GuiRect(MapArea.ScreenBounds, screenH);
            float size = MathF.Min(r.Width, r.Height);
            var square = new UiRect(r.X + (r.Width - size) * 0.5f, r.Y + (r.Height - size) * 0.5f, size, size);
            ui.Gui.DrawTexture(square, picture);
            // North on the rim.
            float n = -Heading * MathF.PI / 180f;
            float rr = size * 0.5f - 11f;
            var c = new Vector2(square.X + size * 0.5f + MathF.Sin(n) * rr, square.Y + size * 0.5f - MathF.Cos(n) * rr);
            ui.Gui.DrawRect(new UiRect(c.X - 9f, c.Y - 9f, 18f, 18f), new Color(0.1f, 0.1f, 0.14f, 0.8f));
            ui.Gui.Label(new UiRect(c.X - 10f, c.Y - 10f, 20f, 20f), "N", Letter);
        }
        if (CompassArea.IsAlive() && CompassArea.SceneObject.ActiveInHierarchy) DrawCompass(ui, GuiRect(CompassArea.ScreenBounds, screenH));
    }

    private void DrawCompass(UiWorld ui, UiRect r)
    {
        var gui = ui.Gui;
        gui.DrawRect(r, new Color(0.06f, 0.07f, 0.1f, 0.7f));
        float mid = r.X + r.Width * 0.5f;
        for (int deg = 0; deg < 360; deg += 15)
        {
            float rel = Relative(deg - Heading);
            if (MathF.Abs(rel) > CompassHalfView) continue;
            float x = mid + rel / CompassHalfView * (r.Width * 0.5f - 10f);
            if (deg % 45 == 0)
            {
                string name = Points[deg / 45];
                var style = name.Length == 1 ? Letter : SmallLetter;
                var colour = name == "N" ? new Color(1f, 0.45f, 0.35f) : Color.White;
                var s = style.Clone();
                s.TextColor = colour;
                gui.Label(new UiRect(x - 14f, r.Y, 28f, r.Height - 4f), name, s);
            }
            else gui.DrawRect(new UiRect(x - 0.5f, r.Y + r.Height - 7f, 1f, 5f), new Color(1f, 1f, 1f, 0.6f));
        }
        gui.DrawRect(new UiRect(mid - 1f, r.Y + r.Height - 4f, 2f, 4f), new Color(1f, 0.84f, 0.25f));
        gui.DrawRect(new UiRect(mid - 1f, r.Y, 2f, 4f), new Color(1f, 0.84f, 0.25f));
    }

    /// <summary>An angle brought into −180..180 degrees.</summary>
    public static float Relative(float degrees)
    {
        float a = degrees % 360f;
        if (a > 180f) a -= 360f;
        if (a < -180f) a += 360f;
        return a;
    }

    // Screen bounds are y up from the bottom; immediate drawing is y down from the top.
    private static UiRect GuiRect(UiRect bounds, float screenH) => new(bounds.X, screenH - bounds.Y - bounds.Height, bounds.Width, bounds.Height);
}
