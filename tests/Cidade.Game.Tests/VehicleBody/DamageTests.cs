/*
 * Checks how a blow becomes a dent, how the dent eases in, and how a repair undoes it. Most tests
 * use DamageRig, whose single flat plate lets each vertex be measured: Hit records a blow, then
 * either DeformStep applies it directly or the engine runs frames that do. Vertices are compared
 * with the snapshot in originalMeshData, which exists only after the first hit that counts. The
 * last two tests use a complete car to check what Install collects.
 */
using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleBody;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Game.Tests.VehicleBody;

[Collection(DrivingCollection.Name)]
public sealed class DamageTests
{
    [Theory]
    // damage impulse (N·s / 10000), other body's mass (none: a static wall), expected
    [InlineData(30000f, null, 3f)]
    [InlineData(4999f, null, 0f)]          // 0.4999 is under the 0.5 threshold
    [InlineData(5000f, null, 0.5f)]
    [InlineData(20000f, 250f, 1f)]         // a light body (250 kg) halves it
    [InlineData(20000f, 1000f, 4f)]        // a heavy one doubles it
    [InlineData(1e9f, null, 10f)]          // capped
    [InlineData(float.NaN, null, 0f)]
    [InlineData(float.PositiveInfinity, null, 0f)]
    public void The_damage_impulse_is_scaled_thresholded_and_capped(float newtonSeconds, float? otherMass, float expected)
    {
        // The last argument is the threshold and it is inclusive: 5000 N·s gives exactly 0.5 and
        // passes. With a 250 kg body, 20000 N·s gives 2 and is halved to 1. Infinity returns 0,
        // not the cap of 10, so a non-finite impulse counts as no hit.
        Assert.Equal(expected, VDX_Damage.ScaledImpulse(new Vector3(newtonSeconds, 0f, 0f), otherMass, 0.5f), 4);
    }

    [Theory]
    // distance from the contact as a share of the damage radius, expected share of the full dent
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.8f, 0.2f)]
    [InlineData(1f, 0f)]
    public void A_dent_is_full_at_the_contact_and_fades_to_nothing_at_the_damage_radius(float shareOfRadius, float shareOfDent)
    {
        // The fade is linear. At a share of 0.8 the vertex lies 0.4 m from the contact and moves
        // 0.2 of 0.3 m, which is 0.06 m.
        using var rig = new DamageRig(d => d.damageRadius = 0.5f);
        var contact = rig.PlateCenter;
        rig.Hit(contact, 30000f); // 3 units: a 0.3 m dent at the contact
        rig.Damage.DeformStep();
        // The plate's frame has its origin at the contact, so an offset along X is also the
        // distance from the hit.
        int i = rig.VertexNear(new Vector3(shareOfRadius * 0.5f, 0f, 0f));
        var original = rig.Damage.originalMeshData![0].vertices[i];
        Assert.Equal(shareOfRadius * 0.5f, original.X, 3); // the plate has a vertex there
        var moved = rig.Plate.Mesh!.Vertices[i] - original;
        Assert.Equal(0.3f * shareOfDent, moved.Length(), 3);
        if (shareOfDent > 0f)
        {
            // Pushed from the contact toward the car's origin.
            var towardCar = Vector3.Normalize(rig.Car.Transform.Position - contact);
            var worldMove = rig.Plate.Transform.TransformVector(moved);
            Assert.True(Vector3.Dot(Vector3.Normalize(worldMove), towardCar) > 0.999f, $"moved along {worldMove}");
        }
    }

    [Fact]
    public void However_many_hits_land_no_vertex_ends_farther_than_the_maximum_damage()
    {
        // The multiplier makes each capped blow far deeper than the limit, so the clamp has to
        // act.
        using var rig = new DamageRig(d => d.damageMultiplier = 4f);
        for (int n = 0; n < 6; n++)
        {
            // The contact moves one vertex, 5 cm, per hit, so neighbouring vertices are pushed
            // repeatedly from different points.
            rig.Hit(rig.PlateCenter + new Vector3(0.05f * n, 0f, 0f), 1e9f);
            rig.Damage.DeformStep();
        }
        float max = rig.Displacements().Max();
        // The lower bound matters too: it shows that the limit was reached, not merely respected.
        Assert.InRange(max, 0.5f - 1e-4f, 0.5f + 1e-4f);
    }

    [Fact]
    public void With_no_maximum_damage_a_dent_is_not_clamped()
    {
        // Zero switches the limit off; it does not mean that no damage is allowed.
        using var rig = new DamageRig(d => d.maximumDamage = 0f);
        rig.Hit(rig.PlateCenter, 1e9f); // 10 units: 1 m at the contact
        rig.Damage.DeformStep();
        Assert.Equal(1f, rig.Displacements().Max(), 3);
    }

    [Fact]
    public void A_tap_under_the_threshold_changes_no_flag_and_no_vertex()
    {
        using var rig = new DamageRig();
        var before = rig.Plate.Mesh!.Vertices.ToArray();
        // The version counts writes to the mesh, so it would reveal a rewrite that left the same
        // vertices.
        int version = rig.Plate.Mesh.Version;
        rig.Hit(rig.PlateCenter, 4000f);
        rig.Damage.DeformStep();
        var d = rig.Damage;
        // At rest both finished flags, repaired and deformed, are true and both running flags are
        // false. A hit that counted would clear repaired.
        Assert.Equal((false, true, false, true), (d.repairNow, d.repaired, d.deformingNow, d.deformed));
        Assert.Equal(before, rig.Plate.Mesh.Vertices);
        Assert.Equal(version, rig.Plate.Mesh.Version);
    }

    [Fact]
    public void A_hit_from_a_layer_outside_the_filter_does_nothing()
    {
        // The hit has the strength that dents the plate 0.3 m elsewhere, so only the layer can be
        // what stops it.
        using var rig = new DamageRig(d => d.damageFilter = LayerMask.Everything.Without(PhysicsLayers.Water));
        rig.Hit(rig.PlateCenter, 30000f, layer: PhysicsLayers.Water);
        rig.Damage.DeformStep();
        Assert.True(rig.Damage.repaired);
        Assert.Equal(0f, rig.Damage.MaxDent());
    }

    [Fact]
    public void Fast_dents_show_on_the_next_frame_and_accurate_ones_ease_in_over_about_a_second()
    {
        using var fast = new DamageRig();
        fast.Hit(fast.PlateCenter, 30000f);
        // In fast mode one step both applies the whole dent and ends the deforming.
        fast.Damage.DeformStep();
        Assert.False(fast.Damage.deformingNow);
        Assert.Equal(0.3f, fast.Damage.MaxDent(), 3);

        using var eased = new DamageRig(d => d.deformationMode = VDX_Damage.DeformationMode.Accurate);
        eased.Hit(eased.PlateCenter, 30000f);
        var trace = new List<float>();
        // The callback samples the dent on each pass, and the first sample is taken before any of
        // it shows, which is why trace[1] is checked below. With a 1/60 s frame that is 0.3 × 5 /
        // 60 = 0.025 m.
        eased.Ground.RunUntil(() => !eased.Damage.deformingNow, 3f, () => trace.Add(eased.Damage.MaxDent()));
        // First shown frame: the share 5 × frame time of the way.
        Assert.Equal(0.3f * 5f / 60f, trace[1], 3);
        Assert.InRange(trace.Count / 60f, 0.95f, 1.1f);
        // Easing is ended by time, so the dent may stop slightly short: 0.294 m is accepted, more
        // than 0.3 m is not.
        Assert.InRange(eased.Damage.MaxDent(), 0.3f * 0.98f, 0.3f);
    }

    [Fact]
    public void A_fast_repair_takes_one_frame_and_an_eased_one_ends_exactly_back_in_shape()
    {
        foreach (var mode in new[] { VDX_Damage.DeformationMode.Fast, VDX_Damage.DeformationMode.Accurate })
        {
            using var rig = new DamageRig(d => d.deformationMode = mode);
            rig.Hit(rig.PlateCenter, 30000f);
            // The dent must be finished first, or the repair would start from a plate still
            // moving.
            rig.Ground.RunUntil(() => !rig.Damage.deformingNow, 3f);
            var original = rig.Damage.originalMeshData![0].vertices;
            rig.Car.Repair();
            int frames = 0;
            // The condition also counts how many checks find the repair running. In fast mode that
            // is the first check alone, since the next frame clears the flag.
            rig.Ground.RunUntil(() => { frames += rig.Damage.repairNow ? 1 : 0; return !rig.Damage.repairNow; }, 10f);
            if (mode == VDX_Damage.DeformationMode.Fast) Assert.Equal(1, frames);
            else Assert.InRange(frames, 30, 200);
            Assert.True(rig.Damage.repaired);
            // Compared without tolerance: an eased repair must end on the original values, not
            // merely near them, or small errors would build up over many repairs.
            Assert.Equal(original, rig.Plate.Mesh!.Vertices);
        }
    }

    [Fact]
    public void A_hit_during_a_repair_stops_the_repair()
    {
        using var rig = new DamageRig(d => d.deformationMode = VDX_Damage.DeformationMode.Accurate);
        rig.Hit(rig.PlateCenter, 30000f);
        rig.Ground.RunUntil(() => !rig.Damage.deformingNow, 3f);
        rig.Car.Repair();
        rig.Ground.Run(0.1f);
        float partly = rig.Damage.MaxDent();
        // The bounds prove that the repair had begun but not ended, without which the next hit
        // would test nothing.
        Assert.InRange(partly, 0.05f, 0.29f);
        rig.Hit(rig.PlateCenter + new Vector3(0.3f, 0f, 0f), 10000f);
        // No frame has run since the hit, so the hit itself must clear the flag.
        Assert.False(rig.Damage.repairNow);
        rig.Ground.Run(2f);
        Assert.False(rig.Damage.repaired);
        // What was left of the first dent stays, and the new one is added to it.
        Assert.True(rig.Damage.MaxDent() >= partly - 1e-4f, $"{rig.Damage.MaxDent()} < {partly}");
        int i = rig.VertexNear(new Vector3(0.3f, 0f, 0f));
        // The second blow is 1 unit, a dent of 0.1 m at its own contact, so 0.08 m leaves some
        // room for easing.
        Assert.True(rig.Displacements()[i] > 0.08f);
    }

    [Fact]
    public void Once_a_dent_is_shown_the_mesh_is_not_written_again_until_something_changes()
    {
        using var rig = new DamageRig();
        rig.Hit(rig.PlateCenter, 30000f);
        // These 0.2 s let the dent be shown; any write after that would be needless work on an
        // unchanged mesh.
        rig.Ground.Run(0.2f);
        int version = rig.Plate.Mesh!.Version;
        rig.Ground.Run(1f);
        Assert.Equal(version, rig.Plate.Mesh.Version);
    }

    [Fact]
    public void Lamps_within_the_light_reach_take_the_scaled_blow_and_all_lamps_are_mended_by_a_repair()
    {
        using var rig = new DamageRig(d => { d.lightDamageRadius = 0.5f; d.lightDamageMultiplier = 2f; });
        var near = rig.Car.SceneObject.CreateChild("Near Lamp", DamageRig.PlateLocal + new Vector3(0.49f, 0f, 0f)).AddComponent<RecordingLamp>();
        var edge = rig.Car.SceneObject.CreateChild("Edge Lamp", DamageRig.PlateLocal + new Vector3(0.5f, 0f, 0f)).AddComponent<RecordingLamp>();
        // Automatic installation is off in the rig, so the lamps have to be handed over by hand.
        rig.Damage.lights = [near, edge];
        rig.Hit(rig.PlateCenter, 30000f);
        // 3 units times the light multiplier of 2 gives 6. The near lamp sits at 0.49 m of a 0.5 m
        // reach and still takes the full blow, so unlike a dent it does not fade with distance.
        Assert.Equal([6f], near.Hits.Select(h => MathF.Round(h, 3)));
        Assert.Empty(edge.Hits); // reach is strict
        rig.Car.Repair();
        rig.Ground.Run(0.05f);
        // The edge lamp was never hit, yet it is mended too. The count may exceed one, because a
        // repair can call the lamps on more than one frame.
        Assert.True(near.Repairs > 0 && edge.Repairs > 0);
    }

    [Fact]
    public void Automatic_installation_gives_the_car_its_own_copies_of_its_meshes_and_leaves_the_wheels_and_the_driver_out()
    {
        using var t = new CarOnGround("Hatchback");
        using var other = new CarOnGround("Hatchback");
        var car = t.Car;
        var body = car.SceneObject.Transform.Find("Body")!.SceneObject.GetComponent<Cidade.Platform.Rendering.MeshRenderer>()!;
        var before = body.Mesh;
        // The mesh is remembered before this call, because Install replaces it. Cars built from
        // one template could otherwise share a mesh, and a dent in one would show on all.
        car.damage.Install(car);
        Assert.NotSame(before, body.Mesh);
        Assert.Contains(body, car.damage.meshFilters);
        Assert.DoesNotContain(car.damage.meshFilters, m => m.Transform.IsChildOf(car.FrontLeftWheelTransform!) || m.Transform == car.FrontLeftWheelTransform);
        var driver = car.SceneObject.GetComponentInChildren<Cidade.Game.VehicleView.VDX_CharacterController>()!.Transform;
        Assert.DoesNotContain(car.damage.meshFilters, m => m.Transform.IsChildOf(driver));
        Assert.Equal(4, car.damage.wheels.Length);
        Assert.Equal(3, car.damage.detachableParts.Length);
    }

    [Fact]
    public void An_unreadable_mesh_is_named_and_left_out_while_the_rest_is_still_dented()
    {
        using var t = new CarOnGround("Hatchback");
        var car = t.Car;
        var windows = car.SceneObject.Transform.Find("Windows")!.SceneObject.GetComponent<Cidade.Platform.Rendering.MeshRenderer>()!;
        // The flag must be cleared before Install, which is where meshes are checked and
        // collected.
        windows.Mesh!.IsReadable = false;
        car.damage.Install(car);
        Assert.True(t.Engine.Log.Contains(LogLevel.Error,
            "Not deformable mesh detected. Mesh of the Windows isReadable is false; Read/Write must be enabled in import settings for this model!"));
        Assert.DoesNotContain(windows, car.damage.meshFilters);
        Assert.NotEmpty(car.damage.meshFilters);
    }
}
