/*
 * Runs input scripts through a headless engine and checks what a component sees in each frame. A
 * host wraps the script player and applies due events before the update, in which the watcher
 * component records one string per frame. The expected arrays are therefore timelines, with the
 * first entry for the frame that ends at one frame time. Events that would hide each other within
 * a frame are spread over later frames.
 */
using System.Numerics;
using Cidade.Platform.Core;
using Cidade.Platform.Input;
using Cidade.Platform.Input.Scripting;
using Cidade.Platform.Tests.Core;

namespace Cidade.Platform.Tests.Input.Scripting;

public class InputScriptPlayerTests
{
    /// <summary>Records what a component sees of the input in each frame's update.</summary>
    private sealed class Watcher : Component
    {
        /// <summary>
        /// Turns the input state into a short text. It must be set before the frames run, as the
        /// default records only empty strings.
        /// </summary>
        public Func<InputState, string> Probe { get; set; } = _ => "";
        public List<string> Seen { get; } = new();
        protected override void OnUpdate() => Seen.Add(Probe(Engine.Input));
    }

    /// <summary>
    /// Runs the script for the given number of frames and hands back the engine still alive, so
    /// that its input can be inspected. The caller has to dispose of it.
    /// </summary>
    private static (Engine Engine, Watcher Watcher, InputScriptHost Host) Run(string script, Func<InputState, string> probe, int frames, float frameTime = 0.1f)
    {
        var engine = TestEngine.Create();
        var watcher = new SceneObject(engine, "watcher").AddComponent<Watcher>();
        watcher.Probe = probe;
        var host = new InputScriptHost(new InputScriptPlayer(InputScriptTests.Parse(script)));
        engine.Frames(frames, frameTime, host);
        return (engine, watcher, host);
    }

    /// <summary>
    /// The release of W at 0.25 and the press of Space at 0.3 both fall into the third frame and
    /// are applied together, giving "-P". They concern different keys, so neither has to wait.
    /// </summary>
    [Fact]
    public void Key_events_apply_in_the_frame_their_time_comes()
    {
        // frames run at 0.1, 0.2, … s of unscaled time; an event at 0.3 belongs to the third
        var (engine, w, host) = Run("0 key down W\n0.25 key up W\n0.3 key down Space\n0.45 key up Space",
            s => $"{(s.IsKeyDown(Key.W) ? "W" : "-")}{(s.WasKeyPressed(Key.Space) ? "P" : s.IsKeyDown(Key.Space) ? "S" : "-")}", 6);
        using (engine)
        {
            Assert.Equal(new[] { "W-", "W-", "-P", "-S", "--", "--" }, w.Seen);
            Assert.True(host.Player.Finished);
            Assert.Equal(4, host.Player.AppliedCount);
        }
    }

    /// <summary>
    /// Five frames of 0.1 s make 0.5 s of unscaled time, just enough for the event. In scaled time
    /// only 0.05 s would have passed and G would still be up.
    /// </summary>
    [Fact]
    public void Time_is_unscaled_so_slow_motion_does_not_hold_the_script_back()
    {
        var engine = TestEngine.Create();
        using (engine)
        {
            engine.Time.TimeScale = 0.1f;
            var host = new InputScriptHost(new InputScriptPlayer(InputScriptTests.Parse("0.5 key down G")));
            engine.Frames(5, 0.1f, host);
            Assert.True(engine.Input.IsKeyDown(Key.G));
        }
    }

    /// <summary>
    /// The events at 0.15 and 0.35 fall into the second and fourth frames. The second character
    /// stays "-" throughout, so the right button does not pass for the left one.
    /// </summary>
    [Fact]
    public void The_right_mouse_button_is_held_from_its_down_to_its_up()
    {
        var (engine, w, _) = Run("0.15 mouse down Right\n0.35 mouse up Right",
            s => $"{(s.WasMousePressed(MouseButton.Right) ? "P" : s.IsMouseDown(MouseButton.Right) ? "R" : "-")}{(s.IsMouseDown(MouseButton.Left) ? "L" : "-")}", 5);
        using (engine) Assert.Equal(new[] { "--", "P-", "R-", "--", "--" }, w.Seen);
    }

    /// <summary>
    /// All three events are due in the first frame. The release of C waits a frame so that the
    /// press can be seen, and the later press of B waits behind it, which keeps the script's order:
    /// "C-" and then "-B".
    /// </summary>
    [Fact]
    public void A_press_and_release_in_one_frame_is_seen_as_a_press_first()
    {
        var (engine, w, _) = Run("0.01 key down C\n0.02 key up C\n0.03 key down B",
            s => $"{(s.IsKeyDown(Key.C) ? "C" : "-")}{(s.IsKeyDown(Key.B) ? "B" : "-")}", 3);
        using (engine) Assert.Equal(new[] { "C-", "-B", "-B" }, w.Seen);
    }

    [Theory]
    // Four taps of C 60 ms apart, each 20 ms long, on frames of 50, 100 and 250 ms: every tap is
    // seen going down once, however many of them one frame's time covers.
    [InlineData(0.05f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void Quick_taps_inside_one_long_frame_are_each_seen(float frameTime)
    {
        // With frames of 0.25 s the first press comes in the fourth frame, at 1.0 s. The eight
        // events then need a frame each and end in the eleventh of the twelve frames that 3 s
        // allow.
        const string taps = "1.0 key down C\n1.02 key up C\n1.06 key down C\n1.08 key up C\n1.12 key down C\n1.14 key up C\n1.18 key down C\n1.20 key up C";
        var (engine, w, host) = Run(taps, s => s.WasKeyPressed(Key.C) ? "P" : s.IsKeyDown(Key.C) ? "C" : "-", (int)(3f / frameTime), frameTime);
        using (engine)
        {
            Assert.Equal(4, w.Seen.Count(x => x == "P"));
            Assert.True(host.Player.Finished);
            Assert.False(engine.Input.IsKeyDown(Key.C));
        }
    }

    /// <summary>
    /// In the second frame, at 0.2 s, both the release of 0.15 and the press of 0.18 are due. Only
    /// the release is applied and the press moves to the third frame; otherwise the key would seem
    /// never to have been let go.
    /// </summary>
    [Fact]
    public void A_release_and_the_next_press_in_one_frame_keep_a_frame_up_between_them()
    {
        var (engine, w, _) = Run("0.05 key down C\n0.15 key up C\n0.18 key down C\n0.4 key up C",
            s => s.WasKeyPressed(Key.C) ? "P" : s.IsKeyDown(Key.C) ? "C" : "-", 6);
        using (engine) Assert.Equal(new[] { "P", "-", "P", "-", "-", "-" }, w.Seen);
    }

    /// <summary>
    /// Scripts give positions on a screen of 1280 by 720, so at 1920 by 1080 they grow by 1.5:
    /// (640, 360) becomes (960, 540). The first move is due together with its press but shows only
    /// in the second frame, so that the pointer is seen where it went down. Events without an id
    /// belong to the mouse pointer, -1.
    /// </summary>
    [Fact]
    public void Pointers_are_scaled_from_the_reference_screen_and_move_and_lift()
    {
        static string Probe(InputState s) => string.Join(" ", s.Pointers.Select(p => $"{p.Id}:{p.Phase}@{p.Position.X},{p.Position.Y}"));
        var engine = TestEngine.Create();
        using (engine)
        {
            engine.Input.ScreenWidth = 1920;
            engine.Input.ScreenHeight = 1080;
            var watcher = new SceneObject(engine, "watcher").AddComponent<Watcher>();
            watcher.Probe = Probe;
            var host = new InputScriptHost(new InputScriptPlayer(InputScriptTests.Parse(
                "0 pointer down 640 360\n0 pointer move 100 100\n0.15 pointer down 10 20 1\n0.25 pointer up\n0.25 pointer move 20 20 1\n0.35 pointer up 1")));
            engine.Frames(5, 0.1f, host);
            Assert.Equal(new[]
            {
                "-1:Began@960,540",
                "-1:Moved@150,150 1:Began@15,30",
                "-1:Ended@150,150 1:Moved@30,30",
                "1:Ended@30,30",
                "",
            }, watcher.Seen);
        }
    }

    /// <summary>
    /// Finger 0 is a touch and not the mouse pointer. The number in front is TouchCount, which
    /// drops in the frame a finger ends although the finger is still listed. The last entry keeps
    /// its space because the joined list is empty.
    /// </summary>
    [Fact]
    public void The_lowest_and_highest_finger_ids_are_two_fingers_of_their_own()
    {
        static string Probe(InputState s) => $"{s.TouchCount} " + string.Join(" ", s.Pointers.Select(p => $"{p.Id}:{p.Phase}@{p.Position.X}"));
        var (engine, w, _) = Run($"0 pointer down 10 10 0\n0 pointer down 20 20 {InputScript.MaxPointerId}\n0.15 pointer up 0\n0.25 pointer up {InputScript.MaxPointerId}", Probe, 4);
        using (engine)
            Assert.Equal(new[] { "2 0:Began@10 31:Began@20", "1 0:Ended@10 31:Stationary@20", "0 31:Ended@20", "0 " }, w.Seen);
    }

    /// <summary>
    /// The pad still counts as connected after its trigger and button are back at rest.
    /// </summary>
    [Fact]
    public void Gamepad_events_hold_their_values_and_report_a_pad()
    {
        var (engine, w, _) = Run("0 axis RightTrigger 0.8\n0 button down South\n0.15 axis RightTrigger 0\n0.15 button up South",
            s => $"{s.GetAxis(GamepadAxis.RightTrigger)} {s.IsButtonDown(GamepadButton.South)} {s.GamepadConnected}", 3);
        using (engine) Assert.Equal(new[] { "0.8 True True", "0 False True", "0 False True" }, w.Seen);
    }

    /// <summary>A window backend stand-in: polls "real" devices with nothing held, as a window with no key down does.</summary>
    private sealed class IdleDevices : IFrameHost
    {
        /// <summary>
        /// Shows that the script host passes drawing on to the host it wraps.
        /// </summary>
        public int Draws;
        public void PollInput(Engine engine)
        {
            var s = engine.Input;
            // Clears the state in every frame and puts the mouse at (5, 5), so anything the script
            // holds is lost unless the script host applies it again after this poll.
            s.BeginFrame();
            s.ReleaseAll();
            s.SetMousePosition(new Vector2(5, 5));
        }

        public void Draw(Engine engine) => Draws++;
    }

    /// <summary>
    /// W, the axis and the finger are set once by the script and must still be there in each frame
    /// after the poll has cleared them. The mouse delta follows the script's own positions: 128
    /// from 0, then 256 - 128 = 128, then 0. The backend's (5, 5) in between must not show up as
    /// movement.
    /// </summary>
    [Fact]
    public void Held_input_survives_a_backend_that_polls_over_it()
    {
        var engine = TestEngine.Create();
        using (engine)
        {
            var watcher = new SceneObject(engine, "watcher").AddComponent<Watcher>();
            watcher.Probe = s => $"{s.IsKeyDown(Key.W)} {s.GetAxis(GamepadAxis.LeftX)} {s.TouchCount} {s.MousePosition.X} {s.MouseDelta.X}";
            var inner = new IdleDevices();
            var host = new InputScriptHost(new InputScriptPlayer(InputScriptTests.Parse(
                "0 key down W\n0 axis LeftX -0.5\n0 pointer down 64 72 0\n0 pointer move 128 72\n0.15 pointer move 256 72")), inner);
            engine.Frames(3, 0.1f, host);
            Assert.Equal(new[] { "True -0.5 1 128 128", "True -0.5 1 256 128", "True -0.5 1 256 0" }, watcher.Seen);
            Assert.Equal(3, inner.Draws);
        }
    }
}
