namespace Cidade.Platform.Raylib;

/// <summary>Busy time of recent frames in milliseconds (input, update, drawing and presenting; not the wait for the target rate).</summary>
public readonly record struct FrameStats(double MedianMs, double P95Ms, int Count)
{
    public override string ToString() => FormattableString.Invariant($"median {MedianMs:F2} ms, p95 {P95Ms:F2} ms over {Count} frames");
}

/// <summary>
/// One frame's busy time split in milliseconds: the game's update (input up to drawing),
/// preparing the draw (culling, static batches, lights), submitting draw calls (with software
/// GL this is where vertices are transformed and triangles set up), and presenting (showing the
/// frame before: waiting for the rasteriser threads to finish it, and the copy to the window); of the submitting, <c>ShadowMs</c> went on the sun's shadow map
/// and <c>MainMs</c> on the main 3D pass (the rest is particles, labels and the UI).
/// </summary>
public readonly record struct FramePhases(double UpdateMs, double PrepareMs, double SubmitMs, double PresentMs, double ShadowMs = 0, double MainMs = 0);
