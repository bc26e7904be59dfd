/*
 * Checks that the engine catches exceptions from user code, logs them with their context and
 * stack, and keeps looping. Boom throws once at a named place; Thrower, Host and World call it
 * from component hooks, routines, input, drawing and physics, so one theory covers all of these.
 * Caught exceptions count as unread until TakeExceptions is called, and an engine with the check
 * on fails its disposal if unread ones remain. Tests that provoke an exception on such an engine
 * must therefore take it before the engine is disposed.
 */
using System.Collections;
using Cidade.Platform.Core;

namespace Cidade.Platform.Tests.Core;

public class ExceptionTests
{
    /// <summary>Throws the first time the chosen place is reached.</summary>
    private sealed class Boom(string where)
    {
        /// <summary>
        /// Limits the throw to one, although most of the places are reached again and again. This
        /// is what lets the test demand exactly one log line.
        /// </summary>
        private bool fired;
        public void At(string now)
        {
            if (fired || now != where) return;
            fired = true;
            throw new InvalidOperationException($"boom in {now}");
        }
    }

    private sealed class Thrower(Boom boom) : Component
    {
        private IEnumerator Ticking()
        {
            while (true)
            {
                // Yielding first means the throw happens when the routine is resumed, not when its
                // first step runs.
                yield return null;
                boom.At("routine");
            }
        }

        private IEnumerator Waiting()
        {
            // Throws from the condition, which the engine evaluates itself, so the log context
            // differs from that of a routine body. Returning false keeps the routine waiting in
            // the other cases.
            yield return Wait.Until(() => { boom.At("until"); return false; });
        }

        protected override void OnCreate()
        {
            // Both routines are started before the possible throw, so they exist even when
            // OnCreate fails.
            StartRoutine(Ticking());
            StartRoutine(Waiting());
            boom.At("OnCreate");
        }
        protected override void OnEnable() => boom.At("OnEnable");
        protected override void OnStart() => boom.At("OnStart");
        protected override void OnPhysicsStep() => boom.At("OnPhysicsStep");
        protected override void OnUpdate() => boom.At("OnUpdate");
        protected override void OnLateUpdate() => boom.At("OnLateUpdate");
        protected override void OnDisable() => boom.At("OnDisable");
        protected override void OnDestroy() => boom.At("OnDestroy");
    }

    private sealed class Host(Boom boom) : IFrameHost
    {
        public int Draws { get; private set; }
        public void PollInput(Engine engine) => boom.At("input");
        public void Draw(Engine engine)
        {
            // Counted before the throw, so the frame whose drawing fails is included in the total.
            Draws++;
            boom.At("draw");
        }
    }

    private sealed class World(Boom boom) : IPhysicsSimulation
    {
        public void Step(float stepTime) => boom.At("world");
        public void Interpolate(float alpha) => boom.At("interpolate");
    }

    /// <summary>
    /// Each row pairs the place that throws with the start of the expected log line. Component
    /// hooks are named as type, hook and object; the engine's own stages have a fixed name.
    /// </summary>
    [Theory]
    [InlineData("OnCreate", "Thrower.OnCreate on car")]
    [InlineData("OnEnable", "Thrower.OnEnable on car")]
    [InlineData("OnStart", "Thrower.OnStart on car")]
    [InlineData("OnPhysicsStep", "Thrower.OnPhysicsStep on car")]
    [InlineData("OnUpdate", "Thrower.OnUpdate on car")]
    [InlineData("OnLateUpdate", "Thrower.OnLateUpdate on car")]
    [InlineData("OnDisable", "Thrower.OnDisable on car")]
    [InlineData("OnDestroy", "Thrower.OnDestroy on car")]
    [InlineData("routine", "routine of Thrower on car")]
    [InlineData("until", "routine condition of Thrower on car")]
    [InlineData("input", "input")]
    [InlineData("draw", "drawing")]
    [InlineData("world", "physics step")]
    [InlineData("interpolate", "physics interpolation")]
    public void An_exception_anywhere_in_the_loop_is_logged_once_and_the_loop_goes_on(string where, string context)
    {
        using var engine = TestEngine.Create();
        var boom = new Boom(where);
        var host = new Host(boom);
        engine.Physics = new World(boom);
        var trace = new List<string>();
        var car = new SceneObject(engine, "car");
        car.AddComponent(new Thrower(boom));
        // Sits on the same object after the thrower, so it shows that a failing component does not
        // cost its neighbours their calls.
        var neighbour = car.AddComponent(new Recorder(trace, "neighbour"));

        for (int i = 0; i < 5; i++) engine.Frame(0.02f, host);
        // Reaches OnDisable and a second OnEnable outside any frame; exceptions must be caught
        // there as well.
        car.SetActive(false);
        car.SetActive(true);
        engine.Destroy(car);
        for (int i = 0; i < 2; i++) engine.Frame(0.02f, host);

        // Thrown on purpose: taken from the log, so the engine ends quietly.
        var line = Assert.Single(engine.Log.TakeExceptions());
        Assert.Equal(1, engine.Log.ExceptionCount);
        Assert.Equal(1, engine.Log.ErrorCount);
        // Taking the exception marks it as read but leaves its line in the log.
        Assert.Equal(line, Assert.Single(engine.Log.Lines, l => l.Level == LogLevel.Error));
        Assert.StartsWith($"{context}: System.InvalidOperationException: boom in {where}", line.Text);
        Assert.Contains("   at ", line.Text); // with its stack
        // Five frames plus two. The neighbour updates in only six, because the car goes at the end
        // of the sixth.
        Assert.Equal(7, host.Draws);
        Assert.Equal(6, neighbour.Updates);
        Assert.Equal("neighbour.Destroy", trace[^1]);
        Assert.Equal(7, engine.Time.FrameCount);
        // A throw in the middle of a stage must not leave the engine stuck in that stage.
        Assert.Equal(LoopPhase.Idle, engine.Phase);
    }

    [Fact]
    public void An_exception_in_a_scene_loaded_listener_is_logged_and_the_loop_goes_on()
    {
        using var engine = TestEngine.Create();
        engine.Scenes.Register("city", 1, e => new SceneObject(e, "car"));
        engine.Scenes.Loaded += _ => throw new InvalidOperationException("listener failed");
        var trace = new List<string>();
        var keeper = new SceneObject(engine, "keeper");
        var rec = keeper.AddComponent(new Recorder(trace));
        // The keeper has to outlive the scene change, because its recorder counts updates in the
        // loading frame and the one after it: 2.
        engine.Scenes.DontDestroyOnLoad(keeper);

        engine.Scenes.Load("city");
        var error = Record.Exception(() => engine.Frame(0.02f));

        Assert.Null(error);
        Assert.StartsWith("scene city loaded listener: System.InvalidOperationException: listener failed",
            Assert.Single(engine.Log.TakeExceptions()).Text);
        Assert.Equal(LoopPhase.Idle, engine.Phase);
        engine.Frame(0.02f);
        Assert.Equal(2, rec.Updates);
    }

    /// <summary>
    /// Throws on every update, unlike Boom, so three frames give three exceptions.
    /// </summary>
    private sealed class Faulty : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("faulty update");
    }

    /// <summary>
    /// Disposal fails only with the check on and the exceptions unread. Taking them, or leaving the
    /// check off, lets it pass.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void An_engine_with_an_exception_nobody_took_fails_its_disposal_when_asked_to(bool failOnUnread, bool taken, bool fails)
    {
        // No using here: disposal is the step under test, and its exception has to be captured.
        var engine = new Engine(new EngineOptions { ConsoleLogLevel = null, FailOnUnreadExceptions = failOnUnread });
        new SceneObject(engine, "car").AddComponent<Faulty>();
        engine.Frames(3);
        Assert.Equal(3, engine.Log.UnreadExceptionCount);
        if (taken) Assert.Equal(3, engine.Log.TakeExceptions().Count);

        var error = Record.Exception(engine.Dispose);

        if (!fails)
        {
            Assert.Null(error);
            return;
        }
        var refusal = Assert.IsType<InvalidOperationException>(error);
        // It says how many, shows the first with its stack and names the way to read them.
        Assert.StartsWith("the engine caught 3 exceptions", refusal.Message);
        Assert.Contains("Faulty.OnUpdate on car: System.InvalidOperationException: faulty update", refusal.Message);
        Assert.Contains("   at ", refusal.Message);
        Assert.Contains("TakeExceptions", refusal.Message);
        // The failed disposal also counts as reading them, so none are left over.
        Assert.Equal(0, engine.Log.UnreadExceptionCount);
    }

    [Fact]
    public void The_test_assemblies_turn_the_check_on_for_every_engine_they_make()
    {
        Assert.True(EngineOptions.FailOnUnreadExceptionsByDefault);
        // New options take their value from the static default, and the engine from TestEngine
        // must not lose it.
        Assert.True(new EngineOptions().FailOnUnreadExceptions);
        using var engine = TestEngine.Create();
        Assert.True(engine.Options.FailOnUnreadExceptions);
    }
}
