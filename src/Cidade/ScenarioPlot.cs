/*
 * Draws the samples of one scenario run as a 1200 by 600 PNG with two vertical scales. Save puts
 * speed and gear on the left axis, then lets the scenario's name decide whether the right axis
 * carries body slip and yaw rate or engine speed. The folder is made just before the picture is
 * written.
 */
using Cidade.Game.Scenarios;

namespace Cidade;

/// <summary>Speed, gear and engine speed (or, for handling runs, body slip and yaw rate) over time of a scenario run, as a PNG.</summary>
public static class ScenarioPlot
{
    public static void Save(ScenarioResult result, string path)
    {
        var samples = result.Samples;
        double[] t = samples.Select(s => (double)s.Time).ToArray();
        var plot = new ScottPlot.Plot();
        plot.Title($"{result.Get("scenario")} — {result.Get("vehicle")} ({result.Get("preset") ?? "no preset"}, {result.Get("surface")})");
        plot.XLabel("time (s)");

        var speed = plot.Add.Scatter(t, samples.Select(s => (double)s.SpeedKmh).ToArray());
        speed.LegendText = "speed (km/h)";
        speed.MarkerSize = 0;
        plot.YLabel("speed (km/h), gear × 20");
        // Stretched to share the speed scale: a Gear of 3 is drawn at 60.
        var gear = plot.Add.Scatter(t, samples.Select(s => s.Gear * 20.0).ToArray());
        gear.LegendText = "gear × 20";
        gear.MarkerSize = 0;
        gear.ConnectStyle = ScottPlot.ConnectStyle.StepHorizontal;

        var rightAxis = plot.Axes.AddRightAxis();
        if (result.Get("scenario") is "stepsteer" or "skidpad" or "circle")
        {
            // Handling runs: how far the car slides and how fast it turns matter more than revs.
            var slip = plot.Add.Scatter(t, samples.Select(s => (double)s.BodySlipDeg).ToArray());
            slip.LegendText = "body slip (°)";
            slip.MarkerSize = 0;
            slip.Axes.YAxis = rightAxis;
            // Enlarged to be readable beside degrees: 0.5 rad/s is drawn at 5.
            var yaw = plot.Add.Scatter(t, samples.Select(s => s.YawRate * 10.0).ToArray());
            yaw.LegendText = "yaw rate × 10 (rad/s)";
            yaw.MarkerSize = 0;
            yaw.Axes.YAxis = rightAxis;
            rightAxis.LabelText = "body slip (°), yaw rate × 10 (rad/s)";
        }
        else
        {
            var rpm = plot.Add.Scatter(t, samples.Select(s => (double)s.Rpm).ToArray());
            rpm.LegendText = "engine (rpm)";
            rpm.MarkerSize = 0;
            rightAxis.LabelText = "engine speed (rpm)";
            rpm.Axes.YAxis = rightAxis;
        }

        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        // The path is made absolute first, because a bare file name has an empty directory part,
        // which CreateDirectory rejects. Null is left for a root path, which has no parent to
        // create.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        plot.SavePng(path, 1200, 600);
    }
}
