using Cidade.Game.Scenarios;

namespace Cidade;

/// <summary>Speed, engine speed and gear over time of a scenario run, as a PNG.</summary>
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
        var gear = plot.Add.Scatter(t, samples.Select(s => s.Gear * 20.0).ToArray());
        gear.LegendText = "gear × 20";
        gear.MarkerSize = 0;
        gear.ConnectStyle = ScottPlot.ConnectStyle.StepHorizontal;

        var rpm = plot.Add.Scatter(t, samples.Select(s => (double)s.Rpm).ToArray());
        rpm.LegendText = "engine (rpm)";
        rpm.MarkerSize = 0;
        var rpmAxis = plot.Axes.AddRightAxis();
        rpmAxis.LabelText = "engine speed (rpm)";
        rpm.Axes.YAxis = rpmAxis;

        plot.ShowLegend(ScottPlot.Alignment.UpperLeft);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null) Directory.CreateDirectory(dir);
        plot.SavePng(path, 1200, 600);
    }
}
