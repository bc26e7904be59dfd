/*
 * Checks that Engine.Instantiate builds a template's whole tree before running any creation call
 * in it. Car makes a template whose builder adds recorders and a Chassis, all writing to the
 * caller's trace list, and the Chassis also stores its pose and parent as they were during
 * OnCreate. The tests compare that trace and those stored values for a plain instance, one with a
 * pose and parent, one under an inactive parent and one whose builder throws.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Tests.Mathematics;

namespace Cidade.Platform.Tests.Core;

public class TemplateTests
{
    private sealed class Wheel : Component { }

    /// <summary>On creation, notes its pose and what it can reach below it.</summary>
    private sealed class Chassis(List<string> trace) : Component
    {
        /// <summary>
        /// Kept apart from the live Transform so that a test can tell a pose given before OnCreate
        /// from one applied afterwards.
        /// </summary>
        public Vector3 PositionAtCreate { get; private set; }
        public Vector3 EulerAtCreate { get; private set; }
        public Transform? ParentAtCreate { get; private set; }

        protected override void OnCreate()
        {
            PositionAtCreate = Transform.Position;
            EulerAtCreate = Transform.EulerAngles;
            ParentAtCreate = Transform.Parent;
            trace.Add($"chassis.Create wheels {GetComponentsInChildren<Wheel>().Count}, " +
                      $"child {GetComponentInChildren<Wheel>() is not null}, " +
                      $"found {Engine.Find("wheel FL") is not null}");
        }
    }

    private static Template Car(List<string> trace) => new("Car", root =>
    {
        // The chassis goes on first, before any wheel exists, so it can count 2 wheels only if
        // OnCreate waits until the builder has returned.
        root.AddComponent(new Chassis(trace));
        root.AddComponent(new StateRecorder(trace, "root"));
        var body = root.CreateChild("body");
        body.AddComponent(new StateRecorder(trace, "body"));
        foreach (var name in new[] { "wheel FL", "wheel FR" })
        {
            var w = body.CreateChild(name);
            w.AddComponent<Wheel>();
            w.AddComponent(new StateRecorder(trace, name));
        }
        trace.Add("built");
    });

    [Fact]
    public void No_creation_call_runs_before_the_tree_is_built_and_the_root_sees_its_children()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();

        var car = engine.Instantiate(Car(trace));

        Assert.Equal("Car", car.Name);
        Assert.Equal("built", trace[0]);
        Assert.Equal([
            "built",
            "chassis.Create wheels 2, child True, found True",
            "root.Create", "root.Enable",
            "body.Create", "body.Enable",
            "wheel FL.Create", "wheel FL.Enable",
            "wheel FR.Create", "wheel FR.Enable",
        ], trace);
    }

    [Fact]
    public void The_instance_gets_its_pose_and_parent_before_its_creation_calls()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var garage = new SceneObject(engine, "garage");
        garage.Transform.Position = new Vector3(100f, 0f, 0f);
        garage.Transform.Rotation = Euler.FromDegrees(0f, 90f, 0f);

        // The pose is in world space: under a garage at x = 100 turned by 90 degrees, the car
        // still stands at (1, 2, 3) with yaw 45, as it would not if the values were taken as
        // local.
        var car = engine.Instantiate(Car(trace), new Vector3(1f, 2f, 3f), Euler.FromDegrees(0f, 45f, 0f), garage.Transform);
        var chassis = car.GetComponent<Chassis>()!;

        Assert.Same(garage.Transform, chassis.ParentAtCreate);
        Near.Equal(new Vector3(1f, 2f, 3f), chassis.PositionAtCreate);
        Near.SameAngle(45f, chassis.EulerAtCreate.Y);
        Near.Equal(new Vector3(1f, 2f, 3f), car.Transform.Position);
        Assert.Same(garage.Transform, car.Transform.Find("body/wheel FR")!.Root);
    }

    [Fact]
    public void An_instance_under_an_inactive_parent_is_created_when_the_parent_activates()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var shelf = new SceneObject(engine, "shelf");
        shelf.SetActive(false);
        var car = engine.Instantiate(Car(trace), Vector3.Zero, Quaternion.Identity, shelf.Transform);
        Assert.Equal(["built"], trace);
        Assert.False(car.ActiveInHierarchy);

        shelf.SetActive(true);
        // Ten entries are the builder's one, the chassis's one and a Create and Enable for each of
        // four recorders; index 3 follows built, chassis.Create and root.Create.
        Assert.Equal(10, trace.Count);
        Assert.Equal("root.Enable", trace[3]);
    }

    [Fact]
    public void A_failing_builder_is_logged_and_keeps_what_it_built()
    {
        using var engine = TestEngine.Create();
        var trace = new List<string>();
        var broken = new Template("Broken", root =>
        {
            root.AddComponent(new StateRecorder(trace, "root"));
            throw new InvalidOperationException("no wheels in stock");
        });

        var obj = engine.Instantiate(broken);

        Assert.Equal("Broken", obj.Name);
        // The recorder added before the throw still gets its creation calls, so a failed builder
        // yields a partly built object that runs.
        Assert.Equal(["root.Create", "root.Enable"], trace);
        var thrown = Assert.Single(engine.Log.TakeExceptions());
        Assert.Equal(LogLevel.Error, thrown.Level);
        Assert.Contains("no wheels in stock", thrown.Text);
    }
}
