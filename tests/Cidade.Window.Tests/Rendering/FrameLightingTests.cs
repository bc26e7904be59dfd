/*
 * Checks how FrameLighting picks the lights, sun and fog for a frame, and how it narrows the
 * lights down to a bit mask for one box. The tests put lamps in an engine, call Gather with the
 * camera at the origin looking along +z, then read the results. Bit i of a mask stands for entry i
 * of the matching position array, so masks are only meaningful against the latest Gather. Settings
 * changed afterwards take effect with the next Gather. The last two tests cover the RenderQuality
 * levels and the trimming of particle squares to a budget.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Raylib.Rendering;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Window.Tests.Rendering;

public class FrameLightingTests
{
    /// <summary>
    /// A camera at the origin with a 60° field of view, seeing from 0.3 m to 1000 m along +z. The
    /// view matrix comes first in the product, as System.Numerics multiplies row vectors.
    /// </summary>
    private static readonly Frustum View = new(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, 16f / 9f, 0.3f, 1000f));

    /// <summary>
    /// Adds a point light to the given engine. The defaults make an automatic lamp of 10 m range,
    /// so a test names only what it varies.
    /// </summary>
    private static Light Lamp(Engine engine, Vector3 at, float range = 10f, LightRenderMode mode = LightRenderMode.Auto, float intensity = 1f)
    {
        var o = new SceneObject(engine, "lamp");
        o.Transform.Position = at;
        var l = o.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Range = range;
        l.RenderMode = mode;
        l.Intensity = intensity;
        return l;
    }

    [Fact]
    public void Important_lights_come_first_then_the_nearest_up_to_the_frame_budget()
    {
        using var engine = new Engine();
        var far = new List<Light>();
        // Forty automatic lamps at z = 5, 10, ... 200, more than the frame can hold together with
        // the important one.
        for (int i = 0; i < 40; i++) far.Add(Lamp(engine, new Vector3(0, 3, 5 + i * 5)));
        var important = Lamp(engine, new Vector3(0, 3, 300), range: 50f, mode: LightRenderMode.Important);
        // This lamp and the ones at z = 4 are nearer than any of the forty. If one were wrongly
        // let in, it would push the lamp at z = 5 out of entry 1.
        Lamp(engine, new Vector3(0, 3, 3), mode: LightRenderMode.NotImportant);
        Lamp(engine, new Vector3(0, 3, 4), intensity: 0f);
        Lamp(engine, new Vector3(0, 3, -60));
        Lamp(engine, new Vector3(1, 3, 4)).Enabled = false;

        var world = RenderWorld.Of(engine);
        // Raised to the highest setting so that the frame's own limit, not the scene's budget,
        // ends the list.
        world.Settings.PixelLightBudget = RenderSettings.MaxPixelLightBudget;
        var f = new FrameLighting();
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);

        Assert.Equal(FrameLighting.MaxFrameLights, f.LightCount);
        Assert.Equal(new Vector3(0, 3, 300), Xyz(f.LightPosition[0]));
        // Then the automatic ones by distance; the light behind the camera, the dark one, the
        // switched-off one and the unimportant one do not make it.
        for (int i = 1; i < f.LightCount; i++)
            Assert.Equal(new Vector3(0, 3, 5 + (i - 1) * 5), Xyz(f.LightPosition[i]));
        // W carries one over the range squared: a range of 10 gives 1/100.
        Assert.Equal(1f / 100f, f.LightPosition[1].W, 6);
        GC.KeepAlive(important);
    }

    [Fact]
    public void A_draw_takes_the_important_lights_then_the_lights_nearest_its_box_not_those_nearest_the_camera()
    {
        using var engine = new Engine();
        var world = RenderWorld.Of(engine);
        world.Settings.PixelLightsPerDraw = 3;
        // A street cell 40..80 m ahead: two lamps just short of it (nearer the camera, their pools
        // barely reaching its edge), two standing in it, and an important car lamp beyond it.
        Lamp(engine, new Vector3(0, 3, 34), range: 8f);
        Lamp(engine, new Vector3(2, 3, 35), range: 8f);
        Lamp(engine, new Vector3(0, 3, 60), range: 8f);
        Lamp(engine, new Vector3(4, 3, 70), range: 8f);
        Lamp(engine, new Vector3(0, 3, 100), range: 50f, mode: LightRenderMode.Important);
        var f = new FrameLighting();
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        // All five lamps are in the frame's list, so the choice of three below is made by MaskFor
        // alone.
        Assert.Equal(5, f.LightCount);

        // The box spans z 40 to 80 and y -0.5 to 0.5. The lamp at z = 34 is about 6.5 m from it
        // and the one at z = 35 about 5.6 m, both within their 8 m range. The two inside are only
        // 2.5 m above it, so they win the two places left by the important lamp.
        uint mask = f.MaskFor(new Vector3(0, 0, 60), new Vector3(20, 0.5f, 20));
        // Walking the bits upwards gives the lights in frame order: the important one, then the
        // automatic ones by distance from the camera. Here entries 0, 3 and 4 are taken.
        var taken = Enumerable.Range(0, f.LightCount).Where(i => (mask & (1u << i)) != 0).Select(i => Xyz(f.LightPosition[i])).ToList();
        Assert.Equal([new Vector3(0, 3, 100), new Vector3(0, 3, 60), new Vector3(4, 3, 70)], taken);

        // A small box near the camera takes what reaches it, in frame order, when there is room.
        uint near = f.MaskFor(new Vector3(0, 0, 36), new Vector3(1, 0.5f, 1));
        // The box spans z 35 to 37, so both lamps are about 2.7 m away. The lamp at z = 60 is 23 m
        // off with a range of 8, and the important one 63 m off with a range of 50, so the third
        // place stays empty.
        Assert.Equal(new[] { new Vector3(0, 3, 34), new Vector3(2, 3, 35) },
            Enumerable.Range(0, f.LightCount).Where(i => (near & (1u << i)) != 0).Select(i => Xyz(f.LightPosition[i])));
    }

    [Fact]
    public void Beyond_the_pixel_budget_automatic_and_unimportant_lights_are_shaded_per_vertex_while_room_lasts()
    {
        using var engine = new Engine();
        var world = RenderWorld.Of(engine);
        // Six lamps compete for three pixel places: the important one and the automatic ones at z
        // = 5 to 25. The last three of these spill over to vertex shading.
        world.Settings.PixelLightBudget = 3;
        var important = Lamp(engine, new Vector3(0, 3, 60), mode: LightRenderMode.Important);
        for (int i = 0; i < 5; i++) Lamp(engine, new Vector3(0, 3, 5 + i * 5));
        var coarse = Lamp(engine, new Vector3(0, 3, 2), mode: LightRenderMode.NotImportant);
        // With the three spilled lamps and the one at z = 2 these make 44 candidates, enough to
        // fill the vertex list.
        for (int i = 0; i < 40; i++) Lamp(engine, new Vector3(2, 3, 100 + i), mode: LightRenderMode.NotImportant);

        var f = new FrameLighting();
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        // The important light, however far, and the two nearest automatic ones per pixel.
        Assert.Equal(3, f.LightCount);
        Assert.Equal(new Vector3(0, 3, 60), Xyz(f.LightPosition[0]));
        Assert.Equal(new Vector3(0, 3, 5), Xyz(f.LightPosition[1]));
        Assert.Equal(new Vector3(0, 3, 10), Xyz(f.LightPosition[2]));
        // The other automatic ones first, then the unimportant ones, up to the vertex room.
        Assert.Equal(FrameLighting.MaxFrameVertexLights, f.VertexLightCount);
        Assert.Equal(new Vector3(0, 3, 15), Xyz(f.VertexLightPosition[0]));
        // The lamp at z = 2 is the nearest of all, yet it comes after the automatic ones left over
        // at z = 15, 20 and 25, which hold entries 0 to 2.
        Assert.Equal(new Vector3(0, 3, 2), Xyz(f.VertexLightPosition[3]));
        // The box reaches from z = 1 to 7 and up to y = 3, so the unimportant lamp at z = 2
        // touches it and bit 3 must be set.
        uint near = f.VertexMaskFor(new Vector3(0, 0, 4), new Vector3(3));
        Assert.InRange(System.Numerics.BitOperations.PopCount(near), 1, LightingShader.MaxVertexLights);
        Assert.NotEqual(0u, near & (1u << 3));

        // A budget of 0 draws every light per vertex, the important one too.
        world.Settings.PixelLightBudget = 0;
        // The same object is gathered again: the new result replaces the old one, so the three
        // pixel lights from before must be gone.
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        Assert.Equal(0, f.LightCount);
        Assert.Equal(new Vector3(0, 3, 60), Xyz(f.VertexLightPosition[0]));
        GC.KeepAlive(important);
        GC.KeepAlive(coarse);
    }

    [Fact]
    public void Each_box_gets_only_lights_that_reach_it_at_most_eight()
    {
        using var engine = new Engine();
        // Twelve lamps in a row from x = 0 to 5.5, followed by a single one 60 m further on.
        for (int i = 0; i < 12; i++) Lamp(engine, new Vector3(i * 0.5f, 3, 20), range: 8f);
        Lamp(engine, new Vector3(0, 3, 80), range: 8f);
        RenderWorld.Of(engine).Settings.PixelLightBudget = 16;
        RenderWorld.Of(engine).Settings.PixelLightsPerDraw = 8;
        var f = new FrameLighting();
        f.Gather(RenderWorld.Of(engine), Vector3.Zero, Vector3.UnitZ, View);
        // Thirteen lamps fit the budget of 16, so a shorter mask comes from reach or from the
        // limit per draw.
        Assert.Equal(13, f.LightCount);

        uint near = f.MaskFor(new Vector3(0, 0, 20), new Vector3(2));
        // Even the farthest of the twelve, at x = 5.5, is about 3.6 m from the box and has a range
        // of 8. All of them reach it, and the limit of 8 does the cutting.
        Assert.Equal(8, System.Numerics.BitOperations.PopCount(near));
        uint far = f.MaskFor(new Vector3(0, 0, 80), new Vector3(2));
        Assert.Equal(1, System.Numerics.BitOperations.PopCount(far));
        // With one bit set, the number of trailing zeros is that light's index in the frame.
        Assert.Equal(new Vector3(0, 3, 80), Xyz(f.LightPosition[System.Numerics.BitOperations.TrailingZeroCount(far)]));
        // The box ends at z = 48 and 52, 28 m from the lamps on either side, so nothing reaches it
        // and the mask is empty.
        Assert.Equal(0u, f.MaskFor(new Vector3(0, 0, 50), new Vector3(2)));
    }

    [Fact]
    public void Sun_comes_from_the_scene_sun_or_the_default_direction()
    {
        using var engine = new Engine();
        var world = RenderWorld.Of(engine);
        var f = new FrameLighting();
        // No sun is set in the scene yet, so both direction and colour fall back to the defaults.
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        Assert.True(Vector3.Distance(Vector3.Normalize(world.Settings.DefaultSunDirection), f.SunDirection) < 1e-5f);
        Assert.Equal(FrameLighting.DefaultSunColor, f.SunColor);

        var o = new SceneObject(engine, "sun");
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f); // +z turned to −y
        var sun = o.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1, 0.5f, 0.25f);
        sun.Intensity = 2f;
        world.Settings.Sun = sun;
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        Assert.Equal(-1f, f.SunDirection.Y, 5);
        // The colour is multiplied by the intensity: (1, 0.5, 0.25) times 2.
        Assert.Equal(new Vector3(2, 1, 0.5f), f.SunColor);
        // The sun is kept apart from the lamps and takes none of their places.
        Assert.Equal(0, f.LightCount);

        sun.Enabled = false;
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        // A scene sun that is switched off gives black, not the default colour; the default is for
        // a scene without a sun.
        Assert.Equal(Vector3.Zero, f.SunColor);
    }

    [Fact]
    public void Fog_turns_off_when_its_end_is_not_beyond_its_start()
    {
        using var engine = new Engine();
        var world = RenderWorld.Of(engine);
        world.Settings.FogStart = 100f;
        world.Settings.FogEnd = 50f;
        var f = new FrameLighting();
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        // A start of 100 and an end of 50 would give a negative range. The inverse range becomes 0
        // and the end infinite instead.
        Assert.Equal(0f, f.FogInverseRange);
        Assert.Equal(float.PositiveInfinity, f.FogEnd);

        world.Settings.FogEnd = 300f;
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View);
        // The start is still 100, so the range is 300 - 100 = 200.
        Assert.Equal(1f / 200f, f.FogInverseRange, 6);
        Assert.Equal(300f, f.FogEnd);
    }

    /// <summary>
    /// Drops W, which holds the inverse squared range, so that positions can be compared alone.
    /// </summary>
    private static Vector3 Xyz(Vector4 v) => new(v.X, v.Y, v.Z);

    [Theory]
    [InlineData(RenderQuality.LowestLevel)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(RenderQuality.HighestLevel)]
    public void The_quality_level_caps_the_lights_per_draw_and_pulls_the_fog_in_to_its_draw_distance(int level)
    {
        using var engine = new Engine();
        for (int i = 0; i < 12; i++) Lamp(engine, new Vector3(i * 0.5f, 3, 20), range: 8f);
        var world = RenderWorld.Of(engine);
        var quality = RenderQuality.ForLevel(level);
        var f = new FrameLighting();
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View, quality);

        uint near = f.MaskFor(new Vector3(0, 0, 20), new Vector3(2));
        // The fewer of what the scene allows per draw and what the quality allows.
        world.Settings.PixelLightBudget = 12;
        world.Settings.PixelLightsPerDraw = 8;
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View, quality);
        near = f.MaskFor(new Vector3(0, 0, 20), new Vector3(2));
        // All twelve lamps are in the frame and reach the box, so the count shows the limit itself
        // and not a shortage of lights.
        Assert.Equal(Math.Min(quality.MaxPixelLights, LightingShader.MaxLights), System.Numerics.BitOperations.PopCount(near));
        world.Settings.PixelLightsPerDraw = 2;
        f.Gather(world, Vector3.Zero, Vector3.UnitZ, View, quality);
        // Now the scene asks for only 2, which wins at a level that would allow more; a level
        // allowing fewer still has the last word.
        Assert.Equal(Math.Min(quality.MaxPixelLights, 2), System.Numerics.BitOperations.PopCount(f.MaskFor(new Vector3(0, 0, 20), new Vector3(2))));
        float expectedEnd = Math.Min(world.Settings.FogEnd, quality.DrawDistance);
        Assert.Equal(expectedEnd, f.FogEnd, 3);
        // Pulling in the end must not leave it at or before the start, since that would turn the
        // fog off.
        Assert.True(f.FogStart < f.FogEnd);
        // The inverse range has to follow the pulled-in values, not the ones in the scene's
        // settings.
        Assert.Equal(1f / (f.FogEnd - f.FogStart), f.FogInverseRange, 6);
    }

    [Fact]
    public void Quality_levels_spend_more_the_higher_they_go_and_out_of_range_levels_take_the_nearest()
    {
        // Stops one short of the highest level because each step compares a level with the next
        // one up.
        for (int level = RenderQuality.LowestLevel; level < RenderQuality.HighestLevel; level++)
        {
            var lower = RenderQuality.ForLevel(level);
            var higher = RenderQuality.ForLevel(level + 1);
            Assert.True(higher.DrawDistance >= lower.DrawDistance, $"level {level + 1} draws less far");
            // Particles must rise at every step, while draw distance and lights may stay the same
            // between neighbours.
            Assert.True(higher.ParticleBudget > lower.ParticleBudget, $"level {level + 1} draws fewer particles");
            Assert.True(higher.MaxPixelLights >= lower.MaxPixelLights, $"level {level + 1} takes fewer lights");
        }
        // Since neighbours may tie, these two make sure that distance and lights do grow between
        // level 1 and level 5.
        Assert.True(RenderQuality.ForLevel(1).DrawDistance < RenderQuality.ForLevel(5).DrawDistance);
        Assert.True(RenderQuality.ForLevel(1).MaxPixelLights < RenderQuality.ForLevel(5).MaxPixelLights);
        Assert.Equal(LightingShader.MaxLights, RenderQuality.ForLevel(RenderQuality.HighestLevel).MaxPixelLights);
        // Levels outside the range are clamped: -3 is taken as 0 and 99 as 5.
        Assert.Equal(RenderQuality.ForLevel(0), RenderQuality.ForLevel(-3));
        Assert.Equal(RenderQuality.ForLevel(5), RenderQuality.ForLevel(99));
        using var engine = new Engine();
        // An engine on which no quality was chosen runs at the highest level.
        Assert.Equal(RenderQuality.HighestLevel, RenderQuality.Of(engine).Level);
    }

    [Fact]
    public void Over_the_particle_budget_only_the_nearest_squares_are_kept()
    {
        var items = new List<Billboard>();
        // Added farthest first, from z = 10 down to 1, so keeping simply the first four would fail
        // the test.
        for (int i = 10; i > 0; i--) items.Add(new Billboard(new Vector3(0, 0, i), 1f, 0f, new Color(1f, 1f, 1f), ParticleBlend.Alpha));
        Cidade.Platform.Raylib.Effects.ParticleDrawer.KeepNearest(items, 4, Vector3.Zero);
        // The list is trimmed in place and ends up nearest first.
        Assert.Equal(new float[] { 1, 2, 3, 4 }, items.Select(b => b.Position.Z));
        Cidade.Platform.Raylib.Effects.ParticleDrawer.KeepNearest(items, 10, Vector3.Zero);
        // A budget above the count leaves the four squares alone.
        Assert.Equal(4, items.Count);
    }
}
