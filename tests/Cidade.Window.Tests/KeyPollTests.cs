/*
 * Checks that KeyPoll turns the keyboard's held state and its queue of presses into an InputState
 * in which short taps are not lost. FakeKeyboard plays the window, and PressesSeen runs a script
 * with one action per frame. The order within a frame matters: the poll clears the old queue, the
 * key events happen, InputState begins its frame, and KeyPoll reads. The last test carries the
 * same path on into the game's input actions.
 */
using Cidade.Game.Content.Input;
using Cidade.Platform.Input;
using Cidade.Platform.Raylib;
using Raylib_cs;

namespace Cidade.Window.Tests;

/// <summary>
/// The window's keyboard as the host reads it: what a key did between two polls (one frame,
/// however long) against what the game sees.
/// </summary>
public class KeyPollTests
{
    /// <summary>A stand-in for the window's keyboard: the held state and the queue of presses since the last poll.</summary>
    public sealed class FakeKeyboard
    {
        /// <summary>
        /// Held state and queue are separate: a release clears the first but leaves the press in
        /// the second, which is the only trace of a tap that ended before the poll.
        /// </summary>
        private readonly HashSet<KeyboardKey> held = new();
        private readonly Queue<KeyboardKey> pressed = new();

        public void Press(KeyboardKey k)
        {
            held.Add(k);
            pressed.Enqueue(k);
        }

        public void Release(KeyboardKey k) => held.Remove(k);

        public void Tap(KeyboardKey k)
        {
            Press(k);
            Release(k);
        }

        public bool IsDown(KeyboardKey k) => held.Contains(k);
        /// <summary>
        /// Null marks an empty queue, as raylib's own call does.
        /// </summary>
        public KeyboardKey NextPressed() => pressed.Count > 0 ? pressed.Dequeue() : KeyboardKey.Null;

        /// <summary>The window's poll clears the queue of the frame before.</summary>
        public void NewPoll() => pressed.Clear();
    }

    /// <summary>
    /// Counts frames in which the key reads as newly pressed, so one frame adds at most one however
    /// many taps it held.
    /// </summary>
    private static int PressesSeen(Action<FakeKeyboard>[] betweenPolls, Key key, bool withQueue = true)
    {
        var poll = new KeyPoll();
        var board = new FakeKeyboard();
        var input = new InputState();
        int seen = 0;
        // Eight idle frames follow the script, so a press that was put off to a later frame is
        // still counted.
        foreach (var events in betweenPolls.Concat(Enumerable.Repeat<Action<FakeKeyboard>>(_ => { }, 8)))
        {
            // Has to come before the events, or it would wipe the presses they queue.
            board.NewPoll();
            events(board);
            input.BeginFrame();
            poll.Read(input, board.IsDown, withQueue ? board.NextPressed : static () => KeyboardKey.Null);
            if (input.WasKeyPressed(key)) seen++;
        }
        return seen;
    }

    /// <summary>
    /// Each array element is one frame. In the last case the key is down at both of the first two
    /// polls, so only the queue shows that it was pressed again, giving 2.
    /// </summary>
    public static TheoryData<string, Action<FakeKeyboard>[], int> Cases => new()
    {
        { "a tap inside one long frame", [b => b.Tap(KeyboardKey.C)], 1 },
        { "four taps, one per long frame", [b => b.Tap(KeyboardKey.C), b => b.Tap(KeyboardKey.C), b => b.Tap(KeyboardKey.C), b => b.Tap(KeyboardKey.C)], 4 },
        { "a tap in every other frame", [b => b.Tap(KeyboardKey.C), _ => { }, b => b.Tap(KeyboardKey.C), _ => { }], 2 },
        { "a press held over three frames", [b => b.Press(KeyboardKey.C), _ => { }, b => b.Release(KeyboardKey.C)], 1 },
        { "a press in one frame, the release in the next", [b => b.Press(KeyboardKey.C), b => b.Release(KeyboardKey.C)], 1 },
        { "another key's tap", [b => b.Tap(KeyboardKey.V)], 0 },
        { "two taps inside one long frame (the second waits a frame)", [b => { b.Tap(KeyboardKey.C); b.Tap(KeyboardKey.C); }], 2 },
        { "a held key let go and pressed again inside one frame", [b => b.Press(KeyboardKey.C), b => { b.Release(KeyboardKey.C); b.Press(KeyboardKey.C); }, b => b.Release(KeyboardKey.C)], 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_press_between_two_polls_counts_once(string what, Action<FakeKeyboard>[] betweenPolls, int expected)
    {
        // The text only labels the case in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
        Assert.Equal(expected, PressesSeen(betweenPolls, Key.C));
    }

    /// <summary>
    /// The counterpart to the first case: the same tap with an empty queue gives 0, because the key
    /// is up at every poll.
    /// </summary>
    [Fact]
    public void The_held_state_alone_loses_a_tap_inside_a_long_frame() =>
        Assert.Equal(0, PressesSeen([b => b.Tap(KeyboardKey.C)], Key.C, withQueue: false));

    [Fact]
    public void A_caught_tap_reads_down_for_one_frame_then_up()
    {
        var poll = new KeyPoll();
        var board = new FakeKeyboard();
        var input = new InputState();
        // No NewPoll before the first read, since it would clear this tap.
        board.Tap(KeyboardKey.C);
        input.BeginFrame();
        poll.Read(input, board.IsDown, board.NextPressed);
        Assert.True(input.IsKeyDown(Key.C));
        Assert.Equal(1, poll.TapsCaught);
        // With the queue empty and the key not held, the second read has to end the press and
        // report the release.
        board.NewPoll();
        input.BeginFrame();
        poll.Read(input, board.IsDown, board.NextPressed);
        Assert.False(input.IsKeyDown(Key.C));
        Assert.True(input.WasKeyReleased(Key.C));
    }

    [Fact]
    public void Four_quick_camera_taps_on_long_frames_change_the_camera_four_times()
    {
        var asset = VDX_InputActionsAsset.Load();
        asset.Enable();
        asset.SetControlScheme("Keyboard Mouse");
        var change = asset.FindAction("Camera/Change Camera")!;
        int performed = 0;
        change.Performed += _ => performed++;
        var poll = new KeyPoll();
        var board = new FakeKeyboard();
        var input = new InputState();
        double time = 0;
        // Taps fall in frames 1, 4, 7 and 10, four in all, with two idle frames between them for
        // the key to read as up again.
        for (int frame = 0; frame < 12; frame++)
        {
            board.NewPoll();
            // A quarter-second frame on a busy machine: the tap begins and ends inside it.
            if (frame % 3 == 1) board.Tap(KeyboardKey.C);
            input.BeginFrame();
            poll.Read(input, board.IsDown, board.NextPressed);
            time += 0.25;
            // Runs after the read, so the actions see this frame's keys.
            asset.Update(input, time);
        }
        Assert.Equal(4, performed);
    }
}
