/*
 * Exercises the rendering features a lamp draws with: material copies per renderer, colours
 * addressed by integer id, a trail that ages its points and a flare turned into a billboard. Tests
 * that need scene objects build an engine of their own and dispose it at the end, so no scene
 * carries over from one test to the next. The trail and flare tests place an object, then read the
 * outcome as billboards that EffectsWorld.CollectBillboards adds to a list for an eye at the
 * origin.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;
using Cidade.Platform.Rendering.Particles;

namespace Cidade.Platform.Tests.Rendering;

/// <summary>What lamps need from the rendering model: materials of their own, emission by property, trails and flare assets.</summary>
public sealed class LampRenderingTests
{
    [Fact]
    public void A_renderers_own_materials_are_copies_made_once_so_a_shared_material_changes_nowhere_else()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var shared = new Material("Lens", new Color(0.5f, 0f, 0f));
        var a = new SceneObject(engine, "a").AddComponent<MeshRenderer>();
        var b = new SceneObject(engine, "b").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;

        var own = a.OwnMaterials;
        // A second read has to give the same array. If each read copied again, edits made through
        // an earlier array would no longer reach the renderer.
        Assert.Same(own, a.OwnMaterials);
        Assert.NotSame(shared, own[0]);
        Assert.Same(own[0], a.Material);
        int id = Material.PropertyToID(Material.EmissionColorProperty);
        // Keyword and colour are both changed on the copy only; the asserts below look for either
        // of them leaking into the shared material.
        own[0].EnableKeyword(Material.EmissionKeyword);
        own[0].SetColor(id, new Color(2f, 0f, 0f));

        Assert.Equal(new Color(2f, 0f, 0f), a.Material!.EffectiveEmission);
        Assert.Same(shared, b.Material);
        Assert.Equal(Color.Black, shared.EmissionColor);
        Assert.False(shared.IsKeywordEnabled(Material.EmissionKeyword));

        // Assigning new materials hands ownership back: the next request copies again.
        a.Material = shared;
        Assert.NotSame(shared, a.OwnMaterials[0]);
    }

    [Fact]
    public void Colour_properties_are_found_by_a_number_that_is_the_same_for_every_material()
    {
        var m = new Material("m", Color.White);
        int emission = Material.PropertyToID(Material.EmissionColorProperty);
        Assert.Equal(emission, Material.PropertyToID("_EmissionColor"));
        Assert.True(m.HasProperty(emission));
        Assert.True(m.HasProperty(Material.PropertyToID(Material.ColorProperty)));
        int unknown = Material.PropertyToID("_NoSuchColour");
        Assert.Equal(unknown, Material.PropertyToID("_NoSuchColour"));
        Assert.False(m.HasProperty(unknown));
        // Setting a colour the material has no property for is ignored without throwing: it reads
        // back black and the main colour stays white.
        m.SetColor(unknown, Color.Red);
        Assert.Equal(Color.Black, m.GetColor(unknown));
        Assert.Equal(Color.White, m.Color);
    }

    [Fact]
    public void A_trail_keeps_the_path_of_its_lifetime_fades_along_it_and_stops_when_not_emitting()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var o = new SceneObject(engine, "tail lamp");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.Width = 0.2f;
        trail.StartColor = Color.Red;
        trail.EndColor = Color.Red.WithAlpha(0f);
        Assert.True(trail.IsEffect);
        // Sixty frames at 0.5 m each take the lamp from z = 0 to z = 29.5.
        for (int i = 0; i < 60; i++)
        {
            o.Transform.Position = new Vector3(0f, 0f, i * 0.5f);
            engine.Frame(1f / 60f);
        }
        // Half a second of points at 60 per second.
        Assert.InRange(trail.PointCount, 29, 31);
        // The 0.5 s lifetime covers about 30 frames, or 15 m, so the oldest point should lie near
        // z = 14.75; the bound of 13.75 leaves a metre of slack.
        Assert.True(trail.WorldBounds.Min.Z >= 29.5f * 0.5f - 1f, $"old points kept: {trail.WorldBounds.Min}");

        var list = new List<Billboard>();
        EffectsWorld.Of(engine).CollectBillboards(list, Vector3.Zero);
        Assert.NotEmpty(list);
        // The lamp only moved toward +z, so the largest z is the newest point and the smallest the
        // oldest.
        var newest = list.MaxBy(b => b.Position.Z);
        var oldest = list.MinBy(b => b.Position.Z);
        Assert.True(newest.Color.A > oldest.Color.A && newest.Size > oldest.Size, "the trail does not fade toward its end");
        Assert.All(list, b => Assert.Equal(ParticleBlend.Additive, b.Blend));

        trail.Emitting = false;
        // 0.6 s outlasts the 0.5 s lifetime, so even the last point laid down has expired.
        engine.RunFor(0.6f);
        Assert.Equal(0, trail.PointCount);
        trail.Lifetime = float.NaN;
        Assert.Equal(0f, trail.Lifetime);
    }

    [Fact]
    public void A_flare_asset_sets_the_size_of_the_glow()
    {
        using var engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
        var o = new SceneObject(engine, "lamp");
        o.Transform.Position = new Vector3(0f, 0f, 10f);
        var flare = o.AddComponent<LensFlare>();
        flare.Brightness = 1f;
        flare.Flare = new Flare("big", 0.2f);
        var list = new List<Billboard>();
        EffectsWorld.Of(engine).CollectBillboards(list, Vector3.Zero);
        // Size is the flare's 0.2 times the distance of 10, giving 2; a brightness of 1 leaves the
        // product unchanged.
        Assert.Equal(0.2f * 10f, Assert.Single(list).Size, 3);
    }
}
