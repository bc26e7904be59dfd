using System.Numerics;
using Cidade.Platform.Raylib.Rendering;

namespace Cidade.Window.Tests.Rendering;

/// <summary>Where the sun's shadow square lies, and when the buildings' depth cached in it must be drawn again.</summary>
public class ShadowWindowTests
{
    private const int MapSize = 1024;
    private static readonly Vector3 Noon = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
    private static readonly Vector3 LateSun = Vector3.Normalize(new Vector3(1f, -0.35f, 0.4f));
    private static readonly Vector3 North = Vector3.UnitZ;

    private static ShadowWindow PlacedAt(Vector3 camera, Vector3 sun, long version = 1)
    {
        var w = new ShadowWindow();
        Assert.True(w.Place(MapSize, camera, North, sun, version), "the first placing must draw the buildings");
        return w;
    }

    /// <summary>Where <paramref name="p"/> falls in the map, in texels.</summary>
    private static Vector2 Texel(ShadowWindow w, Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1f), w.ViewProjection);
        return new Vector2((clip.X * 0.5f + 0.5f) * MapSize, (clip.Y * 0.5f + 0.5f) * MapSize);
    }

    [Fact]
    public void A_still_camera_under_a_still_sun_keeps_the_drawn_buildings_frame_after_frame()
    {
        var eye = new Vector3(12f, 1.7f, -30f);
        var w = PlacedAt(eye, Noon);
        var matrix = w.ViewProjection;
        for (int frame = 0; frame < 100; frame++)
            Assert.False(w.Place(MapSize, eye, North, Noon, 1), $"frame {frame}: redrawn with nothing moved");
        Assert.Equal(matrix, w.ViewProjection);
    }

    public static TheoryData<string, Vector3, bool> Moves() => new()
    {
        { "a step to the side", new Vector3(1f, 0f, 0f), false },
        { "walking on just short of a step", new Vector3(0f, 0f, ShadowWindow.Step * 0.9f), false },
        { "walking on past a step", new Vector3(0f, 0f, ShadowWindow.Step * 1.5f), true },
        { "driving 10 m along the street", new Vector3(10f, 0f, 0f), true },
        { "jumping up half a metre", new Vector3(0f, 0.5f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_square_follows_the_camera_only_once_it_has_moved_a_step(string what, Vector3 move, bool redrawn)
    {
        var eye = new Vector3(5f, 1.7f, 5f);
        // The sun straight down, so a move on the ground is a move across its rays, metre for metre.
        var sun = new Vector3(0f, -1f, 0f);
        var w = PlacedAt(eye, sun);
        Assert.True(w.Place(MapSize, eye + move, North, sun, 1) == redrawn, $"{what}: expected redrawn = {redrawn}");
    }

    [Fact]
    public void A_camera_dithering_on_a_step_line_does_not_redraw_the_buildings_every_frame()
    {
        // A car idling, its camera swaying back and forth by 40 cm: the first placing holds.
        var w = PlacedAt(new Vector3(0f, 1.7f, 0f), Noon);
        int redraws = 0;
        for (int frame = 0; frame < 200; frame++)
        {
            float sway = (frame % 2 == 0 ? 1f : -1f) * 0.2f;
            if (w.Place(MapSize, new Vector3(sway, 1.7f, sway), North, Noon, 1)) redraws++;
        }
        Assert.Equal(0, redraws);
    }

    [Fact]
    public void Driving_through_the_city_the_shadowed_point_never_leaves_the_reach_the_square_covers()
    {
        // A lap at 60 km/h with turns, under a low sun: each redraw is a real move, never one a frame,
        // and wherever the square stopped it still covers the reach around the point shadows centre on.
        var w = PlacedAt(Vector3.Zero, LateSun);
        var pos = Vector3.Zero;
        float heading = 0f;
        int redraws = 0, frames = 60 * 60;
        for (int frame = 0; frame < frames; frame++)
        {
            heading += frame % 600 < 120 ? 0.012f : 0f;
            var forward = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
            pos += forward * (16.7f / 60f);
            if (w.Place(MapSize, pos + new Vector3(0f, 1.5f, 0f), forward, LateSun, 1)) redraws++;
            var d = w.Focus - w.Center;
            float across = MathF.Max(MathF.Abs(Vector3.Dot(d, w.Right)), MathF.Abs(Vector3.Dot(d, w.Up)));
            Assert.True(across <= ShadowWindow.Step + 1e-3f, $"frame {frame}: the shadowed point is {across:F2} m off the square's centre");
            Assert.True(across + ShadowWindow.Reach <= ShadowWindow.HalfWidth + 1e-3f);
        }
        Assert.InRange(redraws, 1, frames / 4);
    }

    [Fact]
    public void Driving_straight_on_the_square_stops_ahead_so_the_buildings_are_redrawn_about_every_two_steps()
    {
        var sun = new Vector3(0f, -1f, 0f);
        var w = PlacedAt(Vector3.Zero, sun);
        var forward = Vector3.Normalize(new Vector3(1f, 0f, 0.3f));
        int redraws = 0;
        float speed = 16.7f, seconds = 10f;
        for (int frame = 1; frame <= seconds * 60; frame++)
            if (w.Place(MapSize, forward * (speed * frame / 60f), forward, sun, 1)) redraws++;
        // 167 m: one redraw per step would be 55; stopping ahead makes it under 32.
        Assert.InRange(redraws, 1, (int)(speed * seconds / ((1f + ShadowWindow.AheadShare) * ShadowWindow.Step)) + 2);
    }

    [Fact]
    public void Wherever_the_square_stops_a_still_corner_lands_on_the_same_spot_within_a_texel()
    {
        // A building's corner falls on the same place in its texel whatever step the square took,
        // so its shadow edge stands still instead of crawling as the square follows the camera.
        var corner = new Vector3(7.3f, 20f, 4.1f);
        var w = PlacedAt(Vector3.Zero, Noon);
        var first = Texel(w, corner);
        var frac = new Vector2(first.X - MathF.Floor(first.X), first.Y - MathF.Floor(first.Y));
        for (int k = 1; k <= 12; k++)
        {
            Assert.True(w.Place(MapSize, new Vector3(k * 9.37f, 1.7f, k * -6.91f), North, Noon, 1), $"step {k} should move the square");
            var t = Texel(w, corner);
            var f = new Vector2(t.X - MathF.Floor(t.X), t.Y - MathF.Floor(t.Y));
            Assert.True(Math.Abs(f.X - frac.X) < 0.02f && Math.Abs(f.Y - frac.Y) < 0.02f, $"step {k}: the corner sits at {f} of its texel, first at {frac}");
        }
    }

    [Fact]
    public void The_sun_turning_a_little_keeps_the_drawing_and_turning_past_the_step_redraws_along_the_new_rays()
    {
        var eye = new Vector3(0f, 1.7f, 0f);
        var w = PlacedAt(eye, Noon);
        var axis = Vector3.Normalize(Vector3.Cross(Noon, Vector3.UnitY));
        Vector3 Turned(float degrees) => Vector3.Transform(Noon, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));

        Assert.False(w.Place(MapSize, eye, North, Turned(ShadowWindow.SunStepDegrees * 0.6f), 1), "a slight turn redrew the buildings");
        // The rays stay those of the drawing, so the moving casters drawn over it agree with it.
        Assert.True(Vector3.Dot(w.Direction, Noon) > 0.99999f);
        // Creeping on a little at a time adds up: the step is from the drawn sun, not the last frame's.
        Assert.True(w.Place(MapSize, eye, North, Turned(ShadowWindow.SunStepDegrees * 1.2f), 1), "the sun turned past the step and nothing was redrawn");
        Assert.True(Vector3.Dot(w.Direction, Vector3.Normalize(Turned(ShadowWindow.SunStepDegrees * 1.2f))) > 0.99999f);
    }

    [Fact]
    public void A_change_to_the_buildings_or_to_the_map_size_redraws_and_forgetting_redraws_once()
    {
        var eye = new Vector3(0f, 1.7f, 0f);
        var w = PlacedAt(eye, Noon, version: 7);
        Assert.True(w.Place(MapSize, eye, North, Noon, 8), "a changed batch kept the old buildings");
        Assert.False(w.Place(MapSize, eye, North, Noon, 8));
        Assert.True(w.Place(MapSize * 2, eye, North, Noon, 8), "a new map size kept the old drawing");
        Assert.Equal(MapSize * 2, w.Size);
        w.Invalidate();
        Assert.True(w.Place(MapSize * 2, eye, North, Noon, 8));
        Assert.False(w.Place(MapSize * 2, eye, North, Noon, 8));
    }

    [Fact]
    public void A_broken_camera_or_sun_keeps_the_last_square_and_gives_no_broken_matrix()
    {
        var eye = new Vector3(3f, 1.7f, 3f);
        var w = PlacedAt(eye, Noon);
        var matrix = w.ViewProjection;
        var nan = new Vector3(float.NaN, 0f, 0f);
        Assert.False(w.Place(MapSize, eye, North, nan, 1), "a NaN sun redrew the buildings");
        Assert.False(w.Place(MapSize, eye, North, Vector3.Zero, 1), "a sun of no direction redrew the buildings");
        w.Place(MapSize, nan, North, Noon, 1);
        Assert.Equal(matrix, w.ViewProjection);
        Assert.True(float.IsFinite(w.Focus.X + w.Focus.Y + w.Focus.Z));

        // A first placing with nothing usable still gives a finite square (straight down, at the origin).
        var fresh = new ShadowWindow();
        Assert.True(fresh.Place(MapSize, nan, nan, nan, 0));
        var m = fresh.ViewProjection;
        Assert.True(float.IsFinite(m.M11 + m.M22 + m.M33 + m.M41 + m.M42 + m.M43));
    }

    public static TheoryData<string, Vector3, Vector3, bool> Footprints() => new()
    {
        { "a car at the square's centre", Vector3.Zero, new Vector3(2f, 0.8f, 1f), true },
        { "a car far outside the square", new Vector3(300f, 0f, 0f), new Vector3(2f, 0.8f, 1f), false },
        { "a car across the square's edge", new Vector3(ShadowWindow.HalfWidth, 0f, 0f), new Vector3(2f, 0.8f, 1f), true },
    };

    [Theory]
    [MemberData(nameof(Footprints))]
    public void A_moving_casters_patch_covers_every_texel_its_box_can_touch_and_stays_in_the_map(string what, Vector3 offset, Vector3 extents, bool inside)
    {
        var sun = new Vector3(0f, -1f, 0f);
        var w = PlacedAt(Vector3.Zero, sun);
        var center = w.Center + offset;
        var (x0, y0, x1, y1) = w.Footprint(center, extents, 3f);
        Assert.True((x0 < x1) == inside, $"{what}: expected a patch = {inside}");
        if (!inside) return;
        Assert.True(x0 >= 0 && y0 >= 0 && x1 <= MapSize && y1 <= MapSize, $"{what}: patch {x0},{y0}..{x1},{y1} leaves the map");
        // Every corner of the box falls inside the patch, with the margin to spare.
        for (int i = 0; i < 8; i++)
        {
            var c = center + new Vector3((i & 1) == 0 ? -extents.X : extents.X, (i & 2) == 0 ? -extents.Y : extents.Y, (i & 4) == 0 ? -extents.Z : extents.Z);
            var t = Texel(w, c);
            if (t.X < 0 || t.X > MapSize || t.Y < 0 || t.Y > MapSize) continue;
            Assert.True(t.X >= x0 + 2.9f || x0 == 0, $"{what}: corner {i} at {t} outside the patch");
            Assert.True(t.X <= x1 - 2.9f || x1 == MapSize, $"{what}: corner {i} at {t} outside the patch");
            Assert.True(t.Y >= y0 + 2.9f || y0 == 0, $"{what}: corner {i} at {t} outside the patch");
            Assert.True(t.Y <= y1 - 2.9f || y1 == MapSize, $"{what}: corner {i} at {t} outside the patch");
        }
    }
}
