/*
 * Times whole engine frames for growing numbers of running players. Each Measure call builds its
 * own world, sets a shared forward stick, warms up for 60 frames and times 500 more. The stick is
 * static state in VirtualInput, so it is cleared before and after each run.
 */
using System.Diagnostics;
using System.Numerics;
using Cidade.Game.Character;
using Cidade.Game.Content.Character;
using Cidade.Game.Scenarios;
using Cidade.Platform.Core;
using Cidade.Platform.Rendering;

namespace Cidade.Bench;

/// <summary>
/// Cost of walking figures: N players (body, capsule, animator with its clips, behaviours) running
/// across the flat test ground, one 0.02 s physics step and one pose per frame, single-threaded;
/// reported per figure per frame.
/// </summary>
public static class CharacterBench
{
    public static int Run(string[] args)
    {
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : [1, 10, 100];
        Measure(10, print: false); // compiles the hot paths before anything is timed
        Console.WriteLine("figures  frames  µs per frame  µs per figure per frame");
        foreach (int n in counts) Measure(n);
        return 0;
    }

    private static void Measure(int figures, bool print = true)
    {
        VirtualInput.Clear();
        using var world = new DrivingWorld();
        var engine = world.Engine;
        // Equal to the frame length passed below, which is what gives one physics step per frame.
        engine.Time.FixedDeltaTime = 0.02f;
        var cameraObject = new SceneObject(engine, "Camera");
        cameraObject.AddComponent(new Camera());
        cameraObject.Transform.Position = new Vector3(0f, 3f, -10f);
        // Side of the smallest square grid that holds everyone: 10 figures give 4, so x runs from
        // -4 to 2 and z over 0, 2 and 4.
        int side = (int)MathF.Ceiling(MathF.Sqrt(figures));
        var players = new List<SceneObject>();
        for (int i = 0; i < figures; i++)
        {
            var pos = new Vector3((i % side - side / 2f) * 2f, 0.05f, (i / side) * 2f);
            var player = OnFootSetup.CreatePlayer(engine, pos, Quaternion.Identity);
            player.GetComponent<BasicBehaviourMobile>()!.playerCamera = cameraObject.Transform;
            players.Add(player);
        }
        // Everyone runs forward on the same stick.
        VirtualInput.SetDeviceAxis("Vertical", 1f);
        engine.Frames(60, 0.02f);
        // Taken after the warm-up, so the mean speed leaves out the start from standstill.
        var start = players.Select(p => p.Transform.Position).ToArray();
        const int frames = 500;
        var sw = new Stopwatch();
        double total = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            // Restarted each frame and summed, so only the engine's frame is timed and not the
            // loop around it.
            sw.Restart();
            engine.Frame(0.02f);
            total += sw.Elapsed.TotalMicroseconds;
        }
        double perFrame = total / frames;
        double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        // Straight-line distance over 500 × 0.02 = 10 s, so 50 m reads as 5 m/s; a low value shows
        // that the figures were not really running. Zero figures are handled apart because Average
        // throws on an empty sequence.
        double speed = figures == 0 ? 0 : players.Select((p, i) => Vector3.Distance(p.Transform.Position, start[i])).Average() / (frames * 0.02);
        if (print) Console.WriteLine($"{figures,7}  {frames,6}  {perFrame,12:F1}  {perFrame / Math.Max(figures, 1),23:F2}   (mean speed {speed:F1} m/s, {bytesPerFrame / Math.Max(figures, 1):F0} B allocated per figure per frame)");
        VirtualInput.Clear();
    }
}
