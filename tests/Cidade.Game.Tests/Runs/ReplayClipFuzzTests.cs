/*
 * Fills a replay folder with one broken entry of each known kind and a single good clip, then runs
 * the game headless and presses the play key. The good clip holds the car at a height it could not
 * reach by driving, so the final position in the summary proves that this clip played. The log
 * file must then name each broken path in exactly one line and count one loaded clip. The broken
 * entries come from ClipFileTests, so a kind added there is covered here as well.
 */
using System.Numerics;
using System.Text.Json;
using Cidade.Game.Tests.VehicleExtras;
using Cidade.Game.VehicleExtras;

namespace Cidade.Game.Tests.Runs;

/// <summary>A replay folder full of damage beside one sound clip: the game starts, plays the sound one and names each bad one once.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class ReplayClipFuzzTests
{
    // Ten seconds of standing still high above the plaza: a car that plays it is found up there.
    private static readonly Vector3 Hover = new(5f, 120f, 5f);

    private static VDX_Recorder.RecordedClip Hovering()
    {
        // 500 samples over ten seconds means 50 a second. The four arrays have equal length, and
        // inputs, bodies and drivetrain stay at their default values, so only the transforms carry
        // anything.
        const int n = 500;
        return new VDX_Recorder.RecordedClip(
            new VDX_Recorder.PlayerInput[n],
            Enumerable.Repeat(new VDX_Recorder.PlayerTransform(Hover, Quaternion.Identity), n).ToArray(),
            new VDX_Recorder.PlayerRigidBody[n], "0_Hatchback") { drivetrain = new VDX_Recorder.PlayerDrivetrain[n] };
    }

    [Fact]
    public void Damaged_clip_files_are_each_refused_in_one_log_line_and_the_good_clip_plays()
    {
        var dir = Directory.CreateTempSubdirectory("cidade-clipfuzz-");
        try
        {
            string folder = Path.Combine(dir.FullName, ClipLibrary.FolderName);
            Directory.CreateDirectory(folder);
            // Spaces become underscores in the file name. The log check below builds its paths by
            // the same rule, so the two must change together.
            foreach (var kind in ClipFileTests.BadEntryKinds) ClipFileTests.PutBadEntry(folder, kind, kind.Replace(' ', '_'));
            File.WriteAllBytes(Path.Combine(folder, "good" + ClipFile.Extension), ClipFile.ToBytes(Hovering()));
            string script = Path.Combine(dir.FullName, "play.txt");
            // Play starts at 1.5 s and the run ends at 4 s, which is 2.5 s into a ten-second clip,
            // so the car is still being held up when its position is reported.
            File.WriteAllText(script, "1.5 key down P\n1.6 key up P\n");

            var stdout = new StringWriter();
            var stderr = new StringWriter();
            int code = GameRunner.Run(new RunOptions
            {
                Headless = true, Seconds = 4f, DataDir = dir.FullName, InputScript = script, StartVehicle = "Hatchback", AiCars = 0,
            }, stdout, stderr);
            Assert.True(code == 0, $"exit {code}: {stderr}");
            var summary = JsonDocument.Parse(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last()).RootElement;
            Assert.Equal(0, summary.GetProperty("exceptions").GetInt32());
            Assert.Equal(0, summary.GetProperty("errors").GetInt32());
            var position = summary.GetProperty("position").EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
            Assert.True(Vector3.Distance(Hover, new Vector3(position[0], position[1], position[2])) < 3f, $"the car is at {string.Join(", ", position)}");

            var log = File.ReadAllLines(Path.Combine(dir.FullName, "cidade.log"));
            foreach (var kind in ClipFileTests.BadEntryKinds)
            {
                string path = Path.Combine(folder, kind.Replace(' ', '_') + ClipFile.Extension);
                // Single fails on no match as well as on two, so a silent refusal and a repeated
                // one are both caught.
                Assert.Single(log, l => l.Contains(path, StringComparison.Ordinal));
            }
            Assert.Contains(log, l => l.Contains($"1 replay clip(s) loaded from {folder}", StringComparison.Ordinal));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
