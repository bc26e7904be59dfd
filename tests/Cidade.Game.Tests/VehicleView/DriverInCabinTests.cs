/*
 * Checks the figure at the wheel by geometry and by state. The geometric tests spawn a car in a
 * ViewWorld, bring mesh vertices into the car's own space and there compare them with the
 * template's cabin hull and lower body box, or send line segments at the triangles. The state
 * tests change who controls the car, run frames and then read whether the figure object is active.
 * The seat-fitting test needs no world, and the city test loads a whole scene in an engine of its
 * own.
 */
using System.Numerics;
using Cidade.Game.Content.Character;
using Cidade.Game.Content.Vehicles;
using Cidade.Game.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.VehicleView;

/// <summary>
/// The driver figure against the body of every shipped car: it stays inside the cabin in every
/// pose, shows through the glass, and sits there only while someone drives.
/// </summary>
[Collection(Cidade.Game.Tests.Vehicle.DrivingCollection.Name)]
public sealed class DriverInCabinTests
{
    /// <summary>
    /// One case per name in the template list, so a template added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> TemplateNames => new(VehicleTemplates.Names);

    /// <summary>Steer, reversing, danger, shifting: held in turn, the changes between them played out too.</summary>
    private static readonly (float Steer, bool Reversing, bool Danger, bool Shifting)[] PoseScript =
    [
        (0f, false, false, false),
        (-1f, false, false, false),
        (1f, false, false, false),
        (1f, true, false, false),
        (-1f, true, true, false),
        (-1f, false, true, false),
        (0f, false, false, true),
        (1f, false, true, true),
        (-1f, false, false, true),
        (0f, false, false, false),
    ];

    /// <summary>
    /// Plays PoseScript through the animator and, while each pose runs, carries the figure's
    /// vertices into car space and tests each against the volume that should hold it. The first
    /// fault and the lowest head vertex are gathered over the whole script and asserted at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_driver_stays_inside_the_cabin_in_every_pose_the_animator_gives_him(string name)
    {
        var body = VehicleTemplates.BodyOf(name)!;
        var cabin = body.Cabin!.Value;
        var lower = body.Colliders.Single(c => c.Name == "Lower Body");
        using var w = new ViewWorld();
        var car = w.Spawn(name);
        w.Frames(2);
        // A kinematic body is not pushed about by forces, so the car stands still while the poses
        // play.
        car.Rigid!.IsKinematic = true;
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        driver.Enabled = false; // the script sets the animator's parameters itself
        var animator = driver.animator!;
        var meshes = driver.SceneObject.GetComponentsInChildren<MeshRenderer>().ToList();
        // Without this check an empty list would pass: no vertex would find a fault, and
        // headLowest would stay at float.MaxValue, above any belt.
        Assert.True(meshes.Count > 20, "the figure has its pieces");

        float headLowest = float.MaxValue;
        string worst = "";
        foreach (var (steer, reversing, danger, shifting) in PoseScript)
        {
            animator.SetFloat(DriverAnimation.Steer, steer);
            animator.SetBool(DriverAnimation.Reversing, reversing);
            animator.SetBool(DriverAnimation.Danger, danger);
            animator.SetBool(DriverAnimation.Shifting, shifting);
            // Each of the ten poses is held for 0.6 seconds and starts from where the last one
            // ended, so the blends are measured as well as the end poses.
            w.Run(0.6f, () =>
            {
                var toCar = car.Transform.WorldToLocal;
                foreach (var r in meshes)
                {
                    // System.Numerics multiplies row vectors, so the left matrix acts first: mesh
                    // to world, then world to car. Swapping the two would give wrong positions as
                    // soon as the car is moved or turned.
                    var m = r.Transform.LocalToWorld * toCar;
                    foreach (var v in r.Mesh!.Vertices)
                    {
                        var p = Vector3.Transform(v, m);
                        if (r.SceneObject.Name == "Head" && p.Y < headLowest) headLowest = p.Y;
                        // The belt line chooses the volume: a vertex above YBottom must lie in the
                        // cabin hull, one at or below it, such as a foot, in the lower body's box.
                        string? fault = p.Y > cabin.YBottom ? OutsideCabin(cabin, p) : OutsideBox(lower.Center, lower.Size, p);
                        // Only the first fault is kept, so the message names the pose in which the
                        // trouble began.
                        if (fault is not null && worst.Length == 0)
                            worst = $"{r.SceneObject.Name} at {p} ({steer}, reversing {reversing}, danger {danger}, shifting {shifting}): {fault}";
                    }
                }
            });
        }
        Assert.True(worst.Length == 0, $"{name}: {worst}");
        // Seated upright, not sunk into the body to pass: the whole head is up among the windows.
        Assert.True(headLowest > cabin.YBottom, $"{name}: the head dips to {headLowest}, below the belt at {cabin.YBottom}");
    }

    /// <summary>Null when p lies inside the cabin's lining with a little room to spare, else what it pokes through.</summary>
    private static string? OutsideCabin(Hull cabin, Vector3 p)
    {
        // The lining takes up part of the hull, so its depth is taken off each side, plus 0.01 to
        // spare.
        const float room = CarBody.LiningDepth + 0.01f;
        float height = MathF.Max(cabin.YTopBack, cabin.YTopFront) - cabin.YBottom;
        // Height as a fraction, 0 at the belt and 1 at the higher roof edge; the walls lean in by
        // it. In a cabin from 0.8 to 1.4, a point at 1.1 gives 0.5, so each wall stands halfway
        // between its bottom and top position.
        float t = Math.Clamp((p.Y - cabin.YBottom) / height, 0f, 1f);
        // Position along the roof, 0 at its back edge and 1 at its front edge. With edges at
        // heights 1.3 and 1.5, a point midway finds the roof at 1.4. Where the two edges all but
        // meet, 0 avoids dividing by almost nothing and takes the back height.
        float roofT = cabin.ZFrontTop - cabin.ZBackTop > 1e-4f ? Math.Clamp((p.Z - cabin.ZBackTop) / (cabin.ZFrontTop - cabin.ZBackTop), 0f, 1f) : 0f;
        float roof = cabin.YTopBack + (cabin.YTopFront - cabin.YTopBack) * roofT;
        float front = cabin.ZFront + (cabin.ZFrontTop - cabin.ZFront) * t;
        float back = cabin.ZBack + (cabin.ZBackTop - cabin.ZBack) * t;
        float half = cabin.HalfWidthBottom + (cabin.HalfWidthTop - cabin.HalfWidthBottom) * t;
        // The first side that fails gives the message, so a point past both roof and door is
        // reported as past the roof.
        if (p.Y > roof - room) return $"the roof at {roof}";
        if (p.Z > front - room) return $"the windscreen at z {front}";
        if (p.Z < back + room) return $"the rear window at z {back}";
        if (MathF.Abs(p.X) > half - room) return $"the door at x ±{half}";
        return null;
    }

    /// <summary>
    /// Null when p lies in the enlarged box, else a description of the box. The box lies along the
    /// car's axes, so p must already be in car space.
    /// </summary>
    private static string? OutsideBox(Vector3 center, Vector3 size, Vector3 p)
    {
        // The lower body's collision box sits a little inside the paint and above its bottom.
        var half = size * 0.5f + new Vector3(0.02f, 0.03f, 0.02f);
        // The absolute distance from the centre lets one comparison per axis cover both opposite
        // faces. A box 1.8 wide allows 0.9 + 0.02 = 0.92 to either side.
        var d = Vector3.Abs(p - center);
        return d.X > half.X || d.Y > half.Y || d.Z > half.Z ? $"the lower body (centre {center}, size {size})" : null;
    }

    /// <summary>
    /// Between the second and third rows the roof drops by 0.12: the seat gives 0.06 of that, from
    /// 0.68 to 0.62, and the scale gives the rest by falling from 0.88 to 0.811. In the last row
    /// the seat stays at 0.62 and only the scale goes on down, to 0.7.
    /// </summary>
    [Theory]
    // Roof height over a floor at 0.5: a tall roof keeps the usual seat and size, a lower one sinks
    // the seat, a lower one still shrinks the figure, never below the smallest size.
    [InlineData(2.4f, 0.78f, 0.88f)]
    [InlineData(1.52f, 0.68f, 0.88f)]
    [InlineData(1.4f, 0.62f, 0.811f)]
    [InlineData(1.1f, 0.62f, 0.7f)]
    public void The_seat_sinks_before_the_figure_shrinks_to_keep_the_crown_under_the_roof(float roof, float seatTop, float scale)
    {
        var cabin = Hull.Box(-1.5f, 1f, 0.8f, roof, 0.8f);
        var (seat, size) = DriverSeating.Fit(cabin, 0.5f, -0.3f);
        Assert.Equal(seatTop, seat, 3);
        Assert.Equal(scale, size, 3);
        // The crown is held to the headroom only while the scale is above its smallest value; at
        // that value shrinking has ended. The 1e-4 allows for float rounding.
        if (size > DriverSeating.SmallestScale)
            Assert.True(seat + size * PlayerFigure.SeatedCrownHeight <= roof - DriverSeating.Headroom + 1e-4f);
    }

    /// <summary>
    /// Draws a segment to a point in the head from the side, the front and behind. Each must cross
    /// a triangle of the glass and none of the solid parts. The work is done in car space, where
    /// each line runs level along one axis.
    /// </summary>
    [Theory]
    [MemberData(nameof(TemplateNames))]
    public void The_drivers_head_shows_through_the_side_window_the_windscreen_and_the_rear_window(string name)
    {
        using var w = new ViewWorld();
        var car = w.Spawn(name);
        w.Frames(2);
        var root = car.Transform;
        var glass = PartOf(root, "Windows");
        Assert.True(glass.Material!.Color.A < 0.9f, "the glass is see-through");
        // PartOf takes the renderer on the named object itself, so the driver's meshes, which hang
        // below Interior, are not among the obstacles and the head cannot hide itself.
        var opaque = new[] { "Body", "Trim", "Lamps", "Interior" }.Select(part => Triangles(root, PartOf(root, part))).ToList();
        var panes = Triangles(root, glass);

        var head = root.Find("Interior/" + CockpitFittings.DriverName + "/" + PlayerBones.Head)!;
        // Three quarters up the head: above every seat back.
        var target = root.InverseTransformPoint(head.TransformPoint(new Vector3(0f, 0.16f, 0f)));
        foreach (var (from, view) in new[] { (new Vector3(-4f, 0f, 0f), "the driver's side"), (new Vector3(0f, 0f, 8f), "the front"), (new Vector3(0f, 0f, -8f), "behind") })
        {
            var origin = target + from;
            foreach (var part in opaque)
                Assert.False(Hits(part, origin, target), $"{name}: from {view} the head is hidden by the solid body");
            // Being unobstructed is not enough: a line through an opening without a pane would
            // pass the check above.
            Assert.True(Hits(panes, origin, target), $"{name}: from {view} the line to the head passes no glass");
        }
    }

    private static MeshRenderer PartOf(Transform root, string part) => root.Find(part)!.SceneObject.GetComponent<MeshRenderer>()!;

    /// <summary>
    /// Brings the vertices into root's space, then reads the index list three at a time, one
    /// triangle for each three.
    /// </summary>
    private static List<(Vector3, Vector3, Vector3)> Triangles(Transform root, MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld * root.WorldToLocal;
        var v = r.Mesh!.Vertices.Select(p => Vector3.Transform(p, m)).ToArray();
        var t = r.Mesh.Triangles;
        var list = new List<(Vector3, Vector3, Vector3)>(t.Length / 3);
        for (int i = 0; i < t.Length; i += 3) list.Add((v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return list;
    }

    /// <summary>Whether the segment from a to b crosses any of the triangles (either side).</summary>
    private static bool Hits(List<(Vector3 A, Vector3 B, Vector3 C)> triangles, Vector3 a, Vector3 b)
    {
        // Möller–Trumbore: solves a + along * dir = p0 + u * e1 + v * e2. Because dir keeps its
        // full length, along is 0 at a and 1 at b.
        var dir = b - a;
        foreach (var (p0, p1, p2) in triangles)
        {
            var e1 = p1 - p0;
            var e2 = p2 - p0;
            var h = Vector3.Cross(dir, e2);
            float det = Vector3.Dot(e1, h);
            // A determinant near zero means the segment runs parallel to the triangle or the
            // triangle has no area. Its sign is not looked at, which is why both faces count.
            if (MathF.Abs(det) < 1e-9f) continue;
            float inv = 1f / det;
            var s = a - p0;
            float u = Vector3.Dot(s, h) * inv;
            if (u < 0f || u > 1f) continue;
            var q = Vector3.Cross(s, e1);
            float v = Vector3.Dot(dir, q) * inv;
            // Inside the triangle u and v are not negative and their sum is at most 1: u 0.7 with
            // v 0.4 gives 1.1, past the edge from p1 to p2.
            if (v < 0f || u + v > 1f) continue;
            float along = Vector3.Dot(e2, q) * inv;
            // Crossings behind the viewer or beyond the head do not count, nor do those exactly at
            // either end.
            if (along > 0f && along < 1f) return true;
        }
        return false;
    }

    /// <summary>
    /// The figure shows when either flag is set. Each row is then flipped through canControl alone,
    /// so both the appearing and the vanishing are tested.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)] // parked
    [InlineData(true, false, true)]   // the player at the wheel
    [InlineData(true, true, true)]    // an AI driver: it gives the car control and drives it itself
    [InlineData(false, true, true)]   // an AI driver holding the car still
    public void The_figure_sits_in_the_car_only_while_someone_drives_it(bool canControl, bool external, bool shown)
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        car.canControl = canControl;
        car.externalController = external;
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        w.Frames(1);
        Assert.Equal(shown, car.IsDriven);
        Assert.Equal(shown, driver.figure!.ActiveInHierarchy);

        // Handing the car over (or taking it back) shows in the same frame.
        car.canControl = !shown;
        car.externalController = false;
        w.Frames(1);
        Assert.Equal(!shown, driver.figure.ActiveInHierarchy);
        // The figure keeps following the car while hidden: it reappears steering as the car does.
        car.steerInput = 1f;
        // With the car's component disabled, steerInput should stay at the 1 just set while the
        // driver follows it for a second. In the three driven rows the figure is hidden by now.
        car.Enabled = false;
        w.Run(1f);
        Assert.True(driver.steerInput > 0.95f);
    }

    [Fact]
    public void In_the_city_every_ai_car_carries_its_driver_and_every_parked_car_stands_empty()
    {
        using var engine = new Engine(new EngineOptions { Seed = 1, ConsoleLogLevel = null });
        engine.MakeCurrent();
        // Virtual input is static, so values left by an earlier test could otherwise reach this
        // engine.
        Cidade.Game.Character.VirtualInput.Clear();
        GameSetup.Install(engine, 1);
        engine.Scenes.LoadNow(Cidade.Game.Content.City.CityScene.Name);
        engine.Frames(3);
        var cars = engine.FindAll<VDX_CarControllerV3>();
        // The AI component alone decides the group; a car without it counts as parked.
        var ai = cars.Where(c => c.GetComponent<Cidade.Game.Ai.VDX_AICarController>() is not null).ToList();
        var parked = cars.Except(ai).ToList();
        // Assert.All passes on an empty list, so both groups must have members before the checks
        // below mean anything.
        Assert.NotEmpty(ai);
        Assert.NotEmpty(parked);
        Assert.All(ai, c => Assert.True(FigureOf(c).ActiveInHierarchy, $"{c.Name} drives with nobody at the wheel"));
        Assert.All(parked, c => Assert.False(FigureOf(c).ActiveInHierarchy, $"{c.Name} is parked with a driver in it"));
        Assert.Equal(0, engine.Log.ErrorCount);

        static SceneObject FigureOf(VDX_CarControllerV3 car) => car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!.figure!;
    }

    /// <summary>
    /// During the hold canControl is false, as it is in a parked car, yet the figure must stay. The
    /// test watches both through the hold, then checks that control comes back.
    /// </summary>
    [Fact]
    public void The_driver_stays_at_the_wheel_through_the_hold_after_a_transport()
    {
        using var w = new ViewWorld();
        var car = w.Spawn();
        var driver = car.SceneObject.GetComponentInChildren<VDX_CharacterController>()!;
        w.Frames(2);
        Assert.True(driver.figure!.ActiveInHierarchy);
        w.Manager.Transport(car, new Vector3(20f, 0.4f, 0f), Quaternion.Identity);
        bool hidden = false, held = false;
        // Stopping at nine tenths keeps the whole run within the hold. The |= keeps what any call
        // saw, so a flicker of a single frame is still caught.
        w.Run(VDX_SceneManager.TransportHoldSeconds * 0.9f, () =>
        {
            hidden |= !driver.figure.ActiveInHierarchy;
            held |= !car.canControl;
        });
        Assert.True(held, "the hold takes control away");
        Assert.False(hidden, "the driver vanished during the hold");
        w.Run(0.5f);
        Assert.True(car.canControl);
        Assert.False(car.controlHeld);
        Assert.True(driver.figure.ActiveInHierarchy);
    }
}
