using System.Numerics;
using Cidade.Game.Tests.Vehicle;
using Cidade.Game.VehicleView;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.VehicleView;

/// <summary>
/// A car no camera sees is not drawn in detail (wheel models, dials, steering wheel, driver's
/// pose), yet the first frame a camera sees it, it looks exactly as a car that was seen all along.
/// </summary>
[Collection(DrivingCollection.Name)]
public sealed class UnseenCarTests
{
    /// <summary>Places the camera each frame after the updates: 5 m behind the car looking at it, or 100 m ahead of it looking away.</summary>
    private sealed class Follow : Component
    {
        public Transform Car = null!;
        public bool Near;

        protected override void OnLateUpdate()
        {
            var p = Car.Position;
            if (Near)
            {
                Transform.Position = p - Car.Forward * 5f + Vector3.UnitY * 2f;
                Transform.LookAt(p);
            }
            else
            {
                Transform.Position = p + Car.Forward * 100f + Vector3.UnitY * 2f;
                Transform.Rotation = Car.Rotation;
            }
        }
    }

    private const int CutFrame = 150;

    /// <summary>Drives a car weaving for <see cref="CutFrame"/> frames, the camera near it from <paramref name="nearFrom"/> on; the local poses of its whole tree after each frame.</summary>
    private static List<Dictionary<string, (Vector3, Quaternion)>> Drive(int nearFrom)
    {
        using var c = new CarOnGround(settleSeconds: 0.5f);
        var car = c.Car;
        car.externalController = true;
        // The body itself is shown blended between steps only where a camera looks: drawn at its
        // physics pose here, so only the details tell the two runs apart.
        car.Rigid!.Interpolate = false;
        var camera = new SceneObject(c.Engine, "Camera");
        camera.AddComponent<Camera>();
        var follow = camera.AddComponent<Follow>();
        follow.Car = car.Transform;
        var poses = new List<Dictionary<string, (Vector3, Quaternion)>>();
        for (int f = 0; f <= CutFrame; f++)
        {
            follow.Near = f >= nearFrom;
            car.throttleInput = 0.6f;
            car.steerInput = 0.8f * MathF.Sin(f * 0.05f);
            c.Engine.Frame(1f / 60f);
            var tree = new Dictionary<string, (Vector3, Quaternion)>();
            foreach (var t in car.GetComponentsInChildren<Transform>(includeInactive: true))
                tree[Path(t, car.Transform)] = (t.LocalPosition, t.LocalRotation);
            poses.Add(tree);
        }
        return poses;
    }

    private static bool Alike((Vector3 Position, Quaternion Rotation) a, (Vector3 Position, Quaternion Rotation) b) =>
        Vector3.Distance(a.Position, b.Position) < 1e-5f && MathF.Abs(Quaternion.Dot(a.Rotation, b.Rotation)) > 1f - 1e-6f;

    private static string Path(Transform t, Transform root)
    {
        var names = new List<string>();
        for (var x = t; x is not null && !ReferenceEquals(x, root); x = x.Parent) names.Add(x.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    [Fact]
    public void The_frame_a_camera_cuts_to_an_unseen_car_its_wheels_dials_steering_wheel_and_driver_are_as_if_it_had_been_seen_all_along()
    {
        var seen = Drive(nearFrom: 0);
        var unseen = Drive(nearFrom: CutFrame);

        // While unseen the details stood still (or the test would prove nothing) ...
        var before = unseen[CutFrame - 1];
        var earlier = unseen[CutFrame - 30];
        var frozen = before.Keys.Where(k => before[k] == earlier[k] && !Alike(seen[CutFrame - 1][k], seen[CutFrame - 30][k])).ToList();
        Assert.Contains(frozen, k => k.Contains("Pivot_", StringComparison.Ordinal));
        Assert.Contains(frozen, k => k.Contains("Needle", StringComparison.Ordinal));
        Assert.Contains(frozen, k => k.Contains("Driver/", StringComparison.Ordinal));

        // ... and the frame of the cut the whole tree is where the always-seen car's is.
        var cut = unseen[CutFrame];
        var expected = seen[CutFrame];
        Assert.Equal(expected.Count, cut.Count);
        // Alike to the last bits the runtime's code may round differently from one run to the next.
        var different = expected.Keys.Where(k => !Alike(cut[k], expected[k])).ToList();
        Assert.True(different.Count == 0, "not as seen: " + string.Join(", ", different.Take(3).Select(k => $"{k} {cut[k]} vs {expected[k]}")));
    }

    [Fact]
    public void Without_any_camera_every_detail_is_worked_out_as_before()
    {
        using var c = new CarOnGround(settleSeconds: 0.5f);
        var car = c.Car;
        car.externalController = true;
        var dash = car.SceneObject.GetComponentInChildren<VDX_DashboardObjects>()!;
        var needle = dash.rPMDial.dial!.Transform;
        var rest = needle.LocalRotation;
        c.Run(1f, () => car.throttleInput = 0.8f);
        Assert.NotEqual(rest, needle.LocalRotation);
        Assert.True(CameraViews.Of(c.Engine).Sees(car.Transform.Position + new Vector3(0f, 0f, -5000f), 0f, 1f));
    }
}
