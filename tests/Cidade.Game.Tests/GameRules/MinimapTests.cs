using System.Numerics;
using Cidade.Game.GameRules;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.GameRules;

/// <summary>The minimap's picture: the ground it paints from the chart, and when it is painted and uploaded again.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class MinimapTests : IDisposable
{
    private readonly Engine engine = new(new EngineOptions { ConsoleLogLevel = null });
    private readonly SceneObject player;
    private readonly HudNavigation nav;
    private readonly MinimapChart chart;

    public MinimapTests()
    {
        engine.MakeCurrent();
        player = new SceneObject(engine, "Player");
        // A chart of 2 m squares in stripes and checks, with edges inside the map's reach.
        chart = new MinimapChart(120, 90, -100f, -80f, 2f, new Color32(10, 20, 30));
        for (int j = 0; j < chart.Height; j++)
            for (int i = 0; i < chart.Width; i++)
                chart[i, j] = new Color32((byte)(i * 2), (byte)(j * 3), (byte)((i + j) % 2 * 200), 77);
        nav = new SceneObject(engine, "Hud").AddComponent<HudNavigation>();
        nav.PlayerTransform = player.Transform;
        nav.Chart = chart;
    }

    public void Dispose() => engine.Dispose();

    private void Place(Vector3 at, float yawDegrees)
    {
        player.Transform.Position = at;
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        engine.Frames(1);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(12.3f, 0f, -7.7f, 37f)]
    [InlineData(-90f, 0f, 60f, 200f)] // near the chart's corner: outside squares show
    [InlineData(3f, 0f, 3f, -123.4f)]
    public void The_ground_is_each_pixels_chart_square_inside_a_white_rim_and_clear_outside(float x, float y, float z, float yaw)
    {
        Place(new Vector3(x, y, z), yaw);
        var expected = Reference(player.Transform.Position, nav.Heading, nav.Range);
        int n = HudNavigation.MapPixels, half = n / 2;
        int checkedPixels = 0;
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                // The player's arrow covers the middle.
                if (Math.Abs(px - half) <= 10 && Math.Abs(py - half) <= 10) continue;
                Assert.Equal(expected[py * n + px], nav.PixelAt(px, py));
                checkedPixels++;
            }
        Assert.True(checkedPixels > n * n - 500);
    }

    [Fact]
    public void The_picture_is_uploaded_again_only_when_what_it_shows_changes()
    {
        Place(new Vector3(5f, 0f, 5f), 30f);
        int version = nav.Picture.Version;
        engine.Frames(5);
        Assert.Equal(version, nav.Picture.Version);

        Place(new Vector3(5.5f, 0f, 5f), 30f);
        Assert.Equal(version + 1, nav.Picture.Version);
        Place(new Vector3(5.5f, 0f, 5f), 31f);
        Assert.Equal(version + 2, nav.Picture.Version);

        // A square of the chart repainted (a new chart for the same city) shows at once.
        chart[60, 45] = new Color32(1, 2, 3);
        engine.Frames(1);
        Assert.Equal(version + 3, nav.Picture.Version);
        engine.Frames(3);
        Assert.Equal(version + 3, nav.Picture.Version);
    }

    // The picture painted the plain way: every pixel's place worked out on its own, sampled from the chart.
    private Color32[] Reference(Vector3 centre, float heading, float range)
    {
        int n = HudNavigation.MapPixels;
        float half = n * 0.5f, scale = range / half, yaw = heading * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(forward.Y, -forward.X);
        var pixels = new Color32[n * n];
        for (int py = 0; py < n; py++)
            for (int px = 0; px < n; px++)
            {
                float dx = px + 0.5f - half, dy = half - (py + 0.5f);
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > half) continue;
                if (r > half - 3f)
                {
                    pixels[py * n + px] = HudNavigation.RimColour with { A = 255 };
                    continue;
                }
                // The same walk along the row as the game's (so float rounding agrees to the bit).
                float dx0 = 0.5f - half;
                float wx = centre.X + (right.X * dx0 + forward.X * dy) * scale;
                float wz = centre.Z + (right.Y * dx0 + forward.Y * dy) * scale;
                for (int k = 0; k < px; k++)
                {
                    wx += right.X * scale;
                    wz += right.Y * scale;
                }
                pixels[py * n + px] = chart.Sample(wx, wz) with { A = 255 };
            }
        return pixels;
    }
}
