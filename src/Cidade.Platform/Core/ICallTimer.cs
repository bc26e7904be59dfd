namespace Cidade.Platform.Core;

/// <summary>
/// Told how long each component call and each routine resumption of a frame took, so a
/// benchmark can say where a frame's time goes by the type that spent it. Only a benchmark
/// fits one: while none is set nothing is timed and the loop costs what it always did.
/// </summary>
public interface ICallTimer
{
    /// <param name="owner">The component called, or the owner of the routine resumed.</param>
    /// <param name="phase">The loop phase the call ran in.</param>
    /// <param name="ticks">Its length in <see cref="System.Diagnostics.Stopwatch"/> ticks, the probe's own cost included.</param>
    void Record(Component owner, LoopPhase phase, long ticks);
}
