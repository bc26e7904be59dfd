/*
 * Counts each Draw call as one frame, summing frame times until about half a second has passed,
 * then formats two text lines that later calls redraw unchanged. Draw therefore has to run once
 * per rendered frame, even while hidden.
 */
using System.Globalization;
using Cidade.Platform.Raylib.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Cidade.Platform.Raylib;

/// <summary>A small frame-rate and frame-time readout in the top right corner, refreshed twice a second.</summary>
internal sealed class StatsOverlay
{
    private const int FontSize = 10;
    private double accumulatedMs;
    private int accumulatedFrames;
    private string line1 = "", line2 = "";

    public bool Visible { get; set; }

    public void Draw(int screenWidth, float lastFrameTime, FrameTimeRecorder recorder, RenderCounters counters, FramePhases phases)
    {
        accumulatedMs += lastFrameTime * 1000.0;
        accumulatedFrames++;
        // The empty first line makes the very first call format at once, so there is text before a
        // full window has passed.
        if (accumulatedMs >= 500.0 || line1.Length == 0)
        {
            var s = recorder.Snapshot();
            // Averages over the window: 30 frames in 500 ms give 60 fps. A zero-length first frame
            // gives 0 instead of dividing by zero.
            double fps = accumulatedMs > 0 ? 1000.0 * accumulatedFrames / accumulatedMs : 0;
            line1 = string.Create(CultureInfo.InvariantCulture,
                $"{fps:F0} fps  {s.MedianMs:F1} ms (p95 {s.P95Ms:F1})  update {phases.UpdateMs:F1} prep {phases.PrepareMs:F1} gl {phases.SubmitMs:F1} (shadow {phases.ShadowMs:F1} main {phases.MainMs:F1}) swap {phases.PresentMs:F1}");
            line2 = string.Create(CultureInfo.InvariantCulture,
                $"{counters.DrawCalls} draws  {counters.Triangles / 1000.0:F0}k tris  batches {counters.StaticChunksDrawn}/{counters.StaticChunks}  hidden {counters.Occluded}  lights {counters.Lights}  shadow {counters.ShadowDrawCalls} draws {counters.ShadowTriangles / 1000.0:F0}k tris");
            accumulatedMs = 0;
            accumulatedFrames = 0;
        }
        // Returning only here keeps the text current while hidden.
        if (!Visible) return;
        // The 12 is 6 pixels of padding per side.
        int w = Math.Max(RL.MeasureText(line1, FontSize), RL.MeasureText(line2, FontSize)) + 12;
        int x = screenWidth - w - 6;
        RL.DrawRectangle(x, 6, w, 2 * FontSize + 14, new Color(0, 0, 0, 140));
        RL.DrawText(line1, x + 6, 11, FontSize, new Color(235, 235, 235, 255));
        RL.DrawText(line2, x + 6, 11 + FontSize + 4, FontSize, new Color(190, 190, 190, 255));
    }
}
