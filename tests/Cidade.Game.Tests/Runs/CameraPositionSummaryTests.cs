/*
 * Checks that the run summary's cameraPosition belongs to the camera in use. Each case runs the
 * city headless for three seconds through GameRunner, reads the JSON summary from the last line of
 * output and measures the distance from the camera to the figure or the car.
 */
using System.Numerics;
using System.Text.Json;

namespace Cidade.Game.Tests.Runs;

/// <summary>The run summary's cameraPosition: the camera that draws the frame, on foot and at the wheel.</summary>
[Collection(Vehicle.DrivingCollection.Name)]
public sealed class CameraPositionSummaryTests
{
    /// <summary>
    /// The summary is the last non-empty line of stdout, after whatever else was printed. Clone
    /// detaches the element from its JsonDocument, so it can be returned by itself.
    /// </summary>
    private static JsonElement Run(string? startVehicle, float seconds)
    {
        var dir = Directory.CreateTempSubdirectory("cidade-camera-");
        try
        {
            var stdout = new StringWriter();
            int code = GameRunner.Run(new RunOptions { Headless = true, Seconds = seconds, DataDir = dir.FullName, Scene = "3CIDADE", StartVehicle = startVehicle }, stdout, new StringWriter());
            Assert.Equal(0, code);
            var last = stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
            return JsonDocument.Parse(last).RootElement.Clone();
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Fails unless the property is an array of exactly three numbers, so a missing position cannot
    /// pass as the origin.
    /// </summary>
    private static Vector3 Position(JsonElement summary, string name)
    {
        var p = summary.GetProperty(name);
        Assert.Equal(JsonValueKind.Array, p.ValueKind);
        var a = p.EnumerateArray().Select(e => (float)e.GetDouble()).ToArray();
        Assert.Equal(3, a.Length);
        return new Vector3(a[0], a[1], a[2]);
    }

    [Theory]
    [InlineData(null, "characterPosition", 2f, 4.5f)]     // the orbit camera, 3 m behind and 1.7 m over the figure
    [InlineData("Hatchback", "position", 3f, 12f)]        // the chase camera behind the car
    public void The_summary_names_where_the_drawing_camera_stands(string? startVehicle, string followed, float nearest, float farthest)
    {
        var s = Run(startVehicle, 3f);
        Assert.Equal(startVehicle is null, s.GetProperty("onFoot").GetBoolean());
        var camera = Position(s, "cameraPosition");
        var target = Position(s, followed);
        float d = Vector3.Distance(camera, target);
        // On foot, 3 m behind and 1.7 m up gives √(9 + 2.89), about 3.4 m, inside the range 2 to
        // 4.5.
        Assert.InRange(d, nearest, farthest);
        Assert.True(camera.Y > target.Y, $"the camera at {camera} is below what it follows at {target}");
    }
}
