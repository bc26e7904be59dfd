/*
 * Tests rays, shape casts and overlaps: what each finds, what it leaves out and the distances and
 * normals it reports. Lane sets up a row of static boxes that most expected numbers come from, one
 * test uses a car-sized body to check that a caster can leave itself out, and the last uses a
 * large hilly mesh. Results depend on the layer mask, on the trigger rule and on where the query
 * starts, so the tests change one of these at a time.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

public class QueryTests
{
    /// <summary>Ground, then along +x: a wall on Default, a brake zone on "Ignore Raycast", a trigger, and a wall on layer 8.</summary>
    private static PhysicsFixture Lane(out BoxCollider wall, out BoxCollider zone, out BoxCollider trigger, out BoxCollider vdx)
    {
        var f = new PhysicsFixture();
        zone = f.StaticBox("BrakeZone", new Vector3(3f, 1f, 0f), new Vector3(1f, 2f, 2f), layer: PhysicsLayers.IgnoreRaycast, trigger: true);
        trigger = f.StaticBox("Trigger", new Vector3(5f, 1f, 0f), new Vector3(1f, 2f, 2f), trigger: true);
        wall = f.StaticBox("Wall", new Vector3(7f, 1f, 0f), new Vector3(1f, 2f, 2f));
        vdx = f.StaticBox("Car", new Vector3(9f, 1f, 0f), new Vector3(1f, 2f, 2f), layer: PhysicsLayers.Vehicle);
        return f;
    }

    [Fact]
    public void Rays_skip_ignore_raycast_under_any_mask_and_honour_the_trigger_rule()
    {
        using var f = Lane(out var wall, out _, out var trigger, out var vdx);
        var origin = new Vector3(0f, 1f, 0f);
        // The brake zone at 2.5 is nearer and the mask holds its layer, yet the ray must pass it
        // and report the trigger at 4.5.
        Assert.True(f.World.Raycast(origin, Vector3.UnitX, out var hit, 100f, PhysicsWorld.AllLayers, QueryTriggers.Collide));
        Assert.Same(trigger, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(-Vector3.UnitX, hit.Normal, new NearVector(1e-4f));
        Assert.Equal(new Vector3(4.5f, 1f, 0f), hit.Point, new NearVector(1e-4f));

        Assert.True(f.World.Raycast(origin, Vector3.UnitX, out hit, 100f, PhysicsWorld.AllLayers, QueryTriggers.Ignore));
        Assert.Same(wall, hit.Collider);

        // The wall stands in front but its layer is not in the mask, so it does not block the view
        // of the car.
        Assert.True(f.World.Raycast(origin, Vector3.UnitX, out hit, 100f, LayerMask.FromLayer(PhysicsLayers.Vehicle)));
        Assert.Same(vdx, hit.Collider);
        // 8 m ends short of the car's face at 8.5.
        Assert.False(f.World.Raycast(origin, Vector3.UnitX, out _, 8f, LayerMask.FromLayer(PhysicsLayers.Vehicle)));
        // Even a mask of that layer alone finds nothing with a ray; overlaps differ, as a later
        // test shows.
        Assert.False(f.World.Raycast(origin, Vector3.UnitX, out _, 100f, LayerMask.FromLayer(PhysicsLayers.IgnoreRaycast), QueryTriggers.Collide));

        f.World.QueriesHitTriggers = false;
        // With no trigger rule given, the query follows the world's setting, now off, and goes
        // through to the wall.
        Assert.True(f.World.Raycast(origin, Vector3.UnitX, out hit, 100f));
        Assert.Same(wall, hit.Collider);

        // A rule given in the call wins over the world's setting, so the trigger is back. The hits
        // are expected nearest first.
        var all = f.World.RaycastAll(origin, Vector3.UnitX, 100f, PhysicsWorld.AllLayers, QueryTriggers.Collide);
        Assert.Equal(["Trigger", "Wall", "Car"], all.Select(h => h.Collider.Name));
        Assert.True(f.World.Linecast(origin, new Vector3(8f, 1f, 0f), out hit, triggers: QueryTriggers.Ignore));
        Assert.Same(wall, hit.Collider);
        // Ends at x = 6, before the wall's face at 6.5; the only box reached by then that a ray
        // may see is a trigger, and those are ignored.
        Assert.False(f.World.Linecast(origin, new Vector3(6f, 1f, 0f), out _, triggers: QueryTriggers.Ignore));
    }

    [Fact]
    public void Sphere_casts_skip_ignore_raycast_and_report_the_surface_normal()
    {
        using var f = Lane(out var wall, out _, out _, out _);
        Assert.True(f.World.SphereCast(new Vector3(0f, 1f, 0f), 0.5f, Vector3.UnitX, out var hit, 100f, PhysicsWorld.AllLayers, QueryTriggers.Ignore));
        Assert.Same(wall, hit.Collider);
        // The distance is how far the centre travels: 6.5 less the radius of 0.5.
        Assert.Equal(6f, hit.Distance, 2);              // the sphere touches the wall face at x = 6.5
        Assert.Equal(-Vector3.UnitX, hit.Normal, new NearVector(1e-3f));
        Assert.Equal(6.5f, hit.Point.X, 2);

        // Cast at x = 20, clear of the lane. From y = 3 the centre stops at 0.5, which makes 2.5.
        Assert.True(f.World.SphereCast(new Vector3(20f, 3f, 0f), 0.5f, -Vector3.UnitY, out hit, 10f));
        Assert.Same(f.Ground!.GetComponent<Collider>(), hit.Collider);
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal(Vector3.UnitY, hit.Normal, new NearVector(1e-3f));
    }

    [Fact]
    public void Overlaps_find_ignore_raycast_when_the_mask_holds_it()
    {
        using var f = Lane(out _, out var zone, out var trigger, out _);
        // The sphere reaches x = 5.2, past the trigger's face at 4.5, and also down to the ground
        // 1 m below.
        var found = f.World.OverlapSphere(new Vector3(3f, 1f, 0f), 2.2f, PhysicsWorld.AllLayers, QueryTriggers.Collide);
        Assert.Contains(zone, found);
        Assert.Contains(trigger, found);
        Assert.Contains(f.Ground!.GetComponent<Collider>(), found);
        // A collider must be listed once, however many contacts the search finds with it.
        Assert.Equal(found.Length, found.Distinct().Count());

        var list = new List<Collider>();
        // A mask of all layers but one, made by flipping that layer's bit.
        f.World.OverlapSphereNonAlloc(new Vector3(3f, 1f, 0f), 2.2f, list, ~(1 << PhysicsLayers.IgnoreRaycast), QueryTriggers.Collide);
        Assert.DoesNotContain(zone, list);

        // The list still holds the last results. Each call must replace them, or the exact match
        // here and the empty list below would fail.
        f.World.OverlapBoxNonAlloc(new Vector3(3f, 1f, 0f), new Vector3(0.2f), list, null, LayerMask.FromLayer(PhysicsLayers.IgnoreRaycast), QueryTriggers.Collide);
        Assert.Equal([zone], list);
        f.World.OverlapBoxNonAlloc(new Vector3(3f, 1f, 0f), new Vector3(0.2f), list, null, PhysicsWorld.AllLayers, QueryTriggers.Ignore);
        Assert.Empty(list);
        // Box half extents: a box reaching to x = 2.55 touches the zone's face at 2.5 ...
        f.World.OverlapBoxNonAlloc(new Vector3(2f, 1f, 0f), new Vector3(0.55f, 0.2f, 0.2f), list, null, LayerMask.FromLayer(PhysicsLayers.IgnoreRaycast), QueryTriggers.Collide);
        Assert.Single(list);
        // ... one reaching to 2.45 does not.
        f.World.OverlapBoxNonAlloc(new Vector3(2f, 1f, 0f), new Vector3(0.45f, 0.2f, 0.2f), list, null, LayerMask.FromLayer(PhysicsLayers.IgnoreRaycast), QueryTriggers.Collide);
        Assert.Empty(list);

        // The capsule runs along z from 3 to -3 and both ends lie outside the trigger, which spans
        // only -1 to 1, so its middle has to count too.
        var capsule = f.World.OverlapCapsule(new Vector3(5f, 0.5f, 3f), new Vector3(5f, 0.5f, -3f), 0.2f, PhysicsWorld.AllLayers, QueryTriggers.Collide);
        Assert.Contains(trigger, capsule);
    }

    [Fact]
    public void Casts_leave_out_the_casters_own_body_and_collider()
    {
        using var f = new PhysicsFixture();
        var car = f.DynamicBox("Car", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 4f));
        // Has no collider, so it cannot be hit itself.
        var wheel = car.SceneObject.CreateChild("Wheel", new Vector3(1f, -0.2f, 1.5f));
        f.Steps(1);
        var from = car.Transform.TransformPoint(new Vector3(1f, 0f, 1.5f));
        Assert.True(f.World.SphereCast(from, 0.3f, -Vector3.UnitY, out var hit, 5f));
        Assert.Same(car.GetComponent<Collider>(), hit.Collider); // starts inside its own car: found at once
        Assert.Equal(0f, hit.Distance);
        // The same cast with the car's body left out goes on to the ground.
        Assert.True(f.World.SphereCast(from, 0.3f, -Vector3.UnitY, out hit, 5f, ignoreBody: car));
        Assert.Same(f.Ground!.GetComponent<Collider>(), hit.Collider);
        // A miss gives null here, so the check fails on a miss as well as on a wrong body.
        Assert.Same(car, f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var up, 10f) ? up.RigidBody : null);
        Assert.True(f.World.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, out up, 10f, ignoreCollider: car.GetComponent<Collider>()));
        // The ground has no rigid body, so null tells that the ray went through the car.
        Assert.Null(up.RigidBody);
        // A ray starting inside a collider does not report it.
        Assert.True(f.World.Raycast(car.Transform.Position, -Vector3.UnitY, out up, 10f));
        Assert.Same(f.Ground.GetComponent<Collider>(), up.Collider);
        _ = wheel;
    }

    [Fact]
    public void Static_mesh_queries_use_the_grid_and_report_triangles()
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.None);
        // A 400 m hilly mesh of 20,000 triangles: well past a single cell.
        var hills = new SceneObject(f.Engine, "Hills");
        // 100 × 100 squares of two triangles each make the 20,000, so valid triangle indices end
        // at 19,999.
        var mesh = PhysicsFixture.GridMesh(100, 4f, (x, z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.05f));
        var collider = hills.AddComponent<MeshCollider>();
        collider.Mesh = mesh;
        collider.Material = new PhysicMaterial("asphalt");
        Assert.Equal(0, f.World.ResidentMeshCells); // nothing is near a body yet
        // Must stay the same formula as the one given to GridMesh, since the tests take it as the
        // true height.
        float H(float x, float z) => 2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.05f);

        for (int i = 0; i < 20; i++)
        {
            // The points run from (-180, 150) to about (168, -118), inside the mesh's ±200 m. The
            // odd spacing makes rays land at varied places within the 4 m squares.
            float x = -180f + i * 18.3f, z = 150f - i * 14.1f;
            Assert.True(f.World.Raycast(new Vector3(x, 50f, z), -Vector3.UnitY, out var hit, 100f));
            Assert.Same(collider, hit.Collider);
            // The triangles are flat between vertices while H is curved, so an exact match cannot
            // be asked for.
            Assert.InRange(hit.Point.Y, H(x, z) - 0.1f, H(x, z) + 0.1f);
            Assert.True(hit.Normal.Y > 0.9f);
            Assert.InRange(hit.TriangleIndex, 0, 19_999);
        }
        // A long slanted ray across many cells, and one from below (back faces are not solid).
        Assert.True(f.World.Raycast(new Vector3(-190f, 30f, -190f), new Vector3(380f, -31f, 370f), out var far, 1000f));
        Assert.Same(collider, far.Collider);
        Assert.False(f.World.Raycast(new Vector3(0f, -10f, 0f), Vector3.UnitY, out _, 100f));

        Assert.True(f.World.SphereCast(new Vector3(10f, 20f, 10f), 0.4f, -Vector3.UnitY, out var s, 40f));
        Assert.Same(collider, s.Collider);
        Assert.InRange(s.Point.Y, H(10f, 10f) - 0.15f, H(10f, 10f) + 0.15f);
        Assert.True(f.World.CylinderCast(new Vector3(10f, 20f, 10f), 0.35f, 0.1f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), -Vector3.UnitY, out var wheelHit, 40f));
        Assert.Same(collider, wheelHit.Collider);
        // Turned on its side like a wheel, the cylinder should stop close to where the sphere did,
        // as 0.35 and 0.4 differ little.
        Assert.InRange(wheelHit.Distance, s.Distance - 0.2f, s.Distance + 0.2f);

        Assert.Contains(collider, f.World.OverlapSphere(new Vector3(0f, 0f, 0f), 200f));
        // The sphere's lowest point is at y = 25, and the hills rise no higher than 2.
        Assert.Empty(f.World.OverlapSphere(new Vector3(0f, 30f, 0f), 5f));

        // A body dropped on it loads only the cells around it and lands on the surface.
        var box = f.DynamicBox("Crate", new Vector3(30f, H(30f, -40f) + 2f, -40f));
        f.Seconds(3f);
        // At least one cell must be loaded for the box to land on, but the count has to stay small
        // for a mesh of this size.
        Assert.InRange(f.World.ResidentMeshCells, 1, 9);
        // Flat ground would put the centre 0.5 above the surface; the range allows for the slope
        // under the box.
        Assert.InRange(box.Transform.Position.Y, H(30f, -40f) + 0.3f, H(30f, -40f) + 0.75f);
    }
}
