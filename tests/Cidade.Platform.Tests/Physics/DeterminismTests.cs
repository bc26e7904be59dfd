/*
 * Plays one crowded scene three times and demands exactly the same final poses. Run builds the
 * scene, steps it 200 times and returns the poses in the order the bodies were made; the test
 * compares two single-threaded runs, then a multi-threaded one.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Physics;

namespace Cidade.Platform.Tests.Physics;

public class DeterminismTests
{
    private sealed class Bump : Component, ICollisionHandler
    {
        public void OnCollisionEnter(Collision c)
        {
            // Game code reacting to contacts must not break repeatability.
            c.RigidBody?.AddForce(c.Impulse * 0.5f, ForceMode.Impulse);
        }
    }

    private static List<(Vector3, Quaternion)> Run(bool multiThreaded)
    {
        using var f = new PhysicsFixture(PhysicsFixture.GroundKind.Mesh);
        f.World.MultiThreaded = multiThreaded;
        f.World.ParallelThreshold = 1; // take the worker-thread paths of our own passes too
        var bodies = new List<RigidBody>();
        // The fixed seed makes each run draw the same sizes, masses and turns. Adding or moving a
        // draw changes all later boxes, but alike in each run.
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            var b = f.DynamicBox($"Box{i}", new Vector3(rng.NextSingle() * 6f - 3f, 1f + i * 0.6f, rng.NextSingle() * 6f - 3f), new Vector3(0.6f + rng.NextSingle() * 0.6f), 1f + rng.NextSingle() * 4f);
            b.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 3f, rng.NextSingle(), rng.NextSingle());
            if (i % 5 == 0) b.SceneObject.AddComponent<Bump>();
            bodies.Add(b);
        }
        var door = f.DynamicBox("Door", new Vector3(6f, 2f, 0f), new Vector3(1f, 2f, 0.1f), 10f);
        var hinge = door.SceneObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        bodies.Add(door);
        for (int i = 0; i < 200; i++)
        {
            door.AddTorque(new Vector3(0f, MathF.Sin(i * 0.1f) * 30f, 0f));
            f.Steps(1);
        }
        return bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToList();
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_identical_poses()
    {
        var a = Run(false);
        var b = Run(false);
        // The poses are compared without a tolerance, so a difference in the last bit of one float
        // fails the test.
        Assert.Equal(a, b);
        Assert.Equal(a, Run(true));
    }
}
