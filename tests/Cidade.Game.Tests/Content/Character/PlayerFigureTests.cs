/*
 * Tests the player's figure and its animation on a small headless engine, with no physics body
 * involved. Each test makes its own Player, sets animator parameters by name, runs simulated time
 * through Seconds and then reads the state name, root velocity or bone positions. The parameter
 * names, state names and bone paths are plain strings here, so renaming one in the content breaks
 * these tests. State changes need a few frames to take effect, which is why a run of time stands
 * between setting a flag and checking it.
 */
using System.Numerics;
using Cidade.Game.Content.Character;
using Cidade.Platform.Animation;
using Cidade.Platform.Core;
using Cidade.Platform.Mathematics;
using Cidade.Platform.Rendering;

namespace Cidade.Game.Tests.Content.Character;

public class PlayerFigureTests
{
    private const float Step = 0.02f;

    /// <summary>A headless engine with a body-less player: root motion moves its transform.</summary>
    private sealed class Player : IDisposable
    {
        /// <summary>
        /// With animate false the constructor returns early and Animator stays null, so a test
        /// built that way may look only at the figure and its bones.
        /// </summary>
        public Player(bool animate = true)
        {
            Engine = new Engine(new EngineOptions { ConsoleLogLevel = null });
            Object = new SceneObject(Engine, "Player") { Tag = "Player" };
            // The bones are built before the animator is added, so they exist by the time a clip
            // looks for them.
            Skeleton = PlayerFigure.Build(Object);
            if (!animate) return;
            Animator = Object.AddComponent<Animator>();
            Animator.Controller = PlayerAnimation.CreateController();
        }

        public Engine Engine { get; }
        public SceneObject Object { get; }
        public SceneObject Skeleton { get; }
        public Animator Animator { get; } = null!;

        /// <summary>
        /// Rounds instead of truncating, so a quotient that falls just under a whole number does
        /// not lose a frame: 0.3 s gives 15 frames. Less than half a step runs none.
        /// </summary>
        public void Seconds(float seconds) => Engine.Frames((int)MathF.Round(seconds / Step), Step);

        public int Warnings => Engine.Log.Lines.Count(l => l.Level >= LogLevel.Warning);

        public Bounds DrawnBounds()
        {
            var renderers = Object.GetComponentsInChildren<MeshRenderer>();
            // Starts from the first renderer rather than from empty bounds, which would pull the
            // origin into the result. The figure must have at least one active renderer.
            var b = renderers[0].WorldBounds;
            foreach (var r in renderers) b.Encapsulate(r.WorldBounds);
            return b;
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void The_mark_above_the_head_is_there_but_switched_off()
    {
        using var p = new Player(animate: false);
        Assert.Equal("skeleton/Hips/Spine/Spine1/Spine2/Neck/Head/Head_end/mark", PlayerBones.Mark);
        var mark = p.Object.Transform.Find(PlayerBones.Mark);
        Assert.NotNull(mark);
        Assert.False(mark.SceneObject.ActiveSelf);
        // 1.9 m is clear of the figure itself, whose top may reach 1.84 m at most in the height
        // test.
        Assert.True(mark.Position.Y > 1.9f);
        Assert.NotNull(mark.SceneObject.GetComponent<MeshRenderer>());
        mark.SceneObject.SetActive(true);
        Assert.True(mark.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_figure_stands_about_one_point_eight_metres_tall_on_its_feet_without_colliders()
    {
        using var p = new Player(animate: false);
        var b = p.DrawnBounds(); // the switched-off mark is not counted
        Assert.InRange(b.Min.Y, -0.005f, 0.005f);
        Assert.InRange(b.Max.Y, 1.76f, 1.84f);
        Assert.InRange(b.Size.X, 0.4f, 0.7f);   // shoulders and hanging arms
        Assert.InRange(b.Center.Z, -0.05f, 0.08f);
        // Inactive objects are included, so a collider on the switched-off mark would be found
        // too.
        Assert.Empty(p.Object.GetComponentsInChildren<Cidade.Platform.Physics.Collider>(includeInactive: true));
        foreach (var name in new[] { "Hips", "LeftHand", "RightToeBase", "Head_end" })
            Assert.Contains(p.Object.GetComponentsInChildren<Transform>(), t => t.Name == name);
    }

    [Fact]
    public void Every_bone_the_clips_animate_is_on_the_figure()
    {
        using var p = new Player();
        var controller = PlayerAnimation.CreateController();
        // CreateController hands out one shared instance, so changing the controller for one
        // player would change it for others.
        Assert.Same(controller, PlayerAnimation.CreateController());
        foreach (var path in controller.BonePaths)
            Assert.True(p.Object.Transform.Find(path) is not null, path);
        foreach (var state in controller.States)
        {
            // Plays each state briefly, so that a warning logged while any of them runs shows up
            // in the single count at the end.
            p.Animator.Play(state.Name);
            p.Seconds(0.3f);
        }
        Assert.Equal(0, p.Warnings);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 1.6f)]
    [InlineData(1f, 3.6f)]
    [InlineData(2f, 6.5f)]
    public void Speed_gives_the_locomotion_root_speed(float speed, float expected)
    {
        using var p = new Player();
        p.Animator.SetFloat("Speed", speed);
        // Half a second lets the blend settle before the speed is read to three decimals. The next
        // second then checks that the object really covers that distance: at Speed 1, about 3.6 m
        // in 50 frames.
        p.Seconds(0.5f);
        Assert.Equal(expected, p.Animator.LocalRootVelocity.Z, 3);
        var start = p.Object.Transform.Position;
        p.Seconds(1f);
        Assert.Equal(expected, Vector3.Distance(start, p.Object.Transform.Position), 1);
    }

    [Theory]
    [InlineData(0.5f, 0.25f)]  // walk: about 0.5 s on the ground a step
    [InlineData(1f, 0.1f)]     // run: about 0.2 s
    [InlineData(2f, 0.06f)]    // sprint: about 0.12 s
    public void Feet_meet_the_ground_and_stay_put_while_the_body_moves_on(float speed, float plantedAtLeast)
    {
        using var p = new Player();
        p.Animator.SetFloat("Speed", speed);
        p.Seconds(1f);
        var foot = p.Object.Transform.Find(PlayerBones.LeftFoot)!;
        // The lower of foot and toe decides whether the foot is down, so a foot that has rolled
        // onto its toe still counts as standing.
        var feet = new[] { foot.SceneObject.GetComponent<MeshRenderer>()!, p.Object.Transform.Find(PlayerBones.LeftToeBase)!.SceneObject.GetComponent<MeshRenderer>()! };
        var all = p.Object.GetComponentsInChildren<MeshRenderer>();
        float bodySpeed = p.Animator.LocalRootVelocity.Z;

        float lowest = float.MaxValue, longestPlanted = 0f, planted = 0f;
        var last = foot.Position;
        for (int i = 0; i < 100; i++) // two seconds: more than two cycles of any gait
        {
            p.Seconds(Step);
            lowest = MathF.Min(lowest, all.Min(r => r.WorldBounds.Min.Y));
            // Checked frame by frame so that a failure can tell the moment. The range after the
            // loop is tighter, and its upper bound also catches a figure that floats.
            Assert.True(all.Min(r => r.WorldBounds.Min.Y) > -0.03f, $"sinks into the ground at {i * Step:0.00} s");
            float footSpeed = Vector3.Distance(foot.Position, last) / Step;
            last = foot.Position;
            // Being low is not enough, because a swinging foot also passes close to the ground. It
            // must also be slower than a quarter of the body: under 0.9 m/s for a run at 3.6 m/s.
            bool down = feet.Min(r => r.WorldBounds.Min.Y) < 0.02f && footSpeed < 0.25f * bodySpeed;
            // A single frame off the ground resets the time, so longestPlanted is the longest
            // unbroken rest. The 0.1 s asked of a run is about five frames.
            planted = down ? planted + Step : 0f;
            longestPlanted = MathF.Max(longestPlanted, planted);
        }
        Assert.InRange(lowest, -0.02f, 0.01f);
        Assert.True(longestPlanted >= plantedAtLeast, $"the foot rests only {longestPlanted:0.00} s at a time");
    }

    [Theory]
    [InlineData("Jump", "Jump")]
    [InlineData("Fly", "Fly")]
    [InlineData("Aim", "Aim")]
    [InlineData("EntrarCarro", "EntrarCarro")]
    public void Each_flag_holds_its_state_while_set_and_leaves_it_after(string flag, string state)
    {
        using var p = new Player();
        // The player is already running when the flag is set, so the zero root velocity checked
        // below shows that the state itself stops the movement. Jump is exempt from that check.
        p.Animator.SetFloat("Speed", 1f);
        p.Seconds(0.3f);
        p.Animator.SetBool(flag, true);
        p.Seconds(0.1f);
        Assert.Equal(state, p.Animator.CurrentStateName);
        // Three seconds with the flag still set must neither leave the state nor restart a
        // transition into it.
        p.Seconds(3f);
        Assert.Equal(state, p.Animator.CurrentStateName);
        Assert.False(p.Animator.IsInTransition);
        if (state is "Fly" or "Aim" or "EntrarCarro") Assert.Equal(0f, p.Animator.LocalRootVelocity.Length(), 4);

        p.Animator.SetBool(flag, false);
        p.Seconds(0.5f);
        Assert.Equal("Locomotion", p.Animator.CurrentStateName);
        Assert.False(p.Animator.IsInTransition);
    }

    /// <summary>
    /// The rows chain into one order: EntrarCarro beats Aim, Aim beats Fly, and Fly beats Jump.
    /// </summary>
    [Theory]
    [InlineData("Fly", "Jump", "Fly")]
    [InlineData("Aim", "Fly", "Aim")]
    [InlineData("EntrarCarro", "Aim", "EntrarCarro")]
    public void Two_flags_at_once_settle_in_the_stronger_state(string stronger, string weaker, string expected)
    {
        using var p = new Player();
        p.Animator.SetBool(weaker, true);
        p.Seconds(0.2f);
        // The weaker flag stays set, so both are on at once. Clearing the stronger one must then
        // fall back to the weaker state, not to locomotion.
        p.Animator.SetBool(stronger, true);
        p.Seconds(0.5f);
        Assert.Equal(expected, p.Animator.CurrentStateName);
        Assert.False(p.Animator.IsInTransition); // not bouncing between the two
        p.Animator.SetBool(stronger, false);
        p.Seconds(0.6f);
        Assert.Equal(weaker, p.Animator.CurrentStateName);
    }

    [Theory]
    [InlineData("capoera")]
    [InlineData("hiphop")]
    public void A_dance_trigger_plays_the_dance_once_and_returns_to_locomotion(string dance)
    {
        using var p = new Player();
        p.Seconds(0.1f);
        p.Animator.SetTrigger(dance);
        p.Seconds(0.1f);
        Assert.Equal(dance, p.Animator.CurrentStateName);
        // The trigger reads as false again once the dance has begun; left set, it could start the
        // dance a second time.
        Assert.False(p.Animator.GetBool(dance));
        Assert.Equal(0f, p.Animator.LocalRootVelocity.Length(), 4);

        float seconds = 0f;
        // The limit of 10 s makes a dance that never ends fail the test instead of hanging it. The
        // count leaves out the 0.1 s already played.
        while (p.Animator.IsInState(dance) && seconds < 10f)
        {
            p.Seconds(0.1f);
            seconds += 0.1f;
        }
        Assert.Equal("Locomotion", p.Animator.CurrentStateName);
        Assert.InRange(seconds, 3.5f, 5f);
        // Two more seconds show that the dance does not begin again by itself.
        p.Seconds(2f);
        Assert.Equal("Locomotion", p.Animator.CurrentStateName);
    }
}
