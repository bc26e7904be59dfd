using System.Globalization;
using Cidade.Platform.Raylib.Rendering;

namespace Cidade.Platform.Raylib;

/// <summary>
/// Keeps the split of the recent frames (the same window as the frame-time median) so a run can
/// say at its end where a typical frame went: one log line, medians of each part taken on its own.
/// </summary>
internal sealed class FramePartsRecorder(int capacity)
{
    private readonly FrameTimeRecorder update = new(capacity), prepare = new(capacity), shadow = new(capacity),
        main = new(capacity), rest = new(capacity), present = new(capacity), draws = new(capacity), triangles = new(capacity);

    public int Count => update.Count;

    public void Add(in FramePhases p, in RenderCounters c)
    {
        update.Add(p.UpdateMs);
        prepare.Add(p.PrepareMs);
        shadow.Add(p.ShadowMs);
        main.Add(p.MainMs);
        rest.Add(Math.Max(0, p.SubmitMs - p.ShadowMs - p.MainMs));
        present.Add(p.PresentMs);
        draws.Add(c.DrawCalls - c.ShadowDrawCalls);
        triangles.Add(c.Triangles - c.ShadowTriangles);
    }

    /// <summary>"frame parts over 600 frames, median ms: update 3.1, prepare 1.2, …".</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"frame parts over {Count} frames, median ms: update {M(update):F2}, draw preparation {M(prepare):F2}, shadow map {M(shadow):F2}, main pass {M(main):F2}, particles and UI {M(rest):F2}, present {M(present):F2}; main pass {M(draws):F0} draws, {M(triangles) / 1000:F1}k triangles");

    private static double M(FrameTimeRecorder r) => r.Snapshot().MedianMs;
}
